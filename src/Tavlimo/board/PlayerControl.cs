namespace Tavlimo.Board;

/// <summary>A piece of the normal offline game: the piece of <see cref="PieceControl{TPoint, TController}"/> as it is.</summary>
public sealed class PlayerControl : PieceControl<PointCheck, GameController>
{
    public bool turn11;
    public bool move;

    public override bool TurnMark { get => turn11; set => turn11 = value; }
    public override bool MoveUnderWay { get => move; set => move = value; }

    protected override (string Red, string Green) PlainMarkers => ("RedShadow(Clone)", "GreenShadow(Clone)");
}
