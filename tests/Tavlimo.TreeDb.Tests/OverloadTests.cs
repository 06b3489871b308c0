using System.Net.WebSockets;
using Tavlimo.TreeDb.Tests.Support;

namespace Tavlimo.TreeDb.Tests;

/// <summary>Clients that take more than their share: the service bounds them in bytes and connections and keeps serving the rest.</summary>
public sealed class OverloadTests
{
    private static string Record(int keys, int textLength) =>
        "{" + string.Join(",", Enumerable.Range(0, keys).Select(i => $"\"k{i}\":\"{new string('x', textLength)}\"")) + "}";

    [Fact]
    public async Task A_client_that_never_reads_is_cut_once_its_queue_passes_the_byte_bound()
    {
        await using var service = await TestServices.StartAsync(o =>
        {
            o.MaxFramesPerSecond = 0;
            o.MaxTreeBytes = 100_000;
            o.MaxQueuedBytes = 256 * 1024;
        });
        (await service.SendJsonAsync(HttpMethod.Patch, "Online", $$"""{"r1":{{Record(40, 1000)}},"r2":{{Record(40, 1000)}}}""")).EnsureSuccessStatusCode();
        await using var greedy = await RawClient.ConnectAsync(service.Endpoint);
        const int Asked = 600;
        try
        {
            for (var rid = 1; rid <= Asked; rid++) await greedy.SendAsync($$"""{"op":"get","rid":{{rid}},"path":"Online"}""");
        }
        catch (WebSocketException)
        {
            // Cut while still asking.
        }
        var (answered, cut) = (0, false);
        try
        {
            while (await greedy.ReceiveAsync(5) is { } frame)
                if (frame.GetProperty("op").GetString() == "value") answered++;
            cut = true;
        }
        catch (OperationCanceledException)
        {
            // Still connected, with nothing more to read.
        }
        Assert.True(cut, $"still connected after {answered} answers");
        Assert.InRange(answered, 0, Asked / 2);

        await using var other = TestServices.Client(service.Endpoint);
        Assert.Equal(2, (await other.Reference("Online").ReadAsync())!.Children.Count());
    }
}
