using System.Globalization;

namespace Tavlimo.Engine;

/// <summary>
/// Frame work times in a histogram of hundredths of a millisecond (bounded however long the game runs), and
/// the line that reports them: "frame work ms: median X p99 Y max Z over N frames".
/// </summary>
public sealed class FrameStats
{
    private const int Buckets = 100_00; // up to 100 ms; slower frames count in the last bucket
    private readonly int[] _counts = new int[Buckets];
    private double _max;

    public long Count { get; private set; }

    public void Add(double seconds)
    {
        double ms = seconds * 1000;
        _counts[Math.Clamp((int)(ms * 100), 0, Buckets - 1)]++;
        _max = Math.Max(_max, ms);
        Count++;
    }

    /// <summary>The time below which the given share of frames took, in milliseconds (the bucket's upper edge, at most the slowest frame).</summary>
    public double Quantile(double q)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(q * Count)), seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return Math.Min(_max, (i + 1) / 100.0);
        }
        return _max;
    }

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"frame work ms: median {Quantile(0.5):0.00} p99 {Quantile(0.99):0.00} max {_max:0.00} over {Count} frames");
}
