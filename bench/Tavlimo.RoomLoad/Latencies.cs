using HdrHistogram;

namespace Tavlimo.RoomLoad;

/// <summary>
/// Latencies in microseconds, from 1 µs to 10 minutes at three significant digits, in an HdrHistogram.
/// When the values come from a sender with a fixed period, each is recorded with that period, so that a
/// stall also counts the samples it held back (the histogram's correction for coordinated omission).
/// Safe to record into from several threads; mergeable across processes as (value, count) pairs.
/// </summary>
public sealed class Latencies(TimeSpan? expectedInterval = null)
{
    private readonly LongHistogram _histogram = new(TimeSpan.FromMinutes(10).Ticks / 10, 3);
    private readonly long _intervalMicros = expectedInterval is { } i ? (long)(i.TotalMilliseconds * 1000) : 0;

    public void Add(double ms)
    {
        var micros = Math.Clamp((long)(ms * 1000), 1, _histogram.HighestTrackableValue);
        lock (_histogram)
        {
            if (_intervalMicros > 0) _histogram.RecordValueWithExpectedInterval(micros, _intervalMicros);
            else _histogram.RecordValue(micros);
        }
    }

    public long Count { get { lock (_histogram) return _histogram.TotalCount; } }

    /// <summary>The latency at a percentile (0 to 100) in milliseconds; 0 when nothing was recorded.</summary>
    public double Percentile(double percentile)
    {
        lock (_histogram) return _histogram.TotalCount == 0 ? 0 : Math.Round(_histogram.GetValueAtPercentile(percentile) / 1000.0, 2);
    }

    public double MaxMs { get { lock (_histogram) return _histogram.TotalCount == 0 ? 0 : Math.Round(_histogram.GetMaxValue() / 1000.0, 2); } }

    public List<long[]> ToPairs()
    {
        lock (_histogram) return _histogram.RecordedValues().Select(v => new[] { v.ValueIteratedTo, v.CountAtValueIteratedTo }).ToList();
    }

    public void Merge(IEnumerable<long[]> pairs)
    {
        lock (_histogram)
            foreach (var p in pairs) _histogram.RecordValueWithCount(Math.Clamp(p[0], 1, _histogram.HighestTrackableValue), p[1]);
    }
}
