using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Tavlimo.RoomServer.Hub;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Store;

/// <summary>
/// The tree in Redis, shared by every instance that uses the same Redis and prefix. Writes run as one Lua
/// script (compare, write, log entry); the log is a Redis stream whose ids order the changes. Each instance
/// reads the stream in order and hands each change to its hub, so a write on one instance reaches the
/// listeners of all. While Redis cannot be reached, writes and reads fail with
/// <see cref="StoreUnavailableException"/>; the instance catches up from the stream when it is back.
/// On a Redis cluster the tree is kept in partitions (<see cref="RedisPartition"/>), each with its own
/// stream and order; a point of the order is then one position per partition.
/// </summary>
/// <remarks>
/// Connections of their own, so that none holds up another: commits, the blocking stream reads (one per
/// partition), and reads of values for clients (a lobby's whole list can be a large reply). A client that
/// comes back is replayed from this instance's own copy of the recent changes, indexed by record and list,
/// so that it costs only the changes it listens to and nothing of Redis.
/// </remarks>
public sealed class RedisTreeStore : ITreeStore
{
    private readonly RoomServerOptions _options;
    private readonly ChangeHub _hub;
    private readonly ILogger _log;
    private readonly string _p;
    private readonly CancellationTokenSource _stop = new();
    private ConnectionMultiplexer? _main, _values;
    private RedisPartition[] _parts = [];
    private long _lastTimeoutLog;
    private static readonly TimeSpan PreloadWindow = TimeSpan.FromSeconds(60);
    private const int PreloadMost = 100_000;
    private Task? _trimLoop;
    private Timer? _expiry;
    private int _expiring;
    private bool _expiryBackfilled;
    private string _epoch = "";
    private bool _fsyncLogged, _volatileLogged;

    public RedisTreeStore(RoomServerOptions options, ChangeHub hub, ILogger log)
    {
        _options = options;
        _hub = hub;
        _log = log;
        _p = options.RedisPrefix;
    }

    public string Kind => "redis";
    public string Epoch => Volatile.Read(ref _epoch);
    public bool IsAvailable => _main is { IsConnected: true } && _parts.Length > 0 && _parts.All(p => p.Healthy);

    public long ChangeLogEntries
    {
        get
        {
            long n = 0;
            foreach (var part in _parts) lock (part.RecentLock) n += part.Recent.Count;
            return n;
        }
    }

    /// <summary>The partitions of the tree: one on a single Redis, several on a cluster.</summary>
    internal int Partitions => _parts.Length;

    private IDatabase Db => (_main ?? throw new StoreUnavailableException("not connected to Redis")).GetDatabase();
    private IDatabase ValuesDb => (_values ?? throw new StoreUnavailableException("not connected to Redis")).GetDatabase();

    private RedisPartition PartOf(string list, string record) => _parts[RedisPartition.Of(list, record, _parts.Length)];

    public async Task StartAsync(CancellationToken cancel)
    {
        _main = await ConnectionMultiplexer.ConnectAsync(Config());
        _values = await ConnectionMultiplexer.ConnectAsync(Config(syncTimeout: 10000));
        _parts = await PartitionsAsync(cancel);
        // Blocking stream reads get connections of their own so that they never hold up commands.
        foreach (var part in _parts) part.Reader = await ConnectionMultiplexer.ConnectAsync(Config(syncTimeout: 5000));
        try
        {
            await CheckPersistenceAsync(atStart: true);
            foreach (var part in _parts)
            {
                await ClaimEpochAsync(part);
                await StartReadingAsync(part);
                part.Healthy = true;
            }
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            _log.LogWarning("Redis is not reachable yet ({Message}); waiting for it", e.Message);
        }
        foreach (var part in _parts)
        {
            part.ReadLoop = Task.Run(() => ReadLoopAsync(part));
            part.MergeLoop = Task.Run(() => MergeLoopAsync(part));
        }
        _trimLoop = Task.Run(TrimLogAsync);
        if (_options.RoomTtl > TimeSpan.Zero)
        {
            var every = RoomExpiry.Interval(_options.RoomTtl);
            _expiry = new Timer(_ => _ = ExpireAsync(), null, every, every);
        }
    }

