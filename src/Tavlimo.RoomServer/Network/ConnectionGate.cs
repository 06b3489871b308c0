using System.Buffers;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Tavlimo.RoomServer.Metrics;

namespace Tavlimo.RoomServer.Network;

/// <summary>
/// Counts every open connection, in all and per client address, as soon as it is accepted: before its request
/// head has arrived, so that half-sent heads hold no more than their address's share. Above a bound the
/// connection is answered at once (503 in all, 429 for one address) and closed.
/// </summary>
internal sealed class ConnectionGate(long maxConnections, int maxPerAddress, ServiceMetrics metrics, ILogger log)
{
    // Answers under way at one time; beyond that a flood is simply closed, which costs nothing.
    internal const int MaxAnswering = 256;
    private const int MaxHeadBytes = 16 * 1024;

    private static readonly byte[] Full = Response(503, "Service Unavailable", "unavailable", "the service is at its bound of open connections; try again shortly");
    private static readonly byte[] Crowded = Response(429, "Too Many Requests", "rate-limited", "too many connections from this address");

    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly BurstLog _fullLog = new(TimeSpan.FromSeconds(10)), _crowdedLog = new(TimeSpan.FromSeconds(10));
    private long _open;
    private int _answering;

    public long Open => Interlocked.Read(ref _open);

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address is { } a && a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (Interlocked.Increment(ref _open) > maxConnections)
        {
            Interlocked.Decrement(ref _open);
            metrics.ConnectionRejected("full");
            if (_fullLog.Starts())
                log.LogWarning("refusing new connections: {Bound} are open, the bound; more refusals in this burst are only counted", maxConnections);
            await AnswerAsync(connection, Full);
            return;
        }
        if (!TryEnter(address))
        {
            Interlocked.Decrement(ref _open);
            metrics.ConnectionRejected("address");
            if (_crowdedLog.Starts())
                log.LogWarning("refusing connections from {Address}: {Bound} are open from it; more refusals in this burst are only counted", address, maxPerAddress);
            await AnswerAsync(connection, Crowded);
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
            Interlocked.Decrement(ref _open);
        }
    };

    private bool TryEnter(IPAddress? address)
    {
        if (maxPerAddress <= 0 || address == null) return true;
        lock (_perAddress)
        {
            _perAddress.TryGetValue(address, out var n);
            if (n >= maxPerAddress) return false;
            _perAddress[address] = n + 1;
            return true;
        }
    }

    private void Leave(IPAddress? address)
    {
        if (maxPerAddress <= 0 || address == null) return;
        lock (_perAddress)
            if (_perAddress.TryGetValue(address, out var n)) { if (n <= 1) _perAddress.Remove(address); else _perAddress[address] = n - 1; }
    }

    private async Task AnswerAsync(ConnectionContext connection, byte[] response)
    {
        if (Interlocked.Increment(ref _answering) > MaxAnswering)
        {
            Interlocked.Decrement(ref _answering);
            return;
        }
        try
        {
            // The request head is read first: closing with unread input resets the connection, and the client
            // would then never see the answer. A head that does not come within a second is answered anyway.
            using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1)))
            {
                try { await ReadHeadAsync(connection.Transport.Input, wait.Token); }
                catch (OperationCanceledException) { }
            }
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await connection.Transport.Output.WriteAsync(response, timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException or InvalidOperationException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _answering);
        }
    }

    private static async Task ReadHeadAsync(System.IO.Pipelines.PipeReader input, CancellationToken cancel)
    {
        while (true)
        {
            var read = await input.ReadAsync(cancel);
            var buffer = read.Buffer;
            if (read.IsCompleted || buffer.Length > MaxHeadBytes || buffer.ToArray().AsSpan().IndexOf("\r\n\r\n"u8) >= 0)
            {
                input.AdvanceTo(buffer.End);
                return;
            }
            input.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    private static byte[] Response(int status, string reason, string code, string message)
    {
        var body = $$"""{"error":"{{code}}","message":"{{message}}"}""";
        return Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json; charset=utf-8\r\nRetry-After: 5\r\nConnection: close\r\nContent-Length: {body.Length}\r\n\r\n{body}");
    }
}
