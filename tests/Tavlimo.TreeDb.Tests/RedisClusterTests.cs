/*
 * Runs the tree service in cluster mode on a three-node Redis cluster and checks key placement,
 * resuming after a killed instance, updates that span partitions, the absence of a node, and
 * start-up refusals. Tests share the fixture's cluster and stay apart through a fresh key prefix;
 * a test that kills a node or needs weaker persistence starts Redis servers of its own.
 * ListenToRoomsAsync seeds the nine rooms and attaches the recorder, and must finish before a test
 * writes the changes it later looks for. Order is asserted per room, because changes of rooms in
 * different partitions may interleave.
 */
using Tavlimo.RoomServer;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>
/// The tree on a Redis cluster of three nodes: where its keys live, and clients that resume across the
/// partitions' change streams after their instance was killed.
/// </summary>
public sealed class RedisClusterTests(RedisClusterFixture redis) : INeedRedisCluster, IClassFixture<RedisClusterFixture>
{
    /// <summary>
    /// The rooms r1 to r9, in the order the tests expect children and JSON to come back. A tenth
    /// would break that as text, since "r10" sorts before "r2".
    /// </summary>
    private static readonly string[] Rooms = [.. Enumerable.Range(1, 9).Select(i => $"r{i}")];

    /// <summary>
    /// A "t" and the first 12 of a GUID's 32 hex digits, so runs on the shared cluster do not meet
    /// each other's keys.
    /// </summary>
    private static string NewPrefix() => "t" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Uses the fixture's cluster unless given another. Two instances started with the same prefix
    /// serve the same tree, which the tests with several instances depend on.
    /// </summary>
    private Task<RoomServiceHandle> Instance(string prefix, RedisCluster? on = null) =>
        TestServices.StartAsync(o =>
        {
            o.Store = StoreKind.Redis;
            o.Redis = (on ?? redis.Cluster).Configuration;
            o.RedisCluster = true;
            o.RedisPrefix = prefix;
            // Far above what these tests write, so the write limit does not decide their outcome.
            o.MaxWritesPerSecond = 10_000;
        });

    // Every room holds "m0"; the listener hears the list's changes from now on.
    private static async Task<Recorder> ListenToRoomsAsync(TreeDbClient writer, TreeDbClient listener)
    {
        // SetAsync yields null once the write is confirmed and an error otherwise, so asserting
        // null also waits for the write.
        foreach (var room in Rooms) Assert.Null(await writer.Reference($"Online/{room}/Msg").SetAsync("m0"));
        var list = new Recorder();
        listener.Reference("Online").ListenChildChanged(list.As("list"));
        // Awaiting a read made after the listen gives the listen time to take hold before the
        // caller writes; otherwise early changes could be missing from the recorder.
        await listener.Reference("Online").ReadAsync();
        return list;
    }

