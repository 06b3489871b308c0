using System.Net;
using System.Net.Sockets;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>
/// A TCP relay on loopback between a client and a service, which a test can cut: every relayed connection is
/// closed and new ones are refused until the cut ends.
/// </summary>
public sealed class LoopbackProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _refusing;

    public LoopbackProxy(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Uri Endpoint => new($"ws://127.0.0.1:{Port}/treedb");

    /// <summary>Closes every relayed connection and refuses new ones for <paramref name="length"/>.</summary>
    public async Task CutAsync(TimeSpan length)
    {
        Cut();
        await Task.Delay(length);
        Reopen();
    }

    /// <summary>Closes every relayed connection and refuses new ones until <see cref="Reopen"/>.</summary>
    public void Cut()
    {
        _refusing = true;
        CloseAll();
    }

    public void Reopen() => _refusing = false;

    private void CloseAll()
    {
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            if (_refusing)
            {
                inbound.Dispose();
                continue;
            }
            var outbound = new TcpClient();
            try { await outbound.ConnectAsync(IPAddress.Loopback, _targetPort); }
            catch (SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (_open) { _open.Add(inbound); _open.Add(outbound); }
            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream()); }
        catch (Exception) { }
        from.Dispose();
        to.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        CloseAll();
        return ValueTask.CompletedTask;
    }
}
