using System.Collections.Concurrent;
using System.Text.Json;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.TreeDb;

/// <summary>
/// One connection to the room service, shared by the whole game. It connects by itself, reconnects with
/// jittered backoff, and on reconnecting receives the changes it missed and then fresh data. It keeps what it
/// listens to in memory, shows its own writes to its listeners at once, and resends unconfirmed writes in
/// order. Every callback goes through <see cref="TreeDbClientOptions.Sink"/>, in order. Safe from any thread.
/// </summary>
/// <remarks>
/// Listeners see every change of the service in its order, exactly once, plus the echo of this client's own
/// writes before they are confirmed. When another client's change lands between an own write and its
/// confirmation, listeners see the own value, then the other's, then the own again: the order the service
/// applied them in.
/// </remarks>
public sealed partial class TreeDbClient : IAsyncDisposable, IDisposable
{
    /// <summary>The client's own connection-state value: true while the service is reachable and in sync.</summary>
    public const string InfoConnectedPath = ".info/connected";

    private readonly TreeDbClientOptions _options;
    private readonly object _gate = new();
    private readonly string _session = Guid.NewGuid().ToString("N");
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly Timer _readTimer;

    // What the service has confirmed, and what listeners were last shown (confirmed plus own pending writes).
    private readonly TreeState _server = new();
    private readonly TreeState _view = new();
    private readonly List<PendingWrite> _pending = [];
    private readonly Dictionary<long, PendingRead> _reads = [];
    private readonly Dictionary<TreePath, Subscription> _subs = [];
    private readonly List<ListenerEntry> _listeners = [];

    private long _nextWriteId, _nextReadId;
    private Connection? _conn;
    private bool _connected;
    private string? _epoch;
    // The last change received of each of the service's logs (one, unless the tree is kept in several), to resume from.
    private long[] _resume = [0];
    private bool _disposed;

    public TreeDbClient(TreeDbClientOptions options)
    {
        if (options.Servers.Count == 0) throw new ArgumentException("at least one server is needed", nameof(options));
        _options = options;
        // Runs only while reads wait, so that thousands of idle clients in one process cost nothing.
        _readTimer = new Timer(_ => ExpireReads(), null, Timeout.Infinite, Timeout.Infinite);
        _loop = Task.Run(RunAsync);
    }

    /// <summary>The root of the tree.</summary>
    public DbReference Root => new(this, TreePath.Root);

    /// <summary>A reference by path ("Online", "Playwithfrnds/123456", ".info/connected").</summary>
    public DbReference Reference(string path)
    {
        if (path.Trim('/') == InfoConnectedPath) return new DbReference(this, TreePath.Root, info: true);
        return Root.Child(path);
    }

    /// <summary>True while connected and in sync (the value of ".info/connected").</summary>
    public bool IsConnected { get { lock (_gate) return _connected; } }

    /// <summary>Writes sent or queued that the service has not confirmed yet.</summary>
    public int PendingWrites { get { lock (_gate) return _pending.Count; } }

    // ---- writes ---------------------------------------------------------------------------------------

    internal void Write(DbReference at, string op, object? value, Action<DbError?>? completed) =>
        Write(at, op, value, null, completed, null);

    internal void Write(DbReference at, string op, object? value, RecordCondition? condition, Action<DbError?>? completed, Action<ConditionalResult>? conditional)
    {
        if (at.IsInfoConnected) throw new InvalidOperationException("\".info/connected\" is kept by the client and cannot be written");
        var valueJson = TreeValues.ToJson(value);
        Mutation mutation;
        using (var doc = JsonDocument.Parse(valueJson))
            mutation = Mutation.From(op, at.TreePath, doc.RootElement, out var problem) ?? throw new ArgumentException(problem, nameof(value));
        var events = new List<Action>();
        lock (_gate)
        {
            ThrowIfDisposed();
            var id = ++_nextWriteId;
            var frame = Frames.Build(w =>
            {
                w.WriteString("op", op);
                w.WriteNumber("id", id);
                w.WriteString("path", at.TreePath.ToString());
                w.WritePropertyName("value");
                w.WriteRawValue(valueJson, skipInputValidation: true);
                condition?.WriteTo(w);
            });
            var write = new PendingWrite(id, frame, mutation.When(condition), completed, conditional);
            _pending.Add(write);
            _conn?.Send(frame);
            // A conditional write may not apply, so listeners see it only once the service has applied it.
            if (condition != null) return;
            var changes = new List<ViewChange>();
            foreach (var (l, r) in RecordsTouched(mutation))
            {
                var before = _view.GetRecord(l, r);
                var after = before;
                foreach (var opStep in mutation.Ops) after = TreeState.ApplyOp(opStep, l, r, after);
                SetView(l, r, before, after, changes);
            }
            RaiseFor(changes, events);
        }
        Dispatch(events);
    }

