/*
 * Plays fixed write scenarios against a running service and compares, step by step, the callbacks
 * that two connected clients receive. A derived class supplies the service through StartAsync; the
 * shared theory then seeds the tree, connects both clients, registers their listeners and replays
 * the steps one at a time. After each step a counter is written to a separate path as a fence:
 * whatever a client recorded before that counter arrived is the outcome of the step. The read and
 * connection-state tests use the same helpers but start their own service, or none.
 */
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>
/// Each case: a room list as given, then steps by client A or B, and the callbacks each client must see for
/// each step, in order. Both clients listen to the list "Online" (list), the record "Online/r1" (keys) and the
/// value "Online/r1/Msg" (msg). The writer's "done" is its confirmation, so echoes must come before it.
/// </summary>
public abstract class SemanticsTests
{
    /// <summary>The service (or services sharing one tree) the clients use; A connects to the first, B to the last.</summary>
    protected abstract Task<(RoomServer.RoomServiceHandle First, RoomServer.RoomServiceHandle Last, Func<ValueTask> Stop)> StartAsync();

    /// <summary>
    /// Who selects both the client that writes and the recorder that gets its confirmation. Op
    /// "update" merges the keys of Json into the record; any other Op sets Json at Path. A and B
    /// are complete lists, so an extra callback fails a case just as a missing one does.
    /// </summary>
    public sealed record Step(char Who, string Op, string Path, string Json, string[] A, string[] B);

    /// <summary>
    /// Msg holds the text "null", not a JSON null, so the key exists and the msg listener starts
    /// with a value. Record r2 gives the cases something to change that has no key or value
    /// listener.
    /// </summary>
    private const string Room = """{"r1":{"Msg":"null","check":1},"r2":{"Msg":"z"}}""";
    /// <summary>
    /// Has to stay longer than the service accepts for one text, or the refusal case would end in
    /// "done".
    /// </summary>
    private static readonly string Long = new('x', 1025);

