using Tavlimo.Board;
using Tavlimo.Board.Computer;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

/// <summary>
/// The scene data of "SecondScene", the normal offline game: the board of <see cref="BoardSceneKit"/> with the
/// board points, pieces, match controller and their small helpers wired to it, and the toast panel.
/// </summary>
public static class SecondSceneBuilder
{
    public static void Build(Scene scene, GameServices services) => Opponent.Seat(scene, Wire(BoardSceneKit.Build(scene)));

    /// <summary>Adds the normal variant's behaviours to a built board and binds its buttons.</summary>
    public static GameController Wire(BoardScene b) =>
        BoardSceneKit.WireMatch<PointCheck, PlayerControl, GameController>(b, new GameController
        {
            turnToast = b.TurnToast,
            board = b.Board,
            guties = b.Guties,
            points = b.Points,
        });
}
