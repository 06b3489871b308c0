using System.Diagnostics;
using Tavlimo.Tests.Board;

// Whole offline games on the headless host, played through taps by the scripted players: how long a game of a
// few hundred moves takes, and how many frames a second the host steps. Target: a whole game under 2 s.
int games = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;

// Warm-up until steady: one game does not finish the JIT's tiering, so games are played until two in a row
// take the same time a frame within 5 % (at most 10), and none of them is measured.
double? previous = null;
for (int w = 0; w < 10; w++)
{
    var clock = Stopwatch.StartNew();
    var warm = ScriptedGame.Play(BoardGame.Start(seed: 100 + w), seed: 100 + w);
    double perFrame = clock.Elapsed.TotalSeconds / warm.Frames;
    bool steady = previous is double p && Math.Abs(perFrame - p) <= 0.05 * Math.Max(perFrame, p);
    previous = perFrame;
    if (steady)
    {
        Console.WriteLine($"warm after {w + 1} games");
        break;
    }
}

var total = Stopwatch.StartNew();
long frames = 0;
int moves = 0;
double worst = 0;
for (int i = 0; i < games; i++)
{
    var watch = Stopwatch.StartNew();
    var game = BoardGame.Start(seed: i + 1);
    var result = ScriptedGame.Play(game, seed: i + 1);
    watch.Stop();
    frames += result.Frames;
    moves += result.Moves;
    worst = Math.Max(worst, watch.Elapsed.TotalSeconds);
    Console.WriteLine($"game {i + 1}: {result.Moves} moves, {result.Captures} captures, {result.Frames} frames " +
        $"({result.Frames / 60.0:F0} s of play) in {watch.Elapsed.TotalSeconds:F3} s: {result.Frames / watch.Elapsed.TotalSeconds:F0} frames/s");
}
total.Stop();
Console.WriteLine($"{games} games, {moves} moves, {frames} frames in {total.Elapsed.TotalSeconds:F3} s: " +
    $"{frames / total.Elapsed.TotalSeconds:F0} frames/s, {total.Elapsed.TotalSeconds / games:F3} s a game, slowest {worst:F3} s (target < 2 s)");
return worst < 2.0 ? 0 : 1;