    [StoreFact]
    public async Task Each_rooms_keys_live_in_one_slot_with_a_change_stream_and_the_partitions_spread_over_the_nodes()
    {
        var prefix = NewPrefix();
        await using var service = await Instance(prefix);
        await using var client = TestServices.Client(service.Endpoint);
        // The rooms share one counter value, so the filtered read below has to gather all nine
        // from whichever partitions hold them.
        foreach (var room in Rooms)
            Assert.Null(await client.Reference($"Online/{room}").UpdateAsync(new Dictionary<string, object?> { ["counter"] = "1", ["Msg"] = room }));
        // A filtered read makes the list's index, whose keys must follow the rooms.
        var found = await client.Reference("Online").ReadWhereAsync("counter", "1", 100);
        Assert.Equal(Rooms, found!.Children.Select(c => c.Key));

        // Where Redis itself says each key of the tree is: its node and its slot.
        var keys = new List<(string Key, int Node, long Slot)>();
        // Asks the nodes in turn for their keys and keeps those whose hash tag starts with this
        // test's prefix, as the cluster is shared. Redis hashes just the text between the braces,
        // so "{tag}/log" and "{tag}/r/Online/r1" fall in the same slot.
        for (var n = 0; n < redis.Cluster.Nodes.Count; n++)
            foreach (var key in await redis.Cluster.KeysAsync(redis.Cluster.Nodes[n]))
                if (key.StartsWith("{" + prefix + "/", StringComparison.Ordinal))
                    keys.Add((key, n, long.Parse((await redis.Cluster.CommandAsync(redis.Cluster.Nodes[n], "CLUSTER", "KEYSLOT", key)).Trim())));
        Assert.DoesNotContain(keys, k => k.Key.StartsWith(prefix, StringComparison.Ordinal));
        var streams = keys.Where(k => k.Key.EndsWith("}/log", StringComparison.Ordinal)).ToList();
        // One log per partition, and the next check puts the three on three different nodes.
        Assert.Equal(3, streams.Count);
        Assert.Equal(3, streams.Select(s => s.Node).Distinct().Count());
        // Every key of the tree shares the slot of one of the streams, so each script runs on one node.
        Assert.All(keys, k => Assert.Contains(streams, s => s.Slot == k.Slot && s.Node == k.Node));
        // Single also fails if a room has no record key or more than one.
        var roomSlots = Rooms.Select(room => keys.Single(k => k.Key.EndsWith($"}}/r/Online/{room}", StringComparison.Ordinal)).Slot).ToList();
        // The nine rooms must reach all three slots, or the placement checks would say nothing
        // about some partition.
        Assert.Equal(3, roomSlots.Distinct().Count());
        // A room's index entry sits in the room's own slot.
        foreach (var (room, slot) in Rooms.Zip(roomSlots))
            Assert.Contains(keys, k => k.Slot == slot && k.Key.Contains("}/i/Online/counter/", StringComparison.Ordinal));
    }

    [StoreFact]
    public async Task A_client_of_a_killed_instance_resumes_elsewhere_with_every_change_of_every_partition()
    {
        var prefix = NewPrefix();
        // The same settings as Instance, in command-line form. The prefix must match the
        // survivor's, or the two would serve separate trees.
        string[] args = ["--store", "redis", "--redis", redis.Cluster.Configuration, "--redis-cluster", "--redis-prefix", prefix, "--max-writes-per-second", "10000"];
        await using var doomed = await ServiceProcess.StartAsync(args);
        await using var survivor = await Instance(prefix);
        // Knows both endpoints, so it has somewhere to go when the doomed instance dies.
        await using var listener = TestServices.Client(doomed.Endpoint, survivor.Endpoint);
        await using var writer = TestServices.Client(survivor.Endpoint);
        // Knows just the doomed endpoint, so whatever is confirmed to it was confirmed by that
        // instance.
        await using var doomedWriter = TestServices.Client(doomed.Endpoint);
        var list = await ListenToRoomsAsync(writer, listener);

        // The doomed instance's own confirmed writes must outlive it.
        var confirmed = 0;
        using var stop = new CancellationTokenSource();
        // Runs unobserved beside the main loop. It awaits each write before sending the next, so
        // confirmed holds the highest number known to be accepted, not merely a count.
        _ = Task.Run(async () =>
        {
            try
            {
                for (var i = 1; !stop.IsCancellationRequested; i++)
                {
                    if (await doomedWriter.Reference("Online/mine/n").SetAsync((long)i) != null) return;
                    Volatile.Write(ref confirmed, i);
                }
            }
            catch (TimeoutException) { } // its instance is gone
        });
        var confirmedBeforeKill = 0;
        for (var i = 1; i <= 20; i++)
        {
            foreach (var room in Rooms) Assert.Null(await writer.Reference($"Online/{room}/Msg").SetAsync($"m{i}"));
            // By now m1 to m6 are confirmed in the nine rooms; m7 to m20 are written after the
            // kill and have to reach the listener through the survivor.
            if (i == 6)
            {
                await doomed.KillAsync();
                // Stopped after the kill, not before, so that the instance dies while its own
                // writer is still busy.
                stop.Cancel();
                confirmedBeforeKill = Volatile.Read(ref confirmed);
            }
        }
        foreach (var room in Rooms) Assert.Null(await writer.Reference($"Online/{room}/Msg").SetAsync("end"));
        var seen = new List<string>();
        var ended = new HashSet<string>();
        // Waits for "end" from all nine rooms, since one room's last change says nothing about
        // another partition's stream. The set keeps a repeated "end" from counting twice.
        while (ended.Count < Rooms.Length)
        {
            var e = await list.NextAsync(20);
            // Takes the text between "list:" and the first "=": list:r3={"Msg":"m4"} gives r3.
            var room = e["list:".Length..e.IndexOf('=')];
            if (e.Contains("\"Msg\":\"end\"", StringComparison.Ordinal)) ended.Add(room);
            else if (room != "mine") seen.Add(e);
        }
        // Comparing the whole sequence catches a change that is lost, repeated or out of order
        // within its room.
        foreach (var room in Rooms)
            Assert.Equal(Enumerable.Range(1, 20).Select(i => $"list:{room}={{\"Msg\":\"m{i}\"}}"), seen.Where(e => e.StartsWith($"list:{room}=", StringComparison.Ordinal)));
        Assert.True(confirmedBeforeKill > 0, "the doomed instance confirmed no write before it was killed");
        var kept = (await writer.Reference("Online/mine/n").ReadAsync())!.Value;
        // The tree may be ahead of the count: a write can be stored while its confirmation is cut
        // off by the kill. With 41 confirmed, 41 or 42 passes and 40 fails.
        Assert.True(kept is long n && n >= confirmedBeforeKill, $"the doomed instance confirmed {confirmedBeforeKill}, the tree holds {kept}");
    }

