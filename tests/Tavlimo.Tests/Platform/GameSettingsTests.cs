/*
 * Checks how GameSettings.Load merges a settings file with environment variables. The file is a
 * real one in a temporary folder, while the environment is a lookup function passed in, so the
 * process's own variables play no part. xUnit builds a new instance for each test case, so each
 * case has a folder of its own, which Dispose removes.
 */
using Tavlimo.Platform;
namespace Tavlimo.Tests.Platform;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlimo-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    // file value, environment value, expected
    [InlineData(null, null, null)]
    [InlineData("http://file:1", null, "http://file:1")]
    [InlineData("http://file:1", "http://env:2", "http://env:2")]
    [InlineData("http://file:1", "", "http://file:1")]
    [InlineData(null, "   ", null)]
    public void The_environment_overrides_the_file_and_an_empty_variable_counts_as_unset(string? file, string? env, string? expected)
    {
        var path = GameSettings.DefaultFile(_folder);
        // With a null file value nothing is written, so Load gets a path to a file that does not
        // exist.
        if (file != null) File.WriteAllText(path, $$"""{ "roomServerUrl": "{{file}}" }""");

        var settings = GameSettings.Load(path, name => name == "TAVLIMO_ROOM_SERVER" ? env : null);

        Assert.Equal(expected, settings.RoomServerUrl);
    }

    [Fact]
    public void A_damaged_file_gives_the_defaults_and_one_log_line()
    {
        var path = GameSettings.DefaultFile(_folder);
        File.WriteAllText(path, "{ not json");
        var log = new List<string>();

        var settings = GameSettings.Load(path, _ => null, log.Add);

        Assert.Equal(new GameSettings(), settings);
        Assert.Single(log);
    }

    [Fact]
    public void The_access_key_is_never_written_out()
    {
        var settings = GameSettings.Load(null, name => name == "TAVLIMO_ROOM_KEY" ? "s3cret-key" : null);

        // Shows that the key was really read; without this, the next check would also pass on an
        // empty setting.
        Assert.Equal("s3cret-key", settings.RoomAccessKey);
        Assert.DoesNotContain("s3cret-key", settings.ToString());
    }
}
