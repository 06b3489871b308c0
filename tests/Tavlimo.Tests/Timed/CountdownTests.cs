/*
 * Tests the countdown that appears when a capture can be followed by another. Most tests let
 * TimedGame.ChainCapture play up to the moment the countdown is on screen, set currentAmount to
 * bring its end near, and then step the host frame by frame, noting when the turn changes.
 * Together they cover the ways it can end: time runs out, a further capture freezes it, or a plain
 * move passes the turn.
 */
using Tavlimo.Board;
using Tavlimo.Engine;

namespace Tavlimo.Tests.Timed;

/// <summary>The chain-capture countdown of "ThirdScene", driven through real moves on the board.</summary>
public sealed class CountdownTests
{
    /// <summary>
    /// The time one host step takes, used to place the end of a countdown on a chosen frame.
    /// </summary>
    private const float Frame = GameTime.FrameSeconds;

    [Theory]
    [InlineData("Red", "p1", "redPlayer")]
    [InlineData("Green", "p2", "greenPlayer")]
    public void A_capture_that_leaves_two_further_captures_creates_one_countdown_on_the_panel_of_the_side(
        string side, string panel, string place)
    {
        var game = TimedGame.Start().ChainCapture(side, twoFurther: true);
        // The extra second gives a surplus countdown time to appear; game.Countdown fails unless
        // there is exactly one.
        game.Host.StepSeconds(1);

        var countdown = game.Countdown;
        Assert.Equal(side, game.Turn);
        Assert.Equal(2, game.LiveMarkers);
        Assert.Same(game.Host.Find(panel), countdown.Object.Parent);
        Assert.Equal(game.Host.Find(place).Transform.Position, countdown.Object.Transform.Position);
        Assert.Equal(side == "Red" ? "RPGR(Clone)" : "RPGG(Clone)", countdown.Object.Name);
    }

    [Theory]
    [InlineData(3.99f, "3")]
    [InlineData(0.99f, "0")]
    [InlineData(0.01f, "0")]
    public void The_number_shows_the_whole_seconds_left(float left, string shown)
    {
        var game = TimedGame.Start().ChainCapture();
        var countdown = game.Countdown;
        // The step below takes one frame off before the number is drawn, so a frame is added to
        // arrive at the wanted time.
        countdown.currentAmount = left + Frame;
        game.Host.Step();

        Assert.Equal(shown, game.CountdownText(countdown));
        // The bar is full at four seconds: 3.99 left gives a fill of 0.9975.
        Assert.Equal(left * 0.25f, countdown.LoadingBar!.GetComponent<ImageWidget>()!.FillAmount, 3);
    }

    [Fact]
    public void Time_out_passes_the_turn_exactly_once_half_a_second_after_the_first_frame_with_no_time_left()
    {
        var game = TimedGame.Start().ChainCapture();
        var countdown = game.Countdown;
        var text = countdown.TextIndicator!.GetComponent<TextWidget>()!;
        var disc = countdown.GetComponent<ImageWidget>()!;
        countdown.currentAmount = 0.2f;
        Assert.True(game.Host.StepUntil(() => text.Text == "Time Out!", 1f));
        Assert.Equal(new Color(1, 0, 0, 1), text.Color);
        Assert.Equal(1, game.LiveMarkers);

        var changes = new List<(int Frame, string Turn)>();
        bool blinked = false;
        // Steps for three seconds, far past the expected change, so that a second change of turn
        // would be recorded too.
        for (int frame = 1; frame <= 180; frame++)
        {
            var before = game.Turn;
            game.Host.Step();
            if (game.Turn != before) changes.Add((frame, game.Turn));
            if (!countdown.Object.IsRemoved && !disc.Enabled) blinked = true;
        }

        // Frame 1 is the first step after "Time Out!" appeared, and 30 frames make half a second.
        // The single entry shows that the turn changed once.
        Assert.Equal(new[] { (30, "Green") }, changes);
        Assert.True(blinked);
        Assert.True(countdown.Object.IsGone);
        Assert.Equal(0, game.LiveMarkers);
        Assert.Equal("Green Turn", game.Controller.textToast!.Text);
    }

