/*
 * Checks the dialogs that ask for two player names: which names start the game, which toast
 * refuses them, and what is stored. The normal dialog leads to the second scene and the timed one
 * to the third, with the same checks on the names. Each name is stored by itself, even when the
 * confirmation is refused. Both dialogs are filled from the stored names when the menu starts, so
 * the later tests follow the names through a restart and through the way back from a game.
 */
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Shell;

namespace Tavlimo.Tests.Shell;

[Collection(MenuRun.StaticsCollection)]
public sealed class NameDialogTests
{
    /// <summary>
    /// NameToast stands for a name of the wrong length, SameNameToast for two equal names.
    /// </summary>
    public enum Outcome { Plays, NameToast, SameNameToast }

    // first, second, timed dialog, what happens, what "PlayerName1" and "PlayerName2" then hold (null: nothing)
    public static TheoryData<string, string, bool, Outcome, string?, string?> Cases => new()
    {
        { "Al", "Bobby", false, Outcome.NameToast, null, "Bobby" },
        { "Ann", "Bobby", false, Outcome.Plays, "Ann", "Bobby" },
        { "Abcdefgh", "Bobby", true, Outcome.Plays, "Abcdefgh", "Bobby" },
        { "Abcdefghi", "Bobby", false, Outcome.NameToast, null, "Bobby" },
        { "Ann", "Bobbyjoey", true, Outcome.NameToast, "Ann", null },
        { "   ", "Bobby", false, Outcome.Plays, "   ", "Bobby" },
        { "Alice", "Alice", false, Outcome.SameNameToast, "Alice", "Alice" },
        { "alice", "Alice", true, Outcome.Plays, "alice", "Alice" },
        { "", "Bobby", false, Outcome.NameToast, null, "Bobby" },
        // Lengths are counted in 16-bit units: two faces are four units, one face two.
        { "\U0001F600\U0001F600", "Bobby", false, Outcome.Plays, "\U0001F600\U0001F600", "Bobby" },
        { "\U0001F600", "Bobby", false, Outcome.NameToast, null, "Bobby" },
    };

    /// <summary>
    /// The rows mark the limits: 3 to 8 units are accepted, so "Al" and "Abcdefghi" fail while
    /// "Ann" and "Abcdefgh" pass. Spaces count as characters, and "alice" differs from "Alice". A
    /// name of the wrong length leaves its own key unset while the other is stored; two equal names
    /// are both stored though the game does not start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Names_are_checked_and_stored(string first, string second, bool timed, Outcome outcome, string? stored1, string? stored2)
    {
        var menu = MenuRun.Start().OpenNameDialog(timed).EnterNames(timed, first, second);
        string dialog = timed ? "NameDialog1" : "NameDialog";

        menu.Tap(dialog + "/PlayButton");

        if (outcome == Outcome.Plays)
        {
            // The new scene is in place only after a further frame.
            menu.Host.Step();
            Assert.Equal(timed ? GameScenes.Third : GameScenes.Second, menu.SceneName);
        }
        else
        {
            Assert.Equal(GameScenes.First, menu.SceneName);
            Assert.True(menu.IsShown(dialog), "the dialog stays open");
            // Comparing both toasts with the outcome also proves that the other one stays hidden.
            Assert.Equal(outcome == Outcome.NameToast, menu.IsShown("NameToast"));
            Assert.Equal(outcome == Outcome.SameNameToast, menu.IsShown("SameNameToast"));
            menu.Settle(2.1f);
            Assert.False(menu.IsShown("NameToast") || menu.IsShown("SameNameToast"), "toasts hide after 2 s");
        }
        // Asks for the key first, to tell a name that was never stored from an empty one. The run
        // has a new memory store, so a key found here was written by this confirmation.
        Assert.Equal(stored1, menu.Prefs.HasKey(MainMenu.Name1Key) ? menu.Prefs.GetString(MainMenu.Name1Key) : null);
        Assert.Equal(stored2, menu.Prefs.HasKey(MainMenu.Name2Key) ? menu.Prefs.GetString(MainMenu.Name2Key) : null);
    }

    [Fact]
    public void Names_stored_by_a_refused_confirmation_fill_both_dialogs_at_the_next_menu_start()
    {
        var storage = new MemoryPreferencesStorage();
        // "X" is too short, so the confirmation is refused, but "Zoe" is stored. The storage
        // object is what carries it into the next run.
        MenuRun.Start(storage).OpenNameDialog(timed: false).EnterNames(false, "Zoe", "X").Tap("NameDialog/PlayButton");

        var again = MenuRun.Start(storage);

        Assert.Equal("Zoe", again.Find<InputField>("NameDialog/PlayerOneField").Text);
        Assert.Equal("Zoe", again.Find<InputField>("NameDialog1/PlayerOneField").Text);
        // The refused "X" was never stored, so its field starts empty.
        Assert.Equal("", again.Find<InputField>("NameDialog/PlayerTwoField").Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_way_back_from_a_game_lands_in_the_menu_with_the_names_filled_in(bool timed)
    {
        var menu = MenuRun.Start().OpenNameDialog(timed).EnterNames(timed, "Ann", "Bobby")
            .Tap((timed ? "NameDialog1" : "NameDialog") + "/PlayButton");
        menu.Host.Step();
        Assert.Equal(timed ? GameScenes.Third : GameScenes.Second, menu.SceneName);

        // The two game scenes have different controller types, so each has to be looked up by its
        // own.
        if (timed) menu.Host.FindBehaviour<GameControllerHard>().back_yes();
        else menu.Host.FindBehaviour<GameController>().back_yes();
        menu.Host.Step(2);

        Assert.Equal(GameScenes.First, menu.SceneName);
        // The timed dialog is read in both cases. After a normal game the name was typed into the
        // other dialog, so it can only have come from the shared stored value.
        Assert.Equal("Ann", menu.Find<InputField>("NameDialog1/PlayerOneField").Text);
    }
}
