using System.Diagnostics;
using Tavlimo.Board;

namespace Tavlimo.Online;

/// <summary>
/// The move countdown of an online turn: 20 s beside the player to move, on both devices. When it runs out the
/// player to move has lost the game by time; time spent minimised counts.
/// </summary>
public sealed class OLRPB : ChainCountdown<OLPlayerControl, OLGameController>
{
    public const float Seconds = 20f;

    private long _pausedAt;
    private bool _timedOut;

    protected override float FullSeconds => Seconds;

    protected override float StopSeconds => 0.5f;

    protected override bool Stop { get => gameController!.stop; set => gameController!.stop = value; }

    protected override void TimeUp()
    {
        if (_timedOut || gameController == null) return;
        _timedOut = true;
        gameController.TimesUp(gameController.turnName);
        Stop = true;
    }

    protected override void OnPaused(bool paused)
    {
        if (!isStarted) return;
        if (paused)
        {
            pauseDatetime = DateTime.Now;
            _pausedAt = Stopwatch.GetTimestamp();
            return;
        }
        if (_pausedAt == 0) return;
        // Measured on the steady clock: a wall clock set back would hand out free time.
        float away = (float)Stopwatch.GetElapsedTime(_pausedAt).TotalSeconds;
        _pausedAt = 0;
        if (away < Seconds) currentAmount -= away;
        else TimeUp();
    }

    public void turnChange()
    {
        Scene.RemoveAllWithTag("Shadows");
        deleteShad();
        Remove(Object);
        gameController?.callPun();
    }

    private new void deleteShad()
    {
        Scene.RemoveAllWithTag("power");
    }
}
