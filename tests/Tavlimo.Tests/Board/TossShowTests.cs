/*
 * Opens a board with the toss dialog still up and samples the winner's piece frame by frame: its
 * width must swing while the line stays invisible, and both must settle afterwards.
 */
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Board;

/// <summary>The toss dialog spins the winner's piece before its line shows; the toss itself is not held up.</summary>
public sealed class TossShowTests
{
    [Fact]
    public void The_winners_piece_spins_before_its_line_appears_and_the_turn_is_set_at_once()
    {
        var game = BoardGame.Start(dismissToss: false);
        var c = game.Controller;
        // Read before any frame is stepped, so the turn cannot depend on the spin.
        Assert.Contains(c.playerTurn, new[] { "Red", "Green" });

        var widths = new List<float>();
        // Stops two frames short of the spin's end at 60 frames a second, as the line must still
        // be invisible on each sampled frame.
        for (int i = 0; i < (int)(TossFlip.SpinSeconds * 60) - 2; i++)
        {
            game.Host.Step();
            widths.Add(c.tossPlayerImg!.Rect.LocalScale.X);
            Assert.Equal(0f, c.tosswonText!.Color.A);
        }
        Assert.True(widths.Min() < 0.2f && widths.Max() > 0.9f, "the piece should turn edge-on and back");

        game.Host.StepSeconds(0.5f);
        Assert.Equal(1f, c.tossPlayerImg!.Rect.LocalScale.X);
        Assert.Equal(1f, c.tosswonText!.Color.A);
        Assert.EndsWith(" won the toss", c.tosswonText.Text);
    }
}
