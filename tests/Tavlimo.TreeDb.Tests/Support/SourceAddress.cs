using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>
/// Connections from another loopback address (127.0.0.2, 127.0.0.3, ...), so that a test can play many clients
/// on many addresses without a network. Linux answers the whole 127.0.0.0/8 range on its loopback.
/// </summary>
public static class SourceAddress
{
    public static IPAddress Loopback(int n) => new([127, 0, (byte)(n / 250), (byte)(1 + n % 250)]);

    /// <summary>A connection from <paramref name="from"/>; a <paramref name="receiveBuffer"/> fixes the kernel's buffer (no growth).</summary>
    public static async Task<Socket> ConnectAsync(IPAddress from, int port, CancellationToken cancel = default, int? receiveBuffer = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (receiveBuffer is { } size) socket.ReceiveBufferSize = size;
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancel);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Opens the client endpoint from <paramref name="from"/>; throws <see cref="WebSocketException"/> when refused.</summary>
    public static async Task<ClientWebSocket> WebSocketAsync(IPAddress from, Uri endpoint, CancellationToken cancel = default, int? receiveBuffer = null)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) => new NetworkStream(await ConnectAsync(from, context.DnsEndPoint.Port, token, receiveBuffer), ownsSocket: true),
        };
        var ws = new ClientWebSocket();
        try
        {
            using var invoker = new HttpMessageInvoker(handler);
            await ws.ConnectAsync(endpoint, invoker, cancel);
            return ws;
        }
        catch
        {
            ws.Dispose();
            throw;
        }
    }
}