    [StoreFact]
    public async Task A_write_to_rooms_of_every_partition_is_confirmed_once_when_all_of_it_is_in_and_a_resend_writes_none_again()
    {
        var prefix = NewPrefix();
        await using var a = await Instance(prefix);
        await using var b = await Instance(prefix);
        // Built by hand so that the very same frame, id included, can be sent again later: an
        // update of Online with {"n":1} for each of the nine rooms.
        var write = "{\"op\":\"update\",\"id\":1,\"path\":\"Online\",\"value\":{" + string.Join(",", Rooms.Select(r => $"\"{r}\":{{\"n\":1}}")) + "}}";
        static bool IsAck(System.Text.Json.JsonElement f) => f.GetProperty("op").GetString() == "ack";
        await using (var first = await RawClient.ConnectAsync(a.Endpoint, session: "across-partitions"))
        {
            await first.SendAsync(write);
            Assert.Equal(1, (await first.ExpectAsync(IsAck)).GetProperty("id").GetInt64());
            // Confirmed only once every share is in, and only once.
            Assert.Equal("{" + string.Join(",", Rooms.Select(r => $"\"{r}\":{{\"n\":1}}")) + "}", await b.GetJsonAsync("Online"));
            // A second confirmation of write 1 would turn up here, where the next ack has to carry
            // id 2.
            await first.SendAsync("""{"op":"set","id":2,"path":"Playwithfrnds/1/m","value":1}""");
            Assert.Equal(2, (await first.ExpectAsync(IsAck)).GetProperty("id").GetInt64());
        }
        await using var other = TestServices.Client(b.Endpoint);
        // Moves the rooms on to 2, so a resend that was applied again would show as 1.
        foreach (var room in Rooms) Assert.Null(await other.Reference($"Online/{room}/n").SetAsync(2L));
        // The same session on the other instance: b did not take the write itself, so it must
        // learn from the shared store that id 1 is already done.
        await using var again = await RawClient.ConnectAsync(b.Endpoint, session: "across-partitions");
        await again.SendAsync(write);
        Assert.Equal(1, (await again.ExpectAsync(IsAck)).GetProperty("id").GetInt64());
        Assert.Equal("{" + string.Join(",", Rooms.Select(r => $"\"{r}\":{{\"n\":2}}")) + "}", await a.GetJsonAsync("Online"));
    }

