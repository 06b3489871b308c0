/*
 * Starts the embedded service on a loopback port and checks who owns it, who shares it and what
 * happens when the port is taken. A further test calls the HTTP addresses for time, health and
 * metrics on a normal test service.
 */
using System.Net;
using System.Net.Sockets;
using Tavlimo.RoomServer;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>The game's own service on 127.0.0.1: the first window starts it, a second uses it.</summary>
public sealed class EmbeddedTests
{
    [Fact]
    public async Task The_second_window_uses_the_first_windows_service()
    {
        // Only a free port number is wanted here. Both starts must use the same one, in this
        // order, for the second to find the first.
        var port = RedisServer.FreePort();
        await using var first = await RoomService.StartEmbeddedAsync(new EmbeddedRoomServiceOptions { Port = port });
        await using var second = await RoomService.StartEmbeddedAsync(new EmbeddedRoomServiceOptions { Port = port });
        Assert.True(first.OwnsService);
        Assert.False(second.OwnsService);
        Assert.Equal(first.Endpoint, second.Endpoint);

        await using var a = TestServices.Client(first.Endpoint);
        await using var b = TestServices.Client(second.Endpoint);
        var seen = new Recorder();
        a.Reference("Playwithfrnds/4242").ListenValue(seen.As("a"));
        // A value listener first reports the current state, here null. Waiting for it makes sure
        // that the update below arrives as a separate event.
        Assert.Equal("a:4242=null", await seen.NextAsync());
        Assert.Null(await b.Reference("Playwithfrnds/4242").UpdateAsync(new Dictionary<string, object?> { ["counter"] = "1" }));
        Assert.Equal("a:4242={\"counter\":\"1\"}", await seen.NextAsync());

        // The second handle does not own the service, so disposing it must leave the service
        // running; the write that follows proves it.
        await second.DisposeAsync();
        Assert.Null(await b.Reference("Playwithfrnds/4242/counter").SetAsync("2"));
    }

    [Fact]
    public async Task A_port_held_by_another_program_is_reported()
    {
        // Port 0 lets the system choose a free port. This listener holds it but never answers a
        // request, so the probe must give up by itself; 300 milliseconds keep that short.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var port = ((IPEndPoint)other.LocalEndpoint).Port;
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            RoomService.StartEmbeddedAsync(new EmbeddedRoomServiceOptions { Port = port, ProbeTimeout = TimeSpan.FromMilliseconds(300) }));
        Assert.Contains(port.ToString(), error.Message);
    }

    [Fact]
    public async Task World_time_health_and_metrics_answer()
    {
        await using var service = await TestServices.StartAsync();
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        using var time = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("api/ip"));
        var text = time.RootElement.GetProperty("datetime").GetString()!;
        // The text needs exactly six decimals and a numeric offset; a trailing Z would not match.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{6}[+-]\d{2}:\d{2}$", text);
        Assert.True(Math.Abs((DateTimeOffset.Parse(text, System.Globalization.CultureInfo.InvariantCulture) - DateTimeOffset.Now).TotalMinutes) < 1);
        Assert.Contains("\"status\":\"ok\"", await http.GetStringAsync("healthz"));

        await using var client = TestServices.Client(service.Endpoint);
        // The empty listener is there to be notified: with it, two writes count as two
        // notifications in the metrics below.
        client.Reference("Online").ListenChildChanged(_ => { });
        Assert.Null(await client.Reference("Online/r1/Msg").SetAsync("a"));
        Assert.Null(await client.Reference("Online/r1/Msg").SetAsync("b"));
        var metrics = await http.GetStringAsync("metrics");
        foreach (var name in new[] { "treedb_connections 1", "treedb_writes_total 2", "treedb_notifications_total 2", "treedb_store_info{store=\"memory\"} 1", "treedb_writes_per_second", "treedb_notifications_per_second" })
            Assert.Contains(name, metrics);
    }
}
