using System.Diagnostics;

namespace Tavlimo.Engine;

/// <summary>
/// Holds frames to a steady rate by sleeping until shortly before each frame is due and spinning only the
/// last millisecond and a half, so that the main thread idles between frames instead of burning a core.
/// With vertical sync the presentation itself waits, and little or nothing is left to wait here.
/// </summary>
internal sealed class FramePacer
{
    // Sleeping overshoots by up to about a millisecond; the rest is spun.
    private static readonly long SleepMarginTicks = Stopwatch.Frequency * 3 / 2000;

    private readonly long _period;
    private long _due;

    public FramePacer(int framesPerSecond) => _period = framesPerSecond > 0 ? Stopwatch.Frequency / framesPerSecond : 0;

    /// <summary>Waits until the next frame is due; a frame that ran late starts the count afresh rather than rushing to catch up.</summary>
    public void Wait()
    {
        if (_period == 0) return;
        long now = Stopwatch.GetTimestamp();
        _due = _due == 0 || now - _due > _period ? now + _period : _due + _period;
        while (true)
        {
            long left = _due - now;
            if (left <= 0) return;
            // No yielding in the last stretch: on a busy machine a yielded thread can wait long for its turn.
            if (left > SleepMarginTicks) Thread.Sleep((int)((left - SleepMarginTicks) * 1000 / Stopwatch.Frequency) + 1);
            else Thread.SpinWait(20);
            now = Stopwatch.GetTimestamp();
        }
    }
}
