using System.Diagnostics.Tracing;

namespace Tavlimo.RoomServer.Metrics;

/// <summary>
/// Every pause of this process for a garbage collection, from the runtime's own events (from the suspension
/// of the threads to their restart), so that the longest one is known exactly and not sampled.
/// </summary>
internal sealed class GcPauses : EventListener
{
    /// <summary>Pauses longer than these many milliseconds are counted, each bound by itself.</summary>
    public static readonly int[] Bounds = [1, 5, 10, 20, 50, 100, 200];

    // One per process: every service in it (tests run several) reads the same pauses.
    private static readonly Lazy<GcPauses> Instance = new(() => new GcPauses());
    public static GcPauses Shared => Instance.Value;

    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int SuspendBegin = 9, RestartEnd = 3;

    private readonly long[] _longerThan = new long[Bounds.Length];
    private DateTime _suspended;
    private double _longestMs;
    private long _pauses;

    public double LongestMs { get { lock (_longerThan) return _longestMs; } }
    public long Pauses => Interlocked.Read(ref _pauses);
    public long LongerThan(int bound) { lock (_longerThan) return _longerThan[bound]; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId == SuspendBegin) _suspended = e.TimeStamp;
        else if (e.EventId == RestartEnd && _suspended != default)
        {
            var ms = (e.TimeStamp - _suspended).TotalMilliseconds;
            _suspended = default;
            Interlocked.Increment(ref _pauses);
            lock (_longerThan)
            {
                _longestMs = Math.Max(_longestMs, ms);
                for (var i = 0; i < Bounds.Length; i++) if (ms > Bounds[i]) _longerThan[i]++;
            }
        }
    }
}
