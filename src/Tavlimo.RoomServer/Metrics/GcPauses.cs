using System.Diagnostics.Tracing;

namespace Tavlimo.RoomServer.Metrics;

/// <summary>
/// Every pause of this process for a garbage collection, from the runtime's own events (from the suspension
/// of the threads to their restart), so that the longest one is known exactly and not sampled. Long pauses
/// are kept with what the collection was (generation, kind, reason, bytes it promoted), since the length
/// alone does not say what to change.
/// </summary>
internal sealed class GcPauses : EventListener
{
    /// <summary>Pauses longer than these many milliseconds are counted, each bound by itself.</summary>
    public static readonly int[] Bounds = [1, 5, 10, 20, 50, 100, 200];

    /// <summary>Pauses at least this long are kept with their details (the last <see cref="KeptLongPauses"/>).</summary>
    public const double LongPauseMs = 20;
    private const int KeptLongPauses = 64;

    // One per process: every service in it (tests run several) reads the same pauses.
    private static readonly Lazy<GcPauses> Instance = new(() => new GcPauses());
    public static GcPauses Shared => Instance.Value;

    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int GcStart = 1, GcEnd = 2, RestartEnd = 3, HeapStats = 4, SuspendBegin = 9;

    private readonly long[] _longerThan = new long[Bounds.Length];
    private readonly Queue<GcPause> _long = new();
    private DateTime _suspended;
    private double _longestMs, _totalMs;
    private long _pauses;
    // What the current pause did, from the events between its suspension and its restart.
    private int _generation = -1, _type, _reason;
    private long[] _promoted = [];
    private long _pinned;
    private long _background = -1;

    /// <summary>Raised (on the runtime's event thread) for each pause of at least <see cref="LongPauseMs"/>.</summary>
    public event Action<GcPause>? LongPause;

    public double LongestMs { get { lock (_longerThan) return _longestMs; } }
    public double TotalMs { get { lock (_longerThan) return _totalMs; } }
    public long Pauses => Interlocked.Read(ref _pauses);
    public long LongerThan(int bound) { lock (_longerThan) return _longerThan[bound]; }
    public GcPause[] LongPauses() { lock (_longerThan) return [.. _long]; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        switch (e.EventId)
        {
            case SuspendBegin:
                _suspended = e.TimeStamp;
                _generation = -1;
                _promoted = [];
                _pinned = 0;
                break;
            case GcStart:
                _generation = (int)Payload(e, "Depth");
                _reason = (int)Payload(e, "Reason");
                _type = (int)Payload(e, "Type");
                if (_type == 1) _background = Payload(e, "Count");
                break;
            case GcEnd:
                if (Payload(e, "Count") == _background) _background = -1;
                break;
            case HeapStats:
                // Bytes that survived, per generation collected: what the collection had to mark and copy.
                _promoted = [Payload(e, "TotalPromotedSize0"), Payload(e, "TotalPromotedSize1"), Payload(e, "TotalPromotedSize2"), Payload(e, "TotalPromotedSize3")];
                _pinned = Payload(e, "PinnedObjectCount");
                break;
            case RestartEnd when _suspended != default:
                var ms = (e.TimeStamp - _suspended).TotalMilliseconds;
                var pause = new GcPause(_suspended, Math.Round(ms, 1), Kind(), _promoted, _pinned);
                _suspended = default;
                Interlocked.Increment(ref _pauses);
                lock (_longerThan)
                {
                    _longestMs = Math.Max(_longestMs, ms);
                    _totalMs += ms;
                    for (var i = 0; i < Bounds.Length; i++) if (ms > Bounds[i]) _longerThan[i]++;
                    if (ms >= LongPauseMs)
                    {
                        if (_long.Count == KeptLongPauses) _long.Dequeue();
                        _long.Enqueue(pause);
                    }
                }
                if (ms >= LongPauseMs) LongPause?.Invoke(pause);
                break;
        }
    }

    // A pause without a collection of its own is a phase of the background gen2 that runs meanwhile.
    private string Kind() => _generation < 0
        ? (_background >= 0 ? "background gen2, a blocking phase" : "no collection")
        : $"gen{_generation} {(_type switch { 0 => "blocking", 1 => "background", 2 => "blocking during a background gen2", _ => "type " + _type })}, reason {ReasonName(_reason)}";

    private static string ReasonName(int reason) => reason switch
    {
        0 => "AllocSmall", 1 => "Induced", 2 => "LowMemory", 3 => "Empty", 4 => "AllocLarge", 5 => "OutOfSpaceSOH",
        6 => "OutOfSpaceLOH", 7 => "InducedNotForced", 8 => "Internal", 9 => "InducedLowMemory", 10 => "InducedCompacting",
        11 => "LowMemoryHost", 12 => "PMFullGC", 13 => "LowMemoryHostBlocking", _ => reason.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static long Payload(EventWrittenEventArgs e, string name)
    {
        var i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i < 0 || e.Payload?[i] is not { } v ? 0 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>One pause for a garbage collection: when it began, how long, what collection, bytes promoted, objects pinned.</summary>
internal sealed record GcPause(DateTime At, double Ms, string Kind, long[] PromotedBytes, long Pinned)
{
    public override string ToString() => $"{Ms:0.0} ms, {Kind}, MB promoted (gen0, gen1, gen2, large) {string.Join("/", PromotedBytes.Select(b => (b / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}, {Pinned} pinned";
}