    // Hands a write's outcome to its caller: applied (no error, no current record), refused, or not applied.
    private static void Finish(PendingWrite write, List<Action> events, DbError? error = null, bool applied = true, IReadOnlyDictionary<string, object>? current = null)
    {
        if (write.Completed is { } done) events.Add(() => done(error));
        if (write.Conditional is { } cond)
        {
            var result = error != null ? new ConditionalResult(false, null, error)
                : applied ? new ConditionalResult(true, null, null)
                : new ConditionalResult(false, new DataSnapshot(write.Mutation.Condition!.Record, current), null);
            events.Add(() => cond(result));
        }
    }

    // The known records that a write reaches: those in synced regions.
    private List<(string, string)> RecordsTouched(Mutation mutation)
    {
        var result = new List<(string, string)>();
        var seen = new HashSet<(string, string)>();
        foreach (var op in mutation.Ops)
        {
            IEnumerable<(string, string)> recs = op.Kind == RecordOpKind.ClearList
                ? _view.RecordsUnder(new TreePath(op.List, null, null))
                : [(op.List, op.Record!)];
            foreach (var rec in recs)
                if (IsKnown(rec.Item1, rec.Item2) && seen.Add(rec)) result.Add(rec);
        }
        return result;
    }

    // ---- reads ----------------------------------------------------------------------------------------

    internal void Read(DbReference at, Action<DataSnapshot?> continuation, ListFilter? filter = null)
    {
        var events = new List<Action>();
        lock (_gate)
        {
            ThrowIfDisposed();
            if (at.IsInfoConnected)
            {
                var snap = new DataSnapshot("connected", _connected);
                events.Add(() => continuation(snap));
            }
            else
            {
                var rid = ++_nextReadId;
                var frame = Frames.Build(w =>
                {
                    w.WriteString("op", Frames.Get);
                    w.WriteNumber("rid", rid);
                    w.WriteString("path", at.TreePath.ToString());
                    filter?.WriteTo(w);
                });
                _reads[rid] = new PendingRead(rid, at.TreePath, frame, continuation, DateTime.UtcNow + _options.ReadTimeout);
                if (_reads.Count == 1) _readTimer.Change(250, 250);
                _conn?.Send(frame);
            }
        }
        Dispatch(events);
    }

    private void ExpireReads()
    {
        var events = new List<Action>();
        lock (_gate)
        {
            if (_disposed) return;
            if (_reads.Count == 0)
            {
                _readTimer.Change(Timeout.Infinite, Timeout.Infinite);
                return;
            }
            var now = DateTime.UtcNow;
            foreach (var read in _reads.Values.Where(r => r.Deadline <= now).ToList())
            {
                _reads.Remove(read.Rid);
                events.Add(() => read.Continuation(null));
            }
        }
        Dispatch(events);
    }

    // ---- listeners ------------------------------------------------------------------------------------

    internal DbListener Listen(DbReference at, ListenerKind kind, Action<DataSnapshot> handler, IReadOnlyCollection<string>? only = null)
    {
        HashSet<string>? records = null;
        if (only != null)
        {
            if (at.IsInfoConnected || at.TreePath.Kind != PathKind.List) throw new ArgumentException("only a list's listener can be limited to some of its records");
            records = new HashSet<string>(StringComparer.Ordinal);
            foreach (var r in only)
            {
                if (TreeKeys.Problem(r) is { } problem) throw new ArgumentException($"bad record key \"{r}\": {problem}", nameof(only));
                records.Add(r);
            }
        }
        var events = new List<Action>();
        DbListener handle;
        lock (_gate)
        {
            ThrowIfDisposed();
            ListenerEntry? entry = null;
            handle = new DbListener(_ => RemoveListener(entry!));
            // A narrowed list listener is kept current through its records alone, so the service sends only theirs.
            TreePath[] regions = records != null ? records.Select(r => at.TreePath.Child(r)).ToArray()
                : [at.TreePath.Kind == PathKind.Key ? at.TreePath.Parent : at.TreePath];
            entry = new ListenerEntry(handle, at.TreePath, regions, records, kind, handler, at.IsInfoConnected);
            _listeners.Add(entry);
            if (entry.Info)
            {
                entry.Synced = true;
                if (kind == ListenerKind.Value) events.Add(InfoEvent(entry));
            }
            else
            {
                foreach (var region in regions)
                {
                    if (!_subs.TryGetValue(region, out var sub))
                    {
                        _subs[region] = sub = new Subscription(region);
                        _conn?.Send(ListenFrame(Frames.Listen, region));
                    }
                    sub.RefCount++;
                }
                if (regions.All(IsKnownRegion))
                {
                    entry.Synced = true;
                    if (kind == ListenerKind.Value) events.Add(ValueEvent(entry));
                }
            }
        }
        Dispatch(events);
        return handle;
    }

