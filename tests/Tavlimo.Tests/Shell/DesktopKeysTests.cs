/*
 * Drives the menu and the board on the headless host and judges each key by which dialogs are
 * shown afterwards. The menu tests start a fresh MenuRun, pass the splash and open something by
 * tapping, as a player would. They share a collection with the other tests of run-wide values,
 * because starting a run resets those values. The board test follows one chain of Escapes through
 * two dialogs: QuitDialog leaves the game, ExitDialog the app.
 */
using Tavlimo.Engine;
using Tavlimo.Shell;

namespace Tavlimo.Tests.Shell;

/// <summary>
/// The menu on the desktop's keys: Escape goes back out of whatever is open on top, and only offers to quit
/// when nothing is; Enter confirms a dialog and Tab moves to its next field.
/// </summary>
[Collection(MenuRun.StaticsCollection)]
public sealed class DesktopKeysTests
{
    /// <summary>
    /// The first text must match a case in Open. The last column is one level down, not the start:
    /// from the name dialog Escape leads to the offline buttons, and only another press would reach
    /// the mode list.
    /// </summary>
    public static TheoryData<string, string, string> Opened => new()
    {
        // how it is opened, what is open, what shows after Escape
        { "name dialog", "NameDialog", "OfflineButtons" },
        { "timed name dialog", "NameDialog1", "OfflineButtons" },
        { "offline buttons", "OfflineButtons", "ModeList" },
        { "theme dialog", "ThemeDialog", "ModeList" },
        { "settings tray", "SettingsTray", "ModeList" },
        { "picture dialog", "PictureDialog", "ModeList" },
        { "quit dialog over the name dialog", "QuitDialog", "NameDialog" },
    };

    [Theory]
    [MemberData(nameof(Opened))]
    public void Escape_closes_the_top_most_open_thing_and_does_not_offer_to_quit(string how, string open, string after)
    {
        var menu = MenuRun.Start().PassSplash();
        Open(menu, how);
        // Guards the test itself: if opening had failed, the check below that the thing is closed
        // would pass for nothing.
        Assert.True(menu.IsShown(open), $"{how}: '{open}' should be open");

        menu.Host.Press(Key.Escape);
        menu.Settle();

        Assert.False(menu.IsShown(open), $"{how}: Escape should close '{open}'");
        Assert.True(menu.IsShown(after), $"{how}: '{after}' should show after Escape");
        // The quit dialog's own row is left out, since its closing was checked above.
        if (open != "QuitDialog") Assert.False(menu.IsShown("QuitDialog"), $"{how}: Escape should not offer to quit");
    }

    /// <summary>
    /// There is no Settle between the presses, so the dialog has to react within the frames that
    /// Press itself runs. Taking the offer back must not quit either.
    /// </summary>
    [Fact]
    public void With_nothing_open_Escape_offers_to_quit_and_a_second_Escape_takes_the_offer_back()
    {
        var menu = MenuRun.Start().PassSplash();
        menu.Host.Press(Key.Escape);
        Assert.True(menu.IsShown("QuitDialog"));
        menu.Host.Press(Key.Escape);
        Assert.False(menu.IsShown("QuitDialog"));
        Assert.False(menu.Host.QuitCalled);
    }

    [Fact]
    public void A_press_that_is_over_before_the_frame_still_counts()
    {
        var menu = MenuRun.Start().PassSplash();
        // The key is listed as pressed in this frame but not as held, as when it goes down and up
        // between two frames. Code that looked only at held keys would miss it. The pointer
        // position is carried over so that the pointer does not move.
        menu.Host.Step(new InputFrame { PointerPosition = menu.Host.PointerPosition, KeysPressed = [Key.Escape] });
        Assert.True(menu.IsShown("QuitDialog"));
    }

    [Fact]
    public void In_the_name_dialog_Tab_goes_to_the_next_name_and_Enter_starts_the_game()
    {
        var menu = MenuRun.Start().OpenNameDialog(timed: false);
        var first = menu.Find<InputField>("NameDialog/PlayerOneField");
        var second = menu.Find<InputField>("NameDialog/PlayerTwoField");
        // Both fields start empty, so the comparison at the end sees only what was typed.
        first.Text = second.Text = "";
        menu.Tap("NameDialog/PlayerOneField");
        menu.Host.Type("Anna");
        menu.Host.Press(Key.Tab);
        Assert.True(second.IsFocused, "Tab should move to the second name");
        // Typing goes to the focused field, so this text also shows that Tab moved the input and
        // not just a highlight.
        menu.Host.Type("Boris");
        menu.Host.Press(Key.Enter);
        menu.Settle(0.5f);

        // The menu scene is gone by now, so the texts are read from the field objects found
        // earlier. Both names have an accepted length, so Enter is not stopped by the name check.
        Assert.Equal(("Anna", "Boris"), (first.Text, second.Text));
        Assert.Equal("SecondScene", menu.SceneName);
    }

    /// <summary>
    /// Each tap needs its widget on screen, so every step settles before the next one. An unknown
    /// text opens nothing and is caught by the caller's check.
    /// </summary>
    private static void Open(MenuRun menu, string how)
    {
        switch (how)
        {
            case "name dialog":
                menu.Tap("Offline/Button").Settle().Tap("NormalButton").Settle();
                break;
            case "timed name dialog":
                menu.Tap("Offline/Button").Settle().Tap("TimedButton").Settle();
                break;
            case "offline buttons":
                menu.Tap("Offline/Button").Settle();
                break;
            case "theme dialog":
                menu.Tap("ThemeButton").Settle();
                break;
            case "settings tray":
                menu.Tap("SettingsButton").Settle();
                break;
            case "picture dialog":
                menu.Tap("ProfileButton").Settle();
                break;
            case "quit dialog over the name dialog":
                menu.Tap("Offline/Button").Settle().Tap("NormalButton").Settle();
                // Switched on directly, because Escape would close the name dialog here instead of
                // offering to quit.
                menu.Find("QuitDialog").SetActive(true);
                break;
        }
    }
}

/// <summary>Escape on the board: the game's own dialogs close first; only then is leaving the app offered.</summary>
public sealed class BoardEscapeTests
{
    [Fact]
    public void Escape_closes_the_games_quit_dialog_and_offers_to_close_the_app_only_over_the_bare_board()
    {
        var game = Tavlimo.Tests.Board.BoardGame.Start();
        game.Host.TapWidget("QuitButton").StepSeconds(1f);
        Assert.True(game.IsOpen("QuitDialog"));

        game.Host.Press(Key.Escape);
        Assert.False(game.IsOpen("QuitDialog"));
        // One press does one thing: the Escape that closes the game's dialog must not also open
        // the app's.
        Assert.False(game.IsOpen("ExitDialog"));

        game.Host.Press(Key.Escape);
        Assert.True(game.IsOpen("ExitDialog"));
        game.Host.Press(Key.Escape);
        Assert.False(game.IsOpen("ExitDialog"));
        Assert.False(game.Host.QuitCalled);
    }
}
