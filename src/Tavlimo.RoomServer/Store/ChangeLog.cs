using System.Text;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Store;

/// <summary>
/// The recent changes, in order, for clients that reconnect. Entries older than the retention go; so do the
/// oldest when the memory bound is reached (counted in <see cref="EvictedEarly"/>). Not thread-safe: the store locks.
/// </summary>
/// <remarks>
/// Entries are kept as bytes in large chunks with an index of plain structs, so that a log of millions of
/// changes is a few objects for the garbage collector rather than millions (which made its pauses long).
/// Each record and list has the numbers of the changes that touched it, so that a client that comes back
/// costs only the changes it listens to, not the whole log since it left.
/// </remarks>
public sealed class ChangeLog(TimeSpan retention, long maxBytes, long floorSeq = 0)
{
    private const int ChunkSize = 4 * 1024 * 1024;
    private const int EntryOverhead = 48;

    private struct Entry
    {
        public long Seq, Ticks, WriteId;
        public int Chunk, Offset, SessionLength, FrameLength, IndexBytes;
    }

    // Changes per record (list, record) and per list (list, null), oldest first; cut back now and then to the floor.
    private readonly Dictionary<(string List, string? Record), SeqIndex> _touched = [];
    private long _evictedSinceSweep;

    // The entries in segments of a fixed size, oldest first: a growing log adds segments instead of copying
    // one array into one twice its size (at millions of entries, large copies on the large-object heap).
    private const int SegmentBits = 10, SegmentSize = 1 << SegmentBits;
    private readonly List<Entry[]> _segments = [];
    private long _first, _firstSegment;
    private int _count;

