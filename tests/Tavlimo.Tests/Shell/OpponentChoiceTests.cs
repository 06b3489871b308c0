/*
 * Drives the menu's name dialogs by taps, starts a game from them and reads back the scene, the
 * board's label for player two, the ComputerPlayer objects and the stored opponent key. One test
 * chooses the computer and starts a game against it; the other begins with a stored computer
 * choice and goes back to a friend. Both take two host steps after the play button before they
 * look at the game.
 */
using Tavlimo.Board;
using Tavlimo.Board.Computer;
using Tavlimo.Platform;
using Tavlimo.Shell;

namespace Tavlimo.Tests.Shell;

/// <summary>Player two in the name dialogs: a friend, or the computer at a strength, remembered for next time.</summary>
[Collection(MenuRun.StaticsCollection)]
public sealed class OpponentChoiceTests
{
    // timed dialog, strength button, player one's name, what the board shows for player two
    public static TheoryData<bool, string, string, string> Games => new()
    {
        { false, "HardButton", "Ann", "Computer (Hard)" },
        { true, "EasyButton", "Bob", "Computer (Easy)" },
        // Player two's field holds the same name, but it is not asked for against the computer.
        { false, "MediumButton", "Alice", "Computer (Medium)" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void Choosing_the_computer_asks_only_player_one_s_name_and_seats_it_on_the_board(bool timed, string strength,
        string first, string shown)
    {
        string dialog = timed ? "NameDialog1" : "NameDialog";
        // All rows type one name into both fields before the computer is chosen, so a leftover
        // second name equal to the first must not hold up the start.
        var menu = MenuRun.Start().OpenNameDialog(timed).EnterNames(timed, first, first);

        menu.Tap(dialog + "/ComputerButton").Tap(dialog + "/" + strength);
        Assert.False(menu.IsShown(dialog + "/PlayerTwoField"));
        menu.Tap(dialog + "/PlayButton");
        menu.Host.Step();
        menu.Host.Step();

        Assert.Equal(timed ? GameScenes.Third : GameScenes.Second, menu.SceneName);
        Assert.Equal(shown, menu.Host.FindBehaviour<MatchController>()!.P2Text!.Text);
        Assert.Equal("Green", Assert.Single(menu.Host.Scene.FindAll<ComputerPlayer>()).side);
        // The stored value is the button's strength in lower case: "HardButton" must leave "hard".
        Assert.Equal(strength.Replace("Button", "").ToLowerInvariant(), menu.Prefs.GetString(Opponent.Key));
    }

    [Fact]
    public void The_last_choice_is_shown_again_and_a_friend_brings_back_the_second_name()
    {
        var menu = MenuRun.Start(before: p => Opponent.Choose(p, Strength.Hard)).OpenNameDialog(timed: false);
        var choice = menu.Behaviour<OpponentChoice>();

        Assert.Equal(Strength.Hard, choice.Strength);
        Assert.True(menu.IsShown("NameDialog/Strengths"));
        Assert.False(menu.IsShown("NameDialog/PlayerTwoField"));

        // FriendButton comes first because the second field is hidden until then, and the names
        // typed next include player two's.
        menu.Tap("NameDialog/FriendButton").EnterNames(false, "Ann", "Bobby").Tap("NameDialog/PlayButton");
        menu.Host.Step();
        menu.Host.Step();

        Assert.Equal(GameScenes.Second, menu.SceneName);
        Assert.Empty(menu.Host.Scene.FindAll<ComputerPlayer>());
        Assert.Equal("Bobby", menu.Host.FindBehaviour<MatchController>()!.P2Text!.Text);
        Assert.Equal(Opponent.Friend, menu.Prefs.GetString(Opponent.Key));
    }
}
