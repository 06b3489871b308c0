/*
 * Drives the service past its bounds on queued bytes, message size and connections, and checks
 * that it still serves others. OverloadTests lets one client ask without reading until it is cut,
 * and MessageSizeTests reads the same kind of large answers and measures each message.
 * ConnectionFloodTests opens sockets against a separate service process. SourceAddress gives these
 * sockets different loopback addresses, so that a test can reach the total cap or the cap per
 * address without touching the other. Outcomes are read from the metrics, the process output and
 * the sockets themselves.
 */
using System.Net.Sockets;
using System.Text;
using System.Net.WebSockets;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>Clients that take more than their share: the service bounds them in bytes and connections and keeps serving the rest.</summary>
public sealed class OverloadTests
{
    /// <summary>
    /// Builds an object with fields k0, k1 and so on, each holding textLength letters. Record(40,
    /// 1000) comes to about 40 KB, so a tree of two such records is about 81 KB. The letters need
    /// no escaping, so length in characters equals length in bytes.
    /// </summary>
    internal static string Record(int keys, int textLength) =>
        "{" + string.Join(",", Enumerable.Range(0, keys).Select(i => $"\"k{i}\":\"{new string('x', textLength)}\"")) + "}";

    [Fact]
    public async Task A_client_that_never_reads_is_cut_once_its_queue_passes_the_byte_bound()
    {
        await using var service = await TestServices.StartAsync(o =>
        {
            o.MaxFramesPerSecond = 0;
            o.MaxTreeBytes = 100_000;
            // 262,144 bytes hold three answers of about 81 KB, and a fourth waiting in the queue
            // passes the bound. The tree itself has to stay under the 100,000 bytes set above.
            o.MaxQueuedBytes = 256 * 1024;
        });
        (await service.SendJsonAsync(HttpMethod.Patch, "Online", $$"""{"r1":{{Record(40, 1000)}},"r2":{{Record(40, 1000)}}}""")).EnsureSuccessStatusCode();
        // The small receive buffer limits how much the operating system takes in for a client that
        // never reads, so the backlog builds up in the service.
        using var greedy = await SourceAddress.WebSocketAsync(SourceAddress.Loopback(0), service.Endpoint, receiveBuffer: 64 * 1024);
        var session = Guid.NewGuid().ToString("N");
        await greedy.SendAsync(Encoding.UTF8.GetBytes($$"""{"op":"hello","v":1,"session":"{{session}}","listen":[]}"""), WebSocketMessageType.Text, true, default);
        // 600 answers of about 81 KB are some 48 MB, far more than the queue bound and the socket
        // buffer can take together.
        const int Asked = 600;
        try
        {
            for (var rid = 1; rid <= Asked; rid++)
                await greedy.SendAsync(Encoding.UTF8.GetBytes($$"""{"op":"get","rid":{{rid}},"path":"Online"}"""), WebSocketMessageType.Text, true, default);
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
            // Cut while still asking.
        }
        // The client reads nothing at all; the service must end it on its own.
        using var http = new HttpClient();
        var dropped = false;
        // Polls for 30 seconds or a little more, since the cut comes at a moment the test cannot
        // know.
        for (var i = 0; i < 300 && !dropped; i++)
        {
            // The line break after the 1 makes the match exact: a count of 10 or more would not
            // pass.
            dropped = (await http.GetStringAsync(new Uri(service.BaseAddress, "metrics"))).Contains("treedb_clients_dropped_total 1\n");
            if (!dropped) await Task.Delay(100);
        }
        Assert.True(dropped, "a client that reads nothing is still connected");

        await using var other = TestServices.Client(service.Endpoint);
        Assert.Equal(2, (await other.Reference("Online").ReadAsync())!.Children.Count());
    }
}

