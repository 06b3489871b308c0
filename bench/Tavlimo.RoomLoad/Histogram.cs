/*
 * Counts latencies in a fixed array, so memory stays constant however many samples arrive;
 * Percentile walks the buckets upward, and ToSparse and Merge carry the counts between instances
 * by bucket index.
 */
namespace Tavlimo.RoomLoad;

/// <summary>Latencies in buckets: 10 µs wide up to 100 ms, 1 ms wide up to 10 s. Mergeable across processes.</summary>
public sealed class Histogram
{
    private const int Fine = 10_000, Coarse = 9_900;
    private readonly long[] _buckets = new long[Fine + Coarse + 1];
    private long _count;
    private double _maxMs;

    public long Count => Interlocked.Read(ref _count);
    public double MaxMs => _maxMs;

    public void Add(double ms)
    {
        // 0.25 ms lands in bucket 25 and 250.7 ms in bucket 10,150; from 10 s up, samples share
        // the last bucket.
        var i = ms < 100 ? (int)(ms * 100) : Math.Min(Fine + (int)(ms - 100), Fine + Coarse);
        Interlocked.Increment(ref _buckets[Math.Max(0, i)]);
        Interlocked.Increment(ref _count);
        double seen;
        while (ms > (seen = Volatile.Read(ref _maxMs)) && Interlocked.CompareExchange(ref _maxMs, ms, seen) != seen) { }
    }

    public double Percentile(double p)
    {
        // p is a fraction: 0.5 of 200 samples looks for the 100th smallest.
        var target = (long)Math.Ceiling(Count * p);
        long sum = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            sum += _buckets[i];
            // Returns the bucket's upper edge: bucket 25 gives 0.26 ms, bucket 10,150 gives 251
            // ms.
            if (sum >= target && target > 0) return i < Fine ? (i + 1) / 100.0 : 100 + (i - Fine + 1);
        }
        return 0;
    }

    public Dictionary<int, long> ToSparse()
    {
        var d = new Dictionary<int, long>();
        for (var i = 0; i < _buckets.Length; i++) if (_buckets[i] > 0) d[i] = _buckets[i];
        return d;
    }

    public void Merge(Dictionary<int, long> sparse, double maxMs)
    {
        foreach (var (i, n) in sparse)
        {
            _buckets[i] += n;
            _count += n;
        }
        _maxMs = Math.Max(_maxMs, maxMs);
    }
}
