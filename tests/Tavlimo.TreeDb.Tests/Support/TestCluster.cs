using Tavlimo.RoomServer;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>
/// Room-service instances sharing one tree: one memory instance, two instances on one redis-server of the
/// test's own, or two instances on a Redis cluster (shared by a test class, each test with a tree of its own).
/// </summary>
public sealed class TestCluster(IReadOnlyList<RoomServiceHandle> instances, RedisServer? redis) : IAsyncDisposable
{
    public IReadOnlyList<RoomServiceHandle> Instances { get; } = instances;
    public RoomServiceHandle First => Instances[0];
    public RoomServiceHandle Last => Instances[^1];
    public RedisServer? Redis { get; } = redis;

    public static async Task<TestCluster> MemoryAsync(Action<RoomServerOptions>? configure = null) =>
        new([await TestServices.StartAsync(configure)], null);

    public static async Task<TestCluster> RedisAsync(Action<RoomServerOptions>? configure = null)
    {
        var redis = await RedisServer.StartAsync();
        var instances = new List<RoomServiceHandle>();
        for (var i = 0; i < 2; i++)
            instances.Add(await TestServices.StartAsync(o =>
            {
                o.Store = StoreKind.Redis;
                o.Redis = redis.Configuration;
                configure?.Invoke(o);
            }));
        return new TestCluster(instances, redis);
    }

    /// <summary>Two instances on a tree of their own (a fresh key prefix) on <paramref name="redis"/>, which outlives them.</summary>
    public static async Task<TestCluster> RedisClusterAsync(RedisCluster redis, Action<RoomServerOptions>? configure = null)
    {
        var prefix = "t" + Guid.NewGuid().ToString("N")[..12];
        var instances = new List<RoomServiceHandle>();
        for (var i = 0; i < 2; i++)
            instances.Add(await TestServices.StartAsync(o =>
            {
                o.Store = StoreKind.Redis;
                o.Redis = redis.Configuration;
                o.RedisCluster = true;
                o.RedisPrefix = prefix;
                configure?.Invoke(o);
            }));
        return new TestCluster(instances, null);
    }

    /// <summary>A client of the instance <paramref name="i"/> (wrapping round), so the clients of a test are spread over all.</summary>
    public TreeDbClient Client(int i) => TestServices.Client(Instances[i % Instances.Count].Endpoint);

    public async ValueTask DisposeAsync()
    {
        foreach (var i in Instances) await i.DisposeAsync();
        if (Redis != null) await Redis.DisposeAsync();
    }
}