/// <summary>
/// Guards the size of single messages: small frames may share a message, but large answers must not
/// be joined into ever larger ones.
/// </summary>
public sealed class MessageSizeTests
{
    [Fact]
    public async Task Large_answers_that_queue_up_go_out_one_a_message()
    {
        await using var service = await TestServices.StartAsync(o => o.MaxFramesPerSecond = 0);
        var record = OverloadTests.Record(40, 1000);
        (await service.SendJsonAsync(HttpMethod.Patch, "Online", $$"""{"r1":{{record}},"r2":{{record}}}""")).EnsureSuccessStatusCode();
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        await ws.ConnectAsync(service.Endpoint, default);
        await ws.SendAsync(Encoding.UTF8.GetBytes($$"""{"op":"hello","v":1,"session":"{{Guid.NewGuid():N}}","listen":[]}"""), WebSocketMessageType.Text, true, default);
        const int Asked = 20;
        // All requests go out before the first read, so that answers can pile up and the service
        // has the chance to join them.
        for (var rid = 1; rid <= Asked; rid++)
            await ws.SendAsync(Encoding.UTF8.GetBytes($$"""{"op":"get","rid":{{rid}},"path":"Online"}"""), WebSocketMessageType.Text, true, default);
        var (answers, largest) = (0, 0);
        // 4 MiB would hold all twenty answers, about 1.6 MB, even in a single message. A joined
        // message is therefore measured and fails the range check, and does not overflow the
        // buffer.
        var buffer = new byte[4 << 20];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (answers < Asked)
        {
            var (count, end) = (0, false);
            // One message can arrive in several reads. Each is stored behind the bytes already
            // received until EndOfMessage, so "count" ends as the size of the whole message.
            while (!end)
            {
                var result = await ws.ReceiveAsync(buffer.AsMemory(count), timeout.Token);
                (count, end) = (count + result.Count, result.EndOfMessage);
            }
            var text = Encoding.UTF8.GetString(buffer, 0, count);
            // Splitting at a marker that occurs n times gives n + 1 pieces, hence the - 1.
            // Counting markers and not messages lets the loop end even if answers were joined.
            answers += text.Split("\"op\":\"value\"").Length - 1;
            largest = Math.Max(largest, count);
        }
        // One answer is about 82 KB; two in one message would be twice that.
        Assert.InRange(largest, 80_000, 100_000);
    }
}

/// <summary>Floods of connections: a real service process, bounded by small configured caps so the test stays light.</summary>
public sealed class ConnectionFloodTests
{
    [Fact]
    public async Task A_burst_from_many_addresses_is_refused_cleanly_at_the_bound_and_the_service_carries_on()
    {
        // 40 addresses with 6 connections each make 240 attempts for 120 places. Six is far below
        // the cap of 100 per address, so only the total bound can refuse.
        const int Bound = 120, Addresses = 40, PerAddress = 6;
        await using var service = await ServiceProcess.StartAsync("--max-connections", $"{Bound}", "--max-connections-per-address", "100");
        var attempts = Enumerable.Range(0, Addresses * PerAddress).Select(async i =>
        {
            try
            {
                return (Socket: await SourceAddress.WebSocketAsync(SourceAddress.Loopback(1 + i % Addresses), service.Endpoint), Refusal: (string?)null);
            }
            catch (WebSocketException e)
            {
                // A refusal is returned as a value. If it were thrown, WhenAll would fail and the
                // sockets that did open could not be counted or disposed.
                return (Socket: (ClientWebSocket?)null, Refusal: e.Message);
            }
        }).ToList();
        var results = await Task.WhenAll(attempts);
        try
        {
            var open = results.Count(r => r.Socket != null);
            Assert.InRange(open, Bound - 10, Bound);
            Assert.All(results.Where(r => r.Refusal != null), r => Assert.Contains("503", r.Refusal));
            Assert.True(service.IsRunning);
            var output = service.Output();
            Assert.DoesNotContain(output, l => l.Contains("Exception") || l.Contains("   at "));
            // About half of the attempts are refused, yet the log may mention it only once, so a
            // flood of connections does not become a flood of log lines.
            Assert.Single(output, l => l.Contains("refusing new connections"));
        }
        finally
        {
            // Closing the sockets has to come before the metrics request below, which needs a free
            // place itself.
            foreach (var r in results) r.Socket?.Dispose();
        }
        using var http = new HttpClient();
        // Ends by the break or by an exception: after 50 retries, about five seconds, the filter
        // no longer matches and the failure reaches the test.
        for (var i = 0; ; i++)
        {
            try
            {
                var metrics = await http.GetStringAsync(new Uri(service.BaseAddress, "metrics"));
                Assert.Contains($"treedb_connections_rejected_total{{reason=\"full\"}} {results.Count(r => r.Refusal != null)}\n", metrics);
                break;
            }
            catch (HttpRequestException) when (i < 50)
            {
                // The closed connections take a moment to leave the count.
                await Task.Delay(100);
            }
        }
    }

