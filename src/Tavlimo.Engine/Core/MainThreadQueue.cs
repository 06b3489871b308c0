using System.Collections.Concurrent;

namespace Tavlimo.Engine;

/// <summary>
/// Work posted from other threads (database notifications, HTTP answers) and run on the main loop between frames.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Safe from any thread.</summary>
    public void Post(Action work) => _queue.Enqueue(work);

    /// <summary>Runs what is queued now; work posted while running waits for the next frame.</summary>
    internal void Drain() => throw new NotImplementedException();

    public int Pending => _queue.Count;
}
