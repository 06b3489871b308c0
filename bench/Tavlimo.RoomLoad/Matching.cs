/*
 * Measures random matchmaking by running many searchers against one room service and auditing the
 * outcome. RunAsync picks or starts the service, and RunAgainst connects the clients, launches one
 * Searcher per client, waits for them to end and writes the report. A Searcher is driven by
 * callbacks: it scans, tries the waiting rooms in turn, creates a room if none is won, and ends
 * with a leave or a timeout. Searchers share the counters, the latency record and the
 * room-to-holders map of the outer object, which are read for the report after the searches have
 * ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Tavlimo.Online;
using Tavlimo.TreeDb;

namespace Tavlimo.RoomLoad;

/// <summary>
/// Lobby clients that run the game's random matching through its codec: scan for a waiting room, join it with
/// the conditional update (or create one), wait for the full room, then leave by the leave rules (player two
/// writes its leave, player one deletes the room). Reports the matches made, the time from a search's start to
/// its match, and checks that nobody was matched twice, nobody sits in a room no one else holds, and no room is
/// left behind.
/// </summary>
public sealed class Matching(LoadOptions options)
{
    private readonly LoadOptions _o = options;

    private readonly Latencies _toMatch = new();
    /// <summary>
    /// Room key to the indexes of the searchers that counted themselves matched in it; a room
    /// without a match has no entry.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentBag<int>> _rooms = new();
    /// <summary>
    /// _matched counts searchers, not rooms, so the report halves it.
    /// </summary>
    private long _matched, _twice, _timedOut, _joins, _creates, _lostRaces, _failedReads;

    public async Task<int> RunAsync()
    {
        var owned = new List<Process>();
        try
        {
            // Only the first of the given servers is used; without one, a service is started and
            // owned by this run.
            var server = _o.Servers.FirstOrDefault();
            if (server == null)
            {
                var (p, http) = await Processes.StartServiceAsync(_o.Store, _o.Redis, _o.ServiceArgs, _o.ServiceEnv);
                owned.Add(p);
                server = http.Replace("http://", "ws://") + "/treedb";
            }
            return await RunAgainst(server);
        }
        finally
        {
            // Runs after a failure too, so a service started here does not outlive the run. A
            // given server is not in the list and is left running.
            foreach (var p in owned)
                try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
    }

    private async Task<int> RunAgainst(string server)
    {
        var n = _o.Matching;
        Console.Error.WriteLine($"matching: {n} searchers arriving over {_o.Ramp} s, search limit {_o.SearchSeconds} s");
        var clients = new TreeDbClient[n];
        // At most 200 clients connect at a time, which spreads the connection burst of a large
        // run.
        var gate = new SemaphoreSlim(200);
        await Task.WhenAll(Enumerable.Range(0, n).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                clients[i] = new TreeDbClient(new TreeDbClientOptions
                {
                    Servers = [new Uri(server)], ReadTimeout = TimeSpan.FromSeconds(60), ConnectTimeout = TimeSpan.FromSeconds(30),
                });
                var ready = new TaskCompletionSource();
                // The answer's content is ignored: its arrival shows that the client is connected,
                // so connection time stays out of the measured matches.
                clients[i].Reference(RoomLayout.RandomRoom).GetRecordsWhere(RoomLayout.Counter, "1", 1, _ => ready.TrySetResult());
                await ready.Task;
            }
            finally
            {
                gate.Release();
            }
        }));
        Console.Error.WriteLine($"matching: {n} clients connected");

        // The clock starts once the clients are connected, but it includes the ramp, so a long
        // ramp lowers matches per second.
        var sw = Stopwatch.StartNew();
        // The Searcher is built after its random delay because its stopwatch starts at
        // construction; built earlier, it would count the delay as matching time.
        var searches = Enumerable.Range(0, n).Select(async i =>
        {
            if (_o.Ramp > 0) await Task.Delay(TimeSpan.FromSeconds(Random.Shared.NextDouble() * _o.Ramp));
            await new Searcher(this, clients[i], i).RunAsync();
        }).ToList();
        await Task.WhenAll(searches);
        var elapsed = sw.Elapsed.TotalSeconds;

        // Every leave has been confirmed by now; what is still in the list was left behind.
        var left = new TaskCompletionSource<DataSnapshot?>();
        clients[0].Reference(RoomLayout.RandomRoom).GetValue(s => left.TrySetResult(s));
        var rest = await left.Task;
        // A null answer becomes -1, which fails the run instead of passing for an empty list.
        int behind = rest?.ChildrenCount ?? -1;
        // Distinct, because Matched adds an index on each call: holders 4, 9, 9 are two players
        // and pass, while a lone 4 or three different indexes are counted.
        int lonely = _rooms.Count(r => r.Value.Distinct().Count() != 2);
        // The halving is whole-number division: 1001 matched searchers in 20 s give 500 matches
        // and 25 per second.
        var report = new
        {
            searchers = n,
            rampSeconds = _o.Ramp,
            seconds = Math.Round(elapsed, 2),
            matches = _matched / 2,
            matchesPerSecond = Math.Round(_matched / 2 / elapsed, 1),
            timeToMatchMs = new { p50 = _toMatch.Percentile(50), p99 = _toMatch.Percentile(99), max = _toMatch.MaxMs },
            unmatched = Interlocked.Read(ref _timedOut),
            joins = _joins, creates = _creates, lostRaces = _lostRaces, failedReads = _failedReads,
            matchedTwice = _twice,
            roomsHeldByOne = lonely,
            roomsLeftBehind = behind,
        };
        var json = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
        Console.WriteLine(json);
        if (_o.Output != null) await File.WriteAllTextAsync(_o.Output, json);
        foreach (var c in clients) await c.DisposeAsync();
        // The result serves as pass or fail: timeouts, lost races and failed reads are reported
        // but do not fail the run.
        return _twice == 0 && lonely == 0 && behind == 0 ? 0 : 1;
    }

    /// <summary>
    /// One player's search. Callbacks and the countdown both change its state, so they take _gate;
    /// _finished marks the end, after which late callbacks do nothing more.
    /// </summary>
    private sealed class Searcher(Matching run, TreeDbClient client, int index)
    {
        private readonly DbReference _list = client.Reference(RoomLayout.RandomRoom);
        /// <summary>
        /// Completed from inside callbacks, some holding _gate; asynchronous continuations keep
        /// RunAsync from resuming there.
        /// </summary>
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly object _gate = new();
        private readonly Stopwatch _since = Stopwatch.StartNew();
        private string? _room, _id;
        private DbListener? _listener;
        /// <summary>
        /// _pending covers a join whose outcome is unknown; _joined marks player two, who entered
        /// someone else's room.
        /// </summary>
        private bool _matched, _finished, _pending, _joined;
        private byte _check;

        public async Task RunAsync()
        {
            Scan();
            var limit = Task.Delay(TimeSpan.FromSeconds(run._o.SearchSeconds));
            // A searcher already matched when the limit passes is not timed out; it goes on
            // waiting for its leave.
            if (await Task.WhenAny(_done.Task, limit) != _done.Task)
            {
                // The search countdown: an unmatched searcher deletes its room and goes back to the menu.
                lock (_gate)
                {
                    if (!_matched && !_finished)
                    {
                        _finished = true;
                        Interlocked.Increment(ref run._timedOut);
                        _listener?.Remove();
                        if (_room != null) Await(r => _list.Child(_room).RemoveValue(r));
                        else _done.TrySetResult();
                    }
                }
                await _done.Task;
            }
        }

        /// <summary>
        /// Ends the search on an error as well, so a refused write cannot hang the run; a room it
        /// leaves shows up in the final count.
        /// </summary>
        private void Await(Action<Action<DbError?>> write) => write(_ => _done.TrySetResult());

        private void Scan() => RoomCalls.ScanWaiting(_list, rooms =>
        {
            if (rooms == null)
            {
                // There is no second scan: the searcher idles until its limit and then also counts
                // as unmatched.
                Interlocked.Increment(ref run._failedReads);
                return;
            }
            TryJoin(rooms, 0);
        });

        private void TryJoin(IReadOnlyList<RoomRecord> rooms, int at)
        {
            lock (_gate)
            {
                // Stops a searcher whose countdown ended between two attempts; otherwise it could
                // create a room after giving up.
                if (_finished) return;
                // Reached at once when the scan found no room, or after each candidate was lost.
                if (at >= rooms.Count)
                {
                    Create();
                    return;
                }
                var room = rooms[at];
                // OnRoom recognises player one by comparing ids, so the two ids in a room must
                // differ.
                _id = RoomWrites.DrawPlayerId(Random.Shared, room.Player1Id);
                _room = room.Key;
                // Set before listening, so that OnRoom ignores snapshots until the join is
                // decided.
                _pending = true;
                _listener = RoomCalls.ListenRoom(_list, room.Key, OnRoom);
                RoomCalls.JoinIf(_list.Child(room.Key), RoomWrites.JoinExpects(room),
                    RoomWrites.JoinRandom(room, 500, _id, "L" + index, 0, 1000), outcome =>
                    {
                        lock (_gate)
                        {
                            _pending = false;
                            if (outcome == RoomCalls.JoinOutcome.Joined)
                            {
                                Interlocked.Increment(ref run._joins);
                                _check = 2;
                                _joined = true;
                                Matched(room.Key);
                                return;
                            }
                            // Drops the lost room before the next candidate, so its late snapshots
                            // no longer match _room.
                            _listener?.Remove();
                            _room = null;
                            if (outcome == RoomCalls.JoinOutcome.Taken) Interlocked.Increment(ref run._lostRaces);
                        }
                        TryJoin(rooms, at + 1);
                    });
            }
        }

        private void Create()
        {
            // Runs with _gate held by TryJoin. Key and id are set before listening, since OnRoom
            // compares both.
            _id = RoomWrites.DrawPlayerId(Random.Shared);
            _room = RoomWrites.NewRoomKey();
            _check = 1;
            Interlocked.Increment(ref run._creates);
            _listener = RoomCalls.ListenRoom(_list, _room, OnRoom);
            _list.Child(_room).UpdateChildren(RoomWrites.Create(_id, "L" + index, 0, 500, 1000));
        }

        private void OnRoom(DataSnapshot snap)
        {
            lock (_gate)
            {
                // Also drops snapshots of a room given up earlier.
                if (_pending || _finished || snap.Key != _room) return;
                var room = RoomRecord.From(snap);
                _check = room.Check ?? _check;
                // Join and leave may arrive in one snapshot; the match is then counted first,
                // before the room is deleted.
                if (room.Msg is { } msg && SlotMessages.ForLobby(msg, friendRoom: false) is LobbyLeaveMessage && room.Check == 1)
                {
                    // The opponent has left: the last one out deletes the room.
                    if (!_matched && room.IsFull && room.Player1Id == _id) Matched(room.Key);
                    _finished = true;
                    _listener?.Remove();
                    Await(r => _list.Child(_room!).RemoveValue(r));
                    return;
                }
                // Only player one counts its match here; player two does so when its join
                // succeeds.
                if (room.IsFull && room.Player1Id == _id) Matched(room.Key);
            }
        }

        // Both players are in: player two writes its leave at once, player one waits for it and deletes.
        private void Matched(string key)
        {
            // Registers the holder before the check below, so a repeated match still appears in
            // the audit.
            var holders = run._rooms.GetOrAdd(key, _ => new ConcurrentBag<int>());
            holders.Add(index);
            if (_matched)
            {
                // A second full room for one searcher.
                Interlocked.Increment(ref run._twice);
                return;
            }
            _matched = true;
            run._toMatch.Add(_since.Elapsed.TotalMilliseconds);
            Interlocked.Increment(ref run._matched);
            // Player one stays subscribed and ends in OnRoom when the leave arrives. With searcher
            // 7 as creator and 12 as joiner, 12 registers and writes its leave, then 7 registers
            // and deletes the room.
            if (!_joined) return;
            _finished = true;
            _listener?.Remove();
            Await(r => _list.Child(key).UpdateChildren(RoomWrites.LobbyLeave(_id!, _check), r));
        }
    }
}
