/*
 * Taps a capture marker after the first capture, while the turn decision is still pending: the
 * marker must stay, and the countdown must still come with red to move.
 */
using Tavlimo.Board;
using Tavlimo.Engine;

namespace Tavlimo.Tests.Timed;

public sealed class TurnDecisionTests
{
    [Fact]
    public void A_capture_marker_tapped_while_the_turn_decision_waits_stays_and_the_chain_goes_on()
    {
        var game = TimedGame.Start();
        // ChainCapture sets up the same position but runs on until the countdown is up, too late
        // for this test.
        game.Arrange("Red", new[] { (0, 0), (0, 4) }, new[] { (1, 0), (3, 0) });
        game.Move((0, 0), (2, 0));
        Assert.True(game.Host.StepUntil(() => PointCheckHard.TurnDecisionPending(game.Host.Scene), 5f));

        game.Tap(4, 0);

        Assert.Equal(1, game.LiveMarkers);
        Assert.True(game.Host.StepUntil(() => game.Countdowns.Count > 0, 2f));
        Assert.Equal("Red", game.Turn);
        Assert.Equal(1, game.LiveMarkers);
    }
}
