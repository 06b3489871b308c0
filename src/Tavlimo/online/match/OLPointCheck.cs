using System.Numerics;
using Tavlimo.Board;
using Tavlimo.Engine;

namespace Tavlimo.Online;

/// <summary>
/// An online board point: points are free or taken by the position text that moves travel in, a chain's
/// capture markers on the watching device are the see-through kind, and every turn decision places the next
/// move countdown.
/// </summary>
public sealed class OLPointCheck : BoardPoint<OLPlayerControl, OLGameController>
{
    public Template? Redshadow_Trans;
    public Template? Greenshadow_Trans;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        check = false;
    }

    protected override bool SamePlace(Vector3 a, Vector3 b) => PositionText.Format(a) == PositionText.Format(b);

    protected override (Template? Red, Template? Green) ChainMarkers =>
        gameController is { LocalToMove: true } ? (Redshadow, Greenshadow) : (Redshadow_Trans, Greenshadow_Trans);

    protected override void AfterDecision(string side) => gameController?.callPun();
}
