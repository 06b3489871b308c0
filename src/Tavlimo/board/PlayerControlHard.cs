using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// A piece of the timed game. A tap on the chain's capture marker freezes a running countdown, a piece that
/// walks or waits for a move's end takes no tap at all, and only the first marker tap of a move counts.
/// </summary>
public sealed class PlayerControlHard : PieceControl<PointCheckHard, GameControllerHard>
{
    public Vector3 dummy;
    public bool turn1;
    public bool moves;
    public bool checkTap;

    public override bool TurnMark { get => turn1; set => turn1 = value; }
    public override bool MoveUnderWay { get => moves; set => moves = value; }

    protected override (string Red, string Green) PlainMarkers => ("RShadow(Clone)", "GShadow(Clone)");

    protected override bool TapGuard() => !go && !moves;

    protected override bool TakesMarker() => !checkTap;

    protected override void OnMarkerTaken() => checkTap = true;

    protected override void OnOwnMarker(SceneObject marker)
    {
        var capture = gameController!.playerTurn == "Red" ? "KhaiRedShadow" : "KhaiGreenShadow";
        if (FindWithTag("RPB") != null && marker.Name == capture) gameController.stop = true;
    }

    protected override void AfterMarker() => dummy = shadowPos;

    protected override void OnArrived() => pointCheck?.setcheckTap();
}
