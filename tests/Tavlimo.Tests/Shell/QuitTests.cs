/*
 * Checks that Escape and the quit button in the settings tray both lead to QuitDialog: No closes
 * it with no quit requested, and after Yes the request is set.
 */
using Tavlimo.Engine;

namespace Tavlimo.Tests.Shell;

[Collection(MenuRun.StaticsCollection)]
public sealed class QuitTests
{
    [Fact]
    public void Escape_and_the_settings_tray_ask_before_the_game_quits()
    {
        var menu = MenuRun.Start();

        menu.Host.Press(Key.Escape);
        Assert.True(menu.IsShown("QuitDialog"));
        menu.Tap("QuitDialog/NoButton");
        Assert.False(menu.IsShown("QuitDialog"));
        Assert.False(menu.Host.App.QuitRequested);

        menu.Tap("SettingsButton").Settle().Tap("SettingsTray/QuitButton");
        Assert.False(menu.IsShown("SettingsTray"));
        menu.Tap("QuitDialog/YesButton");
        Assert.True(menu.Host.App.QuitRequested);
    }
}
