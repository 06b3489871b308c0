/*
 * Times the two reads for lists of 10, 1,000 and 10,000 rooms and prints a row for each size.
 * Every size gets a new in-process service and client, is filled in batches, and has one
 * unmeasured scan before the timed ones. Done turns a callback-style call into a task, and Time
 * awaits such tasks one by one and returns their times sorted.
 */
using System.Diagnostics;
using Tavlimo.RoomServer;
using Tavlimo.TreeDb;

// How the lobby's scan (a filtered read of "Online") costs as the list grows, next to a read of the whole list.
// Usage: Tavlimo.TreeDb.Bench [--redis HOST:PORT]   (without --redis: the memory store)
var redis = args.Length == 2 && args[0] == "--redis" ? args[1] : null;
Console.WriteLine($"store: {(redis == null ? "memory" : "redis " + redis)}");
Console.WriteLine("rooms    waiting  scan p50 ms  scan p99 ms  whole list p50 ms");
foreach (var rooms in new[] { 10, 1_000, 10_000 })
{
    // Disposed at the end of each pass. The new prefix keeps one size's rooms out of the next when
    // both use the same Redis.
    await using var service = await RoomService.StartAsync(new RoomServerOptions
    {
        Urls = "http://127.0.0.1:0",
        Store = redis == null ? StoreKind.Memory : StoreKind.Redis,
        Redis = redis,
        RedisPrefix = "bench-" + Guid.NewGuid().ToString("N"),
        RedisAllowVolatile = true,
        MaxWritesPerSecond = 1_000_000,
        MaxFramesPerSecond = 1_000_000,
        MaxConnectionsPerAddress = 0,
    });
    await using var client = new TreeDbClient(TreeDbClientOptions.For(service.BaseAddress.ToString()));
    var waiting = 0;
    // Full rooms ("counter" "2") with one waiting room in ten, as a busy lobby has them.
    for (var start = 0; start < rooms; start += 100)
    {
        var batch = new Dictionary<string, object?>();
        for (var i = start; i < Math.Min(rooms, start + 100); i++)
        {
            // Rooms 3, 13, 23 and so on are open, so 10 rooms have 1 waiting and 1,000 have 100.
            var open = i % 10 == 3;
            if (open) waiting++;
            batch[Guid.NewGuid().ToString("N")] = new Dictionary<string, object?>
            {
                ["counter"] = open ? "1" : "2", ["maxPlayer"] = 2L, ["check"] = open ? 1L : 2L, ["bettingPrice"] = 500L,
                ["Player1Name"] = "player" + i, ["Player1Id"] = (long)i, ["Msg"] = "null",
            };
        }
        await Done<DbError?>(c => client.Reference("Online").UpdateChildren(batch, c));
    }
    var online = client.Reference("Online");
    await Done<DataSnapshot?>(c => online.GetRecordsWhere("counter", "1", 10, c)); // makes the index
    var scan = await Time(200, () => Done<DataSnapshot?>(c => online.GetRecordsWhere("counter", "1", 10, c)));
    var whole = await Time(20, () => Done<DataSnapshot?>(c => online.GetValue(c)));
    // Indexes into sorted times: of 200 scans, entry 100 is the median and entry 198 the 99th
    // percentile; of 20 whole reads, entry 10 is the median.
    Console.WriteLine($"{rooms,-8} {waiting,-8} {scan[scan.Length / 2],11:F3}  {scan[scan.Length * 99 / 100],11:F3}  {whole[whole.Length / 2],17:F3}");
}

// Reads never overlap, so each time is that of a single request. The sort is what lets the caller
// pick percentiles by index.
static async Task<double[]> Time(int n, Func<Task> read)
{
    var times = new double[n];
    for (var i = 0; i < n; i++)
    {
        var sw = Stopwatch.StartNew();
        await read();
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    return times;
}

// Continuations run asynchronously so that the awaiting code doesn't run inside the client's
// callback. TrySetResult ignores a repeated callback, and an answer that takes over 60 seconds
// ends in a TimeoutException.
static Task<T> Done<T>(Action<Action<T>> start)
{
    var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
    start(r => done.TrySetResult(r));
    return done.Task.WaitAsync(TimeSpan.FromSeconds(60));
}