    [StoreFact]
    public async Task While_a_node_is_away_writes_are_refused_and_nothing_accepted_is_lost()
    {
        // A cluster of its own: one of its nodes is killed.
        await using var cluster = await RedisCluster.StartAsync();
        await using var service = await Instance(NewPrefix(), cluster);
        await using var listener = TestServices.Client(service.Endpoint);
        await using var writer = TestServices.Client(service.Endpoint);
        var list = await ListenToRoomsAsync(writer, listener);
        foreach (var room in Rooms) Assert.Null(await writer.Reference($"Online/{room}/Msg").SetAsync("m1"));

        await cluster.Nodes[1].KillAsync();
        using var http = new HttpClient();
        // Polled, because the service needs a moment to notice the dead node.
        await Eventually(async () => (int)(await http.GetAsync(new Uri(service.BaseAddress, "healthz"))).StatusCode == 503);
        var confirmed = 0;
        // Sent without awaiting, as no confirmation can come yet. The callback counts successes,
        // with Interlocked because callbacks may run concurrently.
        foreach (var room in Rooms)
            writer.Reference($"Online/{room}/Msg").SetValue("m2", e => { if (e == null) Interlocked.Increment(ref confirmed); });
        await Task.Delay(300);
        // None of the nine may be confirmed, not even those whose partition is on a node that
        // still runs.
        Assert.Equal(0, Volatile.Read(ref confirmed));

        await cluster.Nodes[1].StartAgainAsync();
        await Eventually(async () => (await http.GetAsync(new Uri(service.BaseAddress, "healthz"))).IsSuccessStatusCode);
        // The writes sent during the outage are confirmed without the test sending them again.
        await Eventually(() => Task.FromResult(Volatile.Read(ref confirmed) == Rooms.Length));
        foreach (var room in Rooms) Assert.Null(await writer.Reference($"Online/{room}/Msg").SetAsync("end"));
        var seen = await list.UntilAsync(e => e.StartsWith($"list:{Rooms[^1]}=", StringComparison.Ordinal) && e.Contains("end", StringComparison.Ordinal), 20);
        // Splitting list:r3={"Msg":"m2"} at the quotes leaves m2 at index 3. Take(2) drops the
        // "end" that may follow.
        foreach (var room in Rooms)
            Assert.Equal(["m1", "m2"], seen.Where(e => e.StartsWith($"list:{room}=", StringComparison.Ordinal)).Select(e => e.Split('"')[3]).Take(2));
        Assert.Equal("{" + string.Join(",", Rooms.Select(r => $"\"{r}\":{{\"Msg\":\"end\"}}")) + "}", await service.GetJsonAsync("Online"));
    }

    [StoreFact]
    public async Task The_service_refuses_a_cluster_with_a_master_that_keeps_only_snapshots_and_a_mismatched_mode()
    {
        await using var plain = await RedisServer.StartAsync();
        // The node at index 2 keeps snapshots only, which is why the first case expects that
        // node's port in the message.
        await using var weak = await RedisCluster.StartAsync(snapshotsOnly: 2);
        (string Configuration, bool Cluster, string Says)[] cases =
        [
            (weak.Configuration, true, $"Redis at 127.0.0.1:{weak.Nodes[2].Port} keeps its data only in snapshots"),
            (redis.Cluster.Configuration, false, "is a cluster: start with --redis-cluster"),
            (plain.Configuration, true, "is not a cluster: start without --redis-cluster"),
        ];
        foreach (var (configuration, cluster, says) in cases)
        {
            // The refusal has to come from starting the service, before it takes a single write.
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServices.StartAsync(o =>
            {
                o.Store = StoreKind.Redis;
                o.Redis = configuration;
                o.RedisCluster = cluster;
                o.RedisPrefix = NewPrefix();
            }));
            Assert.Contains(says, refused.Message);
        }
    }

    /// <summary>
    /// Tries the condition at least once, then every 50 ms. The deadline is looked at between
    /// tries, and an exception from the condition ends the wait at once.
    /// </summary>
    private static async Task Eventually(Func<Task<bool>> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not come true");
            await Task.Delay(50);
        }
    }
}
