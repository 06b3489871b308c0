/*
 * Sends malformed, forbidden, oversized and too frequent requests to a service and checks the
 * refusal, its code and what is left in the tree. Each test starts its own service, so bounds and
 * data do not leak between them. Most tests write raw frames through RawClient and pick replies by
 * op or rid, while others use plain HTTP or the normal client. A read after the bad input shows
 * that the service still answers and that refused writes left no trace.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>Bad input gets an error that says what was wrong, changes nothing, and leaves the connection and the service running.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// Compared as raw JSON text, so key order and spacing count. Msg holds the four-letter string
    /// "null", not a JSON null.
    /// </summary>
    private const string Given = """{"Online":{"r1":{"Msg":"null","check":1}}}""";

    public static TheoryData<string, string> Frames()
    {
        // Gives 65 flat keys, k0 to k64, each with a valid number, so that only their count can be
        // the reason for "too-many-keys".
        var manyKeys = "{" + string.Join(",", Enumerable.Range(0, 65).Select(i => $"\"k{i}\":{i}")) + "}";
        return new()
        {
            { "not json", "bad-frame" },
            { "[1,2]", "bad-frame" },
            { """{"op":"fly"}""", "bad-frame" },
            { """{"op":"set","id":"one","path":"Online/r1/Msg","value":"x"}""", "bad-frame" },
            { """{"op":"hello","v":1,"session":"again-hello"}""", "bad-frame" },
            { """{"op":"set","id":5,"path":"Other/r1/Msg","value":"x"}""", "forbidden" },
            { """{"op":"update","id":5,"path":"Online","value":{"r1":null,"x":{"a":1}}}""".Replace("Online", "Secret"), "forbidden" },
            { $$"""{"op":"set","id":6,"path":"Online/r1/Msg","value":"{{new string('x', 1025)}}"}""", "too-large" },
            { """{"op":"update","id":7,"path":"Online/r1","value":{"a.b":1}}""", "bad-value" },
            { """{"op":"update","id":8,"path":"Online/r1","value":{"k":{"deep":1}}}""", "bad-value" },
            { """{"op":"set","id":9,"path":"Online/r1/Msg","value":[1]}""", "bad-value" },
            { """{"op":"set","id":10,"path":"Online/r$1/Msg","value":1}""", "bad-path" },
            { """{"op":"set","id":11,"path":"Online/r1/Msg/x","value":1}""", "bad-path" },
            { $$$"""{"op":"update","id":12,"path":"Online/r1","value":{{{manyKeys}}}}""", "too-many-keys" },
            { """{"op":"set","id":13,"path":"","value":null}""", "bad-value" },
            { $$$"""{"op":"update","id":14,"path":"Online/r1","value":{"{{{new string('k', 129)}}}":1}}""", "bad-value" },
            { """{"op":"update","id":15,"path":"Online/r1","value":{"a\u0001b":1}}""", "bad-value" },
            { """{"op":"set","id":16,"path":"Online/r1/Msg"}""", "bad-value" },
            { """{"op":"update","id":17,"path":"Online/r1","value":"text"}""", "bad-value" },
            { """{"op":"update","id":18,"path":"Online/r1","value":{"n":1e400}}""", "bad-value" },
            { """{"op":"update","id":19,"path":"Online/r1","value":{"Msg":"a","Msg":"b"}}""", "bad-value" },
            { """{"op":"update","id":20,"path":"Online/r1/Msg","value":{"a":1}}""", "bad-value" },
            { """{"op":"get","rid":21,"path":"a/b/c/d"}""", "bad-path" },
            { """{"op":"listen","path":"a/#"}""", "bad-path" },
            { $$"""{"op":"set","id":22,"path":"Online/r1/Msg","value":"{{new string('x', 17000)}}"}""", "too-large" },
            { """{"op":"update","id":23,"path":"Online/r1","value":{"a\u202Eb":1}}""", "bad-value" },
            { """{"op":"set","id":24,"path":"Online/r\u2067x/Msg","value":1}""", "bad-path" },
            { """{"op":"set","id":25,"path":"Online","value":{"r1":{"Msg":"null","check":1}}}""", "forbidden" },
            { """{"op":"set","id":26,"path":"Online","value":null}""", "forbidden" },
            { "BINARY", "bad-frame" },
        };
    }

    /// <summary>
    /// Seeds one record, sends the frame on a connection that has said hello, and then needs that
    /// same connection to answer a normal read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public async Task A_bad_frame_gets_an_error_and_changes_nothing(string frame, string code)
    {
        await using var service = await TestServices.StartAsync();
        (await service.SendJsonAsync(HttpMethod.Patch, "Online", """{"r1":{"Msg":"null","check":1}}""")).EnsureSuccessStatusCode();
        await using var raw = await RawClient.ConnectAsync(service.Endpoint);

        // The marker goes out as three bytes in a binary message; sent as text it would only
        // repeat the "not json" row.
        if (frame == "BINARY") await raw.SendAsync([1, 2, 3], WebSocketMessageType.Binary);
        else await raw.SendAsync(frame);

        var error = await raw.ExpectAsync(f => f.GetProperty("op").GetString() == "error");
        Assert.Equal(code, error.GetProperty("code").GetString());
        Assert.False(string.IsNullOrWhiteSpace(error.GetProperty("message").GetString()));
        // The empty path reads the whole tree. The rid 99 differs from the 21 used in the rows, so
        // the reply can only belong to this read, and its arrival shows that the connection
        // survived.
        await raw.SendAsync("""{"op":"get","rid":99,"path":""}""");
        // TryGetProperty is needed because a frame without a rid would make GetProperty throw
        // instead of being passed over.
        var value = await raw.ExpectAsync(f => f.TryGetProperty("rid", out var r) && r.GetInt64() == 99);
        Assert.Equal(Given, value.GetProperty("value").GetRawText());
        Assert.Equal(Given, await service.GetJsonAsync(""));
    }

    /// <summary>
    /// The write is well formed and goes to a path that other tests write successfully, so the
    /// missing hello is the only reason to refuse it. An empty tree reads as "null".
    /// </summary>
    [Fact]
    public async Task Frames_before_hello_are_refused()
    {
        await using var service = await TestServices.StartAsync();
        await using var raw = await RawClient.ConnectAsync(service.Endpoint, hello: false);
        await raw.SendAsync("""{"op":"set","id":1,"path":"Online/r1/Msg","value":"x"}""");
        Assert.Equal("not-ready", (await raw.ExpectAsync(f => f.GetProperty("op").GetString() == "error")).GetProperty("code").GetString());
        Assert.Equal("null", await service.GetJsonAsync(""));
    }

    /// <summary>
    /// Tries a wrong key in a raw hello and in the normal client, and a missing key over HTTP, then
    /// searches the logs of all these attempts.
    /// </summary>
    [Fact]
    public async Task The_access_key_is_checked_at_connection_and_never_logged()
    {
        var logs = new LogCollector();
        await using var service = await TestServices.StartAsync(o =>
        {
            o.AccessKey = "open-sesame";
            // Collecting from Trace upwards lets the final search see the most detailed messages
            // too, where a leaked key would be easiest to overlook.
            o.ConfigureLogging = l => l.AddProvider(logs).SetMinimumLevel(LogLevel.Trace);
        });

        await using (var raw = await RawClient.ConnectAsync(service.Endpoint, hello: false))
        {
            await raw.SendAsync($$"""{"op":"hello","v":1,"session":"{{raw.Session}}","key":"wrong","listen":[]}""");
            var error = await raw.ReceiveAsync();
            Assert.Equal("unauthorized", error!.Value.GetProperty("code").GetString());
            // The error is the last frame: the next receive gives null instead of a further reply.
            Assert.Null(await raw.ReceiveAsync());
        }
        await using (var wrong = TestServices.Client([service.Endpoint], "wrong"))
        {
            // SetValue is not awaited, because this client never gets connected. The awaited write
            // of the second client gives the service time to answer, and the tree read below must
            // then hold r2 but not r1.
            wrong.Reference("Online/r1/Msg").SetValue("x");
            await using var right = TestServices.Client([service.Endpoint], "open-sesame");
            Assert.Null(await right.Reference("Online/r2/Msg").SetAsync("y"));
            Assert.False(wrong.IsConnected);
        }
        Assert.Equal("""{"Online":{"r2":{"Msg":"y"}}}""", await ReadWithKey(service, "open-sesame"));
        // The handle's own requests carry no key here, so reading and writing are both refused;
        // that is why the tree is read through ReadWithKey.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await service.SendJsonAsync(HttpMethod.Get, "", null)).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await service.SendJsonAsync(HttpMethod.Put, "Online/r3/Msg", "\"z\"")).StatusCode);
        using (var http = new HttpClient())
        {
            var metrics = new Uri(service.BaseAddress, "metrics");
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.GetAsync(metrics)).StatusCode);
            // The same HttpClient succeeds once the header is set, so the refusal before it was
            // due to the key and not to the address.
            http.DefaultRequestHeaders.Authorization = new("Bearer", "open-sesame");
            Assert.Contains("treedb_writes_total", await http.GetStringAsync(metrics));
        }
        // Taken after the last attempt, so that it covers them all. Finding "wrong access key"
        // proves that the collector received the refusals; without it, the search for the key
        // could pass on an empty log.
        var lines = logs.Snapshot();
        Assert.DoesNotContain(lines, l => l.Contains("open-sesame"));
        Assert.Contains(lines, l => l.Contains("wrong access key"));
    }

    /// <summary>
    /// Reads the whole tree over HTTP with the key as a bearer token. GetStringAsync throws on a
    /// refusal, so a wrong key fails the test instead of returning an error text.
    /// </summary>
    private static async Task<string> ReadWithKey(RoomServer.RoomServiceHandle service, string key)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", key);
        return await http.GetStringAsync(new Uri(service.BaseAddress, "db/.json"));
    }

    /// <summary>
    /// At a rate of 1, a burst of two writes still passes: ids 1 and 2 are stored, id 3 gets
    /// "rate-limited", and the read returns 2.
    /// </summary>
    [Fact]
    public async Task Writes_and_connections_beyond_their_bounds_are_refused()
    {
        await using var service = await TestServices.StartAsync(o =>
        {
            o.MaxWritesPerSecond = 1;
            o.MaxConnectionsPerAddress = 2;
        });
        await using var raw = await RawClient.ConnectAsync(service.Endpoint);
        for (var id = 1; id <= 3; id++) await raw.SendAsync($$"""{"op":"set","id":{{id}},"path":"Online/r1/n","value":{{id}}}""");
        Assert.Equal(1, (await raw.ExpectAsync(f => f.GetProperty("op").GetString() == "ack")).GetProperty("id").GetInt64());
        var refused = await raw.ExpectAsync(f => f.GetProperty("op").GetString() == "error");
        Assert.Equal(("rate-limited", 3L), (refused.GetProperty("code").GetString(), refused.GetProperty("id").GetInt64()));
        // Read through the connection: a REST request would be a connection of this address too.
        await raw.SendAsync("""{"op":"get","rid":1,"path":"Online/r1/n"}""");
        Assert.Equal(2, (await raw.ExpectAsync(f => f.GetProperty("op").GetString() == "value")).GetProperty("value").GetInt64());

        // The first connection is still open, so this one takes the second and last place of the
        // address. The third fails in the handshake, where the HTTP status 429 shows up in the
        // exception's message.
        await using var second = await RawClient.ConnectAsync(service.Endpoint);
        var third = await Assert.ThrowsAsync<WebSocketException>(() => RawClient.ConnectAsync(service.Endpoint));
        Assert.Contains("429", third.Message);
    }

    /// <summary>
    /// Sends six writes in a row and sorts them by status. How many pass depends on the speed of
    /// the machine, hence a range: at least one refusal, and at least two that were not refused.
    /// </summary>
    [Fact]
    public async Task Rest_writes_beyond_the_write_rate_of_their_address_are_refused()
    {
        await using var service = await TestServices.StartAsync(o => o.MaxWritesPerSecond = 1);
        var accepted = new List<int>();
        var refused = 0;
        for (var n = 1; n <= 6; n++)
        {
            var response = await service.SendJsonAsync(HttpMethod.Put, "Online/r1/n", $"{n}");
            if (response.StatusCode == System.Net.HttpStatusCode.TooManyRequests) refused++;
            else if (response.IsSuccessStatusCode) accepted.Add(n);
        }
        Assert.InRange(refused, 1, 4);
        // The stored number must be that of the last accepted write. If 1 and 2 pass and 3 to 6
        // are refused, the value is 2; a refused write that was stored anyway would show as a
        // higher number.
        Assert.Equal(accepted[^1], int.Parse(await service.GetJsonAsync("Online/r1/n")));
    }

    [Fact]
    public async Task Connections_beyond_the_service_bound_are_refused_and_the_service_carries_on()
    {
        await using var service = await TestServices.StartAsync(o => o.MaxConnections = 1);
        await using var first = await RawClient.ConnectAsync(service.Endpoint);
        // Accepts any exception, since only the refusal matters here and not the form it takes.
        // The first connection must then still get its answer.
        await Assert.ThrowsAnyAsync<Exception>(() => RawClient.ConnectAsync(service.Endpoint));
        await first.SendAsync("""{"op":"get","rid":1,"path":""}""");
        Assert.Equal(1, (await first.ExpectAsync(f => f.GetProperty("op").GetString() == "value")).GetProperty("rid").GetInt64());
    }

    /// <summary>
    /// A null origin sends no header at all, while the text "null" is what browsers send for an
    /// opaque origin and must be refused like a foreign site. The status 403 appears in the
    /// handshake exception.
    /// </summary>
    [Fact]
    public async Task Browser_origins_are_refused_unless_allowed()
    {
        await using var service = await TestServices.StartAsync(o => o.AllowedOrigins = ["https://play.example"]);
        foreach (var (origin, allowed) in new (string?, bool)[] { (null, true), ("https://play.example", true), ("https://evil.example", false), ("null", false) })
        {
            // A ClientWebSocket can connect only once, so each case needs a new one.
            using var ws = new ClientWebSocket();
            if (origin != null) ws.Options.SetRequestHeader("Origin", origin);
            if (allowed)
            {
                await ws.ConnectAsync(service.Endpoint, CancellationToken.None);
                continue;
            }
            var refused = await Assert.ThrowsAsync<WebSocketException>(() => ws.ConnectAsync(service.Endpoint, CancellationToken.None));
            Assert.Contains("403", refused.Message);
        }
    }

    /// <summary>
    /// Mixes binary noise, printable noise, well-shaped frames with bad content and cut-off frames,
    /// then checks the tree, the health address and a normal write.
    /// </summary>
    [Fact]
    public async Task A_fuzz_of_random_frames_leaves_the_service_healthy_and_the_tree_unchanged()
    {
        // Both bounds are set to zero so that 400 quick frames reach the parser instead of being
        // turned away by a rate limit.
        await using var service = await TestServices.StartAsync(o => { o.MaxFramesPerSecond = 0; o.MaxWritesPerSecond = 0; });
        (await service.SendJsonAsync(HttpMethod.Patch, "Online", """{"r1":{"Msg":"null","check":1}}""")).EnsureSuccessStatusCode();
        await using var raw = await RawClient.ConnectAsync(service.Endpoint);
        // A fixed seed repeats the same frames on each run, so a failure can be reproduced.
        var random = new Random(20261223);
        string[] ops = ["set", "update", "get", "listen", "unlisten", "hello", "fly", "", "SET"];
        // No path here may accept a write. With "Online/r1/Msg" in the list, a "set" with the
        // value true could be stored and the check of the unchanged tree would fail.
        string[] paths = ["Other/r1", "Other/r1/Msg", "a/b/c/d", "Online/r.1", "Online/r1/Msg/x", "", "/", "Online/#", "Online/\u0007", "Secret"];
        string[] values = ["[1,2]", "{\"a\":{\"b\":{\"c\":1}}}", "1e999", "\"" + new string('x', 2000) + "\"", "{\"a.b\":1}", "nul", "{", "true", "{\"r1\":5}"];
        for (var i = 0; i < 400; i++)
        {
            switch (random.Next(4))
            {
                case 0:
                    var bytes = new byte[random.Next(1, 64)];
                    random.NextBytes(bytes);
                    await raw.SendAsync(bytes, WebSocketMessageType.Binary);
                    break;
                case 1:
                    // Next excludes its upper bound, so the characters are 32 to 126, the
                    // printable ASCII range.
                    await raw.SendAsync(new string(Enumerable.Range(0, random.Next(1, 80)).Select(_ => (char)random.Next(32, 127)).ToArray()));
                    break;
                case 2:
                    // The path is serialized because one of them holds a control character that
                    // needs escaping. The value goes in unescaped on purpose, so that "nul" or "{"
                    // breaks the frame itself.
                    var frame = $$$"""{"op":"{{{ops[random.Next(ops.Length)]}}}","id":{{{random.Next(-5, 50)}}},"rid":{{{random.Next(1, 50)}}},"path":{{{JsonSerializer.Serialize(paths[random.Next(paths.Length)])}}},"value":{{{values[random.Next(values.Length)]}}}}""";
                    await raw.SendAsync(frame);
                    break;
                default:
                    var valid = """{"op":"update","id":7,"path":"Online/r1","value":{"Msg":"changed"}}""";
                    // The longest prefix is two characters short of the whole, so both closing
                    // braces are always missing. The complete frame would change Msg and spoil the
                    // final check.
                    await raw.SendAsync(valid[..random.Next(1, valid.Length - 1)]);
                    break;
            }
        }
        // The random rids end at 49, so 424242 cannot be confused with the reply to a random
        // "get". Its answer shows that the connection got through the noise before the tree is
        // checked.
        await raw.SendAsync("""{"op":"get","rid":424242,"path":""}""");
        await raw.ExpectAsync(f => f.TryGetProperty("rid", out var r) && r.GetInt64() == 424242, 30);

        Assert.Equal(Given, await service.GetJsonAsync(""));
        using var http = new HttpClient();
        Assert.True((await http.GetAsync(new Uri(service.BaseAddress, "healthz"))).IsSuccessStatusCode);
        await using var client = TestServices.Client(service.Endpoint);
        Assert.Null(await client.Reference("Online/r1/Msg").SetAsync("still works"));
    }
}
