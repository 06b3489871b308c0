/*
 * Runs the same tests of conditional writes, filtered reads, narrowed listeners and record expiry
 * against several stores. The abstract class holds the tests, and the sealed classes at the end
 * only choose the store through StartAsync. Tests write through clients of the cluster and often
 * read the result from cluster.Last, so that a change must be visible beyond the instance that
 * took it. A null from UpdateAsync or SetAsync means that the write had no error, while
 * conditional writes return a result with Applied, Current and Error.
 */
using System.Text.Json;
using Tavlimo.RoomServer;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>The conditional update, the filtered read and the narrow listen, on each store (two instances on Redis).</summary>
public abstract class GameOperationsTests
{
    /// <summary>
    /// Called by each test for a cluster of its own; configure changes the server options, such as
    /// the room TTL, before the start.
    /// </summary>
    protected abstract Task<TestCluster> StartAsync(Action<RoomServerOptions>? configure = null);

    /// <summary>
    /// Shortens the literals in the tests. A key given twice throws, as ToDictionary does not
    /// overwrite.
    /// </summary>
    private static Dictionary<string, object?> V(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    [StoreFact]
    public async Task Of_joiners_racing_for_one_waiting_room_exactly_one_gets_in_and_no_other_is_ever_shown_in_it()
    {
        await using var cluster = await StartAsync();
        var clients = Enumerable.Range(0, 6).Select(cluster.Client).ToList();
        try
        {
            Assert.Null(await clients[0].Reference("Online/room").UpdateAsync(V(("counter", "1"), ("maxPlayer", 2L), ("Player1Name", "ann"))));
            var seen = clients.Select(_ => new Recorder()).ToList();
            for (var i = 0; i < clients.Count; i++) clients[i].Reference("Online/room/Player2Name").ListenValue(seen[i].As("p2"));
            // Each listener reports the missing name first. Waiting for all six makes sure that
            // they are listening before the race begins.
            foreach (var s in seen) Assert.Equal("p2:Player2Name=null", await s.NextAsync());

            // All six expect counter "1" and write "2". The first write to be applied thus makes
            // the condition false for the other five.
            var results = await Task.WhenAll(clients.Select((c, i) =>
                c.Reference("Online/room").UpdateIfAsync(V(("counter", "1")), V(("counter", "2"), ("Player2Name", $"p{i}")))));

            // Single fails on no winner as well as on two. The index i then gives the name that
            // everyone must see.
            var winner = Assert.Single(results.Select((r, i) => (r, i)), x => x.r.Applied).i;
            var shown = $"p2:Player2Name=\"p{winner}\"";
            foreach (var (r, i) in results.Select((r, i) => (r, i)).Where(x => !x.r.Applied))
            {
                // Losing is an answer and not an error: Current carries the record as the winner
                // left it, so a loser needs no second read.
                Assert.Null(r.Error);
                Assert.Equal($"{{\"Player1Name\":\"ann\",\"Player2Name\":\"p{winner}\",\"counter\":\"2\",\"maxPlayer\":2}}", Recorder.Canon(r.Current!));
            }
            // Nothing may come before the winner's name. A client that showed its own name at
            // once, as plain writes do, would fail here.
            foreach (var s in seen) Assert.Empty(await s.UntilAsync(shown));
            Assert.Equal($"\"p{winner}\"", await cluster.Last.GetJsonAsync("Online/room/Player2Name"));
        }
        finally
        {
            // The clients are in a list, which await using cannot take, so they are disposed by
            // hand even if an assertion fails.
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [StoreFact]
    public async Task Own_listeners_see_a_conditional_write_only_once_applied_in_the_services_order()
    {
        await using var cluster = await StartAsync();
        await using var proxy = new LoopbackProxy(cluster.First.Port);
        await using var a = TestServices.Client(proxy.Endpoint);
        // The stored counter "1" decides both conditions below: the first expects "2" and fails,
        // the second expects "1" and holds.
        Assert.Null(await a.Reference("Online/r1").UpdateAsync(V(("counter", "1"), ("Msg", "m0"))));
        var seen = new Recorder();
        var info = new Recorder();
        a.Reference("Online/r1/Msg").ListenValue(seen.As("msg"));
        a.Reference(TreeDbClient.InfoConnectedPath).ListenValue(info.As("info"));
        Assert.Equal("msg:Msg=\"m0\"", await seen.NextAsync());
        await info.UntilAsync("info:connected=true");

        // Written while the connection is down, so that all three reach the service together, in this order.
        var cut = proxy.CutAsync(TimeSpan.FromSeconds(1));
        await info.UntilAsync("info:connected=false");
        a.Reference("Online/r1").UpdateChildrenIf(V(("counter", "2")), V(("Msg", "lost")), r => seen.Add($"first:{r.Applied}"));
        a.Reference("Online/r1/Msg").SetValue("mine");
        a.Reference("Online/r1").UpdateChildrenIf(V(("counter", "1")), V(("counter", "2"), ("Msg", "won")), r => seen.Add($"second:{r.Applied}"));
        // While the connection is down only the plain write is shown. Neither "lost" nor "won" may
        // appear before the service has decided.
        Assert.Equal("msg:Msg=\"mine\"", await seen.NextAsync());
        await cut;
        // The refusal comes first, then the new value, and only then the callback of the applied
        // write. "lost" never shows, and "mine" is not reported a second time.
        Assert.Equal(["first:False", "msg:Msg=\"won\""], await seen.UntilAsync("second:True"));
        Assert.Equal("\"won\"", await cluster.Last.GetJsonAsync("Online/r1/Msg"));
    }

    [StoreFact]
    public async Task A_condition_compares_values_as_the_tree_stores_them_and_null_means_absent()
    {
        await using var cluster = await StartAsync();
        await using var client = cluster.Client(0);
        var room = client.Reference("Online/t");
        Assert.Null(await room.UpdateAsync(V(("counter", "1"), ("maxPlayer", 2L))));
        // A text and a number never match, but 2.0 matches the stored 2, and null demands that the
        // key is absent. Each case writes the next probe number, so the final tree tells which
        // writes were applied.
        var cases = new (Dictionary<string, object?> Expected, bool Applied)[]
        {
            (V(("counter", "1")), true),
            (V(("counter", 1L)), false),
            (V(("maxPlayer", 2.0)), true),
            (V(("counter", "1"), ("Player2Name", null)), true),
            (V(("Player2Name", "x")), false),
            (V(("counter", "2")), false),
            (V(("maxPlayer", "2")), false),
        };
        var probe = 0L;
        foreach (var (expected, applied) in cases)
        {
            var result = await room.UpdateIfAsync(expected, V(("probe", ++probe)));
            var label = string.Join(",", expected.Select(p => $"{p.Key}={p.Value ?? "absent"}"));
            Assert.True(applied == result.Applied, $"{label}: applied {result.Applied}");
            Assert.Null(result.Error);
            // A refused condition returns the record as it stands, with counter still "1".
            if (!applied) Assert.Equal("\"1\"", Recorder.Canon(result.Current!.Child("counter")));
        }
        // The first, third and fourth cases apply, so probe ends at 4; a write by one of the last
        // three would leave 5, 6 or 7.
        Assert.Equal("""{"counter":"1","maxPlayer":2,"probe":4}""", await cluster.Last.GetJsonAsync("Online/t"));

        // The condition is empty, so the refusal comes from the path. Unlike an unmet condition,
        // it carries an Error.
        var refused = await client.Reference("Secret/t").UpdateIfAsync(V(), V(("a", 1L)));
        Assert.False(refused.Applied);
        Assert.Equal("forbidden", refused.Error!.Code);
    }

    /// <summary>
    /// Two clients create the same code at the same moment. One must win, and the other must be
    /// shown the winner's record.
    /// </summary>
    [StoreFact]
    public async Task A_new_friend_room_is_created_only_under_a_free_code()
    {
        await using var cluster = await StartAsync();
        await using var a = cluster.Client(0);
        await using var b = cluster.Client(1);
        var results = await Task.WhenAll(
            a.Reference("Playwithfrnds/123456").CreateIfAbsentAsync(V(("Player1Name", "ann"), ("counter", "1"))),
            b.Reference("Playwithfrnds/123456").CreateIfAbsentAsync(V(("Player1Name", "bob"), ("counter", "1"))));
        var won = Assert.Single(results, r => r.Applied);
        var lost = Assert.Single(results, r => !r.Applied);
        // WhenAll keeps the order of its arguments, so the first result belongs to ann, whichever
        // write finished first.
        var owner = results[0].Applied ? "ann" : "bob";
        Assert.Equal($"{{\"Player1Name\":\"{owner}\",\"counter\":\"1\"}}", Recorder.Canon(lost.Current!));

        // Deleting the record frees the code, so the next creation must succeed.
        Assert.Null(await a.Reference("Playwithfrnds/123456").SetAsync(null));
        var again = await b.Reference("Playwithfrnds/123456").CreateIfAbsentAsync(V(("Player1Name", "bob")));
        Assert.True(again.Applied);
        // Nothing is stored under this code, so a condition on counter "1" cannot hold. Current is
        // still set, but its Exists is false, and the final read shows that no record was created.
        var absent = await a.Reference("Playwithfrnds/654321").UpdateIfAsync(V(("counter", "1")), V(("counter", "2")));
        Assert.False(absent.Applied);
        Assert.False(absent.Current!.Exists);
        Assert.Equal("""{"123456":{"Player1Name":"bob"}}""", await cluster.Last.GetJsonAsync("Playwithfrnds"));
    }

    [StoreFact]
    public async Task A_resent_conditional_write_gets_the_first_answer_again()
    {
        await using var cluster = await StartAsync();
        await using var other = cluster.Client(1);
        Assert.Null(await other.Reference("Online/r1").UpdateAsync(V(("counter", "1"))));
        // The session name is the same on both connections, which lets the service recognise the
        // second sending as a repeat.
        await using (var first = await RawClient.ConnectAsync(cluster.First.Endpoint, session: "resent-conditional"))
        {
            var answer = await ConditionalResend.SendBothAsync(first);
            Assert.Equal("""{"counter":"1"}""", answer.GetProperty("current").GetRawText());
        }
        // Now the first write's condition would hold; its resend must still be answered as not applied.
        Assert.Null(await other.Reference("Online/r1/counter").SetAsync("2"));
        // Connects through Last and not First, so the remembered answer must be found there as
        // well, not just in the instance that gave it.
        await using var again = await RawClient.ConnectAsync(cluster.Last.Endpoint, session: "resent-conditional");
        await ConditionalResend.SendBothAsync(again);
        // The counter is still "2", so the repeated write was answered from memory and not carried
        // out.
        Assert.Equal("""{"counter":"2"}""", await cluster.Last.GetJsonAsync("Online/r1"));
    }

    [StoreFact]
    public async Task A_filtered_read_gives_the_first_matching_records_in_key_order_and_follows_changes()
    {
        await using var cluster = await StartAsync();
        await using var client = cluster.Client(0);
        await using var reader = cluster.Client(1);
        var online = client.Reference("Online");
        // The keys probe the order and the values probe the match: "abc" holds the number 1 and
        // not the text, 9 holds another text, and x has no counter.
        Assert.Null(await online.UpdateAsync(new Dictionary<string, object?>
        {
            ["10"] = V(("counter", "1"), ("n", 10L)),
            ["9"] = V(("counter", "2")),
            ["-3"] = V(("counter", "1")),
            ["2"] = V(("counter", "1")),
            ["a"] = V(("counter", "1")),
            ["B"] = V(("counter", "1")),
            ["abc"] = V(("counter", 1L)),
            ["9223372036854775807"] = V(("counter", "1")),
            ["9223372036854775808"] = V(("counter", "1")),
            ["x"] = V(("other", "1")),
        }));
        // Reads through the other client and joins the keys in the order received. A null snapshot
        // becomes "failed", which keeps it apart from an empty result.
        async Task<string> Keys(object value, int first = 100)
        {
            var snap = await reader.Reference("Online").ReadWhereAsync("counter", value, first);
            return snap == null ? "failed" : string.Join(" ", snap.Children.Select(c => c.Key));
        }
        // Whole numbers come first by value, then the rest as text. 9223372036854775807 is the
        // largest 64-bit integer, so the key one higher is sorted as text, before B and a.
        Assert.Equal("-3 2 10 9223372036854775807 9223372036854775808 B a", await Keys("1"));
        Assert.Equal("-3 2", await Keys("1", 2));
        Assert.Equal("abc", await Keys(1L));
        Assert.Equal("", await Keys("3"));
        var full = await online.ReadWhereAsync("counter", "1", 3);
        Assert.Equal("""{"counter":"1","n":10}""", Recorder.Canon(full!.Child("10")));

        // Each write changes the result in another way: 2 stops matching, 9 starts to match, -3 is
        // deleted, 05 is new, and a loses the field.
        Assert.Null(await client.Reference("Online/2/counter").SetAsync("2"));
        Assert.Null(await client.Reference("Online/9").UpdateAsync(V(("counter", "1"))));
        Assert.Null(await client.Reference("Online/-3").SetAsync(null));
        Assert.Null(await client.Reference("Online/05").SetAsync(V(("counter", "1"))));
        Assert.Null(await client.Reference("Online/a/counter").SetAsync(null));
        // Because of its leading zero, 05 counts as text and stands after the numbers, not between
        // them.
        Assert.Equal("9 10 9223372036854775807 05 9223372036854775808 B", await Keys("1"));

        // A client filtering on ever new keys uses up the indexes; later keys are answered alike, by a scan.
        for (var i = 0; i < 40; i++) await reader.Reference("Online").ReadWhereAsync($"junk{i}", "x", 1);
        foreach (var r in new[] { "b", "10", "-7", "A" }) Assert.Null(await client.Reference($"Online/{r}/tag").SetAsync("t"));
        // Four records carry the tag and the read takes three. Numbers come first, then A before
        // b, so b is the one left out.
        Assert.Equal("-7 10 A", string.Join(" ", (await reader.Reference("Online").ReadWhereAsync("tag", "t", 3))!.Children.Select(c => c.Key)));
    }

    /// <summary>
    /// Compares a listener limited to some records with one on the whole list. The narrow one must
    /// get the same events for its records and nothing for the others.
    /// </summary>
    [StoreFact]
    public async Task A_narrowed_list_listener_gets_exactly_the_list_events_of_its_records()
    {
        await using var cluster = await StartAsync();
        await using var writer = cluster.Client(0);
        await using var narrow = cluster.Client(1);
        await using var wide = cluster.Client(0);
        foreach (var r in new[] { "r1", "r2", "r3" }) Assert.Null(await writer.Reference($"Online/{r}").UpdateAsync(V(("Msg", "null"))));
        var only = new Recorder();
        var all = new Recorder();
        var value = new Recorder();
        narrow.Reference("Online").ListenChildChanged(["r2"], only.As("list"));
        // r9 does not exist yet. It is missing from the first value and must appear once it is
        // written.
        narrow.Reference("Online").ListenValue(["r2", "r9"], value.As("value"));
        wide.Reference("Online").ListenChildChanged(all.As("list"));
        Assert.Equal("value:Online={\"r2\":{\"Msg\":\"null\"}}", await value.NextAsync());
        // These reads are answered after the listens sent before them on the same connections, so
        // both listeners are in place when the writes start.
        await wide.Reference("Online").ReadAsync();
        await narrow.Reference("Online/r2").ReadAsync();

        foreach (var (r, msg) in new[] { ("r1", "a"), ("r2", "b"), ("r3", "c"), ("r2", "d"), ("r1", "e") })
            Assert.Null(await writer.Reference($"Online/{r}/Msg").SetAsync(msg));
        Assert.Null(await writer.Reference("Online/r9").UpdateAsync(V(("Msg", "new"))));
        Assert.Null(await writer.Reference("Online/r2/Msg").SetAsync("end"));

        const string end = "list:r2={\"Msg\":\"end\"}";
        var wideEvents = await all.UntilAsync(end);
        // The wide listener serves as the reference: its events for r2, here b and d, must equal
        // what the narrow one received.
        Assert.Equal(wideEvents.Where(e => e.StartsWith("list:r2=")), await only.UntilAsync(end));
        // The writes to r1 and r3 raise no value event. Between d and the new r9 lies the write of
        // "e" to r1, which must leave no trace here.
        Assert.Equal(["value:Online={\"r2\":{\"Msg\":\"b\"}}", "value:Online={\"r2\":{\"Msg\":\"d\"}}",
            "value:Online={\"r2\":{\"Msg\":\"d\"},\"r9\":{\"Msg\":\"new\"}}"], await value.UntilAsync(e => e.Contains("end")));
    }

    [StoreFact]
    public async Task A_record_not_written_for_the_room_ttl_is_removed_as_a_change_listeners_hear()
    {
        await using var cluster = await StartAsync(o => o.RoomTtl = TimeSpan.FromSeconds(1.5));
        await using var writer = cluster.Client(0);
        await using var watcher = cluster.Client(1);
        Assert.Null(await writer.Reference("Online/old").UpdateAsync(V(("Msg", "null"), ("counter", "1"))));
        Assert.Null(await writer.Reference("Online/busy").UpdateAsync(V(("Msg", "null"), ("counter", "1"))));
        // The same filtered read is repeated after the expiry, so removing a record must also take
        // it out of filtered results.
        Assert.Equal(2, (await watcher.Reference("Online").ReadWhereAsync("counter", "1", 10))!.ChildrenCount);
        var seen = new Recorder();
        watcher.Reference("Online/old/Msg").ListenValue(seen.As("msg"));
        Assert.Equal("msg:Msg=\"null\"", await seen.NextAsync());

        // The wait starts before the loop and is not awaited yet, so that its completion can end
        // the loop.
        var gone = seen.NextAsync(15);
        for (var i = 0; !gone.IsCompleted && i < 60; i++)
        {
            // Rewriting busy about every 200 milliseconds keeps its age well below the 1.5
            // seconds, while old is left alone. At 60 rounds the loop gives up after some 12
            // seconds of waiting.
            Assert.Null(await writer.Reference("Online/busy/Msg").SetAsync($"m{i}"));
            await Task.WhenAny(gone, Task.Delay(200));
        }
        // To a listener the expiry looks like a normal deletion: the value becomes null.
        Assert.Equal("msg:Msg=null", await gone);
        Assert.Equal(["busy"], (await watcher.Reference("Online").ReadWhereAsync("counter", "1", 10))!.Children.Select(c => c.Key));
        Assert.Contains("\"busy\"", await cluster.Last.GetJsonAsync("Online"));
        Assert.DoesNotContain("\"old\"", await cluster.Last.GetJsonAsync("Online"));
    }
}

public sealed class MemoryGameOperationsTests : GameOperationsTests
{
    protected override Task<TestCluster> StartAsync(Action<RoomServerOptions>? configure = null) => TestCluster.MemoryAsync(configure);
}

/// <summary>
/// As a class fixture, the Redis cluster is created once and shared by the tests of this class.
/// </summary>
public sealed class RedisClusterGameOperationsTests(RedisClusterFixture redis) : GameOperationsTests, INeedRedisCluster, IClassFixture<RedisClusterFixture>
{
    protected override Task<TestCluster> StartAsync(Action<RoomServerOptions>? configure = null) => TestCluster.RedisClusterAsync(redis.Cluster, configure);
}

public sealed class RedisGameOperationsTests : GameOperationsTests, INeedRedis
{
    protected override Task<TestCluster> StartAsync(Action<RoomServerOptions>? configure = null) => TestCluster.RedisAsync(configure);

    /// <summary>
    /// Covers a tree whose record exists without a stored time of last write. The first service
    /// writes the record and is disposed, the key with the times is then deleted, and a second
    /// service with a short TTL must still remove the record.
    /// </summary>
    [StoreFact]
    public async Task Records_that_have_no_time_of_last_write_yet_expire_too()
    {
        await using var redis = await RedisServer.StartAsync();
        // Points both services at the same Redis server, so the second one finds the tree of the
        // first.
        void On(RoomServerOptions o)
        {
            o.Store = StoreKind.Redis;
            o.Redis = redis.Configuration;
        }
        await using (var before = await TestServices.StartAsync(o => { On(o); o.RoomTtl = TimeSpan.Zero; }))
        {
            await using var client = TestServices.Client(before.Endpoint);
            Assert.Null(await client.Reference("Online/old").UpdateAsync(new Dictionary<string, object?> { ["Msg"] = "null" }));
        }
        // As a service from before room expiry left the tree.
        using (var raw = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Configuration))
            Assert.True(await raw.GetDatabase().KeyDeleteAsync("tavlimo/t"));

        await using var service = await TestServices.StartAsync(o => { On(o); o.RoomTtl = TimeSpan.FromSeconds(1); });
        // The loop simply ends at this deadline, and the assertion after it then reports the
        // record that is still there. Reading every 200 milliseconds must not count as a write, or
        // the record would never reach the age of one second.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (await service.GetJsonAsync("Online/old") != "null" && DateTime.UtcNow < deadline) await Task.Delay(200);
        Assert.Equal("null", await service.GetJsonAsync("Online/old"));
    }
}
