/*
 * Checks which Redis persistence settings the service agrees to start on, and what listeners see
 * when Redis returns with an earlier copy of its data. Each test starts a Redis server of its own,
 * since persistence and restores affect the whole server. The restore test depends on its order:
 * the backup falls between a value that survives and two that are rolled back.
 */
using Microsoft.Extensions.Logging;
using Tavlimo.RoomServer;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>What the service demands of Redis's persistence, and a Redis that comes back with older data.</summary>
public sealed class RedisDurabilityTests : INeedRedis
{
    public static TheoryData<bool, bool, bool> Persistence() => new()
    {
        // append-only file, --redis-allow-volatile, starts
        { true, false, true },
        { false, false, false },
        { false, true, true },
    };

    [StoreTheory]
    [MemberData(nameof(Persistence))]
    public async Task The_service_refuses_a_redis_that_keeps_only_snapshots_unless_allowed(bool appendOnly, bool allowVolatile, bool starts)
    {
        await using var redis = await RedisServer.StartAsync(appendOnly);
        // Not awaited here, so that a failed start surfaces in whichever branch below awaits the
        // task.
        var start = TestServices.StartAsync(o =>
        {
            o.Store = StoreKind.Redis;
            o.Redis = redis.Configuration;
            o.RedisAllowVolatile = allowVolatile;
        });
        if (starts)
        {
            await using var service = await start;
            Assert.Equal("null", await service.GetJsonAsync(""));
        }
        else
        {
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => start);
            // The message has to name the Redis setting that needs changing.
            Assert.Contains("appendonly", refused.Message);
        }
    }

    [StoreFact]
    public async Task A_redis_restored_from_an_older_copy_gives_every_listener_fresh_data()
    {
        await using var redis = await RedisServer.StartAsync();
        var logs = new LogCollector();
        await using var service = await TestServices.StartAsync(o =>
        {
            o.Store = StoreKind.Redis;
            o.Redis = redis.Configuration;
            o.ConfigureLogging = l => l.AddProvider(logs);
        });
        await using var listener = TestServices.Client(service.Endpoint);
        await using var writer = TestServices.Client(service.Endpoint);
        var msgs = new Recorder();
        listener.Reference("Online/r1/Msg").ListenValue(msgs.As("msg"));
        Assert.Equal("msg:Msg=null", await msgs.NextAsync());
        Assert.Null(await writer.Reference("Online/r1/Msg").SetAsync("kept"));
        Assert.Equal("msg:Msg=\"kept\"", await msgs.NextAsync());
        // Holds "kept" but neither of the two writes that follow.
        var backup = redis.Backup();
        Assert.Null(await writer.Reference("Online/r1/Msg").SetAsync("lost1"));
        Assert.Null(await writer.Reference("Online/r1/Msg").SetAsync("lost2"));
        // The listener must have heard both before the restore, so that going back to "kept" is a
        // real step back.
        Assert.Equal(["msg:Msg=\"lost1\"", "msg:Msg=\"lost2\""], [await msgs.NextAsync(), await msgs.NextAsync()]);

        await redis.RestoreAsync(backup);
        // No client wrote this: the restored value has to be sent again to a listener that had
        // already moved past it.
        Assert.Equal("msg:Msg=\"kept\"", await msgs.NextAsync(20));
        // Shows that writes and live changes carry on from the restored state.
        Assert.Null(await writer.Reference("Online/r1/Msg").SetAsync("after"));
        Assert.Equal("msg:Msg=\"after\"", await msgs.NextAsync());
        Assert.Contains(logs.Snapshot(), l => l.Contains("older state", StringComparison.Ordinal));
    }
}
