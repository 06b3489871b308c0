using System.Diagnostics;
using Tavlimo.Tests.Online.Match;

// The latency of one online move between two game instances on loopback: from the frame in which device A
// takes the marker tap to the frame in which the named piece starts its walk on device B. Both devices step
// at 60 frames a second, as two windows would. Target: at most 2 frames at p99 on an idle loopback.
int samples = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 80;
const double FrameMs = 1000.0 / 60;

var ms = new List<double>();
var frames = new List<int>();
var random = new Random(11);
int games = 0;
while (ms.Count < samples)
{
    games++;
    await using var t = await MatchTable.Open(seed: games);
    t.PastToss();
    while (ms.Count < samples && !t.Probe(t.One, "Scores").Split('-').Any(s => s == "16"))
    {
        var (from, to) = t.NextMove(random, feedChance: 0.2);
        var mover = t.Mover;
        var watcher = t.Watching;
        string piece = mover.Call<string>(typeof(MatchProbe), "PieceAt", from.X, from.Y);
        mover.TapWorld(from);
        Paced(t, 3);
        mover.TapWorld(to);

        var clock = Stopwatch.StartNew();
        mover.Step();
        int waited = 0;
        var tick = Stopwatch.StartNew();
        while (true)
        {
            watcher.Step();
            waited++;
            if (watcher.Call<bool>(typeof(MatchProbe), "Walking", piece)) break;
            if (waited > 600) throw new InvalidOperationException("the move never reached device B");
            SleepUntil(tick, waited * FrameMs);
            mover.Step();
        }
        ms.Add(clock.Elapsed.TotalMilliseconds);
        frames.Add(waited);
        t.SettleAlike("a measured move");
    }
}

ms.Sort();
frames.Sort();
double P(List<double> v, double q) => v[Math.Min(v.Count - 1, (int)Math.Ceiling(q * v.Count) - 1)];
int F(List<int> v, double q) => v[Math.Min(v.Count - 1, (int)Math.Ceiling(q * v.Count) - 1)];
Console.WriteLine($"{ms.Count} moves in {games} game(s), frames counted on B from the tap frame (1: B's frame in the same 1/60 s): tap on A to walk on B p50 {P(ms, 0.5):F1} ms ({F(frames, 0.5)} frames), " +
                  $"p99 {P(ms, 0.99):F1} ms ({F(frames, 0.99)} frames), max {ms[^1]:F1} ms ({frames[^1]} frames); target p99 <= 2 frames");
return F(frames, 0.99) <= 2 ? 0 : 1;

static void Paced(MatchTable t, int count)
{
    for (int i = 0; i < count; i++)
    {
        var tick = Stopwatch.StartNew();
        t.One.Step();
        t.Two.Step();
        SleepUntil(tick, FrameMs);
    }
}

static void SleepUntil(Stopwatch since, double ms)
{
    while (since.Elapsed.TotalMilliseconds < ms)
    {
        double left = ms - since.Elapsed.TotalMilliseconds;
        if (left > 2) Thread.Sleep(1);
        else Thread.SpinWait(50);
    }
}
