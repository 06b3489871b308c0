namespace Tavlimo.Tests.Window;

/// <summary>What a player sees in the terminal: a line for each thing that is wrong, and nothing else.</summary>
public sealed class WindowTerminalTests
{
    [WindowFact]
    public void Without_a_sound_card_or_a_writable_folder_the_game_says_so_once_each_and_nothing_more()
    {
        if (!GameProcess.HasSoundLibrary) return;
        var folder = Directory.CreateTempSubdirectory("tavlimo-quiet-").FullName;
        try
        {
            // A sound card that is not there, and a preferences file that cannot be replaced.
            File.WriteAllText(Path.Combine(folder, ".asoundrc"),
                "pcm.!default {\n    type hw\n    card 9\n}\nctl.!default {\n    type hw\n    card 9\n}\n");
            Directory.CreateDirectory(Path.Combine(folder, "Tavlimo", "preferences.json"));

            var (exit, output) = GameProcess.RunAsPlayer(folder, TimeSpan.FromSeconds(90), "--frames", "240");

            Assert.True(exit == 0, $"the game ended with {exit}:\n{output}");
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(["no audio device: running silent"], lines.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)));
            Assert.Single(lines, l => l.StartsWith("preferences: cannot write", StringComparison.Ordinal));
            Assert.True(lines.Length == 2, $"only those two lines were expected:\n{output}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void A_start_that_fails_while_the_window_opens_ends_with_one_line_and_no_crash()
    {
        // The scene is looked up by the worker that sets the game up while the window opens.
        var folder = Directory.CreateTempSubdirectory("tavlimo-refused-").FullName;
        try
        {
            var (exit, output) = GameProcess.RunAsPlayer(folder, TimeSpan.FromSeconds(90), "--scene", "NoSuchScene", "--frames", "60");

            Assert.True(exit == 2, $"the game ended with {exit}:\n{output}");
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var line = Assert.Single(lines);
            Assert.StartsWith("tavlimo: no scene named 'NoSuchScene'; there are: FirstScene, ", line);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
