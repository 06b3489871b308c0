/*
 * Limits connections per address with a dictionary that TryAcquire raises and Release lowers, both
 * under its own lock, so each granted acquire needs one release.
 */
using System.Net;

namespace Tavlimo.RoomServer.Network;

/// <summary>Counts open connections per client address and refuses those above the bound.</summary>
internal sealed class AddressLimiter(int maxPerAddress)
{
    private readonly Dictionary<IPAddress, int> _open = [];

    public bool TryAcquire(IPAddress? address)
    {
        if (maxPerAddress <= 0 || address == null) return true;
        lock (_open)
        {
            _open.TryGetValue(address, out var n);
            if (n >= maxPerAddress) return false;
            _open[address] = n + 1;
            return true;
        }
    }

    public void Release(IPAddress? address)
    {
        // The same test as in TryAcquire, so what was never counted is not subtracted.
        if (maxPerAddress <= 0 || address == null) return;
        lock (_open)
            if (_open.TryGetValue(address, out var n)) { if (n <= 1) _open.Remove(address); else _open[address] = n - 1; }
    }
}
