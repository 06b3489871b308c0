using Microsoft.AspNetCore.Builder;
using Tavlimo.RoomServer.Hosting;

namespace Tavlimo.RoomServer;

/// <summary>
/// A room service in use: one this process started (<see cref="OwnsService"/>), or one that was already
/// listening. Disposing stops an owned service and does nothing to another's.
/// </summary>
public sealed class RoomServiceHandle : IAsyncDisposable
{
    private readonly WebApplication? _app;

    private readonly IdleWatch? _idle;

    internal RoomServiceHandle(Uri baseAddress, WebApplication? app, RoomServiceState? state, IdleWatch? idle = null)
    {
        BaseAddress = baseAddress;
        _app = app;
        State = state;
        _idle = idle;
    }

    /// <summary>Completes once the service has gone unused for <see cref="RoomServerOptions.IdleExit"/>; never without it.</summary>
    public Task Idle => _idle?.Reached ?? Task.Delay(Timeout.Infinite);

    /// <summary>The service's HTTP address ("http://127.0.0.1:PORT/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>The WebSocket endpoint for <see cref="TreeDb.TreeDbClient"/>.</summary>
    public Uri Endpoint => TreeDb.TreeDbClientOptions.Endpoint(BaseAddress.ToString());

    public int Port => BaseAddress.Port;

    /// <summary>True when this process runs the service (and stops it on dispose).</summary>
    public bool OwnsService => _app != null;

    internal RoomServiceState? State { get; }

    public async ValueTask DisposeAsync()
    {
        if (_idle != null) await _idle.DisposeAsync();
        if (_app == null) return;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(timeout.Token);
        }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync();
        if (State != null)
        {
            State.Metrics.Dispose();
            await State.Store.DisposeAsync();
        }
    }
}
