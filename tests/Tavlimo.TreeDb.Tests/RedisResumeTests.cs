using System.Text;
using Tavlimo.RoomServer;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>Many clients coming back at once after a blip, on Redis: each costs only its own listens, and writes go on.</summary>
public sealed class RedisResumeTests : INeedRedis
{
    [StoreFact]
    public async Task Clients_that_come_back_after_a_cut_replay_only_their_rooms_while_writes_go_on()
    {
        const int Clients = 100, Writes = 5_000;
        await using var redis = await RedisServer.StartAsync();
        await using var service = await TestServices.StartAsync(o =>
        {
            o.Store = StoreKind.Redis;
            o.Redis = redis.Configuration;
            o.MaxWritesPerSecond = 0;
            o.MaxFramesPerSecond = 0;
        });
        await using var proxy = new LoopbackProxy(service.Port);
        var clients = Enumerable.Range(0, Clients).Select(_ => TestServices.Client(proxy.Endpoint)).ToList();
        var writers = Enumerable.Range(0, 4).Select(_ => TestServices.Client(service.Endpoint)).ToList();
        try
        {
            var latest = new string[Clients];
            var connected = new int[Clients];
            for (var i = 0; i < Clients; i++)
            {
                var n = i;
                clients[i].Reference($"Online/c{i}/Msg").ListenValue(s => Volatile.Write(ref latest[n], s.Value as string ?? ""));
                clients[i].Reference(TreeDbClient.InfoConnectedPath).ListenValue(s => Volatile.Write(ref connected[n], s.Value is true ? 1 : 0));
            }
            await Eventually(() => connected.All(c => Volatile.Read(ref c) == 1) && latest.All(l => Volatile.Read(ref l) != null));

            // While the clients are cut off, other rooms change many times: a long log since their resume points.
            proxy.Cut();
            var beforeWrites = await redis.InfoCounterAsync("total_net_output_bytes");
            await Task.WhenAll(writers.Select((w, k) => Task.Run(async () =>
            {
                var done = new TaskCompletionSource();
                var left = Writes / writers.Count;
                for (var j = 0; j < Writes / writers.Count; j++)
                    w.Reference($"Online/other{k}-{j % 50}/Msg").SetValue($"m{j}", e => { if (Interlocked.Decrement(ref left) == 0) done.TrySetResult(); });
                await done.Task.WaitAsync(TimeSpan.FromSeconds(60));
            })));
            var afterWrites = await redis.InfoCounterAsync("total_net_output_bytes");
            proxy.Reopen();

            // The instance keeps taking writes while they all come back: none is refused, the connection stays.
            await using var raw = await RawClient.ConnectAsync(service.Endpoint);
            for (var i = 1; i <= 20; i++)
            {
                await raw.SendAsync($$"""{"op":"set","id":{{i}},"path":"Online/w/Msg","value":"w{{i}}"}""");
                var answer = await raw.ExpectAsync(f => f.TryGetProperty("id", out var id) && id.GetInt64() == i, 30);
                Assert.Equal("ack", answer.GetProperty("op").GetString());
            }
            // Coming back cost Redis far less than the writes did (the instance read each change once then):
            // no client was sent the whole log since it left.
            await Eventually(() => connected.All(c => Volatile.Read(ref c) == 1), 60);
            var resumed = await redis.InfoCounterAsync("total_net_output_bytes") - afterWrites;
            Assert.True(resumed < afterWrites - beforeWrites, $"{Clients} clients coming back made Redis send {resumed} bytes; the {Writes} writes made it send {afterWrites - beforeWrites}");
            for (var i = 0; i < Clients; i += 10) Assert.Null(await clients[i].Reference($"Online/c{i}/Msg").SetAsync("back"));
            await Eventually(() => Enumerable.Range(0, Clients).Where(i => i % 10 == 0).All(i => Volatile.Read(ref latest[i]) == "back"));
        }
        finally
        {
            foreach (var c in clients.Concat(writers)) await c.DisposeAsync();
        }
    }

    private static async Task Eventually(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not come true");
            await Task.Delay(50);
        }
    }
}
