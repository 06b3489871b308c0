using System.Threading.Tasks.Sources;

namespace Tavlimo.RoomServer.Network;

/// <summary>
/// Frames waiting to be sent on one connection: many writers, one sending loop. Smaller than a channel,
/// which matters with tens of thousands of mostly idle connections. Waking the loop never runs it inline,
/// since writers may hold the hub's lock. It counts the bytes it holds, including those of a send under way,
/// here and in the process's <see cref="OutputBudget"/>.
/// </summary>
internal sealed class SendQueue(OutputBudget budget) : IValueTaskSource<bool>
{
    private Queue<byte[]>? _items;
    private long _bytes;
    private bool _completed, _waiting;
    private ManualResetValueTaskSourceCore<bool> _waiter = new() { RunContinuationsAsynchronously = true };

    /// <summary>Bytes queued or being sent.</summary>
    public long Bytes { get { lock (this) return _bytes; } }

    /// <summary>Queues a frame; returns the bytes held with it, or -1 once completed.</summary>
    public long TryEnqueue(byte[] frame)
    {
        long held;
        lock (this)
        {
            if (_completed) return -1;
            (_items ??= new Queue<byte[]>(4)).Enqueue(frame);
            held = _bytes += frame.Length;
            budget.Add(frame.Length);
            if (!_waiting) return held;
            _waiting = false;
        }
        _waiter.SetResult(true);
        return held;
    }

    /// <summary>A send of <paramref name="bytes"/> taken from the queue has ended.</summary>
    public void Sent(long bytes)
    {
        lock (this)
        {
            if (_completed) return;
            _bytes -= bytes;
            budget.Add(-bytes);
        }
    }

    public void Complete()
    {
        lock (this)
        {
            if (_completed) return;
            _completed = true;
            budget.Add(-_bytes);
            _bytes = 0;
            _items = null;
            if (!_waiting) return;
            _waiting = false;
        }
        _waiter.SetResult(false);
    }

    public bool TryDequeue(out byte[] frame)
    {
        lock (this)
        {
            if (_items is { Count: > 0 })
            {
                frame = _items.Dequeue();
                return true;
            }
        }
        frame = [];
        return false;
    }

    /// <summary>True when frames are there to send; false once completed (frames still queued are dropped).</summary>
    public ValueTask<bool> WaitAsync()
    {
        lock (this)
        {
            if (_completed) return new ValueTask<bool>(false);
            if (_items is { Count: > 0 }) return new ValueTask<bool>(true);
            _waiter.Reset();
            _waiting = true;
            return new ValueTask<bool>(this, _waiter.Version);
        }
    }

    bool IValueTaskSource<bool>.GetResult(short token) => _waiter.GetResult(token);
    ValueTaskSourceStatus IValueTaskSource<bool>.GetStatus(short token) => _waiter.GetStatus(token);
    void IValueTaskSource<bool>.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _waiter.OnCompleted(continuation, state, token, flags);
}
