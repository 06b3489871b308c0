namespace Tavlimo.RoomServer.Store;

/// <summary>When the stores look for records to expire, and how many go at once.</summary>
internal static class RoomExpiry
{
    /// <summary>Records removed by one sweep at most; the rest go in the next, so a sweep never holds the store long.</summary>
    public const int MaxPerSweep = 1000;

    /// <summary>Often enough that a record goes soon after its time, never so often that sweeps cost.</summary>
    public static TimeSpan Interval(TimeSpan ttl) =>
        TimeSpan.FromTicks(Math.Clamp(ttl.Ticks / 4, TimeSpan.FromMilliseconds(50).Ticks, TimeSpan.FromSeconds(30).Ticks));
}