    private void RemoveListener(ListenerEntry entry)
    {
        lock (_gate)
        {
            if (!_listeners.Remove(entry) || entry.Info) return;
            foreach (var region in entry.Regions)
            {
                if (!_subs.TryGetValue(region, out var sub) || --sub.RefCount > 0) continue;
                _subs.Remove(region);
                if (!_disposed) _conn?.Send(ListenFrame(Frames.Unlisten, region));
                // Forget data no other listener needs.
                foreach (var (l, r) in _server.RecordsUnder(region).Concat(_view.RecordsUnder(region)).Distinct().ToList())
                {
                    if (IsKnown(l, r)) continue;
                    _server.SetRecord(l, r, null);
                    _view.SetRecord(l, r, null);
                }
            }
        }
    }

    private static byte[] ListenFrame(string op, TreePath path) => Frames.Build(w =>
    {
        w.WriteString("op", op);
        w.WriteString("path", path.ToString());
    });

    // A record is known (held in memory and kept current) when a synced subscription covers it.
    private bool IsKnown(string list, string record)
    {
        var path = new TreePath(list, record, null);
        foreach (var sub in _subs.Values)
            if (sub.Synced && sub.Path.Covers(path)) return true;
        return false;
    }

    private bool IsKnownRegion(TreePath region)
    {
        foreach (var sub in _subs.Values)
            if (sub.Synced && sub.Path.Covers(region)) return true;
        return false;
    }

    // ---- callbacks ------------------------------------------------------------------------------------

    private readonly ConcurrentQueue<Action> _outbox = new();
    private int _draining;

    // Hands callbacks to the sink in the order they were made, from whichever thread gets here first.
    private void Dispatch(List<Action> events)
    {
        if (events.Count == 0) return;
        foreach (var e in events) _outbox.Enqueue(e);
        while (_outbox.Count > 0 && Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
        {
            try
            {
                while (_outbox.TryDequeue(out var action))
                {
                    try
                    {
                        if (_options.Sink != null) _options.Sink(action);
                        else action();
                    }
                    catch (Exception e)
                    {
                        _options.Log?.Invoke($"treedb: a callback failed: {e.GetType().Name}: {e.Message}");
                    }
                }
            }
            finally
            {
                Volatile.Write(ref _draining, 0);
            }
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        Connection? conn;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            conn = _conn;
            _listeners.Clear();
        }
        _stop.Cancel();
        await _readTimer.DisposeAsync();
        conn?.Abort();
        try { await _loop.ConfigureAwait(false); } catch (OperationCanceledException) { }
        _stop.Dispose();
    }

    private sealed record PendingWrite(long Id, byte[] Frame, Mutation Mutation, Action<DbError?>? Completed, Action<ConditionalResult>? Conditional)
    {
        /// <summary>Shown to listeners before it is confirmed: every write except a conditional one.</summary>
        public bool Echoed => Mutation.Condition == null;
    }

    private sealed record PendingRead(long Rid, TreePath Path, byte[] Frame, Action<DataSnapshot?> Continuation, DateTime Deadline);

    private sealed class Subscription(TreePath path)
    {
        public TreePath Path { get; } = path;
        public int RefCount { get; set; }
        public bool Synced { get; set; }
    }

    private sealed class ListenerEntry(DbListener handle, TreePath path, TreePath[] regions, IReadOnlySet<string>? only, ListenerKind kind, Action<DataSnapshot> handler, bool info)
    {
        public DbListener Handle { get; } = handle;
        public TreePath Path { get; } = path;

        /// <summary>What the listener is kept current through: its path (a key's record), or the records it is limited to.</summary>
        public TreePath[] Regions { get; } = regions;

        /// <summary>The records of the list it is limited to, or null for all.</summary>
        public IReadOnlySet<string>? Only { get; } = only;
        public ListenerKind Kind { get; } = kind;
        public Action<DataSnapshot> Handler { get; } = handler;
        public bool Info { get; } = info;
        public bool Synced { get; set; }
    }
}
