/*
 * Checks that clients miss no confirmed change when their service instance is killed or when Redis
 * itself goes away for a while. Each test starts its own Redis, because it kills a process that
 * others would otherwise share. Both follow one pattern: seed "m0", attach a recorder and wait for
 * a read, write numbered values around the failure, then write "end" and compare everything
 * recorded before it.
 */
using Tavlimo.RoomServer;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>Several instances on one Redis: an instance that dies, and Redis itself going away and coming back.</summary>
public sealed class RedisFaultTests : INeedRedis
{
    /// <summary>
    /// Instances started on the same server serve the same tree, so a client can move from one to
    /// the other.
    /// </summary>
    private static Task<RoomServiceHandle> Instance(RedisServer redis) =>
        TestServices.StartAsync(o =>
        {
            o.Store = StoreKind.Redis;
            o.Redis = redis.Configuration;
        });

    [StoreFact]
    public async Task An_instance_killed_mid_exchange_loses_no_change_its_clients_reconnect_to_another()
    {
        await using var redis = await RedisServer.StartAsync();
        await using var doomed = await ServiceProcess.StartAsync("--store", "redis", "--redis", redis.Configuration);
        await using var survivor = await Instance(redis);
        await using var listener = TestServices.Client(doomed.Endpoint, survivor.Endpoint);
        await using var writer = TestServices.Client(survivor.Endpoint);
        Assert.Null(await writer.Reference("Online/r1/Msg").SetAsync("m0"));
        var keys = new Recorder();
        listener.Reference("Online/r1").ListenChildChanged(keys.As("keys"));
        // Waits until the listen has had its turn, so that recording starts with m1 and the seeded
        // m0 stays out.
        await listener.Reference("Online/r1").ReadAsync();

        for (var i = 1; i <= 30; i++)
        {
            Assert.Null(await writer.Reference("Online/r1/Msg").SetAsync($"m{i}"));
            // m1 to m10 are confirmed before the kill; m11 to m30 go in while the listener moves
            // to the survivor.
            if (i == 10) await doomed.KillAsync();
            // Spreads the writes out, so that the reconnect falls among them and not after the
            // last.
            await Task.Delay(10);
        }
        Assert.Null(await writer.Reference("Online/r1/Msg").SetAsync("end"));
        // The recorded changes up to "end" must be exactly m1 to m30, so a gap, a repeat or a swap
        // fails.
        Assert.Equal(Enumerable.Range(1, 30).Select(i => $"keys:Msg=\"m{i}\""), await keys.UntilAsync("keys:Msg=\"end\"", 20));
    }

    [StoreFact]
    public async Task While_redis_is_away_writes_are_refused_and_nothing_accepted_is_lost()
    {
        await using var redis = await RedisServer.StartAsync();
        await using var service = await Instance(redis);
        await using var listener = TestServices.Client(service.Endpoint);
        await using var writer = TestServices.Client(service.Endpoint);
        Assert.Null(await writer.Reference("Online/r1/Msg").SetAsync("m0"));
        var keys = new Recorder();
        listener.Reference("Online/r1").ListenChildChanged(keys.As("keys"));
        await listener.Reference("Online/r1").ReadAsync();
        for (var i = 1; i <= 5; i++) Assert.Null(await writer.Reference("Online/r1/Msg").SetAsync($"m{i}"));

        await redis.KillAsync();
        using var http = new HttpClient();
        await Eventually(async () => (int)(await http.GetAsync(new Uri(service.BaseAddress, "healthz"))).StatusCode == 503);
        Assert.Contains("treedb_store_available 0", await http.GetStringAsync(new Uri(service.BaseAddress, "metrics")));
        // A REST write is answered at once with 503, unlike the client writes below, which stay
        // pending until Redis is back.
        var refused = await service.SendJsonAsync(HttpMethod.Put, "Online/r2/Msg", "\"x\"");
        Assert.Equal(503, (int)refused.StatusCode);
        Assert.Contains("unavailable", await refused.Content.ReadAsStringAsync());

        // Counts just the callbacks without an error. It must stay 0 during the outage and reach
        // 5, for m6 to m10, afterwards.
        var confirmed = 0;
        for (var i = 6; i <= 10; i++)
            writer.Reference("Online/r1/Msg").SetValue($"m{i}", e => { if (e == null) Interlocked.Increment(ref confirmed); });
        // Gives a wrong early confirmation time to show up before the count is checked.
        await Task.Delay(300);
        Assert.Equal(0, Volatile.Read(ref confirmed));

        await redis.StartAgainAsync();
        await Eventually(async () => (await http.GetAsync(new Uri(service.BaseAddress, "healthz"))).IsSuccessStatusCode);
        await Eventually(() => Task.FromResult(Volatile.Read(ref confirmed) == 5));
        Assert.Null(await writer.Reference("Online/r1/Msg").SetAsync("end"));
        // m6 to m10 were sent during the outage, yet must follow m5 in the order they were sent.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"keys:Msg=\"m{i}\""), await keys.UntilAsync("keys:Msg=\"end\"", 20));
        Assert.Equal("\"end\"", await service.GetJsonAsync("Online/r1/Msg"));
    }

    /// <summary>
    /// Polls every 50 ms until the condition holds. The default of 15 seconds leaves the service
    /// time to notice that Redis has gone or returned.
    /// </summary>
    private static async Task Eventually(Func<Task<bool>> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not come true");
            await Task.Delay(50);
        }
    }
}
