/*
 * Holds the settings of one load run and fills them from the command line. Parse starts from the
 * property defaults, lets the arguments overwrite them one by one, and checks limits and
 * combinations only after the last argument, so the order of options does not matter. Bad input
 * ends in an exception, so a caller that gets an object back has one that passed these checks.
 * Usage is the help text for the same options and is kept in step by hand.
 */
using System.Globalization;

namespace Tavlimo.RoomLoad;

/// <summary>The load to apply; every run is bounded by <see cref="Seconds"/> and the client count.</summary>
public sealed class LoadOptions
{
    public int Clients { get; set; } = 2000;
    public int Lobbies { get; set; } = 2;
    public double Rate { get; set; } = 1.0;
    public double Seconds { get; set; } = 20;
    public double Warmup { get; set; } = 5;
    public int Instances { get; set; } = 1;
    public string Store { get; set; } = "memory";
    public string? Redis { get; set; }

    /// <summary>Nodes of a Redis cluster of the tool's own for --store redis (0: one plain redis-server).</summary>
    public int RedisCluster { get; set; }
    public List<string> Servers { get; set; } = [];
    public int Processes { get; set; } = 1;
    public string? Output { get; set; }
    public List<string> ServiceArgs { get; set; } = [];
    public Dictionary<string, string> ServiceEnv { get; set; } = [];

    /// <summary>Environment of the tool's client processes (their collector settings, for instance).</summary>
    public Dictionary<string, string> ClientEnv { get; set; } = [];

    /// <summary>"instance" or "redis": kill -9 that process once, and start it again after <see cref="BlipLength"/>.</summary>
    public string? Blip { get; set; }
    /// <summary>
    /// Any negative value means "not given"; Parse replaces it with a moment derived from the
    /// warmup and the measured time.
    /// </summary>
    public double BlipAt { get; set; } = -1;
    public double BlipLength { get; set; } = 1;

    /// <summary>Lobby clients that match at random instead of the room traffic; 0 for the room traffic.</summary>
    public int Matching { get; set; }

    /// <summary>The searchers arrive over this many seconds (0: all at once).</summary>
    public double Ramp { get; set; }

    /// <summary>An unmatched searcher gives up (and deletes its room) after this long, as the lobby's countdown does.</summary>
    public double SearchSeconds { get; set; } = 30;

