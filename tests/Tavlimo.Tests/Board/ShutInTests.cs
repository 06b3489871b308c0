using Tavlimo.Board;
using Tavlimo.Board.Computer;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Board;

/// <summary>A side left with pieces but no move at all has lost: the usual win dialog opens for the other side.</summary>
public sealed class ShutInTests
{
    public sealed record ShutIn(string Mover, (int, int)[] Red, (int, int)[] Green, (int, int) From, (int, int) To, string Text)
    {
        public override string ToString() => $"{Mover} moves {From}-{To}";
    }

    // Each last move closes the other side's corner piece in: both of its neighbours held, each with a friend
    // behind it, so that it cannot step and cannot jump.
    public static TheoryData<string, ShutIn, bool> Cases => new()
    {
        { GameScenes.Second, new("Red", new[] { (6, 2), (6, 4), (4, 2), (5, 2) }, new[] { (6, 0) }, (5, 2), (5, 1),
            "Congratulations Player One Wons"), false },
        { GameScenes.Third, new("Green", new[] { (-2, 0) }, new[] { (-2, 2), (-2, 4), (0, 2), (-1, 2) }, (-1, 2), (-1, 1),
            "Congratulations Player Two Wons"), false },
        // The computer shut in on its own turn does not hold the game up.
        { GameScenes.Second, new("Red", new[] { (6, 2), (6, 4), (4, 2), (5, 2) }, new[] { (6, 0) }, (5, 2), (5, 1),
            "Congratulations Player One Wons"), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_side_shut_in_on_its_turn_loses_a_second_later(string scene, ShutIn c, bool computerGreen)
    {
        Action<Scene, GameServices> build = scene == GameScenes.Third ? ThirdSceneBuilder.Build : SecondSceneBuilder.Build;
        var board = OfflineBoard.Open(scene, build, prefs: p => Opponent.Choose(p, computerGreen ? Strength.Easy : null));
        var controller = board.Host.FindBehaviour<MatchController>()!;
        controller.dismissTossDialog();
        board.Place(c.Red, c.Green);
        controller.playerTurn = c.Mover;
        (controller.sc1, controller.sc2) = c.Mover == "Red" ? (15 - c.Green.Length, 4) : (4, 15 - c.Red.Length);
        board.Host.StepSeconds(1.5f);
        Assert.False(controller.winDialog!.ActiveSelf, "a side that can move has not lost");

        board.Tap(c.From.Item1, c.From.Item2);
        board.Tap(c.To.Item1, c.To.Item2);
        Assert.True(board.Host.StepUntil(() => controller.playerTurn != c.Mover, 3f), "the move passes the turn");
        board.Host.StepSeconds(0.9f);
        Assert.False(controller.winDialog.ActiveSelf);
        board.Host.StepSeconds(0.3f);

        Assert.True(controller.winDialog.ActiveSelf);
        Assert.Equal(c.Text, controller.winText!.Text);
        var (winner, loser) = c.Mover == "Red" ? (controller.sc1, controller.sc2) : (controller.sc2, controller.sc1);
        Assert.Equal($"Won by {winner} - {loser}", controller.wonbyText!.Text);
    }
}
