using System.Diagnostics;

namespace Tavlimo.RoomServer.Network;

/// <summary>A rate bound: <c>rate</c> tokens a second, at most <c>burst</c> saved up. Used by one connection's loop only.</summary>
internal sealed class TokenBucket(double rate, double capacity)
{
    private readonly double _capacity = capacity;
    private double _tokens = capacity;
    private long _last = Stopwatch.GetTimestamp();

    /// <summary>True when the bucket has refilled: forgetting it loses nothing.</summary>
    public bool IsFull
    {
        get
        {
            Refill();
            return _tokens >= _capacity;
        }
    }

    private void Refill()
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_capacity, _tokens + Stopwatch.GetElapsedTime(_last, now).TotalSeconds * rate);
        _last = now;
    }

    public bool TryTake()
    {
        if (rate <= 0) return true;
        Refill();
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
