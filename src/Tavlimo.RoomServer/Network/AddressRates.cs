using System.Net;

namespace Tavlimo.RoomServer.Network;

/// <summary>
/// A rate bound per client address, for requests that hold no lasting connection (the REST view). The table
/// is bounded: past its size, addresses whose allowance has refilled are forgotten (they lose nothing).
/// </summary>
internal sealed class AddressRates(double rate)
{
    private const int MaxAddresses = 16_384;
    private readonly Dictionary<IPAddress, TokenBucket> _buckets = [];

    public bool TryTake(IPAddress? address)
    {
        if (rate <= 0 || address == null) return true;
        lock (_buckets)
        {
            if (!_buckets.TryGetValue(address, out var bucket))
            {
                if (_buckets.Count >= MaxAddresses) Sweep();
                _buckets[address] = bucket = new TokenBucket(rate, Math.Max(1, rate * 2));
            }
            return bucket.TryTake();
        }
    }

    private void Sweep()
    {
        foreach (var (address, bucket) in _buckets.ToList())
            if (bucket.IsFull) _buckets.Remove(address);
        if (_buckets.Count >= MaxAddresses) _buckets.Clear();
    }
}
