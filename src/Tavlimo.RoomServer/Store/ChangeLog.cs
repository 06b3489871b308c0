namespace Tavlimo.RoomServer.Store;

/// <summary>
/// The recent changes, in order, for clients that reconnect. Entries older than the retention go; so do the
/// oldest when the memory bound is reached (counted in <see cref="EvictedEarly"/>). Not thread-safe: the store locks.
/// </summary>
public sealed class ChangeLog(TimeSpan retention, long maxBytes, long floorSeq = 0)
{
    private readonly List<StoredChange?> _items = [];
    private int _head;
    private long _bytes;

    /// <summary>The newest change that is no longer held: a resume point before it cannot be replayed.</summary>
    public long FloorSeq { get; private set; } = floorSeq;

    public long EvictedEarly { get; private set; }

    public int Count => _items.Count - _head;

    public long Bytes => _bytes;

    public void Add(StoredChange change)
    {
        _items.Add(change);
        _bytes += change.Size;
        Trim(DateTime.UtcNow.Ticks);
    }

    public void Trim(long nowTicks)
    {
        var oldest = nowTicks - retention.Ticks;
        while (_head < _items.Count)
        {
            var first = _items[_head]!;
            var tooOld = first.Ticks < oldest;
            if (!tooOld && _bytes <= maxBytes) break;
            if (!tooOld) EvictedEarly++;
            _bytes -= first.Size;
            FloorSeq = first.Seq;
            _items[_head++] = null;
        }
        if (_head > 1024 && _head > _items.Count / 2)
        {
            _items.RemoveRange(0, _head);
            _head = 0;
        }
    }

    /// <summary>The changes after <paramref name="afterSeq"/> up to <paramref name="upToSeq"/>, or null when some are gone.</summary>
    public List<StoredChange>? Since(long afterSeq, long upToSeq)
    {
        if (afterSeq < FloorSeq) return null;
        int lo = _head, hi = _items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (_items[mid]!.Seq <= afterSeq) lo = mid + 1;
            else hi = mid;
        }
        var result = new List<StoredChange>();
        for (var i = lo; i < _items.Count && _items[i]!.Seq <= upToSeq; i++) result.Add(_items[i]!);
        return result;
    }
}
