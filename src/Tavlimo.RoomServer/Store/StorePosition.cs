using System.Globalization;

namespace Tavlimo.RoomServer.Store;

/// <summary>
/// A point in the store's order: for each part of the change log, the last change in it. The memory store
/// and a single Redis keep one log; on a Redis cluster each partition of the tree keeps its own, and no order
/// runs across them, so a point is one position per partition.
/// </summary>
public readonly struct StorePosition(long[] seqs)
{
    private readonly long[] _seqs = seqs;

    public static StorePosition Of(long seq) => new([seq]);

    public IReadOnlyList<long> Seqs => _seqs ?? [];

    public int Parts => _seqs?.Length ?? 0;

    /// <summary>The position of a store with one log.</summary>
    public long Single => Parts == 1 ? _seqs[0] : throw new InvalidOperationException("the store has several logs");

    public long this[int part] => part < Parts ? _seqs[part] : 0;

    /// <summary>True when the change <paramref name="seq"/> of <paramref name="part"/> is at or before this point.</summary>
    public bool Covers(int part, long seq) => part < Parts && seq <= _seqs[part];

    /// <summary>"SEQ" for one log, "SEQ-SEQ-…" for several (as event ids carry it).</summary>
    public override string ToString() => string.Join('-', Seqs.Select(s => s.ToString(CultureInfo.InvariantCulture)));

    public static StorePosition? TryParse(ReadOnlySpan<char> text)
    {
        var seqs = new List<long>();
        foreach (var range in text.Split('-'))
        {
            if (!long.TryParse(text[range], NumberStyles.None, CultureInfo.InvariantCulture, out var seq)) return null;
            seqs.Add(seq);
        }
        return seqs.Count == 0 ? null : new StorePosition([.. seqs]);
    }

    /// <summary>This point moved on to the change <paramref name="seq"/> of <paramref name="part"/>.</summary>
    public StorePosition After(int part, long seq)
    {
        var seqs = new long[Math.Max(Parts, part + 1)];
        Seqs.ToArray().CopyTo(seqs, 0);
        seqs[part] = Math.Max(seqs[part], seq);
        return new StorePosition(seqs);
    }
}
