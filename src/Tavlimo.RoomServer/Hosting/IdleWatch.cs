namespace Tavlimo.RoomServer.Hosting;

/// <summary>
/// Tells when a service has not been used for a while: no request or connection open, and none ended
/// within the idle time. A game keeps its local service in use by its connection and a periodic touch.
/// </summary>
internal sealed class IdleWatch : IAsyncDisposable
{
    private readonly TimeSpan _idle;
    private readonly Timer _timer;
    private readonly TaskCompletionSource _reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _open;
    private long _lastUse = DateTime.UtcNow.Ticks;

    public IdleWatch(TimeSpan idle)
    {
        _idle = idle;
        var every = TimeSpan.FromTicks(Math.Clamp(idle.Ticks / 10, TimeSpan.FromMilliseconds(100).Ticks, TimeSpan.FromSeconds(10).Ticks));
        _timer = new Timer(_ => Check(), null, every, every);
    }

    /// <summary>Completes once the service has been unused for the idle time.</summary>
    public Task Reached => _reached.Task;

    public async Task Track(Microsoft.AspNetCore.Http.HttpContext ctx, Func<Task> next)
    {
        Interlocked.Increment(ref _open);
        try { await next(); }
        finally
        {
            Interlocked.Exchange(ref _lastUse, DateTime.UtcNow.Ticks);
            Interlocked.Decrement(ref _open);
        }
    }

    private void Check()
    {
        if (Volatile.Read(ref _open) > 0) Interlocked.Exchange(ref _lastUse, DateTime.UtcNow.Ticks);
        else if (DateTime.UtcNow.Ticks - Interlocked.Read(ref _lastUse) >= _idle.Ticks) _reached.TrySetResult();
    }

    public ValueTask DisposeAsync() => _timer.DisposeAsync();
}
