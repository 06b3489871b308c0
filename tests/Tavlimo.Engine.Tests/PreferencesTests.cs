/*
 * Covers the preferences store: typed values, survival over a restart, damaged files and where the
 * file lives. Preferences is the typed front and an IPreferencesStorage keeps the data, either in
 * memory or in a JSON file. File tests write to a folder of their own under the temp path, which
 * Dispose removes after each test case.
 */
using Tavlimo.Engine;

namespace Tavlimo.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so the fresh Guid keeps cases from
    /// sharing a file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlimo-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_folder, "preferences.json");

    public void Dispose()
    {
        // Cases that use only memory never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string> Storages => new() { "memory", "file" };

    /// <summary>
    /// Each call builds a new storage object, so two "file" storages share nothing but the file on
    /// disk.
    /// </summary>
    private IPreferencesStorage Storage(string kind, List<string>? log = null) =>
        kind == "memory" ? new MemoryPreferencesStorage() : new FilePreferencesStorage(FilePath, l => log?.Add(l));

    [Theory]
    [MemberData(nameof(Storages))]
    public void Values_survive_a_restart(string kind)
    {
        var storage = Storage(kind);
        var first = Fixture.Host(_ => { }, storage).App.Preferences;
        first.SetInt("Coins", 250);
        first.SetFloat("PlayerX", -1.25f);
        first.SetString("Theme", "theme2");
        // JSON has no number for NaN, so this value checks that the file format can still carry
        // it.
        first.SetFloat("NotANumber", float.NaN);
        first.SetInt("Gone", 1);
        first.DeleteKey("Gone");

        // A second app on the same storage is the game started again.
        var again = kind == "memory" ? storage : Storage(kind);
        // The memory kind has to pass the same object on, since its values live nowhere else.
        var second = Fixture.Host(_ => { }, again).App.Preferences;
        Assert.Equal(250, second.GetInt("Coins"));
        Assert.Equal(-1.25f, second.GetFloat("PlayerX"));
        Assert.Equal("theme2", second.GetString("Theme"));
        Assert.True(float.IsNaN(second.GetFloat("NotANumber")));
        Assert.False(second.HasKey("Gone"));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_a_read_of_the_other_type_gives_the_default()
    {
        var prefs = new Preferences(new MemoryPreferencesStorage());
        prefs.SetInt("Sound", 0);
        prefs.SetString("sound", "On");

        // The stored 0 differs from the default 1, so a stored zero is told apart from a missing
        // key.
        Assert.Equal(0, prefs.GetInt("Sound", 1));
        Assert.Equal("On", prefs.GetString("sound"));
        Assert.Equal(7, prefs.GetInt("sound", 7));
        Assert.Equal("none", prefs.GetString("Sound", "none"));
        // An int is not converted when read as a float: the default comes back instead of 0.
        Assert.Equal(0.5f, prefs.GetFloat("Sound", 0.5f));
        Assert.False(prefs.HasKey("SOUND"));
    }

    /// <summary>
    /// The rows are cut-off JSON, valid JSON of the wrong shape, a value that does not fit its
    /// type, and text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"Coins\": { \"type\": \"int\", \"value\": 12 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"Coins\": { \"type\": \"int\", \"value\": \"many\" } }")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_set_aside_with_one_log_line_and_the_game_starts_with_defaults(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        var log = new List<string>();

        var prefs = new Preferences(Storage("file", log));

        Assert.Equal(0, prefs.GetInt("Coins"));
        Assert.Single(log);
        Assert.Contains("damaged", log[0]);
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_folder, "preferences.json.damaged-*"));
        // The old content must be kept unchanged under the new name, so nothing the player had is
        // lost.
        Assert.Equal(content, File.ReadAllText(aside));

        prefs.SetInt("Coins", 5);
        Assert.Equal(5, new Preferences(Storage("file", log)).GetInt("Coins"));
        // The second storage reads a good file, so the count of log lines stays at one.
        Assert.Single(log);
    }

    [Fact]
    public void A_write_leaves_no_temporary_file_behind()
    {
        var prefs = new Preferences(Storage("file"));
        prefs.SetInt("Coins", 1);
        // The second write replaces an existing file, a different case from creating it.
        prefs.SetInt("Coins", 2);
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void The_default_file_lives_in_the_configuration_folder()
    {
        var path = FilePreferencesStorage.DefaultPath();
        Assert.EndsWith(Path.Combine("Tavlimo", "preferences.json"), path);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            // A relative XDG_CONFIG_HOME is ignored like an empty one, and .config in the home
            // folder is used.
            var expected = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            Assert.StartsWith(expected, path);
        }
    }
}
