/*
 * Breaks connections on purpose and compares the recorded events with the exact sequence expected.
 * In the first two tests client a goes through a LoopbackProxy that can be cut, while b reaches
 * the service directly and keeps writing. The last test stops the service itself and starts
 * another on the same port and data folder. Recorder turns events into text such as keys:n=1, and
 * UntilAsync returns those that came before the awaited one.
 */
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>Lost connections and restarts: nothing accepted is lost, nothing arrives twice, order holds.</summary>
public sealed class FaultTests
{
    private static Dictionary<string, object?> Values(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// Returns once the client is connected and its listener has its data. The data present at that
    /// point raise no child event, so the first recorded key event belongs to a later write.
    /// </summary>
    private static async Task<(Recorder Keys, Recorder Info)> ListenRoom(TreeDbClient client)
    {
        var keys = new Recorder();
        var info = new Recorder();
        client.Reference("Online/r1").ListenChildChanged(keys.As("keys"));
        client.Reference(TreeDbClient.InfoConnectedPath).ListenValue(info.As("info"));
        await info.UntilAsync("info:connected=true");
        // The service answers in order: once this read is back, the listener's data are in.
        await client.Reference("Online/r1").ReadAsync();
        return (keys, info);
    }

    [Fact]
    public async Task A_client_cut_off_for_three_seconds_gets_every_change_in_order_once_and_its_own_writes_land()
    {
        await using var service = await TestServices.StartAsync();
        await using var proxy = new LoopbackProxy(service.Port);
        await using var a = TestServices.Client(proxy.Endpoint);
        await using var b = TestServices.Client(service.Endpoint);
        Assert.Null(await b.Reference("Online/r1").UpdateAsync(Values(("Msg", "m0"), ("n", 0L), ("a", 0L))));
        var (keys, info) = await ListenRoom(a);
        var remote = new Recorder();
        b.Reference("Online/r1").ListenChildChanged(remote.As("b"));
        Assert.Null(await b.Reference("Online/r1").UpdateAsync(Values(("Msg", "m1"), ("n", 1L))));
        // One update of two keys gives two events, Msg before n. Taking both here leaves the
        // recorder empty before the cut.
        Assert.Equal(["keys:Msg=\"m1\"", "keys:n=1"], [await keys.NextAsync(), await keys.NextAsync()]);

        // Cut for three seconds at least, and until the writes below are done, however slow the machine.
        proxy.Cut();
        // The timer starts with the cut and is awaited only after the writes, so it sets a minimum
        // length without adding to slow writes.
        var cut = Task.Delay(TimeSpan.FromSeconds(3));
        await info.UntilAsync("info:connected=false");
        for (var i = 2; i <= 20; i++)
            Assert.Null(await b.Reference("Online/r1").UpdateAsync(Values(("Msg", $"m{i}"), ("n", (long)i))));
        for (var i = 1; i <= 3; i++) a.Reference("Online/r1/a").SetValue((long)i);
        // Own writes show at once, even without a connection.
        Assert.Equal(["keys:a=1", "keys:a=2", "keys:a=3"], [await keys.NextAsync(1), await keys.NextAsync(1), await keys.NextAsync(1)]);
        // The three writes are shown locally but still unanswered, so they count as pending until
        // the service has confirmed them.
        Assert.Equal(3, a.PendingWrites);
        await cut;
        proxy.Reopen();

        await info.UntilAsync("info:connected=true");
        // The resent writes follow the reconnection; "end" must come after them to close the sequence.
        for (var i = 0; i < 200 && a.PendingWrites > 0; i++) await Task.Delay(25);
        Assert.Null(await b.Reference("Online/r1/Msg").SetAsync("end"));
        var seen = await keys.UntilAsync("keys:Msg=\"end\"");
        // Range(2, 19) runs from 2 to 20, which makes 38 events. The client's own a=1 to a=3 are
        // left out because they were shown during the cut; if they came back after the
        // reconnection, the lists would differ.
        var expected = Enumerable.Range(2, 19).SelectMany(i => new[] { $"keys:Msg=\"m{i}\"", $"keys:n={i}" }).ToList();
        Assert.Equal(expected, seen);
        // Checks the other side: b must see each resent write once and in the order of writing.
        // Its own Msg and n events are filtered out.
        Assert.Equal(["b:a=1", "b:a=2", "b:a=3"], (await remote.UntilAsync("b:Msg=\"end\"")).Where(e => e.StartsWith("b:a=")).ToList());
        Assert.Equal(0, a.PendingWrites);
    }

    [Fact]
    public async Task A_client_whose_missed_changes_are_gone_gets_fresh_data_with_events_only_for_differences()
    {
        // Without retention the log cannot replay what a missed, so the client must take the whole
        // data again and work out the differences itself.
        await using var service = await TestServices.StartAsync(o => o.ChangeLogRetention = TimeSpan.Zero);
        await using var proxy = new LoopbackProxy(service.Port);
        await using var a = TestServices.Client(proxy.Endpoint);
        await using var b = TestServices.Client(service.Endpoint);
        Assert.Null(await b.Reference("Online/r1").UpdateAsync(Values(("Msg", "m0"), ("n", 0L))));
        var (keys, info) = await ListenRoom(a);

        proxy.Cut();
        await info.UntilAsync("info:connected=false");
        for (var i = 1; i <= 5; i++) Assert.Null(await b.Reference("Online/r1/Msg").SetAsync($"m{i}"));
        // n goes to 1 and back to 0, so it ends as the client last saw it and must raise no event.
        // Msg passes through five values, of which only the last, m5, may be reported.
        Assert.Null(await b.Reference("Online/r1/n").SetAsync(1L));
        Assert.Null(await b.Reference("Online/r1/n").SetAsync(0L));
        proxy.Reopen();

        await info.UntilAsync("info:connected=true");
        Assert.Null(await b.Reference("Online/r1/Msg").SetAsync("end"));
        Assert.Equal(["keys:Msg=\"m5\""], await keys.UntilAsync("keys:Msg=\"end\""));
    }

    [Fact]
    public async Task A_restart_with_a_data_folder_keeps_the_rooms_and_the_clients_carry_on()
    {
        var dir = Directory.CreateTempSubdirectory("tavlimo-room-").FullName;
        try
        {
            // Not declared with await using, because the test itself disposes this service halfway
            // to play the restart.
            var first = await TestServices.StartAsync(o => o.DataDirectory = dir);
            var port = first.Port;
            await using var a = TestServices.Client(first.Endpoint);
            await using var b = TestServices.Client(first.Endpoint);
            Assert.Null(await b.Reference("Online/r1").UpdateAsync(Values(("Msg", "before"), ("check", 2L), ("Timer", 12.5))));
            Assert.Null(await b.Reference("Playwithfrnds/4711").UpdateAsync(Values(("counter", "1"))));
            // Creates and deletes a room, so that the restart must also remember the deletion: the
            // tree read afterwards has no Playwithfrnds at all.
            Assert.Null(await b.Reference("Playwithfrnds/4711").SetAsync(null));
            var (keys, info) = await ListenRoom(a);

            await first.DisposeAsync();
            await info.UntilAsync("info:connected=false");
            // Takes the old port, since both clients keep trying the endpoint they were given at
            // the start.
            await using var second = await TestServices.StartAsync(o => o.DataDirectory = dir, port);
            Assert.Equal("""{"Online":{"r1":{"Msg":"before","Timer":12.5,"check":2}}}""", await second.GetJsonAsync(""));

            await info.UntilAsync("info:connected=true");
            Assert.Null(await b.Reference("Online/r1/Msg").SetAsync("after"));
            // "after" must be the very next event. If the reconnection reported the unchanged Msg,
            // check or Timer again, that would come first.
            Assert.Equal("keys:Msg=\"after\"", await keys.NextAsync());
            Assert.Null(await a.Reference("Online/r1/check").SetAsync(1L));
            Assert.Equal("1", await second.GetJsonAsync("Online/r1/check"));
            // The client's own write may already have been recorded or not, so the check only
            // forbids other events.
            Assert.DoesNotContain(keys.Drain(), e => e != "keys:check=1");
        }
        finally
        {
            // The second service is declared inside the try block and is therefore disposed before
            // this runs, so it no longer uses the folder.
            Directory.Delete(dir, recursive: true);
        }
    }
}
