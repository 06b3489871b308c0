/*
 * Runs the computer in a real board scene rather than on the model alone. One class lets two
 * computers play a whole game and checks the recorded faults and the announced winner. The other
 * seats the computer as green only and checks its name, that it ignores the player's taps, and
 * that an open dialog holds it back. The turn is awaited with RunUntil, which lets the computer's
 * thinking finish between frames.
 */
using Tavlimo.Board.Computer;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Computer;

/// <summary>The computer playing whole games through the board's taps.</summary>
public sealed class ComputerPlayTests
{
    [Theory]
    [InlineData(GameScenes.Second)]
    [InlineData(GameScenes.Third)]
    public void A_game_of_the_computer_against_itself_through_the_board_ends_with_a_win_in_legal_moves_in_turn(string scene)
    {
        var game = ComputerGame.Start(scene, Strength.Easy, seed: 4, computerRed: true).Quick();
        // Start gave both sides Easy. Only red is raised, so the win dialog must still name green
        // as Computer (Easy).
        game.Red!.strength = Strength.Hard;
        game.Controller.dismissTossDialog();

        Assert.True(game.RunUntil(() => game.Won, realSeconds: 300), $"no winner after {game.Moves} moves");

        Assert.Empty(game.Faults);
        var c = game.Controller;
        // The side to move matters here: a side with pieces left loses only if it is shut in on
        // its own turn.
        var end = Boards.Read(game.Graph, c.Pieces, c.playerTurn == "Red" ? Side.Red : Side.Green);
        // Won by the last capture, or by shutting the other side in; the dialog names that side.
        var winner = BoardModel.Winner(game.Graph, end);
        Assert.NotNull(winner);
        Assert.Equal(winner == Side.Red ? "Congratulations Player One Wons" : "Congratulations Computer (Easy) Wons", c.winText!.Text);
    }
}

/// <summary>The computer's seat at the board: its name, its turns, and the player's taps on them.</summary>
public sealed class ComputerSeatTests
{
    /// <summary>
    /// Sets the turn by hand after the toss, so that green is to move whoever won it.
    /// </summary>
    private static ComputerGame GreenToMove()
    {
        var game = ComputerGame.Start(GameScenes.Second, Strength.Hard, seed: 3);
        game.Green.hardBudgetMs = 30;
        game.Controller.dismissTossDialog();
        game.Controller.playerTurn = "Green";
        game.Host.Step();
        return game;
    }

    /// <summary>Green pieces still on their starting points.</summary>
    private static int GreenOnStart(ComputerGame game) =>
        game.Host.Scene.AllObjects.Count(o => o.Tag == "GreenGuti" && o.ActiveSelf
            && game.Board.Layout.GreenStart.Any(i => Tavlimo.Board.BoardRules.Matches(game.Board.Layout.Position(i), o.Transform.Position)));

    [Theory]
    [InlineData(Strength.Easy, "Computer (Easy)")]
    [InlineData(Strength.Hard, "Computer (Hard)")]
    public void The_computer_plays_green_under_its_strength_s_name(Strength strength, string name)
    {
        var game = ComputerGame.Start(GameScenes.Third, strength, seed: 2);

        Assert.Equal("Green", game.Green.side);
        Assert.Equal(name, game.Controller.P2Text!.Text);
    }

    [Fact]
    public void A_player_s_taps_on_the_computer_s_turn_do_nothing_and_the_computer_then_moves()
    {
        var game = GreenToMove();
        // Equal ends leave a single pause length. The checks after the taps need the computer
        // still waiting, as its own move would also take a piece off its start.
        game.Green.pauseMin = game.Green.pauseMax = 1.5f;

        // A green piece of the front row, and then where its marker would be.
        game.Board.Tap(3, 1);
        game.Board.Tap(2, 1);
        game.Host.Step();

        Assert.Empty(game.Host.Scene.FindAllWithTag("power"));
        Assert.Empty(game.Host.Scene.FindAllWithTag("Shadows"));
        Assert.Equal(16, GreenOnStart(game));

        Assert.True(game.RunUntil(() => game.Controller.playerTurn == "Red"));
        // One piece has left its starting point, so the computer made its move after the ignored
        // taps.
        Assert.Equal(15, GreenOnStart(game));
        Assert.Empty(game.Faults);
    }

    [Fact]
    public void The_computer_waits_while_a_dialog_is_open()
    {
        var game = GreenToMove();
        game.Controller.backButton();

        game.Host.StepSeconds(4f);
        Assert.Equal(0, game.Moves);

        game.Controller.back_no();
        Assert.True(game.RunUntil(() => game.Controller.playerTurn == "Red"));
        // Exactly one move: the dialog delayed it, and the wait neither lost nor doubled it.
        Assert.Equal(1, game.Moves);
    }
}
