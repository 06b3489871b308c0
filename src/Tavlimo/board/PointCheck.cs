namespace Tavlimo.Board;

/// <summary>A board point of the normal offline game: the board point of <see cref="BoardPoint{TPiece, TController}"/> as it is.</summary>
public sealed class PointCheck : BoardPoint<PlayerControl, GameController>
{
}