    [Fact]
    public async Task At_its_default_bound_the_service_still_has_descriptors_to_answer_refusals()
    {
        // A low limit of open files, so that the default bound is small. The runtime itself holds some two
        // hundred (its assemblies among them), and each refusal holds one while it is answered.
        const int OpenFiles = 700, Refusals = 200;
        // The header timeout of 30 seconds keeps the silent connections in place while the test
        // fills the service up to its bound.
        await using var service = await ServiceProcess.StartAsync(OpenFiles, "--max-connections-per-address", "0", "--header-timeout-seconds", "30");
        var held = new List<Socket>();
        try
        {
            // Connections that send nothing: each is counted from its acceptance and kept until the header timeout.
            for (var i = 0; i < OpenFiles; i++)
            {
                var s = await SourceAddress.ConnectAsync(SourceAddress.Loopback(1 + i % 50), service.Port);
                held.Add(s);
                // Asks after every tenth connection and stops at the first rejection, so the test
                // need not know what the default bound is.
                if (i % 10 == 9 && await RejectedAsync(service) > 0) break;
            }
            // Beyond the bound: refusals that wait (a second at most) for a request head that never comes.
            for (var i = 0; i < Refusals; i++) held.Add(await SourceAddress.ConnectAsync(SourceAddress.Loopback(60 + i % 50), service.Port));
            await Task.Delay(200);
            // At least ten descriptors must be left of the 700, even while the extra connections
            // are waiting for their refusal.
            Assert.InRange(service.OpenFiles, 0, OpenFiles - 10);

            // A client now is refused, but it is answered: the service has a descriptor left to accept it.
            using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var answer = await probe.GetAsync(new Uri(service.BaseAddress, "healthz"));
            // Getting a 503 within the five seconds is the point. Without a free descriptor the
            // connection could not be accepted, and the request would time out instead.
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.True(service.IsRunning);
            Assert.DoesNotContain(service.Output(), l => l.Contains("Too many open files", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            foreach (var s in held) s.Dispose();
        }
    }

    /// <summary>
    /// Tells whether the service has begun to refuse. A 503 to this very request counts as one
    /// rejection; otherwise the number comes from the metrics line, or is 0 while that line is
    /// absent. Address 200 lies outside the ranges 1 to 50 and 60 to 109 that the caller uses.
    /// </summary>
    private static async Task<long> RejectedAsync(ServiceProcess service)
    {
        // Read over a connection of its own address; while there is room it is answered like any.
        await Task.Delay(50);
        using var s = await SourceAddress.ConnectAsync(SourceAddress.Loopback(200), service.Port);
        // "Connection: close" makes the service end the connection after its answer, so the read
        // loop below can run until it receives 0 bytes.
        await s.SendAsync("GET /metrics HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"u8.ToArray());
        var text = new StringBuilder();
        var buffer = new byte[65536];
        int n;
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        while ((n = await s.ReceiveAsync(buffer, cancel.Token)) > 0) text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        var all = text.ToString();
        if (all.StartsWith("HTTP/1.1 503", StringComparison.Ordinal)) return 1;
        var line = all.Split('\n').FirstOrDefault(l => l.StartsWith("treedb_connections_rejected_total{reason=\"full\"}", StringComparison.Ordinal));
        return line == null ? 0 : long.Parse(line.Split(' ')[1]);
    }

    [Fact]
    public async Task Half_sent_request_heads_from_one_address_hold_only_that_address_and_time_out()
    {
        // The 150 attempts from one address exceed the total cap of 100 as well as the cap of 20.
        // Only if the cap per address holds does the player still find a place.
        await using var service = await ServiceProcess.StartAsync("--max-connections", "100", "--max-connections-per-address", "20", "--header-timeout-seconds", "1");
        var attacker = SourceAddress.Loopback(5);
        var slow = new List<Socket>();
        try
        {
            for (var i = 0; i < 150; i++)
            {
                var s = await SourceAddress.ConnectAsync(attacker, service.Port);
                slow.Add(s);
                // The blank line that ends a request head is left out, so the service goes on
                // waiting for the rest.
                await s.SendAsync("GET /treedb HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\n"u8.ToArray());
            }
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            using var player = await SourceAddress.WebSocketAsync(SourceAddress.Loopback(6), service.Endpoint, timeout.Token);
            Assert.Equal(WebSocketState.Open, player.State);

            // The held ones end after the header timeout: each sees the connection close.
            var buffer = new byte[4096];
            using var closing = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            // A read of 0 bytes means the other side has closed. Bytes that come before it, such
            // as an answer to a refused connection, are read and dropped. The 20 seconds cover all
            // the sockets together, not each one.
            foreach (var s in slow)
                while (await s.ReceiveAsync(buffer, closing.Token) > 0) { }
        }
        finally
        {
            foreach (var s in slow) s.Dispose();
        }
    }
}
