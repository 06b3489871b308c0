using System.Collections.Concurrent;

namespace Tavlimo.Engine;

/// <summary>
/// Work posted from other threads (database notifications, HTTP answers) and run on the main loop between frames.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    /// <summary>Runs what is queued now; work posted while running waits for the next frame.</summary>
    internal void Drain() => Drain(null);

    internal void Drain(App? app)
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e) when (app != null)
            {
                app.ReportError(null, "main-thread work", e);
            }
        }
    }

    public int Pending => _queue.Count;
}
