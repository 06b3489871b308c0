/*
 * Connects a WebSocket, optionally sends a hello and waits for its answer, then lets a test send
 * any text or bytes and read JSON frames back. ReceiveAsync serves frames left over from an
 * earlier array before it reads the socket, and ExpectAsync loops over it, dropping frames that
 * don't match. The queue has no lock, so keep to one reader at a time.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>A bare WebSocket speaking frames by hand, for input the real client would never send.</summary>
public sealed class RawClient : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();
    private readonly Queue<JsonElement> _pending = new();

    public string Session { get; } = Guid.NewGuid().ToString("N");

    public WebSocketState State => _ws.State;

    public static async Task<RawClient> ConnectAsync(Uri endpoint, bool hello = true, string? key = null, string? session = null)
    {
        var c = session == null ? new RawClient() : new RawClient(session);
        await c._ws.ConnectAsync(endpoint, CancellationToken.None);
        if (hello)
        {
            var keyPart = key == null ? "" : $",\"key\":{JsonSerializer.Serialize(key)}";
            await c.SendAsync($$"""{"op":"hello","v":1,"session":"{{c.Session}}"{{keyPart}},"listen":[]}""");
            // An error answer ends the wait too, and is consumed here, so a refused hello does not
            // throw by itself.
            await c.ExpectAsync(f => f.GetProperty("op").GetString() is "ready" or "error");
        }
        return c;
    }

    private RawClient() { }

    private RawClient(string session) => Session = session;

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendAsync(byte[] data, WebSocketMessageType type) =>
        await _ws.SendAsync(data, type, true, CancellationToken.None);

    /// <summary>The next frame (frames sent together as one array come one by one); null when the service closed the connection.</summary>
    public async Task<JsonElement?> ReceiveAsync(double seconds = 10)
    {
        if (_pending.Count > 0) return _pending.Dequeue();
        // One timeout spans all fragments of a message; when it expires the call throws a
        // cancellation exception instead of returning null.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var buffer = new byte[1 << 20];
        var count = 0;
        WebSocketReceiveResult result;
        try
        {
            do
            {
                result = await _ws.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                count += result.Count;
            } while (!result.EndOfMessage);
        }
        catch (WebSocketException)
        {
            // A connection lost without a close handshake reads the same as a Close frame.
            return null;
        }
        using var doc = JsonDocument.Parse(buffer.AsMemory(0, count));
        if (doc.RootElement.ValueKind != JsonValueKind.Array) return doc.RootElement.Clone();
        // Cloned because the elements must outlive the document, which is disposed on return.
        foreach (var f in doc.RootElement.EnumerateArray()) _pending.Enqueue(f.Clone());
        // For [a,b,c] this returns a and leaves b and c for the next two calls; an empty array
        // waits for another message with a fresh timeout.
        return _pending.Count > 0 ? _pending.Dequeue() : await ReceiveAsync(seconds);
    }

    /// <summary>Skips frames until one matches; fails when the connection closes first.</summary>
    public async Task<JsonElement> ExpectAsync(Func<JsonElement, bool> match, double seconds = 10)
    {
        while (true)
        {
            // The time limit applies to each frame, so skipped frames extend the total wait.
            var f = await ReceiveAsync(seconds) ?? throw new InvalidOperationException("the service closed the connection");
            if (match(f)) return f;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Abort skips the close handshake, so disposal doesn't wait for the service.
        _ws.Abort();
        _ws.Dispose();
        await Task.CompletedTask;
    }
}