    /// <summary>
    /// The tree's partitions. A single Redis has one, under the plain prefix (the layout it always had). On a
    /// cluster the first instance records how many (--redis-partitions, or one per master node), and every
    /// instance after it takes that count, since it decides where each record lives.
    /// </summary>
    private async Task<RedisPartition[]> PartitionsAsync(CancellationToken cancel)
    {
        var servers = _main!.GetServers();
        var onCluster = servers.Any(s => s.IsConnected && s.ServerType == ServerType.Cluster);
        var known = servers.Any(s => s.IsConnected);
        if (known && onCluster != _options.RedisCluster)
            throw new InvalidOperationException(onCluster
                ? $"Redis at {_options.Redis} is a cluster: start with --redis-cluster"
                : $"Redis at {_options.Redis} is not a cluster: start without --redis-cluster");
        if (!_options.RedisCluster) return [new RedisPartition(0, _p, NewLog())];
        var key = (RedisKey)(_p + "/partitions");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                var stored = await Db.StringGetAsync(key);
                if (stored.IsNull)
                {
                    var masters = _main.GetServers().Count(s => s.IsConnected && !s.IsReplica);
                    var count = _options.RedisPartitions ?? Math.Max(1, masters);
                    await Db.StringSetAsync(key, count, when: When.NotExists);
                    stored = await Db.StringGetAsync(key);
                }
                var n = (int)stored;
                if (n is < 1 or > 1024) throw new InvalidOperationException($"Redis key {key} holds {n} partitions; 1 to 1024 make sense");
                if (_options.RedisPartitions is { } wanted && wanted != n)
                    _log.LogWarning("the tree on this cluster was made with {Count} partitions; --redis-partitions {Wanted} is ignored", n, wanted);
                _log.LogInformation("the tree is kept in {Count} partitions of the Redis cluster", n);
                return [.. Enumerable.Range(0, n).Select(i => new RedisPartition(i, RedisPartition.ClusterPrefix(_p, i, n), NewLog()))];
            }
            catch (Exception e) when (IsUnavailable(e) && DateTime.UtcNow < deadline && !cancel.IsCancellationRequested)
            {
                // Where each record lives depends on the count, so nothing can be done without it.
                await Task.Delay(250, cancel);
            }
        }
    }

    private ChangeLog NewLog(long floor = 0) => new(_options.ChangeLogRetention, _options.ChangeLogMaxBytes, floor);

    private ConfigurationOptions Config(int syncTimeout = 2000)
    {
        var config = ConfigurationOptions.Parse(_options.Redis ?? throw new InvalidOperationException("no Redis address"));
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = 2000;
        config.SyncTimeout = syncTimeout;
        config.AsyncTimeout = syncTimeout;
        config.ReconnectRetryPolicy = new LinearRetry(250);
        // Refuse at once while Redis is away instead of queueing writes that may never land.
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ClientName = "tavlimo-room";
        // INFO and CONFIG GET, to check persistence; the service sends no other such command.
        config.AllowAdmin = true;
        // Replies are read in their RESP2 shapes (XREAD as nested arrays).
        config.Protocol = RedisProtocol.Resp2;
        return config;
    }

    /// <summary>
    /// Why this Redis would lose confirmed writes when redis-server is killed (snapshots only), or null; on a
    /// cluster every master is asked. With appendfsync "everysec" or "no" a crash of redis-server alone loses
    /// nothing; a crash of the machine can lose the last second (or more), which the log says once.
    /// </summary>
    private async Task<string?> PersistenceProblemAsync()
    {
        foreach (var server in _main!.GetServers().Where(s => !s.IsReplica))
        {
            var info = (string?)await server.ExecuteAsync("INFO", "persistence") ?? "";
            if (!info.Contains("aof_enabled:1", StringComparison.Ordinal))
                return $"Redis at {server.EndPoint} keeps its data only in snapshots (appendonly no), so a crash of redis-server loses confirmed writes; " +
                    "set \"appendonly yes\" (with \"appendfsync everysec\" or \"always\"), or start with --redis-allow-volatile to accept that";
            if (!_fsyncLogged)
            {
                _fsyncLogged = true;
                try
                {
                    var fsync = (RedisResult[])(await server.ExecuteAsync("CONFIG", "GET", "appendfsync"))!;
                    if (fsync.Length == 2 && (string?)fsync[1] is { } mode && mode != "always")
                        _log.LogInformation("Redis writes its append-only file with appendfsync {Mode}: a crash of the machine under Redis may lose the last {Span} of writes", mode, mode == "no" ? "30 s" : "second");
                }
                catch (RedisServerException) { } // CONFIG may be disabled; the append-only file is on, which is what matters
            }
        }
        return null;
    }

    private async Task CheckPersistenceAsync(bool atStart)
    {
        if (await PersistenceProblemAsync() is not { } problem) return;
        if (_options.RedisAllowVolatile)
        {
            if (!_volatileLogged) _log.LogWarning("{Problem} (allowed by --redis-allow-volatile)", problem);
            _volatileLogged = true;
            return;
        }
        if (atStart) throw new InvalidOperationException(problem);
        // Redis came back with another configuration: take no writes that it could lose.
        throw new StoreUnavailableException(problem);
    }

    /// <summary>
    /// Learns the partition's epoch. A Redis that lost its data, or was restored from an older copy (the
    /// partition's change log ends before a change this instance already saw), gets a new epoch: every resume
    /// point before it is void, and every client is dropped so that it reconnects to fresh data. The tree's
    /// epoch is that of its one partition, or names those of all.
    /// </summary>
    private async Task ClaimEpochAsync(RedisPartition part)
    {
        var seen = Interlocked.Read(ref part.HighestSeen);
        var parts = (RedisResult[])(await Db.ScriptEvaluateAsync(RedisScripts.Claim, part.Keys,
            [part.Prefix, Guid.NewGuid().ToString("N"), part.Epoch, seen > 0 ? IdText(seen) : ""]))!;
        var epoch = (string)parts[0]!;
        var last = (string)parts[1]!;
        var old = part.Epoch;
        part.Epoch = epoch;
        if (_parts.All(p => p.Epoch.Length > 0))
            Volatile.Write(ref _epoch, _parts.Length == 1 ? epoch
                : Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join(".", _parts.Select(p => p.Epoch)))))[..32]);
        if (old.Length > 0 && old != epoch)
        {
            if ((long)parts[2] == 1)
                _log.LogWarning("Redis holds an older state than this instance served (its log ends at {Last}, this instance saw {Seen}): restored from an older copy? Clients get fresh data", last, IdText(seen));
            else
                _log.LogWarning("Redis lost its data (new epoch); clients get fresh data");
            StartFrom(part, last);
            _hub.KickAll();
        }
    }

    /// <summary>
    /// Starts this instance's copy of the partition's recent changes with the last <see cref="PreloadWindow"/>
    /// of its stream (at most <see cref="PreloadMost"/> changes, so that a busy tree does not hold up the start),
    /// read once, so that clients of an instance that went away can resume here with a replay.
    /// </summary>
    private async Task StartReadingAsync(RedisPartition part)
    {
        var (last, floor, _) = await PartSnapshotAsync(part, [], whenUnavailable: true);
        var seq = ParseId(last);
        var window = (long)Math.Min(PreloadWindow.TotalMilliseconds, _options.ChangeLogRetention.TotalMilliseconds);
        var first = Math.Max(Math.Max(0, (seq >> 20) - window) << 20, ParseId(floor) + 1);
        var newestFirst = new List<StreamEntry>();
        var upTo = IdText(seq);
        while (seq > 0 && first <= seq && newestFirst.Count < PreloadMost)
        {
            var batch = await ValuesDb.StreamRangeAsync(part.LogKey, IdText(first), upTo, count: 10_000, messageOrder: Order.Descending);
            newestFirst.AddRange(batch);
            if (batch.Length < 10_000) break;
            upTo = "(" + batch[^1].Id;
        }
        // Cut short by the bound: no resume point before the oldest change read.
        if (newestFirst.Count >= PreloadMost) first = ParseId(newestFirst[^1].Id!);
        var recent = NewLog(first - 1);
        for (var i = newestFirst.Count - 1; i >= 0; i--)
            recent.Add(ToChange(part, newestFirst[i].Id!, newestFirst[i].Values.Select(v => ((string)v.Name!, (string)v.Value!)).ToList()));
        StartFrom(part, seq > 0 ? IdText(seq) : "0-0", recent);
        part.Reading = true;
    }

    // Reads the partition's stream after this id from now on; no client can resume from before the log's floor.
    private void StartFrom(RedisPartition part, string id, ChangeLog? recent = null)
    {
        var seq = ParseId(id);
        part.LastId = id;
        Interlocked.Exchange(ref part.HighestSeen, seq);
        lock (part.RecentLock) part.Recent = recent ?? NewLog(seq);
        Interlocked.Exchange(ref part.Published, seq);
    }

    private static long Saw(RedisPartition part, long seq)
    {
        long seen;
        while (seq > (seen = Interlocked.Read(ref part.HighestSeen)) && Interlocked.CompareExchange(ref part.HighestSeen, seq, seen) != seen) { }
        return seq;
    }

    private async Task ReadLoopAsync(RedisPartition part)
    {
        Task<RedisResult>? next = null;
        var lastCheck = Environment.TickCount64;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                if (!part.Healthy)
                {
                    next = null;
                    await CheckPersistenceAsync(atStart: false);
                    await ClaimEpochAsync(part);
                    if (!part.Reading) await StartReadingAsync(part);
                    lastCheck = Environment.TickCount64;
                    part.Healthy = true;
                    _log.LogInformation("Redis is reachable again");
                }
                else if (Environment.TickCount64 - lastCheck > 2000)
                {
                    // A restart of Redis between two reads is not always seen as a lost connection.
                    lastCheck = Environment.TickCount64;
                    await ClaimEpochAsync(part);
                }
                var result = await (next ?? Read(part, part.LastId));
                next = null;
                if (result.IsNull) continue;
                var entries = new List<RedisResult>();
                foreach (var stream in (RedisResult[])result!)
                    entries.AddRange((RedisResult[])((RedisResult[])stream!)[1]!);
                if (entries.Count == 0) continue;
                // Ask for the next batch before handling this one, so that the round trip overlaps the work.
                part.LastId = (string)((RedisResult[])entries[^1]!)[0]!;
                next = Read(part, part.LastId);
                Saw(part, ParseId(part.LastId));
                var changes = new StoredChange[entries.Count];
                // With a reader per partition, parallel loops (which block the thread that runs them) starved the
                // thread pool: writes waited seconds with the cores half idle. One reader may still share its work.
                if (entries.Count < 32 || _parts.Length > 1) for (var i = 0; i < changes.Length; i++) changes[i] = ToChange(part, entries[i]);
                else Parallel.For(0, changes.Length, i => changes[i] = ToChange(part, entries[i]));
                lock (part.RecentLock) foreach (var change in changes) part.Recent.Add(change);
                foreach (var change in changes) _hub.Publish(change);
                Interlocked.Exchange(ref part.Published, changes[^1].Seq);
                Interlocked.Exchange(ref part.Advanced, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
            }
            catch (RedisTimeoutException e) when (!_stop.IsCancellationRequested)
            {
                // A slow Redis is not a lost one: read on from the same point, and keep taking writes.
                next = null;
                if (Environment.TickCount64 - Interlocked.Read(ref _lastTimeoutLog) > 10_000)
                {
                    Interlocked.Exchange(ref _lastTimeoutLog, Environment.TickCount64);
                    _log.LogWarning("reading the change stream timed out; reading on: {Message}", e.Message);
                }
            }
            catch (Exception e) when (IsUnavailable(e) && !_stop.IsCancellationRequested)
            {
                next = null;
                if (part.Healthy) _log.LogWarning("Redis is not reachable: {Message}", e.Message);
                part.Healthy = false;
                try { await Task.Delay(250, _stop.Token); } catch (OperationCanceledException) { }
            }
            catch (Exception e) when (!_stop.IsCancellationRequested)
            {
                next = null;
                _log.LogError(e, "reading the change stream failed");
                try { await Task.Delay(250, _stop.Token); } catch (OperationCanceledException) { }
            }
        }
    }

    private static Task<RedisResult> Read(RedisPartition part, string after) =>
        part.Reader!.GetDatabase().ExecuteAsync("XREAD", "COUNT", 2000, "BLOCK", 1000, "STREAMS", part.LogKey, after);

    public async Task<CommitResult> CommitAsync(Mutation mutation, WriteOrigin? origin)
    {
        if (!IsAvailable) throw new StoreUnavailableException("Redis is not reachable");
        var originText = origin is { } o ? o.Session + ":" + o.WriteId.ToString(CultureInfo.InvariantCulture) : "";
        try
        {
            var applied = new List<(RedisPartition Part, long Seq)>();
            CommitResult result;
            if (mutation.Condition == null && mutation.Ops is [{ Kind: RecordOpKind.Merge } merge])
            {
                var part = PartOf(merge.List, merge.Record!);
                result = await MergeAsync(part, new PendingMerge(origin, originText, merge));
                if (result is { Status: CommitStatus.Applied, Seq: { } seq }) applied.Add((part, seq));
            }
            else
            {
                var groups = Split(mutation);
                result = groups.Count == 1
                    ? await CommitPartAsync(groups[0].Part, groups[0].Ops, mutation.Condition, origin, originText, applied)
                    : await CommitAcrossAsync(groups, mutation.Condition, origin, originText, applied);
            }
            // A write with no session (REST) is answered once this instance has seen it, as a client's is
            // confirmed with its change: the tree's bounds, and the next request, count it then.
            if (origin == null)
            {
                var deadline = Environment.TickCount64 + 5000;
                foreach (var (part, seq) in applied) await PublishedAsync(part, seq, deadline);
            }
            return result;
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            throw new StoreUnavailableException(e.Message, e);
        }
        catch (RedisServerException e) when (e.Message.StartsWith("MISCONF", StringComparison.Ordinal))
        {
            // Redis refuses writes it cannot persist (its disk is full); this one was not applied.
            throw new WriteNotStoredException(false, e.Message, e);
        }
    }

    // The write's operations by partition, the partition of its condition first. Clearing a list clears its
    // records in every partition.
    private List<(RedisPartition Part, List<RecordOp> Ops)> Split(Mutation mutation)
    {
        var groups = new List<(RedisPartition Part, List<RecordOp> Ops)>();
        List<RecordOp> Of(RedisPartition part)
        {
            foreach (var g in groups) if (g.Part == part) return g.Ops;
            groups.Add((part, []));
            return groups[^1].Ops;
        }
        if (mutation.Condition is { } c) Of(PartOf(c.List, c.Record));
        foreach (var op in mutation.Ops)
        {
            if (op.Kind == RecordOpKind.ClearList) foreach (var part in _parts) Of(part).Add(op);
            else Of(PartOf(op.List, op.Record!)).Add(op);
        }
        if (groups.Count == 0) groups.Add((_parts[0], []));
        if (mutation.Condition == null) groups.Sort((a, b) => a.Part.Index.CompareTo(b.Part.Index));
        return groups;
    }

    private async Task<CommitResult> CommitPartAsync(RedisPartition part, IReadOnlyList<RecordOp> ops, RecordCondition? condition, WriteOrigin? origin, string originText,
        List<(RedisPartition Part, long Seq)> applied)
    {
        var result = await Db.ScriptEvaluateAsync(RedisScripts.Commit, part.Keys, [
            part.Prefix, origin?.Session ?? "", origin?.WriteId ?? 0, _options.MaxKeysPerRecord,
            (long)_options.ChangeLogRetention.TotalMilliseconds, EncodeOps(ops), originText, EncodeCondition(condition)]);
        var parts = (RedisResult[])result!;
        if ((string?)parts[0] == "ok") applied.Add((part, Saw(part, ParseId((string)parts[1]!))));
        return (string?)parts[0] switch
        {
            "ok" => new CommitResult(CommitStatus.Applied, applied[^1].Seq),
            "same" => new CommitResult(CommitStatus.Unchanged),
            "dup" => new CommitResult(CommitStatus.Duplicate),
            "nomatch" => new CommitResult(CommitStatus.ConditionFailed, Current: DecodeFlat(parts, 1)),
            _ => new CommitResult(CommitStatus.Refused, Problem: (string?)parts[1]),
        };
    }

    /// <summary>
    /// A write of records in several partitions (a list's records, a clear): no script can span partitions,
    /// so each partition's share is written in its own atomic step, one after another, the condition's first.
    /// Each share records the session's write number, so a resend after a break writes only the shares that
    /// are missing. Only the last share names the writer, so that the hub confirms the write once, when all of
    /// it is in.
    /// </summary>
    private async Task<CommitResult> CommitAcrossAsync(List<(RedisPartition Part, List<RecordOp> Ops)> groups, RecordCondition? condition, WriteOrigin? origin, string originText,
        List<(RedisPartition Part, long Seq)> written)
    {
        var applied = false;
        var duplicates = 0;
        CommitResult? last = null;
        for (var i = 0; i < groups.Count; i++)
        {
            var (part, ops) = groups[i];
            last = await CommitPartAsync(part, ops, i == 0 ? condition : null, origin, i == groups.Count - 1 ? originText : "", written);
            switch (last.Status)
            {
                case CommitStatus.ConditionFailed or CommitStatus.Refused: return last;
                case CommitStatus.Applied: applied = true; break;
                case CommitStatus.Duplicate: duplicates++; break;
            }
        }
        if (last!.Status == CommitStatus.Applied) return last;
        // The last share changed nothing, so no change confirms the write: it is confirmed at once.
        return new CommitResult(applied || duplicates < groups.Count ? CommitStatus.Unchanged : CommitStatus.Duplicate);
    }

    private async Task<CommitResult> MergeAsync(RedisPartition part, PendingMerge pending)
    {
        if (Interlocked.Add(ref _pendingBytes, pending.Bytes) > MaxPendingBytes)
        {
            Interlocked.Add(ref _pendingBytes, -pending.Bytes);
            throw new StoreUnavailableException("too many writes are waiting for Redis");
        }
        if (!part.Merges.Writer.TryWrite(pending))
        {
            Interlocked.Add(ref _pendingBytes, -pending.Bytes);
            throw new StoreUnavailableException("the store is shutting down");
        }
        try { return await pending.Done.Task; }
        finally { Interlocked.Add(ref _pendingBytes, -pending.Bytes); }
    }

    // ---- batched writes of one record ---------------------------------------------------------------
    // Writes that arrive while earlier batches are on their way go together as one script call. A few batches
    // may be in flight at once, so a lone write never waits for another's round trip. The queue holds at
    // most one write per connection and request (each waits for its answer before sending the next), and
    // at most MaxPendingBytes of them: past that a write is refused as if Redis were away.

    internal sealed class PendingMerge(WriteOrigin? origin, string originText, RecordOp op)
    {
        public WriteOrigin? Origin { get; } = origin;
        public string OriginText { get; } = originText;
        public RecordOp Op { get; } = op;
        public TaskCompletionSource<CommitResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // What it holds, roughly: its texts (two bytes a character) and a little for the entry.
        public long Bytes { get; } = 64 + 2L * (originText.Length + op.List.Length + (op.Record?.Length ?? 0) +
            op.Values!.Sum(kv => kv.Key.Length + (kv.Value is string t ? t.Length : 8)));
    }

    private const int MaxBatch = 128, BatchesInFlight = 4;
    private const long MaxPendingBytes = 64L * 1024 * 1024;
    private long _pendingBytes;

    // Each partition batches its own writes: a script runs in one partition.
    private async Task MergeLoopAsync(RedisPartition part)
    {
        using var slots = new SemaphoreSlim(BatchesInFlight);
        var running = new List<Task>();
        var merges = part.Merges.Reader;
        while (await merges.WaitToReadAsync())
        {
            await slots.WaitAsync();
            var batch = new List<PendingMerge>();
            while (batch.Count < MaxBatch && merges.TryRead(out var m)) batch.Add(m);
            if (batch.Count == 0)
            {
                slots.Release();
                continue;
            }
            running.RemoveAll(t => t.IsCompleted);
            running.Add(RunBatchAsync(part, batch, slots));
        }
        await Task.WhenAll(running);
    }

    private async Task RunBatchAsync(RedisPartition part, List<PendingMerge> batch, SemaphoreSlim slots)
    {
        try
        {
            var count = 5;
            foreach (var m in batch) count += 6 + m.Op.Values!.Count * 2;
            var args = new RedisValue[count];
            args[0] = part.Prefix;
            args[1] = _options.MaxKeysPerRecord;
            args[2] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            args[3] = (long)Math.Min(10_000, _options.RoomTtl.TotalMilliseconds / 50);
            args[4] = batch.Count;
            var i = 5;
            foreach (var m in batch)
            {
                args[i++] = m.Origin?.Session ?? "";
                args[i++] = m.Origin?.WriteId ?? 0;
                args[i++] = m.OriginText;
                args[i++] = m.Op.List;
                args[i++] = m.Op.Record;
                args[i++] = m.Op.Values!.Count;
                foreach (var (k, v) in m.Op.Values)
                {
                    args[i++] = k;
                    args[i++] = v == null ? "-" : Encode(v);
                }
            }
            RedisResult[] results;
            try
            {
                results = (RedisResult[])(await Db.ScriptEvaluateAsync(RedisScripts.MergeBatch, part.Keys, args))!;
            }
            catch (Exception e) when (IsUnavailable(e))
            {
                Fail(batch, new StoreUnavailableException(e.Message, e));
                return;
            }
            catch (RedisServerException e) when (e.Message.StartsWith("MISCONF", StringComparison.Ordinal))
            {
                // Redis refuses writes it cannot persist (its disk is full); these were not applied.
                Fail(batch, new WriteNotStoredException(false, e.Message, e));
                return;
            }
            catch (Exception e)
            {
                Fail(batch, e);
                return;
            }
            for (var j = 0; j < batch.Count; j++)
            {
                var text = (string)results[j]!;
                batch[j].Done.TrySetResult(text switch
                {
                    "d" => new CommitResult(CommitStatus.Duplicate),
                    "s" => new CommitResult(CommitStatus.Unchanged),
                    _ when text.StartsWith('e') => new CommitResult(CommitStatus.Refused, Problem: text[1..]),
                    _ => new CommitResult(CommitStatus.Applied, Saw(part, ParseId(text))),
                });
            }
        }
        finally
        {
            slots.Release();
        }
    }

    private static void Fail(List<PendingMerge> batch, Exception e)
    {
        foreach (var m in batch) m.Done.TrySetException(e);
    }

    // The log is trimmed here, not by each write: entries older than the retention go, a few at a time.
    private async Task TrimLogAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try { await Task.Delay(TimeSpan.FromSeconds(5), _stop.Token); }
            catch (OperationCanceledException) { return; }
            if (!IsAvailable) continue;
            var minId = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (long)_options.ChangeLogRetention.TotalMilliseconds;
            foreach (var part in _parts)
            {
                try { await Db.ExecuteAsync("XTRIM", part.LogKey, "MINID", "~", Math.Max(0, minId)); }
                catch (Exception e) when (IsUnavailable(e)) { }
            }
        }
    }

    // Each partition answers its first matches; the first of all of them are the answer.
    public async Task<object?> ReadWhereAsync(string list, ListFilter filter)
    {
        if (!IsAvailable) throw new StoreUnavailableException("Redis is not reachable");
        RedisResult[] results;
        try
        {
            results = await Task.WhenAll(_parts.Select(part => Db.ScriptEvaluateAsync(RedisScripts.ReadWhere, part.Keys,
                [part.Prefix, list, filter.Key, Encode(filter.Value), filter.First, ListIndexes.MaxIndexes])));
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            throw new StoreUnavailableException(e.Message, e);
        }
        var found = new List<(string Key, IReadOnlyDictionary<string, object> Record)>();
        foreach (var result in results)
        {
            var parts = (RedisResult[])result!;
            if ((string?)parts[0] != "ok") throw new ArgumentException((string?)parts[1]);
            foreach (var pair in (RedisResult[])parts[1]!)
            {
                var rp = (RedisResult[])pair!;
                if (DecodeFlat((RedisResult[])rp[1]!, 0) is { } rec) found.Add(((string)rp[0]!, rec));
            }
        }
        if (_parts.Length > 1) found.Sort((a, b) => KeyOrder.Instance.Compare(a.Key, b.Key));
        var records = new Dictionary<string, IReadOnlyDictionary<string, object>>(StringComparer.Ordinal);
        foreach (var (key, rec) in found.Take(filter.First)) records[key] = rec;
        return records.Count == 0 ? null : records;
    }

    // A record from HGETALL's flat field, value list starting at index <paramref name="from"/>; null when empty.
    private static IReadOnlyDictionary<string, object>? DecodeFlat(RedisResult[] flat, int from)
    {
        if (flat.Length <= from) return null;
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        for (var i = from; i + 1 < flat.Length; i += 2) values[(string)flat[i]!] = Decode((string)flat[i + 1]!);
        return values;
    }

    private static string EncodeCondition(RecordCondition? condition)
    {
        if (condition == null) return "";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, Frames.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("l", condition.List);
            w.WriteString("r", condition.Record);
            w.WriteStartObject("k");
            foreach (var (k, v) in condition.Keys)
            {
                if (v == null) w.WriteBoolean(k, false);
                else w.WriteString(k, Encode(v));
            }
            w.WriteEndObject();
            w.WriteBoolean("w", condition.Whole);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public async Task<SyncResult> SyncAsync(IReadOnlyList<TreePath> paths, ResumePoint? resume)
    {
        var (position, involved, values) = await SnapshotAsync(paths);
        // The answer names its point of the order, which the client resumes from: every change before it must
        // have reached the hub (and so the client), or the point would claim changes still on their way.
        var published = await PublishedAsync(position, involved);
        List<StoredChange>? replay = null;
        if (published && resume != null && resume.Epoch == Epoch && resume.Position.Parts == _parts.Length)
        {
            replay = [];
            foreach (var part in _parts)
            {
                if (!involved[part.Index]) continue;
                List<StoredChange>? missed = null;
                if (resume.Position[part.Index] <= position[part.Index])
                    lock (part.RecentLock) missed = part.Recent.Since(resume.Position[part.Index], position[part.Index], paths);
                if (missed == null)
                {
                    replay = null;
                    break;
                }
                replay.AddRange(missed);
            }
        }
        return new SyncResult(position, values, replay);
    }

    // Waits (briefly) until the stream readers have handed the hub every change up to the position in the
    // partitions read; false when one lags too far, and a resuming client then gets fresh data instead.
    private async Task<bool> PublishedAsync(StorePosition position, bool[] involved)
    {
        var deadline = Environment.TickCount64 + 5000;
        foreach (var part in _parts)
            if (involved[part.Index] && !await PublishedAsync(part, position[part.Index], deadline)) return false;
        return true;
    }

    private static async Task<bool> PublishedAsync(RedisPartition part, long seq, long deadline)
    {
        while (Interlocked.Read(ref part.Published) < seq)
        {
            var left = deadline - Environment.TickCount64;
            if (left <= 0) return false;
            var advanced = Volatile.Read(ref part.Advanced).Task;
            if (Interlocked.Read(ref part.Published) >= seq) break;
            await Task.WhenAny(advanced, Task.Delay((int)Math.Min(left, 250)));
        }
        return true;
    }

    public async Task<object?> ReadAsync(TreePath path)
    {
        if (path.Kind == PathKind.Key)
        {
            try
            {
                var v = await ValuesDb.HashGetAsync(RecordKey(path.List!, path.Record!), path.Key!);
                return v.IsNull ? null : Decode((string)v!);
            }
            catch (Exception e) when (IsUnavailable(e))
            {
                throw new StoreUnavailableException(e.Message, e);
            }
        }
        var (_, _, values) = await SnapshotAsync([path]);
        return values[0];
    }

    /// <summary>
    /// Values at the paths: a record from its partition, a list or the root as the union of every partition's.
    /// Each partition is read atomically with the end of its change stream; the position holds those ends, and
    /// for partitions not read, the last change this instance handed its hub.
    /// </summary>
    private async Task<(StorePosition Position, bool[] Involved, List<object?> Values)> SnapshotAsync(IReadOnlyList<TreePath> paths)
    {
        if (!IsAvailable) throw new StoreUnavailableException("Redis is not reachable");
        var involved = new bool[_parts.Length];
        var asked = _parts.Select(_ => new List<TreePath>()).ToArray();
        foreach (var path in paths)
        {
            if (path.Kind is PathKind.Root or PathKind.List)
                for (var i = 0; i < _parts.Length; i++) { involved[i] = true; asked[i].Add(path); }
            else
            {
                var i = PartOf(path.List!, path.Record!).Index;
                involved[i] = true;
                if (!asked[i].Contains(path)) asked[i].Add(path);
            }
        }
        var seqs = _parts.Select(p => Interlocked.Read(ref p.Published)).ToArray();
        var read = await Task.WhenAll(_parts.Where(p => involved[p.Index]).Select(async p => (p, await PartSnapshotAsync(p, asked[p.Index]))));
        var states = paths.Select(_ => new TreeState()).ToArray();
        foreach (var (part, (last, _, json)) in read)
        {
            seqs[part.Index] = ParseId(last);
            var mine = asked[part.Index];
            for (var i = 0; i < paths.Count; i++)
            {
                var at = mine.IndexOf(paths[i]);
                if (at < 0) continue;
                using var doc = JsonDocument.Parse(json[at]);
                AddSnapshot(states[i], paths[i], doc.RootElement);
            }
        }
        return (new StorePosition(seqs), involved, paths.Select((p, i) => states[i].Get(p)).ToList());
    }

    // One partition's values at the paths, read in one step with the newest id of its stream and the oldest the
    // stream may have lost.
    private async Task<(string Last, string Floor, List<string> Json)> PartSnapshotAsync(RedisPartition part, IReadOnlyList<TreePath> paths, bool whenUnavailable = false)
    {
        if (!IsAvailable && !whenUnavailable) throw new StoreUnavailableException("Redis is not reachable");
        var args = new RedisValue[paths.Count + 1];
        args[0] = part.Prefix;
        for (var i = 0; i < paths.Count; i++)
        {
            var p = paths[i];
            args[i + 1] = p.Kind switch
            {
                PathKind.Root => "root//",
                PathKind.List => $"list/{p.List}/",
                _ => $"record/{p.List}/{p.Record}",
            };
        }
        RedisResult result;
        try
        {
            result = await ValuesDb.ScriptEvaluateAsync(RedisScripts.Snapshot, part.Keys, args);
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            throw new StoreUnavailableException(e.Message, e);
        }
        var parts = (RedisResult[])result!;
        var json = new List<string>(paths.Count);
        for (var i = 0; i < paths.Count; i++) json.Add((string)parts[i + 2]!);
        return ((string)parts[0]!, (string)parts[1]!, json);
    }

    private string RecordKey(string list, string record) => $"{PartOf(list, record).Prefix}/r/{list}/{record}";

    private static bool IsUnavailable(Exception e) =>
        e is RedisConnectionException or RedisTimeoutException or StoreUnavailableException or ObjectDisposedException ||
        (e is RedisServerException s && (s.Message.StartsWith("LOADING", StringComparison.Ordinal) || s.Message.StartsWith("BUSY", StringComparison.Ordinal) ||
            // A cluster with a node away, or moving a slot.
            s.Message.StartsWith("CLUSTERDOWN", StringComparison.Ordinal) || s.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal)));

    // ---- encoding -------------------------------------------------------------------------------------
    // Stored values carry their type in the first character: s(text) i(whole) d(fraction) t/f(boolean).
    // Equal values always encode alike, so the script compares encodings.

    internal static string Encode(object value) => value switch
    {
        string s => "s" + s,
        long l => "i" + l.ToString(CultureInfo.InvariantCulture),
        double d => "d" + d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "t" : "f",
        _ => throw new ArgumentException("not a stored value"),
    };

    private static object Decode(string encoded) => encoded.Length == 0 ? "" : encoded[0] switch
    {
        's' => encoded[1..],
        'i' => long.Parse(encoded.AsSpan(1), CultureInfo.InvariantCulture),
        'd' => double.Parse(encoded.AsSpan(1), CultureInfo.InvariantCulture),
        't' => true,
        'f' => false,
        _ => throw new FormatException("unknown stored value"),
    };

    private static string EncodeOps(IReadOnlyList<RecordOp> ops)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, Frames.WriterOptions))
        {
            w.WriteStartArray();
            foreach (var op in ops)
            {
                w.WriteStartObject();
                w.WriteString("t", op.Kind switch { RecordOpKind.Merge => "m", RecordOpKind.Replace => "r", _ => "c" });
                w.WriteString("l", op.List);
                if (op.Record != null) w.WriteString("r", op.Record);
                if (op.Kind != RecordOpKind.ClearList)
                {
                    w.WritePropertyName("v");
                    if (op.Values == null) w.WriteBooleanValue(false);
                    else
                    {
                        w.WriteStartObject();
                        foreach (var (k, v) in op.Values)
                        {
                            if (v == null) w.WriteBoolean(k, false);
                            else w.WriteString(k, Encode(v));
                        }
                        w.WriteEndObject();
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // Lays one partition's snapshot of the path into the state (a list or the root is the union of all partitions').
    private static void AddSnapshot(TreeState state, TreePath path, JsonElement json)
    {
        void Record(string l, string r, JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) return;
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject()) values[p.Name] = Decode(p.Value.GetString()!);
            if (values.Count > 0) state.SetRecord(l, r, values);
        }
        void List(string l, JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) return;
            foreach (var r in e.EnumerateObject()) Record(l, r.Name, r.Value);
        }
        switch (path.Kind)
        {
            case PathKind.Root:
                if (json.ValueKind == JsonValueKind.Object) foreach (var l in json.EnumerateObject()) List(l.Name, l.Value);
                break;
            case PathKind.List: List(path.List!, json); break;
            default: Record(path.List!, path.Record!, json); break;
        }
    }

    private static StoredChange ToChange(RedisPartition part, RedisResult entry)
    {
        var parts = (RedisResult[])entry!;
        var flat = (RedisResult[])parts[1]!;
        if (!IsFlatRecord(flat))
        {
            var fields = new List<(string, string)>(flat.Length / 2);
            for (var i = 0; i + 1 < flat.Length; i += 2) fields.Add(((string)flat[i]!, (string)flat[i + 1]!));
            return ToChange(part, (string)parts[0]!, fields);
        }
        // One record's flat fields, the common write: read from the reply's bytes, with no text made for the
        // field names, the types or the origin as a whole (every instance reads every change).
        string? l = null, r = null;
        bool existed = false, exists = false;
        WriteOrigin? origin = null;
        var keys = new Dictionary<string, object?>(Math.Max(1, flat.Length / 2 - 5), StringComparer.Ordinal);
        for (var i = 0; i + 1 < flat.Length; i += 2)
        {
            var name = Bytes(flat[i], ref t_name);
            var value = Bytes(flat[i + 1], ref t_value);
            if (name.Length > 1 && name[0] == (byte)'k') keys[Name(name[1..])] = value is [(byte)'-'] ? null : DecodeBytes(value);
            else if (name.Length == 1)
                switch (name[0])
                {
                    case (byte)'l': l = Name(value); break;
                    case (byte)'r': r = Text(value); break;
                    case (byte)'b': existed = value is [(byte)'1']; break;
                    case (byte)'a': exists = value is [(byte)'1']; break;
                    case (byte)'o':
                        var colon = value.LastIndexOf((byte)':');
                        if (colon > 0 && System.Buffers.Text.Utf8Parser.TryParse(value[(colon + 1)..], out long writeId, out var used) && used == value.Length - colon - 1)
                            origin = new WriteOrigin(Text(value[..colon]), writeId);
                        break;
                }
        }
        var seq = ParseId((string)parts[0]!);
        RecordChange[] list = l != null && r != null ? [new RecordChange(l, r, existed, exists, keys)] : [];
        return new StoredChange(seq, list, origin, DateTime.UnixEpoch.AddMilliseconds(seq >> 20).Ticks, part.Index);
    }

    // The general form carries its changes as JSON in "c"; the flat form has none.
    private static bool IsFlatRecord(RedisResult[] flat)
    {
        for (var i = 0; i + 1 < flat.Length; i += 2)
            if (Bytes(flat[i], ref t_name) is [(byte)'c']) return false;
        return true;
    }

    // A short reply value is held packed, and turning it into bytes would allocate: it is copied into a
    // buffer of the thread's own instead (a name and a value are read at once, so two of them).
    [ThreadStatic] private static byte[]? t_name, t_value;
    private const int ScratchBytes = 128;

    private static ReadOnlySpan<byte> Bytes(RedisResult result, ref byte[]? scratch)
    {
        var value = (RedisValue)result;
        if (value.Length() > ScratchBytes) return ((ReadOnlyMemory<byte>)value).Span;
        scratch ??= new byte[ScratchBytes];
        return scratch.AsSpan(0, value.CopyTo(scratch));
    }

    private static string Text(ReadOnlySpan<byte> utf8) => System.Text.Encoding.UTF8.GetString(utf8);

    // List names and key names are few and come back with nearly every change: the same texts each time,
    // from a small set of the thread's own (the oldest one goes when it is full).
    [ThreadStatic] private static string?[]? t_names;
    [ThreadStatic] private static int t_nextName;

    private static string Name(ReadOnlySpan<byte> utf8)
    {
        var names = t_names ??= new string?[16];
        foreach (var known in names)
            if (known != null && known.Length == utf8.Length && Ascii.Equals(utf8, known)) return known;
        var text = Text(utf8);
        names[t_nextName] = text;
        t_nextName = (t_nextName + 1) % names.Length;
        return text;
    }

    private static object DecodeBytes(ReadOnlySpan<byte> encoded)
    {
        if (encoded.Length == 0) return "";
        var body = encoded[1..];
        switch (encoded[0])
        {
            case (byte)'s': return Text(body);
            case (byte)'i' when System.Buffers.Text.Utf8Parser.TryParse(body, out long l, out var n) && n == body.Length: return l;
            case (byte)'t': return true;
            case (byte)'f': return false;
            default: return Decode(Text(encoded));
        }
    }

    // A log entry is either the general form ("c": the changes as JSON) or one record's flat fields.
    private static StoredChange ToChange(RedisPartition part, string id, List<(string Name, string Value)> fields)
    {
        var list = new List<RecordChange>();
        string? origin = null, changesJson = null, l = null, r = null;
        bool existed = false, exists = false;
        var keys = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, value) in fields)
        {
            switch (name)
            {
                case "c": changesJson = value; break;
                case "o": origin = value; break;
                case "l": l = value; break;
                case "r": r = value; break;
                case "b": existed = value == "1"; break;
                case "a": exists = value == "1"; break;
                default:
                    if (name.Length > 1 && name[0] == 'k') keys[name[1..]] = value == "-" ? null : Decode(value);
                    break;
            }
        }
        if (changesJson != null)
        {
            using var doc = JsonDocument.Parse(changesJson);
            if (doc.RootElement.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in doc.RootElement.EnumerateArray())
                {
                    var k = new Dictionary<string, object?>(StringComparer.Ordinal);
                    if (e.GetProperty("k").ValueKind == JsonValueKind.Object)
                        foreach (var p in e.GetProperty("k").EnumerateObject())
                            k[p.Name] = p.Value.ValueKind == JsonValueKind.String ? Decode(p.Value.GetString()!) : null;
                    list.Add(new RecordChange(e.GetProperty("l").GetString()!, e.GetProperty("r").GetString()!,
                        e.GetProperty("b").GetBoolean(), e.GetProperty("a").GetBoolean(), k));
                }
            }
        }
        else if (l != null && r != null)
        {
            list.Add(new RecordChange(l, r, existed, exists, keys));
        }
        WriteOrigin? writeOrigin = null;
        if (!string.IsNullOrEmpty(origin) && origin.LastIndexOf(':') is var colon and > 0)
            writeOrigin = new WriteOrigin(origin[..colon], long.Parse(origin.AsSpan(colon + 1), CultureInfo.InvariantCulture));
        var seq = ParseId(id);
        return new StoredChange(seq, list, writeOrigin, DateTime.UnixEpoch.AddMilliseconds(seq >> 20).Ticks, part.Index);
    }

    // A stream id "ms-n" as one increasing number: the milliseconds above 20 bits of the counter.
    internal static long ParseId(string id)
    {
        var dash = id.IndexOf('-');
        var ms = long.Parse(dash < 0 ? id : id[..dash], CultureInfo.InvariantCulture);
        var n = dash < 0 ? 0 : long.Parse(id.AsSpan(dash + 1), CultureInfo.InvariantCulture);
        return (ms << 20) | Math.Min(n, (1 << 20) - 1);
    }

    internal static string IdText(long seq) =>
        (seq >> 20).ToString(CultureInfo.InvariantCulture) + "-" + (seq & ((1 << 20) - 1)).ToString(CultureInfo.InvariantCulture);

    // Every instance sweeps; the script removes each record once, and all instances' listeners hear it from the log.
    private async Task ExpireAsync()
    {
        if (Interlocked.Exchange(ref _expiring, 1) == 1) return;
        try
        {
            if (!IsAvailable || _stop.IsCancellationRequested) return;
            long removed = 0;
            foreach (var part in _parts)
            {
                if (!_expiryBackfilled) await Db.ScriptEvaluateAsync(RedisScripts.ExpiryBackfill, part.Keys, [part.Prefix]);
                removed += (long)await Db.ScriptEvaluateAsync(RedisScripts.Expire, part.Keys,
                    [part.Prefix, (long)_options.RoomTtl.TotalMilliseconds, RoomExpiry.MaxPerSweep, (long)_options.ChangeLogRetention.TotalMilliseconds]);
            }
            _expiryBackfilled = true;
            if (removed > 0) _log.LogInformation("removed {Count} records not written for {Minutes} minutes", removed, _options.RoomTtl.TotalMinutes);
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            // The next sweep tries again.
        }
        catch (Exception e)
        {
            _log.LogError(e, "removing old records failed");
        }
        finally
        {
            Volatile.Write(ref _expiring, 0);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_expiry != null) await _expiry.DisposeAsync();
        _stop.Cancel();
        foreach (var part in _parts)
            if (part.ReadLoop != null) { try { await part.ReadLoop; } catch (Exception) { } }
        foreach (var part in _parts)
        {
            part.Merges.Writer.TryComplete();
            if (part.MergeLoop != null) { try { await part.MergeLoop; } catch (Exception) { } }
        }
        if (_trimLoop != null) { try { await _trimLoop; } catch (Exception) { } }
        if (_main != null) await _main.DisposeAsync();
        foreach (var part in _parts) if (part.Reader != null) await part.Reader.DisposeAsync();
        if (_values != null) await _values.DisposeAsync();
        _stop.Dispose();
    }
}