    /// <summary>
    /// Expected entries read label:key=json, and within a step list comes before keys, and keys
    /// before msg. Record keys are in ordinal order, so "Player2Name" (P is 80) stands before
    /// "check" (c is 99). A child-changed listener hears only of a child that existed before and
    /// still exists with another value; that is why creating or deleting r1 shows up in msg alone.
    /// </summary>
    public static TheoryData<string, string?, Step[]> Cases => new()
    {
        {
            "an update creates a record: no list or key event", """{"r2":{"Msg":"z"}}""",
            [new('A', "update", "Online/r1", """{"Msg":"null","check":1}""", ["msg:Msg=\"null\"", "done"], ["msg:Msg=\"null\""])]
        },
        {
            "an update of one key: the whole record to list listeners, the key to key listeners", Room,
            [new('B', "update", "Online/r1", """{"Msg":"Start"}""",
                ["list:r1={\"Msg\":\"Start\",\"check\":1}", "keys:Msg=\"Start\"", "msg:Msg=\"Start\""],
                ["list:r1={\"Msg\":\"Start\",\"check\":1}", "keys:Msg=\"Start\"", "msg:Msg=\"Start\"", "done"])]
        },
        {
            "several keys apply as one: one list event, and added keys raise no key event", Room,
            [new('A', "update", "Online/r1", """{"check":2,"counter":"2","Player2Name":"bob"}""",
                ["list:r1={\"Msg\":\"null\",\"Player2Name\":\"bob\",\"check\":2,\"counter\":\"2\"}", "keys:check=2", "done"],
                ["list:r1={\"Msg\":\"null\",\"Player2Name\":\"bob\",\"check\":2,\"counter\":\"2\"}", "keys:check=2"])]
        },
        {
            "writing the current values again raises nothing", Room,
            [new('B', "update", "Online/r1", """{"Msg":"null","check":1}""", [], ["done"])]
        },
        {
            "two equal messages in a row: the second raises nothing", Room,
            [
                new('A', "update", "Online/r1", """{"Msg":"MsgSent:emoji1:12"}""",
                    ["list:r1={\"Msg\":\"MsgSent:emoji1:12\",\"check\":1}", "keys:Msg=\"MsgSent:emoji1:12\"", "msg:Msg=\"MsgSent:emoji1:12\"", "done"],
                    ["list:r1={\"Msg\":\"MsgSent:emoji1:12\",\"check\":1}", "keys:Msg=\"MsgSent:emoji1:12\"", "msg:Msg=\"MsgSent:emoji1:12\""]),
                new('A', "update", "Online/r1", """{"Msg":"MsgSent:emoji1:12"}""", ["done"], []),
            ]
        },
        {
            "a set of one key", Room,
            [new('A', "set", "Online/r1/check", "2",
                ["list:r1={\"Msg\":\"null\",\"check\":2}", "keys:check=2", "done"],
                ["list:r1={\"Msg\":\"null\",\"check\":2}", "keys:check=2"])]
        },
        {
            "a set of nothing at a room path deletes the record, with no list event", Room,
            [new('B', "set", "Online/r1", "null", ["msg:Msg=null"], ["msg:Msg=null", "done"])]
        },
        {
            "a write after the deletion re-creates a stub, with no list event", """{"r2":{"Msg":"z"}}""",
            [new('A', "update", "Online/r1", """{"Msg":"disconnected:7","check":0}""", ["msg:Msg=\"disconnected:7\"", "done"], ["msg:Msg=\"disconnected:7\""])]
        },
        {
            "a change of another record reaches only the list listeners", Room,
            [new('B', "update", "Online/r2", """{"Msg":"y"}""", ["list:r2={\"Msg\":\"y\"}"], ["list:r2={\"Msg\":\"y\"}", "done"])]
        },
        {
            "numbers stay numbers, texts stay texts, booleans stay booleans", """{"r1":{"Msg":"null","check":1,"Timer":1.5,"on":true}}""",
            [new('A', "update", "Online/r1", """{"Msg":"2","check":2,"Timer":12.25,"on":false}""",
                ["list:r1={\"Msg\":\"2\",\"Timer\":12.25,\"check\":2,\"on\":false}", "keys:Msg=\"2\"", "keys:Timer=12.25", "keys:check=2", "keys:on=false", "msg:Msg=\"2\"", "done"],
                ["list:r1={\"Msg\":\"2\",\"Timer\":12.25,\"check\":2,\"on\":false}", "keys:Msg=\"2\"", "keys:Timer=12.25", "keys:check=2", "keys:on=false", "msg:Msg=\"2\""])]
        },
        {
            "a whole number written as a fraction is the same value", """{"r1":{"Msg":"null","Timer":40}}""",
            [new('B', "update", "Online/r1", """{"Timer":40.0}""", [], ["done"])]
        },
        {
            "a refused write is shown at once, then undone", Room,
            [new('A', "update", "Online/r1", $$"""{"Msg":"{{Long}}"}""",
                [$"list:r1={{\"Msg\":\"{Long}\",\"check\":1}}", $"keys:Msg=\"{Long}\"", $"msg:Msg=\"{Long}\"",
                 "list:r1={\"Msg\":\"null\",\"check\":1}", "keys:Msg=\"null\"", "msg:Msg=\"null\"", "error:too-large"],
                [])]
        },
    };

    [StoreTheory]
    [MemberData(nameof(Cases))]
    public async Task Steps_raise_exactly_the_expected_callbacks(string name, string? given, Step[] steps)
    {
        // The name labels the row and has no effect on the run.
        Assert.NotNull(name);
        var (first, last, stop) = await StartAsync();
        // RunSteps disposes both clients before it returns or throws, so the finally block stops
        // the service after its clients, even when an assertion fails.
        try
        {
            await RunSteps(first, last, given, steps);
        }
        finally
        {
            await stop();
        }
    }

