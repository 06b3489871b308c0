/*
 * Creates and holds the objects that one service instance shares among its requests and
 * connections. The constructor's order follows the dependencies: the hub comes before the store
 * that is given it, the budget before the rules, and the metrics before the gate. The references
 * do not change afterwards, and handlers reach the rest of the service through this object.
 */
using Microsoft.Extensions.Logging;
using Tavlimo.RoomServer.Hub;
using Tavlimo.RoomServer.Metrics;
using Tavlimo.RoomServer.Network;
using Tavlimo.RoomServer.Rules;
using Tavlimo.RoomServer.Store;

namespace Tavlimo.RoomServer.Hosting;

/// <summary>The parts of one running instance, wired once by <see cref="RoomService"/>.</summary>
internal sealed class RoomServiceState
{
    public RoomServiceState(RoomServerOptions options, ILoggerFactory logs, long maxConnections)
    {
        Options = options;
        Logs = logs;
        Hub = new ChangeHub();
        Store = options.Store == StoreKind.Redis
            ? new RedisTreeStore(options, Hub, logs.CreateLogger("Tavlimo.RoomServer.Redis"))
            : new MemoryTreeStore(options, Hub, logs.CreateLogger("Tavlimo.RoomServer.Memory"));
        Budget = new TreeBudget(options.MaxRecordsPerList, options.MaxTreeBytes);
        // Runs inside ChangeHub.Publish, under the hub's lock and before the change is sent on, so
        // slow work there would delay every listener.
        Hub.Observer = Budget.Observe;
        Rules = new RoomRules(options, Budget);
        Metrics = new ServiceMetrics(Hub, Store, logs.CreateLogger("Tavlimo.RoomServer.Runtime"));
        Gate = new ConnectionGate(maxConnections, options.MaxConnectionsPerAddress, Metrics, logs.CreateLogger("Tavlimo.RoomServer.Connections"));
        RestRequests = new AddressRates(options.MaxFramesPerSecond);
        RestWrites = new AddressRates(options.MaxWritesPerSecond);
        // Without the option, 8 GiB available gives a bound of 2 GiB, and anything below 256 MiB
        // gives the floor of 64 MiB.
        Output = new OutputBudget(options.MaxQueuedBytesTotal ?? DefaultOutputBudget());
        // The gauges take delegates rather than numbers, so they read the current value whenever
        // they are called.
        Metrics.Gauge("connections_open", "Connections open at the gate, upgraded or not.", () => Gate.Open);
        Metrics.Gauge("queued_bytes", "Bytes waiting to be sent to clients, in all.", () => Output.Bytes);
        Metrics.Gauge("tree_bytes", "Bytes of the tree as counted against its bound.", () => Budget.Bytes);
    }

    // A quarter of what the process may use (the machine's memory, or its container's bound).
    private static long DefaultOutputBudget() => Math.Max(64L * 1024 * 1024, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 4);

    public RoomServerOptions Options { get; }
    public ILoggerFactory Logs { get; }
    public ChangeHub Hub { get; }
    public ITreeStore Store { get; }
    public RoomRules Rules { get; }
    public TreeBudget Budget { get; }
    public ServiceMetrics Metrics { get; }
    public ConnectionGate Gate { get; }

    /// <summary>The connection endpoint's rates, per address for the REST view.</summary>
    public AddressRates RestRequests { get; }
    public AddressRates RestWrites { get; }
    /// <summary>
    /// Each event stream adds bytes as it queues them and subtracts them on dequeue or at its end;
    /// a missed subtraction would count against all the others.
    /// </summary>
    public OutputBudget Output { get; }
    public BurstLog SlowClients { get; } = new(TimeSpan.FromSeconds(10));
}
