namespace Tavlimo.RoomServer.Network;

/// <summary>
/// Tells when an event starts a burst: the first after a quiet spell. A flood of refusals then costs one log
/// line, not one per attempt; the metrics count each.
/// </summary>
internal sealed class BurstLog(TimeSpan quiet)
{
    private long _last = long.MinValue / 2;

    public bool Starts()
    {
        var now = Environment.TickCount64;
        return now - Interlocked.Exchange(ref _last, now) > (long)quiet.TotalMilliseconds;
    }
}
