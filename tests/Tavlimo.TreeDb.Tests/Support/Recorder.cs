using System.Threading.Channels;
using Tavlimo.TreeDb;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>Collects what a client's callbacks report, as short texts, and lets a test wait for them.</summary>
public sealed class Recorder
{
    private readonly Channel<string> _events = Channel.CreateUnbounded<string>();

    public void Add(string text) => _events.Writer.TryWrite(text);

    public Action<DataSnapshot> As(string name) => s => Add($"{name}:{s.Key}={Canon(s)}");

    /// <summary>A snapshot as JSON with children in key order, so that records compare as texts.</summary>
    public static string Canon(DataSnapshot s)
    {
        if (!s.Exists) return "null";
        if (s.ChildrenCount == 0) return s.ToJson();
        return "{" + string.Join(",", s.Children.Select(c => System.Text.Json.JsonSerializer.Serialize(c.Key) + ":" + Canon(c))) + "}";
    }

    /// <summary>The next event, or a failure after <paramref name="seconds"/>.</summary>
    public async Task<string> NextAsync(double seconds = 10)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { return await _events.Reader.ReadAsync(timeout.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"no event within {seconds} s"); }
    }

    /// <summary>Events up to (not including) the first that satisfies <paramref name="stop"/>.</summary>
    public async Task<List<string>> UntilAsync(Func<string, bool> stop, double seconds = 10)
    {
        var seen = new List<string>();
        while (true)
        {
            var e = await NextAsync(seconds);
            if (stop(e)) return seen;
            seen.Add(e);
        }
    }

    public async Task<List<string>> UntilAsync(string marker, double seconds = 10) => await UntilAsync(e => e == marker, seconds);

    /// <summary>Events already recorded, without waiting.</summary>
    public List<string> Drain()
    {
        var list = new List<string>();
        while (_events.Reader.TryRead(out var e)) list.Add(e);
        return list;
    }
}
