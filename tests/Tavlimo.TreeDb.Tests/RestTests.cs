/*
 * Tests conditional requests and server-sent event streams of the REST view over real HTTP. The
 * abstract class holds the tests, and the sealed classes at the end run them on memory, one Redis
 * and a Redis cluster by supplying StartAsync. Requests go to different instances of a cluster on
 * purpose, so that tags and event ids must mean the same on whichever instance answers. Send makes
 * the one-off requests, while EventReader keeps a response open and Changes reduces its events to
 * short text for comparison.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tavlimo.RoomServer;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>The REST view's preconditions and its event stream, on each store, with a real HTTP client.</summary>
public abstract class RestTests
{
    /// <summary>
    /// Supplies the instances under test. Tests use First and Last and must also hold where these
    /// are the same instance.
    /// </summary>
    protected abstract Task<TestCluster> StartAsync(Action<RoomServerOptions>? configure = null);

    /// <summary>False where records live in partitions with no order across them: each record's changes keep their order.</summary>
    protected virtual bool OrdersAcrossRecords => true;

    private static async Task<HttpResponseMessage> Send(RoomServiceHandle service, HttpMethod method, string path, string? json, params (string Name, string Value)[] headers)
    {
        using var http = new HttpClient();
        var request = new HttpRequestMessage(method, new Uri(service.BaseAddress, "db/" + path + ".json"));
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        // Added without validation, so that header values reach the service exactly as the test
        // wrote them.
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// The tag with its quotes, as If-Match needs it back, or null when the answer has none.
    /// </summary>
    private static string? Tag(HttpResponseMessage r) => r.Headers.ETag?.ToString();

    [StoreFact]
    public async Task Preconditions_answer_as_http_has_them()
    {
        await using var cluster = await StartAsync();
        var (a, b) = (cluster.First, cluster.Last);
        // If-None-Match with "*" lets a write through just when the record does not exist yet, so
        // this creates it.
        var created = await Send(a, HttpMethod.Put, "Playwithfrnds/1", """{"counter":"1"}""", ("If-None-Match", "*"));
        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        var e1 = Tag(created)!;
        var read = await Send(b, HttpMethod.Get, "Playwithfrnds/1", null);
        // The tag was given out by one instance and must be the same when read through another.
        Assert.Equal(e1, Tag(read));
        Assert.Equal(HttpStatusCode.NotModified, (await Send(b, HttpMethod.Get, "Playwithfrnds/1", null, ("If-None-Match", e1))).StatusCode);

        // Value builds the header from e1. The first five must be refused: the record exists, a
        // weak tag never satisfies If-Match, the tag is wrong, "*" finds no record, and the path
        // lies above a single record. The last passes because one tag in its list matches; it must
        // stay last, as its write makes e1 stale.
        var cases = new (HttpMethod Method, string Path, string? Body, string Header, Func<string, string> Value, HttpStatusCode Status)[]
        {
            (HttpMethod.Put, "Playwithfrnds/1", """{"counter":"9"}""", "If-None-Match", _ => "*", HttpStatusCode.PreconditionFailed),
            (HttpMethod.Patch, "Playwithfrnds/1", """{"counter":"9"}""", "If-Match", e => "W/" + e, HttpStatusCode.PreconditionFailed),
            (HttpMethod.Patch, "Playwithfrnds/1", """{"counter":"9"}""", "If-Match", _ => "\"0000\"", HttpStatusCode.PreconditionFailed),
            (HttpMethod.Put, "Playwithfrnds/2", """{"counter":"9"}""", "If-Match", _ => "*", HttpStatusCode.PreconditionFailed),
            (HttpMethod.Patch, "Playwithfrnds", """{"3":{"a":1}}""", "If-Match", _ => "*", HttpStatusCode.BadRequest),
            (HttpMethod.Patch, "Playwithfrnds/1", """{"check":2}""", "If-Match", e => "\"0000\", " + e, HttpStatusCode.OK),
        };
        foreach (var (method, path, body, header, value, status) in cases)
            Assert.True(status == (await Send(a, method, path, body, (header, value(e1)))).StatusCode, $"{method} {path} {header}: {value(e1)}");
        // Shows that the refused requests wrote nothing: counter is still "1", and just the
        // accepted patch added check.
        Assert.Equal("""{"check":2,"counter":"1"}""", await b.GetJsonAsync("Playwithfrnds/1"));
        Assert.Equal("null", await b.GetJsonAsync("Playwithfrnds/2"));

        // e1 is stale now: refused, and the answer names the record's tag as it is.
        var stale = await Send(b, HttpMethod.Patch, "Playwithfrnds/1", """{"counter":"2"}""", ("If-Match", e1));
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        var e2 = Tag(stale)!;
        Assert.Equal(e2, Tag(await Send(a, HttpMethod.Get, "Playwithfrnds/1", null)));

        // Of writers holding the same tag, exactly one gets through.
        var racing = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            Send(cluster.Instances[i % cluster.Instances.Count], HttpMethod.Patch, "Playwithfrnds/1", $$"""{"counter":"x{{i}}"}""", ("If-Match", e2))));
        Assert.Single(racing, r => r.StatusCode == HttpStatusCode.OK);
        // A loser of the race must get 412, not a server error caused by the clash.
        Assert.All(racing, r => Assert.Contains(r.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.PreconditionFailed }));

        // Read afresh, because the winning write replaced the tag e2.
        var e3 = Tag(await Send(a, HttpMethod.Get, "Playwithfrnds/1", null))!;
        Assert.Equal(HttpStatusCode.OK, (await Send(b, HttpMethod.Delete, "Playwithfrnds/1", null, ("If-Match", e3))).StatusCode);
        Assert.Equal("null", await a.GetJsonAsync("Playwithfrnds/1"));
    }

    /// <summary>Reads server-sent events from a real HTTP response, one event (its lines) at a time.</summary>
    private sealed class EventReader(HttpResponseMessage response, StreamReader reader) : IAsyncDisposable
    {
        public HttpResponseMessage Response { get; } = response;

        /// <summary>The id of the last event read.</summary>
        public string? LastId { get; private set; }

        public static async Task<EventReader> OpenAsync(RoomServiceHandle service, string path, string? key = null, string? lastEventId = null)
        {
            // The response stays open as long as the stream, so the client's usual timeout would
            // cut it off. NextAsync bounds the waiting instead.
            var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            var request = new HttpRequestMessage(HttpMethod.Get, new Uri(service.BaseAddress, "db/" + path + ".json"));
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            if (key != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
            if (lastEventId != null) request.Headers.Add("Last-Event-ID", lastEventId);
            // Returns once the headers are in; waiting for the full body would not end on an open
            // stream. The status is left unchecked so that a test can look at a refusal.
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            return new EventReader(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
        }

        /// <summary>The next event as "name data" (a comment as ": text").</summary>
        public async Task<string> NextAsync(double seconds = 10)
        {
            // One time limit for the whole event, not for each line.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            string? name = null, data = null;
            while (true)
            {
                // A null line means the server closed the stream, which is an error for a caller
                // that expects an event.
                var line = await reader.ReadLineAsync(timeout.Token) ?? throw new EndOfStreamException();
                if (line.Length == 0)
                {
                    // A blank line ends an event. If no name or data was gathered, as with the
                    // blank line after a comment, reading goes on.
                    if (name != null || data != null) return $"{name} {data}";
                    continue;
                }
                // Returned at once, so its closing blank line is left for the next call to skip.
                if (line.StartsWith(':')) return line;
                // The prefix is cut off by length: "event: value" then "data: 1" comes out as
                // "value 1".
                if (line.StartsWith("event: ")) name = line[7..];
                else if (line.StartsWith("id: ")) LastId = line[4..];
                else if (line.StartsWith("data: ")) data = line[6..];
            }
        }

        public ValueTask DisposeAsync()
        {
            reader.Dispose();
            Response.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Drops the event name up to the first space and joins r and the raw k of each entry in c: an
    /// entry with r "r1" and k {"Msg":"m1"} gives r1{"Msg":"m1"}. Several entries are joined by
    /// semicolons.
    /// </summary>
    private static string Changes(string change)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(change[(change.IndexOf(' ') + 1)..]);
        return string.Join(";", doc.RootElement.GetProperty("c").EnumerateArray().Select(c => c.GetProperty("r").GetString() + c.GetProperty("k").GetRawText()));
    }

    [StoreFact]
    public async Task A_stream_sends_the_value_then_each_change_in_order_and_keeps_alive()
    {
        // Short, so that the keep-alive expected below arrives well within NextAsync's limit.
        await using var cluster = await StartAsync(o => o.StreamKeepAlive = TimeSpan.FromMilliseconds(300));
        await using var writer = cluster.Client(0);
        // Msg holds the text "null", which must come back quoted and not be taken for a missing
        // value.
        Assert.Null(await writer.Reference("Online/r1").UpdateAsync(new Dictionary<string, object?> { ["Msg"] = "null", ["check"] = 1L }));
        await using var list = await EventReader.OpenAsync(cluster.Last, "Online");
        await using var key = await EventReader.OpenAsync(cluster.First, "Online/r1/check");
        Assert.Equal("text/event-stream", list.Response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("""value {"r1":{"Msg":"null","check":1}}""", await list.NextAsync());
        Assert.Equal("value 1", await key.NextAsync());

        for (var i = 1; i <= 5; i++) Assert.Null(await writer.Reference("Online/r1/Msg").SetAsync($"m{i}"));
        Assert.Null(await writer.Reference("Online/r2").UpdateAsync(new Dictionary<string, object?> { ["Msg"] = "x" }));
        Assert.Null(await writer.Reference("Online/r1/check").SetAsync(2L));
        var seen = new List<string>();
        // Seven changes were written: five to Msg, one to r2 and one to check. Keep-alive comments
        // in between do not count.
        while (seen.Count < 7)
        {
            var e = await list.NextAsync();
            if (!e.StartsWith(':')) seen.Add(Changes(e));
        }
        List<string> expected = [.. Enumerable.Range(1, 5).Select(i => $"r1{{\"Msg\":\"m{i}\"}}"), "r2{\"Msg\":\"x\"}", "r1{\"check\":2}"];
        // Without an order across records, both lists are sorted by their first two characters, r1
        // or r2. OrderBy is stable, so each record's own order is still compared: r2 ahead of m5
        // passes, m2 ahead of m1 fails.
        if (OrdersAcrossRecords) Assert.Equal(expected, seen);
        else Assert.Equal(expected.OrderBy(e => e[..2]), seen.OrderBy(e => e[..2]));
        string next;
        // The first change on this stream must be the one to check; the Msg writes before it do
        // not belong to its path.
        do next = await key.NextAsync(); while (next.StartsWith(':'));
        Assert.Equal("r1{\"check\":2}", Changes(next));
        Assert.Equal(": keep-alive", await key.NextAsync());

        // A reader that comes back with the last event it saw gets only what it missed.
        var lastSeen = list.LastId!;
        // Closed before the next write, so that this reader really misses it.
        await list.DisposeAsync();
        Assert.Null(await writer.Reference("Online/r2/Msg").SetAsync("missed"));
        await using var back = await EventReader.OpenAsync(cluster.Last, "Online", lastEventId: lastSeen);
        // The first event is the missed change itself, with no full value before it.
        Assert.Equal("r2{\"Msg\":\"missed\"}", Changes(await back.NextAsync()));
        // An id the service does not know cannot be resumed from, so the stream starts over with
        // the whole value.
        await using var stranger = await EventReader.OpenAsync(cluster.First, "Online", lastEventId: "unknown.5");
        Assert.StartsWith("value ", await stranger.NextAsync());
    }

    [StoreFact]
    public async Task A_stream_asks_for_the_access_key_like_any_other_read()
    {
        await using var cluster = await StartAsync(o => o.AccessKey = "stream-key-1");
        await using var without = await EventReader.OpenAsync(cluster.First, "Online");
        // The refusal shows as the status of the response; opening the stream does not throw.
        Assert.Equal(HttpStatusCode.Unauthorized, without.Response.StatusCode);
        await using var with = await EventReader.OpenAsync(cluster.First, "Online", "stream-key-1");
        // With the key the stream opens, and an empty tree gives null as its first value.
        Assert.Equal("value null", await with.NextAsync());
    }
}

/// <summary>
/// Runs the shared tests on the memory store, so it carries no marker for a needed Redis.
/// </summary>
public sealed class MemoryRestTests : RestTests
{
    protected override Task<TestCluster> StartAsync(Action<RoomServerOptions>? configure = null) => TestCluster.MemoryAsync(configure);
}

public sealed class RedisClusterRestTests(RedisClusterFixture redis) : RestTests, INeedRedisCluster, IClassFixture<RedisClusterFixture>
{
    /// <summary>
    /// Rooms are spread over partitions whose changes may interleave, so the stream test compares
    /// order per record.
    /// </summary>
    protected override bool OrdersAcrossRecords => false;

    protected override Task<TestCluster> StartAsync(Action<RoomServerOptions>? configure = null) => TestCluster.RedisClusterAsync(redis.Cluster, configure);
}

/// <summary>
/// Keeps the default of one order across records, so the stream test expects the changes exactly as
/// written.
/// </summary>
public sealed class RedisRestTests : RestTests, INeedRedis
{
    protected override Task<TestCluster> StartAsync(Action<RoomServerOptions>? configure = null) => TestCluster.RedisAsync(configure);
}
