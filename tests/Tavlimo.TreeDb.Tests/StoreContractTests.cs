/*
 * Checks what a store must guarantee by driving running services with tree clients, raw frames and
 * REST calls. Each test asks its derived class for a Cluster over one tree, and many write through
 * First and read through Last, so with several instances the result has to pass through the shared
 * store. Listener tests finish with a known last write and compare everything recorded before it,
 * which exposes repeated events as well as lost ones. The derived classes at the end run the same
 * tests on memory, Redis and a Redis cluster.
 */
using System.Collections.Concurrent;
using Tavlimo.RoomServer;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>
/// What every store promises, run against each. A store that can be shared starts two instances, and the
/// clients of one test are spread over both.
/// </summary>
public abstract class StoreContractTests
{
    /// <summary>Instances sharing one tree (the memory store has one).</summary>
    protected sealed class Cluster(IReadOnlyList<RoomServiceHandle> instances, Func<ValueTask>? cleanup = null) : IAsyncDisposable
    {
        public IReadOnlyList<RoomServiceHandle> Instances { get; } = instances;
        /// <summary>
        /// With a single instance First and Last are the same handle; the list must hold at least
        /// one.
        /// </summary>
        public RoomServiceHandle First => Instances[0];
        public RoomServiceHandle Last => Instances[^1];

        public async ValueTask DisposeAsync()
        {
            // Instances go first, because cleanup may stop the Redis server they still use.
            foreach (var i in Instances) await i.DisposeAsync();
            if (cleanup != null) await cleanup();
        }
    }

    protected abstract Task<Cluster> StartAsync(Action<RoomServerOptions>? configure = null);

    /// <summary>
    /// A key given twice throws. Whole numbers are passed as long, such as 1L.
    /// </summary>
    private static Dictionary<string, object?> Values(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    [StoreFact]
    public async Task A_write_on_one_instance_reaches_listeners_on_another_once_and_only_on_real_changes()
    {
        await using var cluster = await StartAsync();
        await using var a = TestServices.Client(cluster.First.Endpoint);
        await using var b = TestServices.Client(cluster.Last.Endpoint);
        Assert.Null(await b.Reference("Online/r1").UpdateAsync(Values(("Msg", "null"), ("check", 1L))));
        var list = new Recorder();
        a.Reference("Online").ListenChildChanged(list.As("list"));
        a.Reference("Online/r1/Msg").ListenValue(list.As("msg"));
        // Waiting for the initial value ensures that the writes below are recorded as changes and
        // not folded into the starting state.
        Assert.Equal("msg:Msg=\"null\"", await list.NextAsync());

        Assert.Null(await b.Reference("Online/r1").UpdateAsync(Values(("Msg", "Start"), ("check", 2L), ("counter", "2"))));
        // Repeats values that are already stored, so it must add nothing to the recorder.
        Assert.Null(await b.Reference("Online/r1").UpdateAsync(Values(("Msg", "Start"), ("check", 2L))));
        Assert.Null(await b.Reference("Online/r1/Msg").SetAsync("end"));
        // The first update gives one list and one msg entry although it writes three keys, the
        // repeat gives none, and the last set gives a list entry just before the msg entry that
        // ends the wait.
        Assert.Equal(["list:r1={\"Msg\":\"Start\",\"check\":2,\"counter\":\"2\"}", "msg:Msg=\"Start\"", "list:r1={\"Msg\":\"end\",\"check\":2,\"counter\":\"2\"}"],
            await list.UntilAsync("msg:Msg=\"end\""));
    }

    [StoreFact]
    public async Task Concurrent_updates_are_applied_whole()
    {
        await using var cluster = await StartAsync();
        // The remainder spreads the clients: with two instances, clients 0, 2 and 4 use the first
        // and 1, 3 and 5 the second.
        var clients = Enumerable.Range(0, 6).Select(i => TestServices.Client(cluster.Instances[i % cluster.Instances.Count].Endpoint)).ToList();
        try
        {
            // Filled from listener callbacks, which may run on another thread than the test, hence
            // the concurrent bag and the interlocked counter.
            var torn = new ConcurrentBag<string>();
            var seen = 0;
            clients[0].Reference("Online/r1").ListenValue(s =>
            {
                if (!s.Exists) return;
                Interlocked.Increment(ref seen);
                // Writers always give a and b the same number, so a difference means that parts of
                // two updates were mixed.
                if (!Equals(s.Child("a").Value, s.Child("b").Value)) torn.Add(s.ToJson());
            });
            await clients[0].Reference("Online/r1").ReadAsync();
            await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
            {
                // Each write has its own number: client 3 in round 14 writes 314 to both keys.
                // With 15 rounds the ranges of two clients, 100 apart, cannot overlap.
                for (var n = 0; n < 15; n++)
                    Assert.Null(await c.Reference("Online/r1").UpdateAsync(Values(("a", (long)(i * 100 + n)), ("b", (long)(i * 100 + n)))));
            })));
            var final = await clients[^1].Reference("Online/r1").ReadAsync();
            Assert.Equal(final!.Child("a").Value, final.Child("b").Value);
            Assert.Empty(torn);
            // Without this the test would also pass if the listener had never been called.
            Assert.True(seen > 0);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [StoreFact]
    public async Task A_resent_write_is_applied_once()
    {
        await using var cluster = await StartAsync();
        // The block closes the first connection before the session name is used again.
        await using (var first = await RawClient.ConnectAsync(cluster.First.Endpoint, session: "resent-write-session"))
        {
            await first.SendAsync("""{"op":"set","id":1,"path":"Online/r1/Msg","value":"x"}""");
            // The write must be confirmed before the other client overwrites it, or the final
            // value would prove nothing.
            await first.ExpectAsync(f => f.GetProperty("op").GetString() == "ack");
        }
        await using var other = TestServices.Client(cluster.First.Endpoint);
        // Puts a different value in between: if the resend were applied, the text would go back to
        // "x".
        Assert.Null(await other.Reference("Online/r1/Msg").SetAsync("y"));
        // Same session and same id, but on the last instance, so with several instances the record
        // of answered writes has to be shared too.
        await using var again = await RawClient.ConnectAsync(cluster.Last.Endpoint, session: "resent-write-session");
        await again.SendAsync("""{"op":"set","id":1,"path":"Online/r1/Msg","value":"x"}""");
        Assert.Equal(1, (await again.ExpectAsync(f => f.GetProperty("op").GetString() == "ack")).GetProperty("id").GetInt64());
        Assert.Equal("\"y\"", await cluster.Last.GetJsonAsync("Online/r1/Msg"));
    }

