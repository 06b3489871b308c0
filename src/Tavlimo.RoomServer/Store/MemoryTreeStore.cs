using Microsoft.Extensions.Logging;
using Tavlimo.RoomServer.Hub;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Store;

/// <summary>
/// The tree in this process's memory, optionally journalled to a data folder. One lock orders every
/// commit; the change is handed to the hub inside it, so fan-out follows the commit order.
/// </summary>
public sealed class MemoryTreeStore : ITreeStore
{
    private static readonly TimeSpan SessionMemory = TimeSpan.FromHours(1);

    private readonly object _lock = new();
    private readonly RoomServerOptions _options;
    private readonly ChangeHub _hub;
    private readonly ILogger _log;
    private TreeState _tree = new();
    private Dictionary<string, (long Id, long Ticks)> _sessions = new(StringComparer.Ordinal);
    private ChangeLog _changes;
    private Journal? _journal;
    private Timer? _maintenance;
    private long _seq;

    public MemoryTreeStore(RoomServerOptions options, ChangeHub hub, ILogger log)
    {
        _options = options;
        _hub = hub;
        _log = log;
        _changes = new ChangeLog(options.ChangeLogRetention, options.ChangeLogMaxBytes);
        Epoch = Guid.NewGuid().ToString("N");
    }

    public string Kind => "memory";
    public string Epoch { get; private set; }
    public bool IsAvailable => true;
    public long ChangeLogEntries { get { lock (_lock) return _changes.Count; } }
    public long ChangeLogEvictedEarly { get { lock (_lock) return _changes.EvictedEarly; } }

    public Task StartAsync(CancellationToken cancel)
    {
        if (_options.DataDirectory is { } dir)
        {
            var (journal, loaded) = Journal.Open(dir, _options.ChangeLogRetention, _log);
            lock (_lock)
            {
                _journal = journal;
                Epoch = loaded.Epoch;
                _seq = loaded.Seq;
                _tree = loaded.Tree;
                _sessions = loaded.Sessions;
                _changes = new ChangeLog(_options.ChangeLogRetention, _options.ChangeLogMaxBytes, loaded.FloorSeq);
                foreach (var c in loaded.Recent) _changes.Add(c);
            }
        }
        _maintenance = new Timer(_ => Maintain(), null, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30));
        return Task.CompletedTask;
    }

    public Task<CommitResult> CommitAsync(Mutation mutation, WriteOrigin? origin)
    {
        lock (_lock)
        {
            var now = DateTime.UtcNow.Ticks;
            if (origin is { } o && _sessions.TryGetValue(o.Session, out var last) && last.Id >= o.WriteId)
                return Task.FromResult(new CommitResult(CommitStatus.Duplicate));
            var changes = _tree.Apply(mutation, _options.MaxKeysPerRecord, out var problem);
            if (changes == null) return Task.FromResult(new CommitResult(CommitStatus.Refused, Problem: problem));
            if (origin is { } o2) _sessions[o2.Session] = (o2.WriteId, now);
            if (changes.Count == 0)
            {
                if (origin != null) _journal?.Append(null, now, origin, null);
                return Task.FromResult(new CommitResult(CommitStatus.Unchanged));
            }
            var seq = ++_seq;
            _journal?.Append(seq, now, origin, changes);
            var stored = new StoredChange(seq, changes, origin, now);
            _changes.Add(stored);
            _hub.Publish(stored);
            if (_journal is { WantsCompaction: true } j) j.Compact(Epoch, _seq, _tree, _sessions);
            return Task.FromResult(new CommitResult(CommitStatus.Applied, seq));
        }
    }

    public Task<SyncResult> SyncAsync(IReadOnlyList<TreePath> paths, ResumePoint? resume)
    {
        lock (_lock)
        {
            var values = paths.Select(p => _tree.Get(p)).ToList();
            var replay = resume != null && resume.Epoch == Epoch ? _changes.Since(resume.Seq, _seq) : null;
            return Task.FromResult(new SyncResult(_seq, values, replay));
        }
    }

    public Task<object?> ReadAsync(TreePath path)
    {
        lock (_lock) return Task.FromResult(_tree.Get(path));
    }

    private void Maintain()
    {
        lock (_lock)
        {
            var now = DateTime.UtcNow.Ticks;
            _changes.Trim(now);
            var forget = now - SessionMemory.Ticks;
            foreach (var s in _sessions.Where(s => s.Value.Ticks < forget).Select(s => s.Key).ToList()) _sessions.Remove(s);
        }
    }

    public ValueTask DisposeAsync()
    {
        _maintenance?.Dispose();
        lock (_lock) _journal?.Dispose();
        return ValueTask.CompletedTask;
    }
}
