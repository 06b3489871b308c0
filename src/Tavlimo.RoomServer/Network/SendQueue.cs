using System.Threading.Tasks.Sources;

namespace Tavlimo.RoomServer.Network;

/// <summary>
/// Frames waiting to be sent on one connection: many writers, one sending loop. Smaller than a channel,
/// which matters with tens of thousands of mostly idle connections. Waking the loop never runs it inline,
/// since writers may hold the hub's lock.
/// </summary>
internal sealed class SendQueue : IValueTaskSource<bool>
{
    private Queue<byte[]>? _items;
    private bool _completed, _waiting;
    private ManualResetValueTaskSourceCore<bool> _waiter = new() { RunContinuationsAsynchronously = true };

    public bool TryEnqueue(byte[] frame)
    {
        lock (this)
        {
            if (_completed) return false;
            (_items ??= new Queue<byte[]>(4)).Enqueue(frame);
            if (!_waiting) return true;
            _waiting = false;
        }
        _waiter.SetResult(true);
        return true;
    }

    public void Complete()
    {
        lock (this)
        {
            if (_completed) return;
            _completed = true;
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
