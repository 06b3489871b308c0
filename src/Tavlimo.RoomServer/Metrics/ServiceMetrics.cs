using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tavlimo.RoomServer.Hub;
using Tavlimo.RoomServer.Store;

namespace Tavlimo.RoomServer.Metrics;

/// <summary>The service's counters and their Prometheus text form.</summary>
public sealed class ServiceMetrics : IDisposable
{
    private readonly ChangeHub _hub;
    private readonly ITreeStore _store;
    private readonly Timer _timer;
    private long _writes, _refused, _reads, _connectionsTotal, _rejectedConnections, _dropped;
    private int _connections;
    private long _lastWrites, _lastNotifications, _lastTimestamp = Stopwatch.GetTimestamp();
    private double _writesPerSecond, _notificationsPerSecond, _peakNotificationsPerSecond;

    public ServiceMetrics(ChangeHub hub, ITreeStore store)
    {
        _hub = hub;
        _store = store;
        _timer = new Timer(_ => Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public int Connections => Volatile.Read(ref _connections);
    public long Writes => Interlocked.Read(ref _writes);

    public void ConnectionOpened() { Interlocked.Increment(ref _connections); Interlocked.Increment(ref _connectionsTotal); }
    public void ConnectionClosed() => Interlocked.Decrement(ref _connections);
    public void ConnectionRejected(string reason) => Interlocked.Increment(ref _rejectedConnections);
    public void WriteApplied() => Interlocked.Increment(ref _writes);
    public void WriteRefused() => Interlocked.Increment(ref _refused);
    public void ReadServed() => Interlocked.Increment(ref _reads);
    public void ClientDropped() => Interlocked.Increment(ref _dropped);

    private void Tick()
    {
        var now = Stopwatch.GetTimestamp();
        var seconds = Stopwatch.GetElapsedTime(_lastTimestamp, now).TotalSeconds;
        if (seconds <= 0) return;
        var writes = Writes;
        var notifications = _hub.Notifications;
        _writesPerSecond = (writes - _lastWrites) / seconds;
        _notificationsPerSecond = (notifications - _lastNotifications) / seconds;
        _peakNotificationsPerSecond = Math.Max(_peakNotificationsPerSecond, _notificationsPerSecond);
        _lastWrites = writes;
        _lastNotifications = notifications;
        _lastTimestamp = now;
    }

    public string Render()
    {
        var sb = new StringBuilder();
        void Metric(string name, string type, string help, double value, string labels = "")
        {
            sb.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n');
            sb.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
            sb.Append(name).Append(labels).Append(' ').Append(value.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        }
        using var process = Process.GetCurrentProcess();
        Metric("treedb_connections", "gauge", "Open client connections.", Connections);
        Metric("treedb_connections_total", "counter", "Client connections accepted.", Interlocked.Read(ref _connectionsTotal));
        Metric("treedb_connections_rejected_total", "counter", "Connections refused by the per-address bound.", Interlocked.Read(ref _rejectedConnections));
        Metric("treedb_writes_total", "counter", "Writes that changed the tree.", Writes);
        Metric("treedb_writes_refused_total", "counter", "Writes refused (rules, limits, store unavailable).", Interlocked.Read(ref _refused));
        Metric("treedb_writes_per_second", "gauge", "Writes that changed the tree in the last second.", _writesPerSecond);
        Metric("treedb_reads_total", "counter", "One-time reads served.", Interlocked.Read(ref _reads));
        Metric("treedb_notifications_total", "counter", "Change frames queued to clients.", _hub.Notifications);
        Metric("treedb_notifications_per_second", "gauge", "Change frames queued to clients in the last second.", _notificationsPerSecond);
        Metric("treedb_notifications_per_second_peak", "gauge", "Highest notifications per second seen.", _peakNotificationsPerSecond);
        Metric("treedb_subscriptions", "gauge", "Listened regions over all connections.", _hub.Subscriptions);
        Metric("treedb_last_seq", "gauge", "Sequence number of the last change fanned out.", _hub.LastPublished);
        Metric("treedb_changelog_entries", "gauge", "Changes held for reconnecting clients.", _store.ChangeLogEntries);
        if (_store is MemoryTreeStore memory)
            Metric("treedb_changelog_evicted_early_total", "counter", "Changes dropped from the change log before their retention ended (memory bound).", memory.ChangeLogEvictedEarly);
        Metric("treedb_store_info", "gauge", "The store in use.", 1, $"{{store=\"{_store.Kind}\"}}");
        Metric("treedb_store_available", "gauge", "1 while the store can be reached.", _store.IsAvailable ? 1 : 0);
        Metric("process_resident_memory_bytes", "gauge", "Resident memory of the service process.", process.WorkingSet64);
        Metric("dotnet_gc_heap_bytes", "gauge", "Managed heap in use.", GC.GetTotalMemory(false));
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        Metric("dotnet_gc_pause_time_percent", "gauge", "Share of time the process spent paused for garbage collection.", gc.PauseTimePercentage);
        Metric("dotnet_gc_last_pause_ms", "gauge", "Longest pause of the last garbage collection.", gc.PauseDurations.ToArray().DefaultIfEmpty().Max().TotalMilliseconds);
        Metric("dotnet_gc_collections_total", "counter", "Garbage collections of generation 2.", GC.CollectionCount(2), "{generation=\"2\"}");
        return sb.ToString();
    }

    public void Dispose() => _timer.Dispose();
}
