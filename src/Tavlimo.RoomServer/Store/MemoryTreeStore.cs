using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Tavlimo.RoomServer.Hub;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Store;

/// <summary>
/// The tree in this process's memory, optionally journalled to a data folder. One thread of its own runs
/// every commit, read and sync in arrival order and hands each change to the hub, so fan-out follows the
/// commit order and no request thread ever waits on a lock.
/// </summary>
public sealed class MemoryTreeStore : ITreeStore
{
    private static readonly TimeSpan SessionMemory = TimeSpan.FromHours(1);

    private readonly RoomServerOptions _options;
    private readonly ChangeHub _hub;
    private readonly ILogger _log;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private TreeState _tree = new(inPlace: true);
    private Dictionary<string, (long Id, long Ticks)> _sessions = new(StringComparer.Ordinal);
    private ChangeLog _changes;
    private Journal? _journal;
    private Timer? _maintenance, _expiry;

    // When each record was last written, for room expiry; records loaded from the journal count from the load.
    private readonly Dictionary<(string List, string Record), long> _written = [];
    private long _seq, _logCount, _logEvicted;
    private readonly ListIndexes _indexes = new();

    // Conditional writes whose condition failed, so that a resent one is answered the same way again.
    private RefusalMemory _refusals = new();

    public MemoryTreeStore(RoomServerOptions options, ChangeHub hub, ILogger log)
    {
        _options = options;
        _hub = hub;
        _log = log;
        _changes = new ChangeLog(options.ChangeLogRetention, options.ChangeLogMaxBytes);
        Epoch = Guid.NewGuid().ToString("N");
        _thread = new Thread(Loop) { IsBackground = true, Name = "tree-commits" };
    }

    public string Kind => "memory";
    public string Epoch { get; private set; }
    public bool IsAvailable => !_work.IsAddingCompleted;
    public long ChangeLogEntries => Interlocked.Read(ref _logCount);
    public long ChangeLogEvictedEarly => Interlocked.Read(ref _logEvicted);

    /// <summary>Syncs of the journal to the disk so far (each confirms a group of writes).</summary>
    public long JournalSyncs => Interlocked.Read(ref _journalSyncs);
    private long _journalSyncs;

