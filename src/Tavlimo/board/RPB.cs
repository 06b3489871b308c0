

namespace Tavlimo.Board;

/// <summary>
/// The chain-capture countdown of the timed game, beside the panel of the side that may capture again. It only
/// ever rules over the turn of the side that kept it; when it runs out it passes the turn and clears the markers.
/// </summary>
public sealed class RPB : ChainCountdown<PlayerControlHard, GameControllerHard>
{
    public bool pauseTmer;

    /// <summary>The side that kept the turn when this countdown began.</summary>
    private string? _side;

    protected override float FullSeconds => 4f;

    protected override bool Stop { get => gameController!.stop; set => gameController!.stop = value; }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _side = gameController?.playerTurn;
        pauseTmer = false;
    }

    // The side moved on without the capture (a plain move passed the turn): nothing is left to time.
    protected override bool StillTiming() => gameController!.playerTurn == _side;

    protected override void TimeUp() => turnChange();

    public void turnChange()
    {
        // A plain move tapped in time is still walking: its arrival passes the turn, and with it this countdown goes.
        if (MoveUnderWay()) return;

        if (pointControl != null && gameController != null)
        {
            pointControl.turn1 = true;
            gameController.PassTurn(pointControl);
        }
        deleteShad();
        Remove(Object);
    }

    private bool MoveUnderWay()
    {
        foreach (var piece in Scene.FindAll<PlayerControlHard>())
            if (piece.moves) return true;
        return false;
    }
}
