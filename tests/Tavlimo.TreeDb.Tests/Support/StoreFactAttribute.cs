using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>Marks a test class whose tests need a local redis-server.</summary>
public interface INeedRedis;

/// <summary>Marks a test class whose tests need redis-server and redis-cli, to make a Redis cluster.</summary>
public interface INeedRedisCluster : INeedRedis;

/// <summary>A Redis cluster of three nodes that the tests of one class share (each test keeps a tree of its own).</summary>
public sealed class RedisClusterFixture : IAsyncLifetime
{
    private RedisCluster? _cluster;

    public RedisCluster Cluster => _cluster ?? throw new InvalidOperationException("the cluster did not start");

    public async Task InitializeAsync()
    {
        // Started only where the tests run; a class whose tests are skipped starts nothing.
        if (RedisServer.SkipReason == null && StoreFactDiscoverer.ClusterSkipReason == null) _cluster = await RedisCluster.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (_cluster != null) await _cluster.DisposeAsync();
    }
}

/// <summary>
/// A fact that is skipped, with the reason, when its class needs redis-server and none is installed, or a
/// small file system of its own and cannot mount one. In CI (CI=true) it always runs, so a missing
/// redis-server fails there.
/// </summary>
[XunitTestCaseDiscoverer("Tavlimo.TreeDb.Tests.Support.StoreFactDiscoverer", "Tavlimo.TreeDb.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

public sealed class StoreFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        var display = options.MethodDisplayOrDefault();
        var displayOptions = options.MethodDisplayOptionsOrDefault();
        if (SkipReason(method) is { } reason)
            yield return new XunitSkippedDataRowTestCase(sink, display, displayOptions, method, reason);
        else
            yield return new XunitTestCase(sink, display, displayOptions, method);
    }

    internal static string? ClusterSkipReason =>
        RedisCluster.FindCli() != null || Environment.GetEnvironmentVariable("CI") == "true"
            ? null
            : "redis-cli is not installed (Debian package redis-tools); Redis cluster tests skipped";

    internal static string? SkipReason(ITestMethod method)
    {
        var type = method.TestClass.Class.ToRuntimeType();
        if (typeof(INeedRedis).IsAssignableFrom(type) && RedisServer.SkipReason is { } redis) return redis;
        if (typeof(INeedRedisCluster).IsAssignableFrom(type) && ClusterSkipReason is { } cli) return cli;
        if (typeof(INeedSmallDisk).IsAssignableFrom(type) && SmallDisk.SkipReason is { } disk) return disk;
        return null;
    }
}

/// <summary>The theory counterpart of <see cref="StoreFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Tavlimo.TreeDb.Tests.Support.StoreTheoryDiscoverer", "Tavlimo.TreeDb.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute;

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        if (StoreFactDiscoverer.SkipReason(method) is { } reason)
            return [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason)];
        return base.Discover(options, method, attribute);
    }
}
