using System.Text;

namespace Tavlimo.RoomServer.Store;

/// <summary>
/// The recent changes, in order, for clients that reconnect. Entries older than the retention go; so do the
/// oldest when the memory bound is reached (counted in <see cref="EvictedEarly"/>). Not thread-safe: the store locks.
/// </summary>
/// <remarks>
/// Entries are kept as bytes in large chunks with an index of plain structs, so that a log of millions of
/// changes is a few objects for the garbage collector rather than millions (which made its pauses long).
/// </remarks>
public sealed class ChangeLog(TimeSpan retention, long maxBytes, long floorSeq = 0)
{
    private const int ChunkSize = 4 * 1024 * 1024;
    private const int EntryOverhead = 48;

    private struct Entry
    {
        public long Seq, Ticks, WriteId;
        public int Chunk, Offset, SessionLength, FrameLength;
    }

    private Entry[] _ring = new Entry[1024];
    private int _head, _count;
    private readonly List<byte[]> _chunks = [];
    private int _firstChunk, _writeOffset = ChunkSize;
    private long _bytes;

    /// <summary>The newest change that is no longer held: a resume point before it cannot be replayed.</summary>
    public long FloorSeq { get; private set; } = floorSeq;

    public long EvictedEarly { get; private set; }

    public int Count => _count;

    /// <summary>Memory held by the entries (the chunks round it up by at most one chunk).</summary>
    public long Bytes => _bytes;

    public void Add(StoredChange change)
    {
        var session = change.Origin is { } o ? Encoding.UTF8.GetBytes(o.Session) : [];
        var size = session.Length + change.Frame.Length;
        if (_writeOffset + size > ChunkSize)
        {
            _chunks.Add(new byte[Math.Max(ChunkSize, size)]);
            _writeOffset = 0;
        }
        var chunk = _chunks[^1];
        session.CopyTo(chunk, _writeOffset);
        change.Frame.CopyTo(chunk, _writeOffset + session.Length);
        if (_count == _ring.Length)
        {
            var bigger = new Entry[_ring.Length * 2];
            for (var i = 0; i < _count; i++) bigger[i] = _ring[(_head + i) % _ring.Length];
            _ring = bigger;
            _head = 0;
        }
        _ring[(_head + _count) % _ring.Length] = new Entry
        {
            Seq = change.Seq,
            Ticks = change.Ticks,
            WriteId = change.Origin?.WriteId ?? 0,
            Chunk = _firstChunk + _chunks.Count - 1,
            Offset = _writeOffset,
            SessionLength = session.Length,
            FrameLength = change.Frame.Length,
        };
        _count++;
        _writeOffset += size;
        _bytes += size + EntryOverhead;
        Trim(DateTime.UtcNow.Ticks);
    }

    public void Trim(long nowTicks)
    {
        var oldest = nowTicks - retention.Ticks;
        while (_count > 0)
        {
            ref var first = ref _ring[_head];
            var tooOld = first.Ticks < oldest;
            if (!tooOld && _bytes <= maxBytes) break;
            if (!tooOld) EvictedEarly++;
            _bytes -= first.SessionLength + first.FrameLength + EntryOverhead;
            FloorSeq = first.Seq;
            _head = (_head + 1) % _ring.Length;
            _count--;
        }
        // Chunks before the oldest entry's chunk hold nothing any more (the newest chunk is kept for writing).
        var keepFrom = _count > 0 ? _ring[_head].Chunk : _firstChunk + _chunks.Count - 1;
        while (_chunks.Count > 1 && _firstChunk < keepFrom)
        {
            _chunks.RemoveAt(0);
            _firstChunk++;
        }
    }

    /// <summary>The changes after <paramref name="afterSeq"/> up to <paramref name="upToSeq"/>, or null when some are gone.</summary>
    public List<StoredChange>? Since(long afterSeq, long upToSeq)
    {
        if (afterSeq < FloorSeq) return null;
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (_ring[(_head + mid) % _ring.Length].Seq <= afterSeq) lo = mid + 1;
            else hi = mid;
        }
        var result = new List<StoredChange>();
        for (var i = lo; i < _count; i++)
        {
            var e = _ring[(_head + i) % _ring.Length];
            if (e.Seq > upToSeq) break;
            var chunk = _chunks[e.Chunk - _firstChunk];
            WriteOrigin? origin = e.SessionLength > 0 ? new WriteOrigin(Encoding.UTF8.GetString(chunk, e.Offset, e.SessionLength), e.WriteId) : null;
            result.Add(StoredChange.FromFrame(e.Seq, e.Ticks, origin, chunk.AsSpan(e.Offset + e.SessionLength, e.FrameLength).ToArray()));
        }
        return result;
    }
}