    // The i-th entry from the oldest.
    private ref Entry At(int i)
    {
        var k = _first + i;
        return ref _segments[(int)((k >> SegmentBits) - _firstSegment)][(int)(k & (SegmentSize - 1))];
    }
    private readonly List<Chunk> _chunks = [];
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
        var session = change.Origin?.Session ?? "";
        var sessionLength = Encoding.UTF8.GetByteCount(session);
        var size = sessionLength + change.Frame.Length;
        if (_writeOffset + size > ChunkSize)
        {
            _chunks.Add(new Chunk(Math.Max(ChunkSize, size)));
            _writeOffset = 0;
        }
        var indexBytes = 0;
        string? lastList = null;
        foreach (var (l, r) in change.Paths)
        {
            indexBytes += Touch((l, r), change.Seq);
            if (l != lastList) indexBytes += Touch((l, null), change.Seq);
            lastList = l;
        }
        var chunk = _chunks[^1].Bytes;
        Encoding.UTF8.GetBytes(session, chunk.Slice(_writeOffset, sessionLength));
        change.Frame.CopyTo(chunk.Slice(_writeOffset + sessionLength));
        if (((_first + _count) >> SegmentBits) - _firstSegment == _segments.Count) _segments.Add(new Entry[SegmentSize]);
        At(_count) = new Entry
        {
            Seq = change.Seq,
            Ticks = change.Ticks,
            WriteId = change.Origin?.WriteId ?? 0,
            Chunk = _firstChunk + _chunks.Count - 1,
            Offset = _writeOffset,
            SessionLength = sessionLength,
            FrameLength = change.Frame.Length,
            IndexBytes = indexBytes,
        };
        _count++;
        _writeOffset += size;
        _bytes += size + EntryOverhead + indexBytes;
        Trim(DateTime.UtcNow.Ticks);
    }

    private int Touch((string, string?) key, long seq)
    {
        if (!_touched.TryGetValue(key, out var seqs)) _touched[key] = seqs = new SeqIndex();
        else if (seqs.Count > 0 && seqs.Last == seq) return 0;
        seqs.Add(seq);
        return sizeof(long);
    }

    // Drops index entries at or before the floor; run once as many entries went as the log holds, so its cost is spread.
    private void SweepIndex()
    {
        _evictedSinceSweep = 0;
        List<(string, string?)>? empty = null;
        foreach (var (key, seqs) in _touched)
        {
            var cut = seqs.FirstAbove(FloorSeq);
            if (cut == 0) continue;
            if (cut == seqs.Count) (empty ??= []).Add(key);
            else seqs.DropFirst(cut);
        }
        if (empty != null) foreach (var key in empty) _touched.Remove(key);
    }

    public void Trim(long nowTicks)
    {
        var oldest = nowTicks - retention.Ticks;
        while (_count > 0)
        {
            ref var first = ref At(0);
            var tooOld = first.Ticks < oldest;
            if (!tooOld && _bytes <= maxBytes) break;
            if (!tooOld) EvictedEarly++;
            _bytes -= first.SessionLength + first.FrameLength + EntryOverhead + first.IndexBytes;
            FloorSeq = first.Seq;
            _first++;
            _count--;
            if ((_first >> SegmentBits) > _firstSegment)
            {
                _segments.RemoveAt(0);
                _firstSegment++;
            }
            _evictedSinceSweep++;
        }
        if (_evictedSinceSweep > Math.Max(4096, _count)) SweepIndex();
        // Chunks before the oldest entry's chunk hold nothing any more (the newest chunk is kept for writing).
        var keepFrom = _count > 0 ? At(0).Chunk : _firstChunk + _chunks.Count - 1;
        while (_chunks.Count > 1 && _firstChunk < keepFrom)
        {
            _chunks[0].Dispose();
            _chunks.RemoveAt(0);
            _firstChunk++;
        }
    }

    /// <summary>The changes after <paramref name="afterSeq"/> up to <paramref name="upToSeq"/>, or null when some are gone.</summary>
    public List<StoredChange>? Since(long afterSeq, long upToSeq)
    {
        if (afterSeq < FloorSeq) return null;
        var result = new List<StoredChange>();
        for (var i = FirstAfter(afterSeq); i < _count; i++)
        {
            ref var e = ref At(i);
            if (e.Seq > upToSeq) break;
            result.Add(Read(e));
        }
        return result;
    }

    /// <summary>
    /// The changes after <paramref name="afterSeq"/> up to <paramref name="upToSeq"/> that touch any of
    /// <paramref name="regions"/>, in order; null when some are gone.
    /// </summary>
    public List<StoredChange>? Since(long afterSeq, long upToSeq, IReadOnlyList<TreePath> regions)
    {
        if (afterSeq < FloorSeq) return null;
        if (regions.Any(r => r.Kind == PathKind.Root)) return Since(afterSeq, upToSeq);
        var seqs = new SortedSet<long>();
        foreach (var region in regions)
        {
            if (!_touched.TryGetValue((region.List!, region.Kind == PathKind.List ? null : region.Record), out var touched)) continue;
            for (var i = touched.FirstAbove(afterSeq); i < touched.Count && touched[i] <= upToSeq; i++) seqs.Add(touched[i]);
        }
        var result = new List<StoredChange>(seqs.Count);
        foreach (var seq in seqs)
        {
            var i = FirstAfter(seq - 1);
            if (i < _count && At(i).Seq == seq) result.Add(Read(At(i)));
        }
        return result;
    }

    // The position of the first entry after a change number.
    private int FirstAfter(long seq)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (At(mid).Seq <= seq) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private StoredChange Read(in Entry e)
    {
        var chunk = _chunks[e.Chunk - _firstChunk];
        var bytes = chunk.Bytes;
        WriteOrigin? origin = e.SessionLength > 0 ? new WriteOrigin(Encoding.UTF8.GetString(bytes.Slice(e.Offset, e.SessionLength)), e.WriteId) : null;
        var frame = bytes.Slice(e.Offset + e.SessionLength, e.FrameLength).ToArray();
        GC.KeepAlive(chunk);
        return StoredChange.FromFrame(e.Seq, e.Ticks, origin, frame);
    }

    /// <summary>
    /// The change numbers that touched one list or record, ascending, in blocks of a fixed size. A busy list
    /// gains 20,000 a second: as one growing array it reached the large-object heap within a second (4 MiB
    /// after 20 s), and each of its copies there brought a full blocking collection (reason AllocLarge) closer.
    /// </summary>
    private sealed class SeqIndex
    {
        private const int BlockSize = 1024;
        // Every block but a lone first one holds BlockSize; the lone one grows to it by doubling, since most
        // records are touched rarely.
        private readonly List<long[]> _blocks = [];
        private int _start, _end;

        public int Count { get; private set; }

        public long Last => _blocks[^1][_end - 1];

        public long this[int i]
        {
            get
            {
                var k = _start + i;
                return _blocks[k / BlockSize][k % BlockSize];
            }
        }

        public void Add(long seq)
        {
            if (_blocks.Count == 0) _blocks.Add(new long[2]);
            var last = _blocks[^1];
            if (_end == last.Length)
            {
                if (_blocks.Count == 1 && last.Length < BlockSize)
                {
                    var bigger = new long[last.Length * 2];
                    Array.Copy(last, bigger, _end);
                    _blocks[0] = last = bigger;
                }
                else
                {
                    _blocks.Add(last = new long[BlockSize]);
                    _end = 0;
                }
            }
            last[_end++] = seq;
            Count++;
        }

        /// <summary>The position of the first number above <paramref name="seq"/> (Count when there is none).</summary>
        public int FirstAbove(long seq)
        {
            int lo = 0, hi = Count;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (this[mid] <= seq) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }

        public void DropFirst(int n)
        {
            Count -= n;
            _start += n;
            if (Count == 0)
            {
                _blocks.Clear();
                _start = _end = 0;
                return;
            }
            while (_start >= BlockSize)
            {
                _blocks.RemoveAt(0);
                _start -= BlockSize;
            }
        }
    }

    /// <summary>
    /// A chunk of the log outside the managed heap: a busy log fills megabytes a second, and each such array
    /// on the large-object heap brought a full collection closer, with its long pauses. Freed when the log
    /// lets it go, or with the log.
    /// </summary>
    private sealed unsafe class Chunk(int length) : IDisposable
    {
        private byte* _bytes = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);

        public Span<byte> Bytes => _bytes == null ? throw new ObjectDisposedException(nameof(Chunk)) : new(_bytes, length);

        public void Dispose()
        {
            Free();
            GC.SuppressFinalize(this);
        }

        ~Chunk() => Free();

        private void Free()
        {
            var bytes = _bytes;
            _bytes = null;
            if (bytes != null) System.Runtime.InteropServices.NativeMemory.Free(bytes);
        }
    }
}