    private static async Task RunSteps(RoomServer.RoomServiceHandle first, RoomServer.RoomServiceHandle last, string? given, Step[] steps)
    {
        // Seeding happens before the clients connect, and its status is checked, so a refused seed
        // fails here rather than as a confusing mismatch in a later step.
        if (given != null) (await first.SendJsonAsync(HttpMethod.Patch, "Online", given)).EnsureSuccessStatusCode();
        await using var a = TestServices.Client(first.Endpoint);
        await using var b = TestServices.Client(last.Endpoint);
        // One recorder per client is shared by its four listeners; that makes the order between
        // list, keys and msg callbacks testable.
        var recorders = new Dictionary<char, Recorder> { ['A'] = new(), ['B'] = new() };
        var clients = new Dictionary<char, TreeDbClient> { ['A'] = a, ['B'] = b };
        foreach (var (who, client) in clients)
        {
            var r = recorders[who];
            client.Reference("Online").ListenChildChanged(r.As("list"));
            client.Reference("Online/r1").ListenChildChanged(r.As("keys"));
            client.Reference("Online/r1/Msg").ListenValue(r.As("msg"));
            // The fence lives under another list than "Online", so writing it raises nothing on
            // the three listeners under test.
            client.Reference("Playwithfrnds/sync/n").ListenValue(r.As("sync"));
        }
        // Goes up with each fence, because writing an unchanged value raises no callback and the
        // wait would then not end.
        var barrier = 0;
        // The barrier is written through the service, not by a client: a client's own write reaches its own
        // listeners at once, before changes that the service applied earlier have arrived from it.
        async Task Barrier()
        {
            barrier++;
            (await first.SendJsonAsync(HttpMethod.Put, "Playwithfrnds/sync/n", barrier.ToString())).EnsureSuccessStatusCode();
        }
        // The first fence drains what registration itself delivers, such as msg:Msg="null" for the
        // Room seed. The result is dropped, so the first step starts from empty recorders and is
        // closed by fence 2.
        await Barrier();
        foreach (var r in recorders.Values) await r.UntilAsync($"sync:n={barrier}");

        // Steps share the clients and the tree: a second step starts from what the first left
        // behind, as the case with two equal messages needs.
        foreach (var step in steps)
        {
            var writer = clients[step.Who];
            var rec = recorders[step.Who];
            var reference = writer.Reference(step.Path);
            using var doc = System.Text.Json.JsonDocument.Parse(step.Json);
            DbError? error;
            if (step.Op == "update")
            {
                // Only top-level properties become keys.
                var values = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => (object?)Plain(p.Value));
                error = await reference.UpdateAsync(values);
            }
            else error = await reference.SetAsync(Plain(doc.RootElement));
            // Recorded once the write has been answered, and only for the writer. In the refusal
            // case the undo callbacks must therefore already be there before "error:too-large".
            rec.Add(error == null ? "done" : "error:" + error.Code);
            // Must follow the confirmation; a fence written earlier could arrive before the step's
            // own callbacks and cut the list short.
            await Barrier();
            // UntilAsync hands back the entries before the fence, without the fence itself, so an
            // empty expected list means that nothing was raised.
            Assert.Equal(step.A, await recorders['A'].UntilAsync($"sync:n={barrier}"));
            Assert.Equal(step.B, await recorders['B'].UntilAsync($"sync:n={barrier}"));
        }
    }

    /// <summary>
    /// Turns 2 into a long and 1.5 into a double. 40.0 also becomes a double, since TryGetInt64
    /// rejects a fraction part, and so the whole-number case really compares a double with a stored
    /// 40. Objects and arrays fall through to null, so steps can use only plain values.
    /// </summary>
    private static object? Plain(System.Text.Json.JsonElement e) => e.ValueKind switch
    {
        System.Text.Json.JsonValueKind.String => e.GetString(),
        System.Text.Json.JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        System.Text.Json.JsonValueKind.True => true,
        System.Text.Json.JsonValueKind.False => false,
        _ => null,
    };
}

public sealed class MemorySemanticsTests : SemanticsTests
{
    protected override async Task<(RoomServer.RoomServiceHandle, RoomServer.RoomServiceHandle, Func<ValueTask>)> StartAsync()
    {
        var service = await TestServices.StartAsync();
        // Both clients talk to the same instance, so a single dispose ends it.
        return (service, service, service.DisposeAsync);
    }
}

