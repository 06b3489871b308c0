using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Tests.Shell;

/// <summary>A folder that cannot be written: the game logs it once and tells the player, in every scene.</summary>
[Collection(MenuRun.StaticsCollection)]
public sealed class SaveNoticeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_player_is_told_while_progress_is_not_being_saved(bool writable)
    {
        var folder = Directory.CreateTempSubdirectory("tavlimo-prefs-").FullName;
        try
        {
            var file = Path.Combine(folder, "preferences.json");
            // A folder where the file should be: every replacement of the file fails, as in a read-only folder.
            if (!writable) Directory.CreateDirectory(file);
            var lines = new List<string>();
            var menu = MenuRun.Start(new FilePreferencesStorage(file, lines.Add));

            menu.OpenNameDialog(timed: false).EnterNames(false, "Anna", "Boris");
            menu.Tap("NameDialog/PlayButton").Settle(0.5f);
            Assert.Equal(GameScenes.Second, menu.SceneName);
            menu.Host.StepSeconds(1);

            Assert.Equal(!writable, menu.IsShown("SaveNotice"));
            Assert.Equal(writable ? 0 : 1, lines.Count(l => l.StartsWith("preferences: cannot write", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