    [Fact]
    public void A_capture_marker_tapped_one_frame_before_time_out_freezes_the_countdown_and_the_capture_decides_the_turn()
    {
        var game = TimedGame.Start().ChainCapture();
        var countdown = game.Countdown;
        countdown.currentAmount = 0.5f * Frame; // the coming frame is its last with time left
        game.Tap(4, 0);
        Assert.True(game.Controller.stop);
        // Read after the tap, so the loop can check that the amount does not move while the
        // countdown is still on screen.
        float frozen = countdown.currentAmount;

        var capturer = game.Host.Find("Red1");
        // Each holds the first frame on which its event was seen, and -1 until then.
        int arrived = -1, removed = -1, passed = -1;
        for (int frame = 1; frame <= 180; frame++)
        {
            game.Host.Step();
            if (arrived < 0 && BoardRules.Matches(capturer.Transform.Position, game.Position(4, 0))) arrived = frame;
            if (removed < 0 && countdown.Object.IsGone) removed = frame;
            if (removed < 0)
            {
                Assert.NotEqual("Time Out!", game.CountdownText(countdown));
                Assert.Equal(frozen, countdown.currentAmount);
            }
            if (passed < 0 && game.Turn != "Red") passed = frame;
        }

        Assert.InRange(removed, 118, 122); // two seconds after the tap
        Assert.False(game.Controller.stop);
        // One point from the capture that opened the chain and one from this capture.
        Assert.Equal(2, game.Controller.sc1);
        // Nothing is left to take from (4, 0): the chain check passes the turn half a second after the arrival.
        Assert.True(arrived > 0);
        Assert.Equal(arrived + 30, passed);
        Assert.Empty(game.Countdowns);
    }

    [Fact]
    public void A_plain_move_during_a_countdown_leaves_it_running_and_its_arrival_passes_the_turn_for_good()
    {
        var game = TimedGame.Start().ChainCapture();
        var countdown = game.Countdown;
        float before = countdown.currentAmount;

        // Moves the side's second piece, which takes no part in the chain.
        game.Move((0, 4), (0, 3));
        Assert.False(game.Controller.stop);
        Assert.Same(countdown, game.Countdown);
        Assert.True(countdown.currentAmount < before);
        // Another 0.2 seconds must run off while the piece is still on its way and red still has
        // the turn.
        Assert.True(game.Host.StepUntil(() => countdown.currentAmount < before - 0.2f, 1f));
        Assert.Equal("Red", game.Turn);

        Assert.True(game.Host.StepUntil(() => game.Turn == "Green", 1f));
        // With the turn gone to green the countdown has nothing left to time: green keeps its move.
        game.Host.StepSeconds(6);
        // Six seconds is more than the four of a full bar, so a countdown still running would have
        // ended by now and could have taken green's turn.
        Assert.Equal("Green", game.Turn);
        Assert.Empty(game.Countdowns);
        Assert.Equal(1, game.Controller.sc1);
    }

    [Fact]
    public void A_plain_move_tapped_while_time_out_blinks_passes_the_turn_once_on_its_arrival()
    {
        var game = TimedGame.Start().ChainCapture();
        var countdown = game.Countdown;
        countdown.currentAmount = Frame;
        // The first step uses up the last frame of time; the other ten stay well inside the 30
        // frames between time out and the change of turn.
        game.Host.Step(11);
        Assert.Equal("Time Out!", game.CountdownText(countdown));

        game.Move((0, 4), (0, 3));
        var turns = new List<string>();
        for (int frame = 0; frame < 120; frame++)
        {
            var before = game.Turn;
            game.Host.Step();
            if (game.Turn != before) turns.Add(game.Turn);
        }

        // If the time out and the arrival both passed the turn, red would get it back and the list
        // would hold a second entry.
        Assert.Equal(new[] { "Green" }, turns);
        // The move itself must also be finished: Red2, the piece from (0, 4), stands on (0, 3).
        Assert.NotNull(game.Host.Scene.AllObjects.FirstOrDefault(o => o.Name == "Red2"
            && BoardRules.Matches(o.Transform.Position, game.Position(0, 3))));
        Assert.Empty(game.Countdowns);
    }
}