    public Task StartAsync(CancellationToken cancel)
    {
        if (_options.DataDirectory is { } dir)
        {
            var (journal, loaded) = Journal.Open(dir, _options.ChangeLogRetention, _log);
            _journal = journal;
            Epoch = loaded.Epoch;
            _seq = loaded.Seq;
            _tree = loaded.Tree;
            _sessions = loaded.Sessions;
            _refusals = loaded.Refusals;
            _changes = new ChangeLog(_options.ChangeLogRetention, _options.ChangeLogMaxBytes, loaded.FloorSeq);
            foreach (var c in loaded.Recent) _changes.Add(c);
        }
        _thread.Start();
        _maintenance = new Timer(_ => Post(Maintain), null, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30));
        if (_options.RoomTtl > TimeSpan.Zero)
        {
            var every = RoomExpiry.Interval(_options.RoomTtl);
            _expiry = new Timer(_ => Post(Expire), null, every, every);
        }
        return Task.CompletedTask;
    }

    // Commits that queued up while the journal was syncing form the next group: one sync for all of them.
    private const int MaxGroup = 4096;

    private void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            Do(work);
            for (var n = 1; n < MaxGroup && _work.TryTake(out var next); n++) Do(next);
            EndGroup();
        }
        EndGroup();
    }

    private void Do(Action work)
    {
        try { work(); }
        catch (Exception e) { _log.LogError(e, "a store operation failed"); }
    }

    // What waits for the group's sync, in commit order: each change's fan-out and each commit's answer. Nobody
    // hears of a change, nor is told it was stored, before its journal line is on the disk.
    private readonly List<Action> _afterSync = [];
    private bool _syncFailed;

    /// <summary>
    /// Ends the group: syncs the journal, then fans out its changes and answers its commits. Reads call it
    /// first, so that no answer shows a change that is not yet durable.
    /// </summary>
    private void EndGroup()
    {
        if (_afterSync.Count == 0) return;
        if (_journal is { Unsynced: true } journal && _options.JournalFsync && !_syncFailed)
        {
            try
            {
                journal.Sync();
                Interlocked.Increment(ref _journalSyncs);
            }
            catch (WriteNotStoredException e)
            {
                // The lines may or may not be on the disk; the tree in memory has them. Confirm none of them,
                // and take nothing more until a restart reads the journal back as the disk holds it.
                _syncFailed = true;
                _log.LogCritical("the journal could not be synced to the disk ({Error}); the service takes no more writes until it is restarted", e.Message);
            }
        }
        if (_syncFailed)
        {
            _afterSync.Clear();
            foreach (var fail in _failAfterSync) fail();
            _failAfterSync.Clear();
            _work.CompleteAdding();
            return;
        }
        foreach (var then in _afterSync) then();
        _afterSync.Clear();
        _failAfterSync.Clear();
        if (_journal is { WantsCompaction: true } j) j.Compact(Epoch, _seq, _tree, _sessions, _refusals);
    }

    private readonly List<Action> _failAfterSync = [];

    private void Post(Action work)
    {
        try { _work.Add(work); }
        catch (InvalidOperationException) { }
    }

    // A read, sync or filtered read: it sees only what is durable, so the group so far ends first.
    private Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _work.Add(() =>
            {
                EndGroup();
                if (_syncFailed)
                {
                    done.SetException(new StoreUnavailableException("the journal could not be synced to the disk"));
                    return;
                }
                try { done.SetResult(work()); }
                catch (Exception e) { done.SetException(e); }
            });
        }
        catch (InvalidOperationException)
        {
            done.SetException(new StoreUnavailableException("the store is shutting down"));
        }
        return done.Task;
    }

    public Task<CommitResult> CommitAsync(Mutation mutation, WriteOrigin? origin)
    {
        var done = new TaskCompletionSource<CommitResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _work.Add(() =>
            {
                if (_syncFailed)
                {
                    done.SetException(new StoreUnavailableException("the journal could not be synced to the disk"));
                    return;
                }
                CommitResult result;
                try { result = Commit(mutation, origin); }
                catch (Exception e)
                {
                    // Nothing of it was applied (the journal refused its line): it can be told at once.
                    done.SetException(e);
                    return;
                }
                _afterSync.Add(() => done.SetResult(result));
                _failAfterSync.Add(() => done.SetException(new WriteNotStoredException(false, "the journal could not be synced to the disk")));
            });
        }
        catch (InvalidOperationException)
        {
            done.SetException(new StoreUnavailableException("the store is shutting down"));
        }
        return done.Task;
    }

    private CommitResult Commit(Mutation mutation, WriteOrigin? origin)
    {
        var now = DateTime.UtcNow.Ticks;
        var condition = mutation.Condition;
        if (origin is { } o && _sessions.TryGetValue(o.Session, out var last) && last.Id >= o.WriteId)
            return condition != null && _refusals.Contains(o.Session, o.WriteId)
                ? ConditionFailed(condition)
                : new CommitResult(CommitStatus.Duplicate);
        if (condition != null && !condition.Holds(_tree.GetRecord(condition.List, condition.Record)))
        {
            if (origin is { } refused)
            {
                _journal?.Append(null, now, origin, null, refused: true);
                _sessions[refused.Session] = (refused.WriteId, now);
                _refusals.Add(refused.Session, refused.WriteId, now);
            }
            return ConditionFailed(condition);
        }
        // The journal first: a write it could not record is not applied, and a resend is tried again.
        var changes = _tree.Apply(mutation, _options.MaxKeysPerRecord, out var problem, store: false);
        if (changes == null) return new CommitResult(CommitStatus.Refused, Problem: problem);
        if (changes.Count == 0)
        {
            if (origin is { } o2)
            {
                _journal?.Append(null, now, origin, null);
                _sessions[o2.Session] = (o2.WriteId, now);
            }
            return new CommitResult(CommitStatus.Unchanged);
        }
        var seq = _seq + 1;
        _journal?.Append(seq, now, origin, changes);
        _seq = seq;
        foreach (var c in changes) _tree.ApplyChange(c);
        foreach (var c in changes)
        {
            _indexes.Apply(c);
            if (c.Exists) _written[(c.List, c.Record)] = now;
            else _written.Remove((c.List, c.Record));
        }
        if (origin is { } o3) _sessions[o3.Session] = (o3.WriteId, now);
        var stored = new StoredChange(seq, changes, origin, now);
        _changes.Add(stored);
        Interlocked.Exchange(ref _logCount, _changes.Count);
        Interlocked.Exchange(ref _logEvicted, _changes.EvictedEarly);
        _afterSync.Add(() => _hub.Publish(stored));
        return new CommitResult(CommitStatus.Applied, seq);
    }

    private CommitResult ConditionFailed(RecordCondition condition) =>
        new(CommitStatus.ConditionFailed, Current: _tree.Get(new TreePath(condition.List, condition.Record, null)) as IReadOnlyDictionary<string, object>);

    public Task<object?> ReadWhereAsync(string list, ListFilter filter) => Run(() => _indexes.Read(_tree, list, filter));

    public Task<SyncResult> SyncAsync(IReadOnlyList<TreePath> paths, ResumePoint? resume) => Run(() =>
    {
        var values = paths.Select(p => _tree.Get(p)).ToList();
        var replay = resume is { Position.Parts: 1 } && resume.Epoch == Epoch ? _changes.Since(resume.Position.Single, _seq, paths) : null;
        return new SyncResult(StorePosition.Of(_seq), values, replay);
    });

    public Task<object?> ReadAsync(TreePath path) => Run(() => _tree.Get(path));

    private void Maintain()
    {
        var now = DateTime.UtcNow.Ticks;
        _changes.Trim(now);
        Interlocked.Exchange(ref _logCount, _changes.Count);
        var forget = now - SessionMemory.Ticks;
        foreach (var s in _sessions.Where(s => s.Value.Ticks < forget).Select(s => s.Key).ToList()) _sessions.Remove(s);
        _refusals.ForgetBefore(forget);
    }

    // Removes records not written for the room time-to-live, as one change that listeners hear.
    private void Expire()
    {
        if (_syncFailed) return;
        var now = DateTime.UtcNow.Ticks;
        var cutoff = now - _options.RoomTtl.Ticks;
        var due = new List<RecordOp>();
        foreach (var list in _tree.ListNames)
        {
            foreach (var record in _tree.GetList(list)!.Keys)
            {
                if (!_written.TryGetValue((list, record), out var written)) _written[(list, record)] = now;
                else if (written < cutoff) due.Add(new RecordOp(RecordOpKind.Replace, list, record, null));
                if (due.Count == RoomExpiry.MaxPerSweep) break;
            }
            if (due.Count == RoomExpiry.MaxPerSweep) break;
        }
        if (due.Count == 0) return;
        Commit(new Mutation(due), null);
        _log.LogInformation("removed {Count} records not written for {Minutes} minutes", due.Count, _options.RoomTtl.TotalMinutes);
    }

    public ValueTask DisposeAsync()
    {
        _expiry?.Dispose();
        _maintenance?.Dispose();
        _work.CompleteAdding();
        if (_thread.IsAlive) _thread.Join();
        _journal?.Dispose();
        return ValueTask.CompletedTask;
    }
}
