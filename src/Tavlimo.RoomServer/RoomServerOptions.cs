using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Tavlimo.RoomServer.Ads;

namespace Tavlimo.RoomServer;

/// <summary>Which store holds the tree.</summary>
public enum StoreKind { Memory, Redis }

/// <summary>The settings of one room-service instance. Command-line names are given in each summary.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Where to listen ("--urls"); port 0 takes a free port.</summary>
    public string Urls { get; set; } = $"http://127.0.0.1:{RoomService.DefaultPort}";

    /// <summary>"--store memory|redis".</summary>
    public StoreKind Store { get; set; } = StoreKind.Memory;

    /// <summary>"--redis HOST:PORT" (any StackExchange.Redis configuration text).</summary>
    public string? Redis { get; set; }

    /// <summary>Prefix of every Redis key, so that several trees can share one Redis ("--redis-prefix").</summary>
    public string RedisPrefix { get; set; } = "tavlimo";

    /// <summary>
    /// "--redis-allow-volatile": run on a Redis without its append-only file, which loses confirmed writes when
    /// redis-server is killed. Without it the service refuses to start on such a Redis.
    /// </summary>
    public bool RedisAllowVolatile { get; set; }

    /// <summary>
    /// "--redis-cluster": <see cref="Redis"/> names nodes of a Redis cluster. The tree is then kept in partitions,
    /// each in one slot with a change stream of its own, spread over the cluster's nodes.
    /// </summary>
    public bool RedisCluster { get; set; }

    /// <summary>
    /// "--redis-partitions N": how many partitions a new tree on a cluster gets (default: one per master node).
    /// A tree keeps the count it was made with.
    /// </summary>
    public int? RedisPartitions { get; set; }

    /// <summary>"--data DIR": the memory store keeps a journal there, so a restart keeps the rooms.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// "--journal-fsync true|false": the memory store confirms a write only once its journal line is on the
    /// disk itself (one sync for all the writes that came meanwhile), so that a power loss loses nothing it
    /// confirmed. Off, a confirmed write survives a crash of the service but not of the machine.
    /// </summary>
    public bool JournalFsync { get; set; } = true;

    /// <summary>
    /// Optional access key every client must present ("--access-key", or the environment variable
    /// TAVLIMO_ROOM_KEY). Never logged.
    /// </summary>
    public string? AccessKey { get; set; }

    /// <summary>The house adverts of "/ads/UNIT.json" ("--ads FILE"); null serves the built-in ones.</summary>
    public HouseAdCatalogue? Ads { get; set; }

    /// <summary>
    /// Web origins whose pages may open the client endpoint ("--allowed-origins a,b"). The game sends no origin;
    /// a browser always does, so any other page is refused.
    /// </summary>
    public IReadOnlyList<string> AllowedOrigins { get; set; } = [];

    /// <summary>The only lists that can be written.</summary>
    public IReadOnlyList<string> WritableLists { get; set; } = ["Online", "Playwithfrnds"];

    public int MaxKeysPerRecord { get; set; } = 64;
    public int MaxTextLength { get; set; } = 1024;
    public int MaxFrameBytes { get; set; } = TreeDb.Protocol.Frames.MaxFrameBytes;

    /// <summary>Sustained writes per second per connection ("--max-writes-per-second"); bursts up to twice that.</summary>
    public double MaxWritesPerSecond { get; set; } = 30;

    /// <summary>Sustained frames of any kind per second per connection; bursts up to twice that.</summary>
    public double MaxFramesPerSecond { get; set; } = 120;

    /// <summary>Open connections per client address ("--max-connections-per-address"); 0 for no bound.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>
    /// Open connections in all ("--max-connections"). By default a little below the process's limit of open
    /// files, so that the service refuses connections rather than running out of descriptors.
    /// </summary>
    public long? MaxConnections { get; set; }

    /// <summary>
    /// A record not written for this long is removed by the service, as a change listeners hear ("--room-ttl",
    /// in minutes; 0 keeps records for ever). Clears rooms left behind by players who vanished.
    /// </summary>
    public TimeSpan RoomTtl { get; set; } = TimeSpan.FromMinutes(60);

    /// <summary>
    /// When set, the service reports itself idle (<see cref="RoomServiceHandle.Idle"/>) once it has had no
    /// request and no open connection for this long: the game's local service then ends.
    /// </summary>
    public TimeSpan? IdleExit { get; set; }

    /// <summary>How often a quiet event stream (GET with Accept: text/event-stream) sends a keep-alive line.</summary>
    public TimeSpan StreamKeepAlive { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Bytes queued for one slow client before it is dropped ("--max-queued-mb"); it catches up when it reconnects.
    /// Never below twice <see cref="MaxTreeBytes"/>, so that the largest answer and the changes after it fit.
    /// </summary>
    public long MaxQueuedBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>
    /// Bytes queued for all clients together ("--max-queued-total-mb"); past it, every client that is behind is
    /// dropped. By default a quarter of the memory the process may use.
    /// </summary>
    public long? MaxQueuedBytesTotal { get; set; }

    /// <summary>Records one list may hold ("--max-records-per-list").</summary>
    public int MaxRecordsPerList { get; set; } = 20_000;

    /// <summary>
    /// Bytes of the tree in all, counted as its JSON ("--max-tree-mb"). Keeps every answer, even one of the
    /// whole tree, well below the largest frame a client takes.
    /// </summary>
    public long MaxTreeBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>
    /// How long a client may take to send a request's head ("--header-timeout-seconds"); a connection that
    /// dribbles it out holds a slot only this long.
    /// </summary>
    public TimeSpan HeaderTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long changes are kept for clients that reconnect ("--log-minutes").</summary>
    public TimeSpan ChangeLogRetention { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Memory bound of the memory store's change log; past it the oldest changes go early (and are counted).</summary>
    public long ChangeLogMaxBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>Logging of the service; null leaves it silent (the embedded service), the standalone service logs to the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>The largest <see cref="MaxTreeBytes"/>: half a client's frame, room for the frame around the tree.</summary>
    public const long MaxTreeBytesAllowed = TreeDb.Protocol.Frames.MaxServiceFrameBytes / 2;

    private static long Megabytes(string text) => (long)(double.Parse(text, System.Globalization.CultureInfo.InvariantCulture) * 1024 * 1024);

    /// <summary>Reads the settings from a configuration (command line "--name value", environment).</summary>
    public static RoomServerOptions FromConfiguration(IConfiguration config)
    {
        var o = new RoomServerOptions();
        if (config["urls"] is { Length: > 0 } urls) o.Urls = urls;
        if (config["store"] is { Length: > 0 } store)
            o.Store = Enum.TryParse<StoreKind>(store, ignoreCase: true, out var kind) ? kind : throw new ArgumentException($"unknown store \"{store}\" (memory or redis)");
        o.Redis = config["redis"] ?? o.Redis;
        o.RedisPrefix = config["redis-prefix"] ?? o.RedisPrefix;
        o.DataDirectory = config["data"] ?? o.DataDirectory;
        if (config["journal-fsync"] is { } fsync) o.JournalFsync = fsync.Length == 0 || bool.Parse(fsync);
        if (config["redis-allow-volatile"] is { } v) o.RedisAllowVolatile = v.Length == 0 || bool.Parse(v);
        if (config["redis-cluster"] is { } rc) o.RedisCluster = rc.Length == 0 || bool.Parse(rc);
        if (config["redis-partitions"] is { } rp) o.RedisPartitions = int.Parse(rp, System.Globalization.CultureInfo.InvariantCulture) is var n and >= 1 and <= 1024
            ? n : throw new ArgumentException("--redis-partitions is 1 to 1024");
        o.AccessKey = config["access-key"] ?? Environment.GetEnvironmentVariable("TAVLIMO_ROOM_KEY") ?? o.AccessKey;
        if (config["max-writes-per-second"] is { } w) o.MaxWritesPerSecond = double.Parse(w, System.Globalization.CultureInfo.InvariantCulture);
        if (config["max-frames-per-second"] is { } f) o.MaxFramesPerSecond = double.Parse(f, System.Globalization.CultureInfo.InvariantCulture);
        if (config["max-connections-per-address"] is { } c) o.MaxConnectionsPerAddress = int.Parse(c, System.Globalization.CultureInfo.InvariantCulture);
        if (config["max-connections"] is { } mc) o.MaxConnections = long.Parse(mc, System.Globalization.CultureInfo.InvariantCulture);
        if (config["allowed-origins"] is { } origins) o.AllowedOrigins = origins.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (config["max-queued-mb"] is { } q) o.MaxQueuedBytes = Megabytes(q);
        if (config["max-queued-total-mb"] is { } qt) o.MaxQueuedBytesTotal = Megabytes(qt);
        if (config["max-records-per-list"] is { } rl) o.MaxRecordsPerList = int.Parse(rl, System.Globalization.CultureInfo.InvariantCulture);
        if (config["max-tree-mb"] is { } t) o.MaxTreeBytes = Megabytes(t);
        if (config["header-timeout-seconds"] is { } h) o.HeaderTimeout = TimeSpan.FromSeconds(double.Parse(h, System.Globalization.CultureInfo.InvariantCulture));
        if (config["room-ttl"] is { } ttl) o.RoomTtl = TimeSpan.FromMinutes(double.Parse(ttl, System.Globalization.CultureInfo.InvariantCulture));
        if (config["log-minutes"] is { } m) o.ChangeLogRetention = TimeSpan.FromMinutes(double.Parse(m, System.Globalization.CultureInfo.InvariantCulture));
        if (config["log-max-mb"] is { } mb) o.ChangeLogMaxBytes = long.Parse(mb, System.Globalization.CultureInfo.InvariantCulture) * 1024 * 1024;
        if (config["ads"] is { Length: > 0 } ads) o.Ads = HouseAdCatalogue.Load(ads);
        // Every answer, even one of the whole tree, must fit in a frame the game's client takes.
        if (o.MaxTreeBytes > MaxTreeBytesAllowed)
            throw new ArgumentException($"--max-tree-mb is at most {MaxTreeBytesAllowed / (1024 * 1024)}: the game's client takes frames of up to {TreeDb.Protocol.Frames.MaxServiceFrameBytes / (1024 * 1024)} MiB");
        if (o.Store == StoreKind.Redis && string.IsNullOrWhiteSpace(o.Redis)) throw new ArgumentException("--store redis needs --redis HOST:PORT");
        return o;
    }
}