public sealed class RedisSemanticsTests : SemanticsTests, INeedRedis
{
    protected override async Task<(RoomServer.RoomServiceHandle, RoomServer.RoomServiceHandle, Func<ValueTask>)> StartAsync()
    {
        var redis = await RedisServer.StartAsync();
        // Both instances get the same Redis configuration, which is what makes them share one
        // tree.
        var a = await TestServices.StartAsync(o => { o.Store = RoomServer.StoreKind.Redis; o.Redis = redis.Configuration; });
        var b = await TestServices.StartAsync(o => { o.Store = RoomServer.StoreKind.Redis; o.Redis = redis.Configuration; });
        // The services stop before the Redis server they use.
        return (a, b, async () =>
        {
            await a.DisposeAsync();
            await b.DisposeAsync();
            await redis.DisposeAsync();
        });
    }
}

/// <summary>
/// xUnit creates the fixture once for the class, so the Redis cluster outlives the single case.
/// </summary>
public sealed class RedisClusterSemanticsTests(RedisClusterFixture redis) : SemanticsTests, INeedRedisCluster, IClassFixture<RedisClusterFixture>
{
    protected override async Task<(RoomServer.RoomServiceHandle, RoomServer.RoomServiceHandle, Func<ValueTask>)> StartAsync()
    {
        var cluster = await TestCluster.RedisClusterAsync(redis.Cluster);
        return (cluster.First, cluster.Last, cluster.DisposeAsync);
    }
}

/// <summary>One-time reads and the connection state.</summary>
public sealed class ReadTests
{
    [Fact]
    public async Task A_read_delivers_children_in_key_order_and_absent_paths_as_missing()
    {
        await using var service = await TestServices.StartAsync();
        (await service.SendJsonAsync(HttpMethod.Patch, "Playwithfrnds",
            """{"b":{"x":1},"10":{"x":1},"007":{"x":1},"a":{"x":1},"-1":{"x":1},"7":{"x":1},"123456":{"x":1},"1a":{"x":1},"0":{"x":1}}""")).EnsureSuccessStatusCode();
        await using var client = TestServices.Client(service.Endpoint);

        var list = await client.Reference("Playwithfrnds").ReadAsync();
        // Keys that are plain integers come first, by value: 7 before 10, and -1 before 0. The
        // rest follow in ordinal order, among them "007", which its leading zeros make a text.
        Assert.Equal(["-1", "0", "7", "10", "123456", "007", "1a", "a", "b"], list!.Children.Select(c => c.Key));
        // An absent path gives a snapshot with Exists false; null is kept for a read that got no
        // answer, as the next test shows.
        var absent = await client.Reference("Online/nobody").ReadAsync();
        Assert.NotNull(absent);
        Assert.False(absent.Exists);
        Assert.Equal(1L, (await client.Reference("Playwithfrnds/7/x").ReadAsync())!.Value);
    }

    [Fact]
    public async Task A_read_that_cannot_reach_the_service_yields_nothing()
    {
        // Port 0 lets the system choose a free port. It has to be read while the listener runs;
        // after Stop nothing listens there, so connecting fails.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        await using var client = TestServices.Client([new Uri($"ws://127.0.0.1:{port}/treedb")], null, TimeSpan.FromMilliseconds(300));
        Assert.Null(await client.Reference("Online").ReadAsync());
        // The client answers this path itself, so a snapshot comes back even with no service to
        // ask.
        Assert.False((await client.Reference(TreeDbClient.InfoConnectedPath).ReadAsync())!.Value is true);
    }

    [Fact]
    public async Task Connected_is_delivered_at_once_and_at_each_change()
    {
        await using var service = await TestServices.StartAsync();
        var r = new Recorder();
        await using var client = TestServices.Client(service.Endpoint);
        client.Reference(TreeDbClient.InfoConnectedPath).ListenValue(r.As("info"));
        var first = await r.NextAsync();
        // The listener may be registered before the connection is up, in which case false comes
        // first. One such entry is allowed; the next must be true.
        if (first == "info:connected=false") first = await r.NextAsync();
        Assert.Equal("info:connected=true", first);
        // Ends the service while the client is still listening. The using declaration disposes it
        // a second time at the end of the test.
        await service.DisposeAsync();
        Assert.Equal("info:connected=false", await r.NextAsync());
    }
}