    [StoreFact]
    public async Task A_refused_write_changes_nothing()
    {
        await using var cluster = await StartAsync();
        await using var client = TestServices.Client(cluster.First.Endpoint);
        // Creates k0 to k59, each holding its own number; 60 keys are still accepted.
        Assert.Null(await client.Reference("Online/r1").UpdateAsync(Enumerable.Range(0, 60).ToDictionary(i => $"k{i}", i => (object?)(long)i)));
        // Covers k55 to k64: five existing keys and five new ones, which would make 65.
        var error = await client.Reference("Online/r1").UpdateAsync(Enumerable.Range(55, 10).ToDictionary(i => $"k{i}", i => (object?)"new"));
        Assert.Equal("too-many-keys", error!.Code);
        // k55 was within the old keys and k64 was new. Both are checked, so neither the
        // overwriting half nor the adding half may have gone through.
        Assert.Equal("55", await cluster.Last.GetJsonAsync("Online/r1/k55"));
        Assert.Equal("null", await cluster.Last.GetJsonAsync("Online/r1/k64"));
    }

    [StoreFact]
    public async Task The_rest_view_reads_sets_updates_and_deletes_with_types_kept()
    {
        await using var cluster = await StartAsync();
        // The keys are already in ordinal order, because the answer to the PUT is compared without
        // sorting.
        const string room = """{"Msg":"null","Timer":12.5,"check":1,"counter":"1","on":true}""";
        Assert.Equal(room, await (await cluster.First.SendJsonAsync(HttpMethod.Put, "Playwithfrnds/123", room)).Content.ReadAsStringAsync());
        var patched = await cluster.First.SendJsonAsync(HttpMethod.Patch, "Playwithfrnds/123", """{"check":2,"Msg":null}""");
        // A null in a PATCH removes the key, and the answer is the whole merged record. Sorting
        // keeps the comparison independent of key order.
        Assert.Equal("""{"Timer":12.5,"check":2,"counter":"1","on":true}""", Sorted(await patched.Content.ReadAsStringAsync()));
        Assert.Equal("""{"Playwithfrnds":{"123":{"Timer":12.5,"check":2,"counter":"1","on":true}}}""", Sorted(await cluster.Last.GetJsonAsync("")));
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, (await cluster.First.SendJsonAsync(HttpMethod.Put, "Secret/1", """{"a":1}""")).StatusCode);
        Assert.Equal("null", await (await cluster.Last.SendJsonAsync(HttpMethod.Delete, "Playwithfrnds/123", null)).Content.ReadAsStringAsync());
        // The list disappears with its last record, so the whole tree reads as null.
        Assert.Equal("null", await cluster.First.GetJsonAsync(""));
    }

    [StoreFact]
    public async Task The_rest_view_refuses_bad_writes_with_the_same_answer_on_every_store()
    {
        await using var cluster = await StartAsync();
        const string given = """{"Online":{"r1":{"Msg":"null"}}}""";
        (await cluster.First.SendJsonAsync(HttpMethod.Patch, "Online", """{"r1":{"Msg":"null"}}""")).EnsureSuccessStatusCode();
        // At 8000 keys the body is about 100 kB, and the answer must still name the key count. Of
        // the two odd texts below, the lone surrogate is refused as a bad frame, while the
        // direction mark is valid JSON and is refused as a bad value.
        var manyKeys = "{" + string.Join(",", Enumerable.Range(0, 8000).Select(i => $"\"k{i}\":{i}")) + "}";
        (HttpMethod Method, string Path, string? Body, int Status, string Code)[] cases =
        [
            (HttpMethod.Patch, "Online/r1", manyKeys, 400, "too-many-keys"),
            (HttpMethod.Put, "Online/r1/Msg", "\"a\\ud800b\"", 400, "bad-frame"),
            (HttpMethod.Patch, "Online/r1", "{\"a\u202Eb\":1}", 400, "bad-value"),
            (HttpMethod.Put, "Online", """{"r9":{"a":1}}""", 403, "forbidden"),
            (HttpMethod.Delete, "Online", null, 403, "forbidden"),
        ];
        foreach (var c in cases)
        {
            var response = await cluster.First.SendJsonAsync(c.Method, c.Path, c.Body);
            using var doc = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            // Method and path stand on both sides so that a failure message shows which case it
            // was.
            Assert.Equal((c.Method, c.Path, c.Status, c.Code), (c.Method, c.Path, (int)response.StatusCode, doc.RootElement.GetProperty("error").GetString()));
        }
        // After all the refusals the tree must still equal the seed, also when read through the
        // last instance.
        Assert.Equal(given, await cluster.Last.GetJsonAsync(""));
    }

    [StoreFact]
    public async Task A_list_and_the_tree_stay_within_their_bounds_and_writes_that_shrink_them_pass()
    {
        await using var cluster = await StartAsync(o =>
        {
            o.MaxRecordsPerList = 3;
            o.MaxTreeBytes = 40_000;
        });
        var service = cluster.First;
        // Returns the status and the error code, or null where there is none. The kind is checked
        // first because TryGetProperty throws on a non-object such as null. Records patched here
        // must not have a key named "error", which would be taken for a refusal.
        async Task<(int, string?)> Patch(string path, string json)
        {
            var response = await service.SendJsonAsync(HttpMethod.Patch, path, json);
            using var doc = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return ((int)response.StatusCode, doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) ? e.GetString() : null);
        }
        // Fills the list to its bound of three records.
        Assert.Equal((200, null), await Patch("Online", """{"r1":{"a":1},"r2":{"a":2},"r3":{"a":3}}"""));
        await using var client = TestServices.Client(service.Endpoint);
        Assert.Equal("too-large", (await client.Reference("Online/r4").UpdateAsync(new Dictionary<string, object?> { ["a"] = 4L }))?.Code);
        Assert.Equal((413, "too-large"), await Patch("Online/r4", """{"a":4}"""));
        // Removing its only key removes r3 itself, which frees the place that r4 takes next.
        Assert.Equal((200, null), await Patch("Online/r3", """{"a":null}"""));
        Assert.Equal((200, null), await Patch("Online/r4", """{"a":4}"""));

        // Texts that need escaping count at their escaped length: the tree's JSON never passes its bound.
        var text = System.Text.Json.JsonSerializer.Serialize(string.Concat(Enumerable.Repeat("\"\\\u0001\u00e9\u20ac", 200)));
        // Zero means that nothing has been refused yet. Each text has 200 × 5 = 1000 characters,
        // so one alone is below the 1025 refused elsewhere, and at most 60 keys are tried, a
        // number a record can hold. That leaves the tree's size as the bound to hit.
        var refused = 0;
        for (var i = 0; refused == 0 && i < 60; i++)
            if ((await Patch("Playwithfrnds/p", $$"""{"t{{i}}":{{text}}}""")).Item1 != 200) refused = i;
        Assert.InRange(refused, 2, 59);
        // The upper figure is MaxTreeBytes; the lower one catches a bound that takes effect far
        // too early.
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(await service.GetJsonAsync("")), 10_000, 40_000);
        // Shrinking t0 must pass on a full tree, and the room it frees lets in the very text that
        // was refused before.
        Assert.Equal((200, null), await Patch("Playwithfrnds/p", """{"t0":"short"}"""));
        Assert.Equal((200, null), await Patch("Playwithfrnds/p", $$"""{"t{{refused}}":{{text}}}"""));
    }

    /// <summary>
    /// Orders the keys of nested objects as well. Other values keep their raw text, so 12.5 and
    /// 12.50 would count as different, and arrays are left as they are.
    /// </summary>
    private static string Sorted(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return Canon(doc.RootElement);
        static string Canon(System.Text.Json.JsonElement e) => e.ValueKind == System.Text.Json.JsonValueKind.Object
            ? "{" + string.Join(",", e.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => System.Text.Json.JsonSerializer.Serialize(p.Name) + ":" + Canon(p.Value))) + "}"
            : e.GetRawText();
    }

    [StoreFact]
    public async Task A_client_that_reconnects_elsewhere_gets_the_missed_changes_in_order()
    {
        await using var cluster = await StartAsync();
        // Only client a goes through the proxy, so its connection can be cut while the service and
        // client b carry on.
        await using var proxy = new LoopbackProxy(cluster.First.Port);
        await using var a = TestServices.Client(proxy.Endpoint);
        await using var b = TestServices.Client(cluster.Last.Endpoint);
        Assert.Null(await b.Reference("Online/r1/Msg").SetAsync("m0"));
        var keys = new Recorder();
        var info = new Recorder();
        a.Reference("Online/r1").ListenChildChanged(keys.As("keys"));
        a.Reference(TreeDbClient.InfoConnectedPath).ListenValue(info.As("info"));
        await info.UntilAsync("info:connected=true");
        // Makes sure a holds m0 before the cut; otherwise later values could arrive as its first
        // state and raise no key event.
        await a.Reference("Online/r1").ReadAsync();

        // Not awaited yet: the cut has to be in force while the writes below are made.
        var cut = proxy.CutAsync(TimeSpan.FromMilliseconds(600));
        await info.UntilAsync("info:connected=false");
        // Starts only after a has noticed the loss, so these values are written behind its back.
        for (var i = 1; i <= 10; i++) Assert.Null(await b.Reference("Online/r1/Msg").SetAsync($"m{i}"));
        await cut;
        await info.UntilAsync("info:connected=true");
        Assert.Null(await b.Reference("Online/r1/Msg").SetAsync("end"));
        // All ten values must arrive one by one; a client that merely caught up with the latest
        // state would show fewer. m0 is absent because it was there before the cut.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"keys:Msg=\"m{i}\""), await keys.UntilAsync("keys:Msg=\"end\""));
    }
}

public sealed class MemoryStoreContractTests : StoreContractTests
{
    /// <summary>
    /// One instance and no cleanup, as the tree lives within the service.
    /// </summary>
    protected override async Task<Cluster> StartAsync(Action<RoomServerOptions>? configure = null) =>
        new([await TestServices.StartAsync(configure)]);
}

public sealed class RedisStoreContractTests : StoreContractTests, INeedRedis
{
    protected override async Task<Cluster> StartAsync(Action<RoomServerOptions>? configure = null)
    {
        var started = await TestCluster.RedisAsync(configure);
        // Passes Redis as the cleanup, so it stops after the instances.
        return new Cluster(started.Instances, started.Redis!.DisposeAsync);
    }
}

public sealed class RedisClusterStoreContractTests(RedisClusterFixture redis) : StoreContractTests, INeedRedisCluster, IClassFixture<RedisClusterFixture>
{
    /// <summary>
    /// No cleanup is passed: the Redis cluster belongs to the fixture and has to stay up for the
    /// next test.
    /// </summary>
    protected override async Task<Cluster> StartAsync(Action<RoomServerOptions>? configure = null) =>
        new((await TestCluster.RedisClusterAsync(redis.Cluster, configure)).Instances);
}
