/*
 * Exports the service's totals to a Prometheus registry and derives two rates and a peak from
 * them. Other code reports events through the counting methods, which raise interlocked fields,
 * while the hub, the store, the runtime and GcPauses are read by callbacks when an instrument is
 * observed. The constructor builds the meters, then the adapter that feeds the registry, then the
 * instruments, and last starts a timer. Once a second the timer runs Tick, which turns the growth
 * of the totals into the per-second fields that the gauges return. Dispose undoes all this and
 * detaches from the process-wide GcPauses.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.Logging;
using Prometheus;
using Tavlimo.RoomServer.Hub;
using Tavlimo.RoomServer.Store;

namespace Tavlimo.RoomServer.Metrics;

/// <summary>
/// The service's measurements, as instruments of the meter "treedb" (what dotnet-counters and any exporter
/// read), and the registry that serves them on /metrics. Every instrument is observed: it reports the
/// current total when read, so an instrument that stays still for long never drops out of the exporter.
/// </summary>
public sealed class ServiceMetrics : IDisposable
{
    /// <summary>The meter's name; exported names start with it ("treedb_writes_total").</summary>
    public const string MeterName = "treedb";

    private readonly ChangeHub _hub;
    private readonly ITreeStore _store;
    /// <summary>
    /// One meter for each prefix of the exported names: the service's own figures, the .NET
    /// runtime's and the process's.
    /// </summary>
    private readonly Meter _meter, _runtime, _process;
    private readonly IDisposable _adapter;
    private readonly Timer _timer;
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added; null when no
    /// logger was given.
    /// </summary>
    private readonly Action<GcPause>? _gcLog;
    private long _writes, _refused, _reads, _connectionsTotal, _rejectedFull, _rejectedAddress, _dropped;
    private int _connections;
    /// <summary>
    /// Totals and time of the previous tick, the base for the next rates. Tick alone uses them once
    /// the constructor has run.
    /// </summary>
    private long _lastWrites, _lastNotifications, _lastTimestamp = Stopwatch.GetTimestamp();
    private double _writesPerSecond, _notificationsPerSecond, _peakNotificationsPerSecond;

    public ServiceMetrics(ChangeHub hub, ITreeStore store, ILogger? gcLog = null)
    {
        _hub = hub;
        _store = store;
        if (gcLog != null)
        {
            // A long pause is every client's latency at once; say what collection it was, so that it can be cut.
            _gcLog = p => { if (p.Ms >= 50) gcLog.LogWarning("garbage collection paused the service {Pause}", p); };
            // The event fires from 20 ms on, but the handler logs from 50 ms: a pause of 30 ms is
            // kept in GcPauses and not logged. GcPauses outlives this object, so the handler stays
            // attached until Dispose.
            GcPauses.Shared.LongPause += _gcLog;
        }
        // Instances of its own, not shared ones: several services can run in one process (tests, the game).
        _meter = new Meter(MeterName);
        _runtime = new Meter("dotnet");
        _process = new Meter("process");
        Registry = Prometheus.Metrics.NewCustomRegistry();
        // The filter compares meter objects and not names, so a second service in the process with
        // its own "treedb" meter does not show up in this registry. The adapter listens from here
        // on, so instruments created later, by DefineInstruments or Gauge, are picked up too.
        _adapter = MeterAdapter.StartListening(new MeterAdapterOptions
        {
            Registry = Registry,
            MetricFactory = Prometheus.Metrics.WithCustomRegistry(Registry),
            InstrumentFilterPredicate = i => i.Meter == _meter || i.Meter == _runtime || i.Meter == _process,
        });
        DefineInstruments();
        _timer = new Timer(_ => Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>What /metrics serves.</summary>
    public CollectorRegistry Registry { get; }

    public int Connections => Volatile.Read(ref _connections);
    public long Writes => Interlocked.Read(ref _writes);

    /// <summary>
    /// Each call needs one ConnectionClosed later, or the gauge of open connections stays too high;
    /// the total is only ever raised.
    /// </summary>
    public void ConnectionOpened() { Interlocked.Increment(ref _connections); Interlocked.Increment(ref _connectionsTotal); }
    public void ConnectionClosed() => Interlocked.Decrement(ref _connections);

    /// <summary>A connection refused at the gate: "full" (the bound in all) or "address" (its address's bound).</summary>
    public void ConnectionRejected(string reason) => Interlocked.Increment(ref reason == "full" ? ref _rejectedFull : ref _rejectedAddress);
    public void WriteApplied() => Interlocked.Increment(ref _writes);
    public void WriteRefused() => Interlocked.Increment(ref _refused);
    public void ReadServed() => Interlocked.Increment(ref _reads);
    public void ClientDropped() => Interlocked.Increment(ref _dropped);

    /// <summary>Adds a gauge read from another part (queues, the gate, the tree's bounds).</summary>
    public void Gauge(string name, string description, Func<long> read) => _meter.CreateObservableGauge(name, read, description: description);

    /// <summary>
    /// Runs once, from the constructor. The lambdas run at each observation, so they should stay
    /// cheap and must cope with being called at any time until the meters are disposed.
    /// </summary>
    private void DefineInstruments()
    {
        static KeyValuePair<string, object?> Tag(string k, object? v) => new(k, v);
        _meter.CreateObservableGauge("connections", () => Connections, description: "Open client connections.");
        _meter.CreateObservableCounter("connections_total", () => Interlocked.Read(ref _connectionsTotal), description: "Client connections accepted.");
        // Both reasons are reported at each reading, also while their count is still 0, so that
        // the two series exist from the start.
        _meter.CreateObservableCounter("connections_rejected_total", () => new[]
        {
            new Measurement<long>(Interlocked.Read(ref _rejectedFull), Tag("reason", "full")),
            new Measurement<long>(Interlocked.Read(ref _rejectedAddress), Tag("reason", "address")),
        }, description: "Connections refused: at the bound in all (full) or of their address (address).");
        _meter.CreateObservableCounter("clients_dropped_total", () => Interlocked.Read(ref _dropped), description: "Clients dropped because too much waited to be sent to them.");
        _meter.CreateObservableCounter("writes_total", () => Writes, description: "Writes that changed the tree.");
        _meter.CreateObservableCounter("writes_refused_total", () => Interlocked.Read(ref _refused), description: "Writes refused (rules, limits, store unavailable).");
        _meter.CreateObservableGauge("writes_per_second", () => _writesPerSecond, description: "Writes that changed the tree in the last second.");
        _meter.CreateObservableCounter("reads_total", () => Interlocked.Read(ref _reads), description: "One-time reads served.");
        _meter.CreateObservableCounter("notifications_total", () => _hub.Notifications, description: "Change frames queued to clients.");
        _meter.CreateObservableGauge("notifications_per_second", () => _notificationsPerSecond, description: "Change frames queued to clients in the last second.");
        _meter.CreateObservableGauge("notifications_per_second_peak", () => _peakNotificationsPerSecond, description: "Highest notifications per second seen.");
        _meter.CreateObservableGauge("subscriptions", () => _hub.Subscriptions, description: "Listened regions over all connections.");
        _meter.CreateObservableGauge("last_seq", () => _hub.LastPublished, description: "Sequence number of the last change fanned out.");
        _meter.CreateObservableGauge("changelog_entries", () => _store.ChangeLogEntries, description: "Changes held for reconnecting clients.");
        // Only the memory store has these two figures; with another store the series are absent,
        // not zero.
        if (_store is MemoryTreeStore memory)
        {
            _meter.CreateObservableCounter("changelog_evicted_early_total", () => memory.ChangeLogEvictedEarly, description: "Changes dropped from the change log before their retention ended (memory bound).");
            _meter.CreateObservableCounter("journal_syncs_total", () => memory.JournalSyncs, description: "Syncs of the memory store's journal to the disk; each confirms the writes made since the last.");
        }
        // The value is fixed at 1; the information is in the "store" tag.
        _meter.CreateObservableGauge("store_info", () => new Measurement<int>(1, Tag("store", _store.Kind)), description: "The store in use.");
        _meter.CreateObservableGauge("store_available", () => _store.IsAvailable ? 1 : 0, description: "1 while the store can be reached.");

        _process.CreateObservableGauge("resident_memory_bytes", () => Environment.WorkingSet, description: "Resident memory of the service process.");
        // With false the call returns the current figure without waiting for a collection, so
        // reading the metric does not cause one.
        _runtime.CreateObservableGauge("gc_heap_bytes", () => GC.GetTotalMemory(false), description: "Managed heap in use.");
        _runtime.CreateObservableGauge("gc_pause_time_percent", () => GC.GetGCMemoryInfo(GCKind.Any).PauseTimePercentage, description: "Share of time the process spent paused for garbage collection.");
        // One collection can have several pauses: 2 ms and 7 ms give 7. DefaultIfEmpty supplies a
        // zero duration for an empty list, on which Max would throw.
        _runtime.CreateObservableGauge("gc_last_pause_ms", () => GC.GetGCMemoryInfo(GCKind.Any).PauseDurations.ToArray().DefaultIfEmpty().Max().TotalMilliseconds, description: "Longest pause of the last garbage collection.");
        _runtime.CreateObservableCounter("gc_collections_total", () => new[]
        {
            new Measurement<long>(GC.CollectionCount(0), Tag("generation", "0")),
            new Measurement<long>(GC.CollectionCount(1), Tag("generation", "1")),
            new Measurement<long>(GC.CollectionCount(2), Tag("generation", "2")),
        }, description: "Garbage collections of each generation (a collection of 2 counts for 1 and 0 too).");
        _runtime.CreateObservableCounter("gc_allocated_bytes_total", () => GC.GetTotalAllocatedBytes(), description: "Bytes allocated on the managed heap since the start.");
        _runtime.CreateObservableCounter("gc_pause_seconds_total", () => GC.GetTotalPauseDuration().TotalSeconds, description: "Time the process spent paused for garbage collection.");
        // The first use of Shared creates the listener, so pauses are counted from then on, even
        // when no logger was given.
        var pauses = GcPauses.Shared;
        _runtime.CreateObservableGauge("gc_pause_longest_ms", () => pauses.LongestMs, description: "Longest pause for a garbage collection since the start.");
        // The series are cumulative and must not be added up: a pause of 30 ms counts under 0, 1,
        // 5, 10 and 20, but not under 50.
        _runtime.CreateObservableCounter("gc_pauses_total", () =>
        {
            // One place more than there are bounds, since the first holds the count of all pauses;
            // the bound at index i therefore goes to i + 1.
            var counts = new Measurement<long>[GcPauses.Bounds.Length + 1];
            counts[0] = new(pauses.Pauses, Tag("longer_than_ms", "0"));
            for (var i = 0; i < GcPauses.Bounds.Length; i++)
                counts[i + 1] = new(pauses.LongerThan(i), Tag("longer_than_ms", GcPauses.Bounds[i].ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return counts;
        }, description: "Pauses for garbage collection, and those longer than a bound.");
        _process.CreateObservableCounter("cpu_seconds_total", () => Environment.CpuUsage.TotalTime.TotalSeconds, description: "Processor time of the service process (user and system).");
    }

    /// <summary>
    /// Divides by the time really elapsed, because a timer tick can come late: 300 more writes
    /// after 1.5 seconds give 200 per second, not 300.
    /// </summary>
    private void Tick()
    {
        var now = Stopwatch.GetTimestamp();
        var seconds = Stopwatch.GetElapsedTime(_lastTimestamp, now).TotalSeconds;
        // Without elapsed time the division has no meaning. Nothing has been stored yet, so the
        // next tick covers this interval as well.
        if (seconds <= 0) return;
        var writes = Writes;
        var notifications = _hub.Notifications;
        _writesPerSecond = (writes - _lastWrites) / seconds;
        _notificationsPerSecond = (notifications - _lastNotifications) / seconds;
        _peakNotificationsPerSecond = Math.Max(_peakNotificationsPerSecond, _notificationsPerSecond);
        // The base moves only after the rates are computed, and to the values read above, so
        // changes counted meanwhile fall into the next interval.
        _lastWrites = writes;
        _lastNotifications = notifications;
        _lastTimestamp = now;
    }

    public void Dispose()
    {
        // GcPauses is shared by the process and would otherwise go on calling the handler, and
        // hold its logger, after this service has ended.
        if (_gcLog != null) GcPauses.Shared.LongPause -= _gcLog;
        _timer.Dispose();
        _adapter.Dispose();
        _meter.Dispose();
        _runtime.Dispose();
        _process.Dispose();
    }
}