    // A worker process's slice (set by the coordinator).
    public bool Worker { get; set; }
    /// <summary>
    /// Set by --first, which like --worker is left out of Usage because a coordinator passes it,
    /// not a person.
    /// </summary>
    public int FirstClient { get; set; }

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is consumed and not read as the next
            // option. When the value is missing the index has not moved yet, and the message names
            // the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // The invariant culture makes "0.5" mean the same on a machine whose locale writes a
            // decimal comma. Text that is no number throws FormatException. Options that hold
            // whole numbers cast the result, which drops the fraction: "--lobbies 2.9" gives 2.
            double Number() => double.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--clients": o.Clients = (int)Number(); break;
                case "--lobbies": o.Lobbies = (int)Number(); break;
                case "--rate": o.Rate = Number(); break;
                case "--seconds": o.Seconds = Number(); break;
                case "--warmup": o.Warmup = Number(); break;
                case "--instances": o.Instances = (int)Number(); break;
                case "--store": o.Store = Next(); break;
                case "--redis": o.Redis = Next(); break;
                case "--redis-cluster": o.RedisCluster = (int)Number(); break;
                // Replaces the list, so a repeated --servers keeps only the last one; stray commas
                // add no entries.
                case "--servers": o.Servers = [.. Next().Split(',', StringSplitOptions.RemoveEmptyEntries)]; break;
                case "--processes": o.Processes = (int)Number(); break;
                case "--out": o.Output = Next(); break;
                case "--service-env":
                    // Splits at the first '=' only, so a value may contain more of them: "A=b=c"
                    // sets A to "b=c". Repeating the option adds variables, and the same name
                    // again overwrites the earlier value.
                    var pair = Next().Split('=', 2);
                    o.ServiceEnv[pair[0]] = pair.Length > 1 ? pair[1] : "";
                    break;
                case "--client-env":
                    var kv = Next().Split('=', 2);
                    o.ClientEnv[kv[0]] = kv.Length > 1 ? kv[1] : "";
                    break;
                // Appends, so the option can be repeated. The text is cut at spaces:
                // "--log-minutes 10" becomes two arguments, and quotes inside it do not hold words
                // together.
                case "--service-arg": o.ServiceArgs.AddRange(Next().Split(' ', StringSplitOptions.RemoveEmptyEntries)); break;
                case "--blip": o.Blip = Next(); break;
                case "--blip-at": o.BlipAt = Number(); break;
                case "--blip-length": o.BlipLength = Number(); break;
                case "--matching": o.Matching = (int)Number(); break;
                case "--ramp": o.Ramp = Number(); break;
                case "--search-seconds": o.SearchSeconds = Number(); break;
                case "--worker": o.Worker = true; break;
                case "--first": o.FirstClient = (int)Number(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // The checks from here on see the final values. 0 passes, since it selects the room
        // traffic.
        if (o.Matching is < 0 or > 19_000) throw new ArgumentException("--matching must be between 0 and 19000 searchers (one socket each)");
        // Clients are paired two to a room, so an odd count would leave one without a partner. The
        // check also applies to a matching run, where the default of 2000 passes.
        if (o.Clients < 2 || o.Clients % 2 != 0) throw new ArgumentException("--clients must be an even number of at least 2");
        // Zero is refused and 600 is allowed; the same pattern holds for the rate and its limit of
        // 50.
        if (o.Seconds is <= 0 or > 600) throw new ArgumentException("--seconds must be between 0 and 600");
        if (o.Rate is <= 0 or > 50) throw new ArgumentException("--rate must be between 0 and 50 writes per second");
        if (o.Blip is not (null or "instance" or "redis")) throw new ArgumentException("--blip is instance or redis");
        if (o.Blip == "redis" && o.Store != "redis") throw new ArgumentException("--blip redis needs --store redis");
        // 0 means no cluster and skips the check; any other value, negative ones included, must
        // lie within 1 to 16. An address given with --redis contradicts starting a cluster, so the
        // pair is refused instead of one silently winning.
        if (o.RedisCluster != 0 && (o.Store != "redis" || o.Redis != null || o.RedisCluster is < 1 or > 16))
            throw new ArgumentException("--redis-cluster N (1 to 16 nodes) needs --store redis and no --redis");
        if (o.RedisCluster != 0 && o.Blip == "redis") throw new ArgumentException("--blip redis kills a plain redis-server, not a cluster's node");
        // Must stay after the loop, because --warmup and --seconds may follow --blip-at. With the
        // defaults it gives 5 + 20 / 3, about 11.7 s from the start of the warmup.
        if (o.BlipAt < 0) o.BlipAt = o.Warmup + o.Seconds / 3;
        // Keeps the load on this machine. An entry that does not parse as an absolute URI fails in
        // the Uri constructor with UriFormatException, not with the message below.
        foreach (var s in o.Servers)
            if (new Uri(s) is var u && !(u.IsLoopback || u.Host.StartsWith("127.", StringComparison.Ordinal)))
                throw new ArgumentException($"only loopback servers are used, not {s}");
        return o;
    }

    /// <summary>
    /// Defaults and limits are repeated here as plain text, so a change to a property's initial
    /// value or to a check in Parse needs the same change here. The indentation of the closing
    /// quotes is stripped from the lines.
    /// </summary>
    public const string Usage = """
        Tavlimo.RoomLoad: N clients in N/2 rooms exchange "Msg" writes; M lobby clients listen to the whole "Online" list.
          --clients N        clients (even; default 2000)          --lobbies M    lobby listeners (default 2)
          --rate R           writes per second per client (1)      --seconds S    measured seconds (20), after --warmup W (5)
          --instances K      room-service processes to start (1)   --store memory|redis (memory)
          --redis HOST:PORT  Redis for --store redis (default: start a redis-server of its own)
          --redis-cluster N  instead start a Redis cluster of N nodes of its own (slots shared out evenly; one
                             partition of the tree per node unless --service-arg "--redis-partitions P")
          --servers a,b      use running services instead (ws://127.0.0.1:PORT/treedb)
          --processes P      client processes (each process holds one socket per client; mind `ulimit -n`)
        One service process holds one socket per connection and refuses connections a little below its
        `ulimit -n` (here 20,000, and not raisable), so one instance serves about 19,740 connections.
          --blip instance|redis  kill -9 the first service, or redis-server, once at --blip-at S (a third
                             into the measured time) and start it again after --blip-length S (1)
          --matching N       instead: N lobby clients match at random through the game's codec (scan, atomic
                             join or create, full room, leave) and report matches per second, the time to
                             a match (p50, p99), and that nobody was matched twice or left alone or behind
          --ramp S           the searchers arrive over S seconds (default 0: all at once)
          --search-seconds S an unmatched searcher gives up after S seconds, deleting its room (30)
          --out FILE         also write the report as JSON
          --service-arg "A B" extra arguments for the started services (e.g. "--log-minutes 10")
          --service-env K=V  environment of the started services (e.g. DOTNET_gcServer=0)
          --client-env K=V   environment of the tool's client processes (e.g. DOTNET_GCHeapCount=4)
        """;
}
