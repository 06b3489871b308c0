using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Tests.Board;

/// <summary>The pointer shows a hand over exactly what a tap on the board would take.</summary>
public sealed class PointerHandTests
{
    private static PointerLook LookOver(BoardGame game, int row, int column)
    {
        var p = game.Position(row, column);
        game.Host.Step(new InputFrame { PointerPosition = game.Host.WorldToScreen(new Vector2(p.X, p.Y)) });
        return game.Host.App.Ui.PointerLook;
    }

    [Fact]
    public void A_hand_over_pieces_of_the_side_to_move_and_over_markers_only()
    {
        var game = BoardGame.Start().Arrange("Red", new[] { (1, 2) }, new[] { (4, 4) });

        Assert.Equal(PointerLook.Hand, LookOver(game, 1, 2));
        Assert.Equal(PointerLook.Arrow, LookOver(game, 4, 4));
        Assert.Equal(PointerLook.Arrow, LookOver(game, 2, 2));

        game.Tap(1, 2);
        Assert.Contains(game.Markers(), m => (m.Row, m.Column) == (2, 2));
        Assert.Equal(PointerLook.Hand, LookOver(game, 2, 2));
        Assert.Equal(PointerLook.Arrow, LookOver(game, 3, 3));

        // An open dialog takes the taps, so the board offers none.
        game.Controller.backButton();
        Assert.True(game.IsOpen("QuitDialog"));
        Assert.Equal(PointerLook.Arrow, LookOver(game, 1, 2));
    }
}
