/*
 * Plays one seeded game to its end and checks the score, the dialog texts and where the captured
 * pieces went; the expected winner holds only for this seed.
 */
namespace Tavlimo.Tests.Board;

/// <summary>A whole game, played through taps from the toss to the win dialog.</summary>
public sealed class WholeGameTests
{
    [Fact]
    public void A_scripted_game_played_through_taps_ends_in_a_win()
    {
        var game = BoardGame.Start(seed: 5);

        var result = ScriptedGame.Play(game, seed: 5);

        var c = game.Controller;
        Assert.Equal(16, c.sc1);
        Assert.True(game.IsOpen("WinDialog"));
        Assert.Equal("Congratulations Player One Wons", c.winText!.Text);
        Assert.Equal($"Won by 16 - {c.sc2}", c.wonbyText!.Text);
        // Captured green pieces are hidden and parked on the player1 object.
        var parking = game.Host.Find("player1").Transform.Position;
        Assert.All(game.Pieces.Where(p => p.Tag == "GreenGuti"), p =>
        {
            Assert.False(p.ActiveSelf);
            Assert.Equal(parking, p.Transform.Position);
        });
        // Sixteen captures alone take sixteen moves.
        Assert.True(result.Moves > 16);
    }
}
