/*
 * Runs a load test of the room service from end to end and prints a JSON report. RunAsync starts
 * Redis and the service instances, unless servers are given, and cleans up whatever happens;
 * RunLoadAsync fills the rooms, starts the worker processes and lobbies, and gathers their
 * figures. Workers talk over their standard streams: they print READY, wait for GO, and end with a
 * RESULT line. The counters of Redis and the services are read before GO and after the results,
 * and the report uses the differences. BlipAsync may kill and restart one process during the load,
 * and it shares the process lists and addresses with the rest.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tavlimo.TreeDb;

namespace Tavlimo.RoomLoad;

/// <summary>Starts the services and the client processes, runs the lobbies, samples the metrics, and reports.</summary>
public sealed class Coordinator(LoadOptions o)
{
    /// <summary>
    /// Processes started here, including replacements after a blip; the finally block in RunAsync
    /// kills those still running.
    /// </summary>
    private readonly List<Process> _owned = [];
    /// <summary>
    /// In the same order as _http when the services were started here, and empty when servers were
    /// given. BlipAsync replaces entry 0 after a restart.
    /// </summary>
    private readonly List<int> _servicePids = [];
    /// <summary>
    /// Base addresses for HTTP, without the /treedb path; the first one takes the room setup and
    /// the probe writes of a blip.
    /// </summary>
    private readonly List<string> _http = [];
    private string? _redis, _redisDir;
    /// <summary>
    /// Set for a single Redis started here, not for a cluster, so a Redis blip is possible in the
    /// first case alone.
    /// </summary>
    private Process? _redisProcess;
    private readonly List<string> _redisDirs = [];

    public async Task<int> RunAsync()
    {
        // Kept outside the try block so that the finally block can delete the directory even when
        // a later start fails.
        string? redisDir = null;
        try
        {
            var servers = o.Servers;
            if (servers.Count == 0)
            {
                var redis = o.Redis;
                if (o.RedisCluster > 0)
                {
                    var nodes = await Processes.StartRedisClusterAsync(o.RedisCluster);
                    foreach (var node in nodes) _owned.Add(node.Process);
                    _redisDirs.AddRange(nodes.Select(n => n.Dir));
                    redis = string.Join(",", nodes.Select(n => n.Address));
                    // Must be added before the services start below, as they get their arguments
                    // from this list.
                    o.ServiceArgs.Add("--redis-cluster");
                }
                else if (o.Store == "redis" && redis == null)
                {
                    var (rp, address, dir) = await Processes.StartRedisAsync();
                    _owned.Add(rp);
                    redis = address;
                    redisDir = dir;
                    _redisProcess = rp;
                }
                // Kept so that a blip can restart Redis on its port and a service with the same
                // store.
                _redis = redis;
                for (var i = 0; i < o.Instances; i++)
                {
                    var (p, http) = await Processes.StartServiceAsync(o.Store, redis, o.ServiceArgs, o.ServiceEnv);
                    _owned.Add(p);
                    _servicePids.Add(p.Id);
                    _http.Add(http);
                }
                servers = _http.Select(h => h.Replace("http://", "ws://") + "/treedb").ToList();
            }
            else _http.AddRange(servers.Select(s => s.Replace("ws://", "http://").Replace("/treedb", "")));
            // A Redis started again after a blip gets this same directory.
            _redisDir = redisDir;
            return await RunLoadAsync(servers);
        }
        finally
        {
            // Also runs when the load throws, so a failed run leaves no processes behind. The
            // catch covers a process that exits between the check and the kill.
            foreach (var p in _owned)
            {
                try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
            // Comes after the kills, because a running Redis still uses its directory. OfType
            // drops the null left when no single Redis was started.
            foreach (var dir in _redisDirs.Append(redisDir).OfType<string>())
                try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private async Task<int> RunLoadAsync(List<string> servers)
    {
        var rooms = o.Clients / 2;
        Log($"{o.Clients} clients in {rooms} rooms, {o.Lobbies} lobbies, {o.Rate}/s per client, {o.Seconds} s after {o.Warmup} s warm-up, {servers.Count} instance(s), store {o.Store}, {o.Processes} client process(es)");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // Rooms are written in batches of 500 to keep each request small: 1200 rooms take three
        // requests of 500, 500 and 200.
        for (var first = 0; first < rooms; first += 500)
        {
            var body = new StringBuilder("{");
            for (var r = first; r < Math.Min(rooms, first + 500); r++)
                body.Append(r == first ? "" : ",").Append('"').Append(Traffic.RoomKey(r)).Append("\":{\"Player1Id\":\"1\",\"Msg\":\"null\",\"counter\":\"2\",\"check\":2,\"maxPlayer\":2}");
            body.Append('}');
            // Sent through the first instance. A refused batch stops the run, because the clients
            // would otherwise start without their rooms.
            var response = await http.PatchAsync(_http[0] + "/db/Online.json", new StringContent(body.ToString(), Encoding.UTF8, "application/json"));
            response.EnsureSuccessStatusCode();
        }
        GC.Collect();
        // Read after the rooms exist and before any client connects, so the later growth is not
        // charged with creating the rooms.
        var before = _servicePids.Select(Processes.Resident).ToList();

        // Client processes, each a slice of whole rooms.
        var workers = new List<Process>();
        // Rounded up, so the last process may get less or nothing: 10 rooms over 4 processes give
        // 3, 3, 3 and 1, while 5 rooms give 2, 2 and 1 and the loop stops.
        var perProcess = (rooms + o.Processes - 1) / o.Processes;
        var sw = Stopwatch.StartNew();
        for (var w = 0; w < o.Processes; w++)
        {
            var firstRoom = w * perProcess;
            var count = Math.Min(perProcess, rooms - firstRoom);
            if (count <= 0) break;
            // Clients are numbered two to a room, so a slice that starts at room 3 starts at
            // client 6. Numbers are written in the invariant culture, so a rate of 2.5 keeps its
            // point on any machine.
            var args = new List<string>
            {
                Path.Combine(AppContext.BaseDirectory, "Tavlimo.RoomLoad.dll"), "--worker", "--first", (firstRoom * 2).ToString(CultureInfo.InvariantCulture),
                "--clients", (count * 2).ToString(CultureInfo.InvariantCulture), "--rate", o.Rate.ToString(CultureInfo.InvariantCulture),
                "--seconds", o.Seconds.ToString(CultureInfo.InvariantCulture), "--warmup", o.Warmup.ToString(CultureInfo.InvariantCulture),
                "--servers", string.Join(",", servers),
            };
            var p = Processes.Start("dotnet", args, stdin: true, env: o.ClientEnv);
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"worker {w}: {e.Data}"); };
            // Keeps the error stream drained; a full pipe would block the worker.
            p.BeginErrorReadLine();
            _owned.Add(p);
            workers.Add(p);
        }
        // Waits for the workers in turn, each for up to five minutes. A null line means a timeout
        // or a closed stream and stops the run here.
        foreach (var p in workers)
        {
            var line = await ReadLineAsync(p, TimeSpan.FromMinutes(5));
            if (line != "READY") throw new InvalidOperationException("a worker did not get ready: " + line);
        }
        Log($"{o.Clients} clients connected and in sync after {sw.Elapsed.TotalSeconds:0.0} s");

        // Lobbies listen to the whole list, as the game's lobby does.
        var lobbyLatency = new Latencies();
        var lobbyChecks = new List<SequenceCheck>();
        var lobbies = new List<TreeDbClient>();
        // Set once just before GO and read in the listeners' callbacks, hence the Interlocked
        // calls around it.
        long measureFrom = 0;
        for (var i = 0; i < o.Lobbies; i++)
        {
            // Expects messages from all clients, since a lobby listens to the whole list; the
            // callback and the drain check below both lock it.
            var check = new SequenceCheck(o.Clients);
            lobbyChecks.Add(check);
            // Lobbies go round the servers: five lobbies on two servers connect to 0, 1, 0, 1 and
            // 0.
            var lobby = new TreeDbClient(new TreeDbClientOptions { Servers = [new Uri(servers[i % servers.Count])], ReadTimeout = TimeSpan.FromSeconds(60) });
            lobbies.Add(lobby);
            lobby.Reference("Online").ListenChildChanged(s =>
            {
                // Changes whose message does not carry a sender, a number and a time are not load
                // traffic and are passed over.
                if (!Traffic.TryParse(s.Child("Msg").Value, out var sender, out var seq, out var ticks)) return;
                // Warm-up messages are counted too, since losses are checked over the whole run;
                // only the latency below waits for measureFrom.
                lock (check) check.Note(sender, seq);
                if (ticks >= Interlocked.Read(ref measureFrom)) lobbyLatency.Add(Traffic.MillisecondsSince(ticks));
            });
            var synced = new TaskCompletionSource();
            // An answered read shows that this lobby's connection works before the next one is
            // opened.
            lobby.Reference("Online/" + Traffic.RoomKey(0)).GetValue(_ => synced.TrySetResult());
            await synced.Task.WaitAsync(TimeSpan.FromMinutes(2));
        }
        await Task.Delay(1000);
        GC.Collect();
        // Memory with clients and lobbies connected but no load yet; the growth since the first
        // reading gives the cost per connection.
        var connected = _servicePids.Select(Processes.Resident).ToList();
        var connections = o.Clients + o.Lobbies;

        // Go.
        Interlocked.Exchange(ref measureFrom, Stopwatch.GetTimestamp() + (long)(o.Warmup * Stopwatch.Frequency));
        // These readings come before GO, so the differences taken later include the warm-up.
        var redisBefore = await RedisInfoAsync();
        var serviceBefore = await ServiceFiguresAsync(http);
        var loadBefore = LoadAverage();
        foreach (var p in workers) await p.StandardInput.WriteLineAsync("GO");
        // The zero point for the elapsed time and for the blip's start and end.
        var go = Stopwatch.GetTimestamp();
        var blip = o.Blip != null ? Task.Run(() => BlipAsync(go)) : Task.FromResult<Dictionary<string, object>?>(null);
        var samples = new List<(double Writes, double Notifications)>();
        double gcPausePercent = 0, gcMaxPause = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                // Cancelling ends the delay at once, so the sampler stops without waiting out its
                // second.
                try { await Task.Delay(1000, sampling.Token); } catch (OperationCanceledException) { break; }
                double writes = 0, notes = 0;
                foreach (var h in _http)
                {
                    // An instance that refuses the request, as one does while a blip has it down,
                    // adds nothing to this sample.
                    try
                    {
                        var text = await http.GetStringAsync(h + "/metrics");
                        writes += Metric(text, "treedb_writes_per_second");
                        notes += Metric(text, "treedb_notifications_per_second");
                        // Rates are summed over the instances, but pauses keep the worst value of
                        // any instance and any sample.
                        gcPausePercent = Math.Max(gcPausePercent, Metric(text, "dotnet_gc_pause_time_percent"));
                        gcMaxPause = Math.Max(gcMaxPause, Metric(text, "dotnet_gc_last_pause_ms"));
                    }
                    catch (HttpRequestException) { }
                }
                lock (samples) samples.Add((writes, notes));
            }
        });

        var results = new List<WorkerResult>();
        foreach (var p in workers)
        {
            // Allows 90 s beyond the planned run for the worker to finish and report. A timeout
            // gives null and stops the run.
            var line = await ReadLineAsync(p, TimeSpan.FromSeconds(o.Warmup + o.Seconds + 90));
            if (line == null || !line.StartsWith("RESULT ", StringComparison.Ordinal)) throw new InvalidOperationException("a worker failed: " + line);
            // Skips the seven characters of "RESULT ".
            results.Add(JsonSerializer.Deserialize<WorkerResult>(line[7..])!);
        }
        // Once the sampler has been awaited nothing adds to the samples, so the code below reads
        // them without the lock.
        sampling.Cancel();
        await sampler;
        var redisAfter = await RedisInfoAsync();
        var serviceAfter = await ServiceFiguresAsync(http);
        var elapsed = Stopwatch.GetElapsedTime(go).TotalSeconds;
        // Awaited before the last memory reading, so that _servicePids already holds the restarted
        // instance.
        var blipReport = await blip;
        var end = _servicePids.Select(Processes.Resident).ToList();

        // Every lobby must have seen every message of every room.
        var sentPerClient = results.SelectMany(r => r.SentPerClient).ToArray();
        // Late notifications get up to 20 s to arrive; what is still outstanding then is reported
        // as lost.
        var drainUntil = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < drainUntil && lobbyChecks.Any(c => { lock (c) return c.Outstanding(s => sentPerClient[s], Enumerable.Range(0, o.Clients)) > 0; }))
            await Task.Delay(200);
        // Closed before the report reads the checks, which it does without locking them.
        foreach (var l in lobbies) await l.DisposeAsync();

        var peer = new Latencies();
        var peerRaw = new Latencies();
        foreach (var r in results)
        {
            // The recorded values are merged first, because percentiles of separate workers cannot
            // be averaged into one.
            peer.Merge(r.Latency);
            peerRaw.Merge(r.RawLatency);
        }
        // Samples come about once a second, so skipping by seconds drops the warm-up: with 5 s of
        // warm-up and 30 s of load, samples 5 to 34 remain.
        var measured = samples.Skip((int)o.Warmup).Take((int)o.Seconds).ToList();
        // Average throws on an empty list, so a very short run falls back to what was sampled.
        if (measured.Count == 0) measured = samples;
        var report = new Dictionary<string, object>
        {
            ["clients"] = o.Clients,
            ["rooms"] = rooms,
            ["lobbies"] = o.Lobbies,
            ["instances"] = servers.Count,
            ["store"] = o.Store,
            ["rate_per_client"] = o.Rate,
            ["seconds"] = o.Seconds,
            ["connections"] = connections,
            ["writes_sent"] = results.Sum(r => r.Sent),
            ["writes_confirmed"] = results.Sum(r => r.Acked),
            ["write_errors"] = results.Sum(r => r.Errors),
            ["writes_per_second_avg"] = Math.Round(measured.Average(s => s.Writes)),
            ["notifications_per_second_avg"] = Math.Round(measured.Average(s => s.Notifications)),
            ["notifications_per_second_peak"] = Math.Round(samples.Max(s => s.Notifications)),
            ["peer_events"] = results.Sum(r => r.Received),
            ["peer_lost"] = results.Sum(r => r.Missing),
            ["peer_duplicated"] = results.Sum(r => r.Duplicates),
            ["writes_unanswered"] = results.Sum(r => r.Sent - r.Acked - r.Errors),
            ["peer_latency_ms_p50"] = peer.Percentile(50),
            ["peer_latency_ms_p99"] = peer.Percentile(99),
            ["peer_latency_ms_p999"] = peer.Percentile(99.9),
            ["peer_latency_ms_max"] = peer.MaxMs,
            ["peer_latency_ms_p99_uncorrected"] = peerRaw.Percentile(99),
            ["lobby_events"] = lobbyChecks.Sum(c => c.Received),
            ["lobby_lost"] = lobbyChecks.Sum(c => c.Missing + c.Outstanding(s => sentPerClient[s], Enumerable.Range(0, o.Clients))),
            ["lobby_duplicated"] = lobbyChecks.Sum(c => c.Duplicates),
            ["lobby_latency_ms_p50"] = lobbyLatency.Percentile(50),
            ["lobby_latency_ms_p99"] = lobbyLatency.Percentile(99),
            ["lobby_latency_ms_max"] = lobbyLatency.MaxMs,
            // Latencies depend on what else runs on the machine: its load average (1 min) at the start and the end.
            ["machine_load_average"] = $"{loadBefore} -> {LoadAverage()}",
            ["server_gc_pause_percent"] = Math.Round(gcPausePercent, 2),
            ["server_gc_longest_pause_ms"] = Math.Round(gcMaxPause, 2),
        };
        // Left out after a blip, because a restarted process begins its counters again and the
        // difference would mean nothing.
        if (redisBefore != null && redisAfter != null && o.Blip == null)
        {
            // Redis's own time: how much of its one core the load took, and per confirmed write.
            // On a cluster: the nodes' time together, and the busiest node's share of its core.
            double Cpu(Dictionary<string, string> i) => double.Parse(i["used_cpu_user"], CultureInfo.InvariantCulture) + double.Parse(i["used_cpu_sys"], CultureInfo.InvariantCulture);
            // Pairs nodes by position, which holds because RedisInfoAsync follows the order of the
            // addresses both times.
            var perNode = redisAfter.Zip(redisBefore, (a, b) => Cpu(a) - Cpu(b)).ToList();
            var cpu = perNode.Sum();
            // 15 s of processor time in a 30 s run is 50 %. For a cluster the sum may pass 100 %.
            report["redis_core_percent"] = Math.Round(cpu / elapsed * 100, 1);
            // Seconds become microseconds; the floor of 1 avoids dividing by zero when no write
            // was confirmed.
            report["redis_us_per_write"] = Math.Round(cpu * 1e6 / Math.Max(1, results.Sum(r => r.Acked)), 1);
            if (perNode.Count > 1) report["redis_busiest_node_core_percent"] = Math.Round(perNode.Max() / elapsed * 100, 1);
        }
        if (serviceBefore != null && serviceAfter != null && o.Blip == null)
        {
            // The services' own figures over the run, per confirmed write: these do not depend on how busy the machine is.
            double Delta(string name) => serviceAfter[name] - serviceBefore[name];
            var confirmed = Math.Max(1, results.Sum(r => r.Acked));
            report["server_alloc_bytes_per_write"] = Math.Round(Delta("dotnet_gc_allocated_bytes_total") / confirmed);
            report["server_cpu_us_per_write"] = Math.Round(Delta("process_cpu_seconds_total") * 1e6 / confirmed, 1);
            report["server_gc_collections"] = $"gen0 {Delta("gen0")}, gen1 {Delta("gen1")}, gen2 {Delta("gen2")}";
            report["server_gc_pause_ms_total"] = Math.Round(Delta("dotnet_gc_pause_seconds_total") * 1000, 1);
            report["server_gc_pauses"] = string.Join(", ", GcBounds.Select(b => $">{b} ms: {Delta("pauses>" + b)}"));
            // Taken as it stands and not as a difference, since a maximum since the start cannot
            // be subtracted.
            report["server_gc_longest_pause_ms_since_start"] = Math.Round(serviceAfter["dotnet_gc_pause_longest_ms"], 1);
            // The memory store with a journal (--service-arg "--data DIR"): how many writes each disk sync confirmed.
            if (Delta("treedb_journal_syncs_total") is var syncs and > 0)
            {
                // The condition above keeps these entries out when no sync was counted, which also
                // avoids a division by zero.
                report["journal_syncs"] = syncs;
                report["journal_writes_per_sync"] = Math.Round(confirmed / syncs, 1);
            }
        }
        if (blipReport != null)
        {
            foreach (var (k, v) in blipReport) report[k] = v;
            // Confirmations per tenth of a second from the end of the blip: when do they reach 90 % of the offered rate?
            var acks = new long[results.Max(r => r.AckTimeline.Length)];
            // Adds the workers' timelines slot by slot; they may differ in length, and the array
            // fits the longest.
            foreach (var r in results) for (var i = 0; i < r.AckTimeline.Length; i++) acks[i] += r.AckTimeline[i];
            // Seconds become slots of a tenth: 12.3 s is slot 123.
            var blipEnd = (int)((double)blipReport["blip_end_s"] * 10);
            var offered = o.Clients * o.Rate;
            var back = -1;
            // Slides a window of ten slots, one second, from the start of the blip. With 100
            // clients at 10 writes a second it looks for the first window with at least 900
            // confirmations.
            for (var k = (int)((double)blipReport["blip_start_s"] * 10); k + 10 <= acks.Length; k++)
                if (acks.Skip(k).Take(10).Sum() >= 0.9 * offered) { back = k; break; }
            // Slot 150 after a blip ending at slot 123 gives 2.7 s. A rate regained before the end
            // counts as 0, and -1 means it was not regained within the timeline.
            report["full_rate_again_after_s"] = back < 0 ? -1 : Math.Max(0, (back - blipEnd) / 10.0);
            // Counts errors from the start of the blip until 50 slots, or 5 s, after its end.
            report["write_errors_during_blip"] = results.Sum(r => r.ErrorTimeline.Skip((int)((double)blipReport["blip_start_s"] * 10)).Take(blipEnd - (int)((double)blipReport["blip_start_s"] * 10) + 50).Sum());
        }
        // The client processes' own collector pauses, beside the services': a pause of a client process delays
        // every send and receipt of its clients, so it is in the measured latency too.
        for (var w = 0; w < results.Count; w++)
        {
            // Entries 0 to 2 are collections by generation, entry 3 is the total pause, and the
            // counts of long pauses follow from 4. A shorter array is skipped.
            var g = results[w].GcCounts;
            if (g.Length < 4) continue;
            // Starts at the second bound, so "1" reads entry 4, "5" entry 5, and so on; counts
            // missing at the end show as 0.
            report[$"client{w}_gc"] = $"gen0 {g[0]}, gen1 {g[1]}, gen2 {g[2]}, pause total {Math.Round(g[3], 1)} ms, "
                + string.Join(", ", GcBounds.Skip(1).Select((b, i) => $">{b} ms: {(4 + i < g.Length ? g[4 + i] : 0)}"));
            report[$"client{w}_gc_long_pauses"] = results[w].GcLongPauses;
        }
        report["service_warnings"] = Processes.ServiceWarnings.TakeLast(40).ToArray();
        // Without processes of its own the tool has no memory to read, so these entries are left
        // out.
        if (_servicePids.Count > 0)
        {
            report["server_memory_mb_before"] = Math.Round(before.Sum() / 1048576.0, 1);
            report["server_memory_mb_connected"] = Math.Round(connected.Sum() / 1048576.0, 1);
            report["server_memory_mb_end"] = Math.Round(end.Sum() / 1048576.0, 1);
            // Growth from 100 MB to 150 MB over 1000 connections is 51.2 KB each.
            report["server_kb_per_connection"] = Math.Round((connected.Sum() - before.Sum()) / 1024.0 / connections, 1);
            report["server_kb_per_connection_end"] = Math.Round((end.Sum() - before.Sum()) / 1024.0 / connections, 1);
        }
        var json = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
        Console.WriteLine(json);
        if (o.Output != null) await File.WriteAllTextAsync(o.Output, json);
        // Unboxing needs the exact type: these entries must stay long, or the casts throw.
        var clean = (long)report["peer_lost"] == 0 && (long)report["peer_duplicated"] == 0 && (long)report["lobby_lost"] == 0 && (long)report["lobby_duplicated"] == 0;
        Log(clean ? "no notification lost or duplicated" : "NOTIFICATIONS WERE LOST OR DUPLICATED");
        // A separate code for lost or duplicated notifications, so a script can tell it from
        // success.
        return clean ? 0 : 3;
    }

    // Kills one process at once (as a crash would), starts it again after the blip, and measures how soon a write goes through.
    private async Task<Dictionary<string, object>?> BlipAsync(long go)
    {
        // Counted from GO, so the warm-up is part of this delay.
        await Task.Delay(TimeSpan.FromSeconds(o.BlipAt));
        if (o.Blip == "instance" && _servicePids.Count == 0 || o.Blip == "redis" && _redisProcess == null)
        {
            Log("--blip needs processes this tool started; no blip");
            return null;
        }
        // Taken before the kill, so the blip covers the shutdown, the pause and the restart.
        var start = Stopwatch.GetElapsedTime(go).TotalSeconds;
        if (o.Blip == "instance")
        {
            var victim = _owned.First(p => p.Id == _servicePids[0]);
            victim.Kill();
            await victim.WaitForExitAsync();
            Log("killed instance 0");
            await Task.Delay(TimeSpan.FromSeconds(o.BlipLength));
            // The old port is reused so that the addresses held by clients, lobbies and the
            // sampler stay valid.
            var (p, _) = await Processes.StartServiceAsync(o.Store, _redis, o.ServiceArgs, o.ServiceEnv, new Uri(_http[0]).Port);
            _owned.Add(p);
            // Later memory readings go to the new process instead of the dead one.
            _servicePids[0] = p.Id;
        }
        else
        {
            _redisProcess!.Kill();
            await _redisProcess.WaitForExitAsync();
            Log("killed redis-server");
            await Task.Delay(TimeSpan.FromSeconds(o.BlipLength));
            // Same port and directory as before, so the services find Redis at the address they
            // were given. The split takes the port from a single host:port, which holds because
            // _redisProcess is not set for a cluster.
            var (p, _, _) = await Processes.StartRedisAsync(int.Parse(_redis!.Split(':')[1]), _redisDir);
            _owned.Add(p);
            _redisProcess = p;
        }
        var end = Stopwatch.GetElapsedTime(go).TotalSeconds;
        Log($"{o.Blip} is back after {end - start:0.0} s");
        // A short timeout, so that one hanging request cannot hide the moment writes work again.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Stays -1 if no probe succeeds within 60 s.
        double writesAgain = -1;
        while (Stopwatch.GetElapsedTime(go).TotalSeconds - end < 60)
        {
            try
            {
                // Writes to a key of its own, apart from the rooms that the clients use.
                var put = await http.PutAsync(_http[0] + "/db/Online/blip-probe/Msg.json", new StringContent("\"probe\"", Encoding.UTF8, "application/json"));
                if (put.IsSuccessStatusCode)
                {
                    writesAgain = Stopwatch.GetElapsedTime(go).TotalSeconds - end;
                    break;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            // Sets the pace of the probes, so the result is no finer than about 50 ms.
            await Task.Delay(50);
        }
        return new Dictionary<string, object>
        {
            ["blip"] = o.Blip!,
            ["blip_start_s"] = Math.Round(start, 1),
            ["blip_end_s"] = Math.Round(end, 1),
            ["writes_again_after_s"] = Math.Round(writesAgain, 2),
        };
    }

    // Redis's INFO as name/value pairs (null without a Redis), over a connection of its own; for a cluster, one
    // per node.
    private async Task<List<Dictionary<string, string>>?> RedisInfoAsync()
    {
        // Also null when servers were given, since no Redis address is stored then.
        if (_redis == null) return null;
        try
        {
            var nodes = new List<Dictionary<string, string>>();
            foreach (var address in _redis.Split(','))
            {
                var parts = address.Split(':');
                using var tcp = new System.Net.Sockets.TcpClient();
                await tcp.ConnectAsync(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture));
                var stream = tcp.GetStream();
                // QUIT makes Redis close the connection after the answer; without it
                // ReadToEndAsync below would wait for more.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("INFO\r\nQUIT\r\n"));
                using var reader = new StreamReader(stream, Encoding.ASCII);
                var info = new Dictionary<string, string>();
                // Splits at the first colon, so "used_cpu_user:12.5" becomes a name and a value.
                // Section headings and blank lines have no colon and are dropped.
                foreach (var line in (await reader.ReadToEndAsync()).Split("\r\n"))
                    if (line.IndexOf(':') is var colon and > 0) info[line[..colon]] = line[(colon + 1)..];
                nodes.Add(info);
            }
            return nodes;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            // One unreachable node drops the figures of all nodes, so the report leaves the Redis
            // entries out.
            return null;
        }
    }

    private static string LoadAverage()
    {
        // Takes the first field, the one-minute average. Where the file does not exist, as outside
        // Linux, the report shows "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Bounds in milliseconds, kept as text because they must match the label in the metrics
    /// exactly.
    /// </summary>
    private static readonly string[] GcBounds = ["0", "1", "5", "10", "20", "50", "100", "200"];

    // Counters of all started services, summed (the longest pause: the longest of any); null when one cannot be read.
    private async Task<Dictionary<string, double>?> ServiceFiguresAsync(HttpClient http)
    {
        var sum = new Dictionary<string, double>();
        // A key not seen yet counts as 0, so the first instance needs no special case.
        void Add(string key, double v) => sum[key] = sum.GetValueOrDefault(key) + v;
        foreach (var h in _http)
        {
            string text;
            // Gives up entirely on one failure: a sum without one instance would spoil the
            // difference between the two readings.
            try { text = await http.GetStringAsync(h + "/metrics"); }
            catch (HttpRequestException) { return null; }
            foreach (var name in new[] { "dotnet_gc_allocated_bytes_total", "process_cpu_seconds_total", "dotnet_gc_pause_seconds_total", "treedb_journal_syncs_total" }) Add(name, Metric(text, name));
            for (var g = 0; g <= 2; g++) Add("gen" + g, Metric(text, $"dotnet_gc_collections_total{{generation=\"{g}\"}}"));
            foreach (var b in GcBounds) Add("pauses>" + b, Metric(text, $"dotnet_gc_pauses_total{{longer_than_ms=\"{b}\"}}"));
            // The longest pause of several instances is the largest one, not their sum.
            sum["dotnet_gc_pause_longest_ms"] = Math.Max(sum.GetValueOrDefault("dotnet_gc_pause_longest_ms"), Metric(text, "dotnet_gc_pause_longest_ms"));
        }
        return sum;
    }

    /// <summary>
    /// Returns the first line that has the name followed by a space, so a longer name with the same
    /// beginning does not match. Labels must be part of the name passed in. A metric that is absent
    /// reads as 0.
    /// </summary>
    private static double Metric(string text, string name)
    {
        foreach (var line in text.Split('\n'))
            if (line.StartsWith(name + " ", StringComparison.Ordinal))
                return double.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>
    /// Null means either that the time ran out or that the process closed its output; callers treat
    /// both as a failure.
    /// </summary>
    private static async Task<string?> ReadLineAsync(Process p, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { return await p.StandardOutput.ReadLineAsync(cts.Token); }
        catch (OperationCanceledException) { return null; }
    }

    /// <summary>
    /// Goes to the error stream, so that standard output holds just the JSON report.
    /// </summary>
    private static void Log(string line) => Console.Error.WriteLine($"[{DateTime.Now:HH:mm:ss}] {line}");
}
