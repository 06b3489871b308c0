using System.Globalization;
using Tavlimo.Board.Computer;
using Tavlimo.Scenes;

// Headless games of Hard against Easy and against Medium on the board model, half of them with each side first.
// Hard plays red here, which changes nothing: the two sides' boards are mirror images.
int games = 100, budgetMs = SearchLimits.HardBudgetMs;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--games" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var g) && g > 0:
            games = g; i++; break;
        case "--budget-ms" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var b) && b > 0:
            budgetMs = b; i++; break;
        default:
            Console.Error.WriteLine("usage: Tavlimo.Ai.Bench [--games N] [--budget-ms B]");
            return 2;
    }
}

var layout = new BoardLayout(BoardSceneKit.Spacing);
var graph = BoardGraph.From(layout);
var hard = SearchLimits.For(Strength.Hard, budgetMs);
var hardTimes = new List<double>();
long nodes = 0;
double searchSeconds = 0;
int unfinished = 0, faults = 0;

foreach (var opponent in new[] { Strength.Easy, Strength.Medium })
{
    var limits = SearchLimits.For(opponent, budgetMs);
    var wins = new int[1];
    // Games run a few at once; each game is one thread and keeps its own searchers.
    var results = new SelfPlay.Game[games];
    Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) }, k =>
    {
        var start = BoardModel.Start(layout, k % 2 == 0 ? Side.Red : Side.Green);
        results[k] = SelfPlay.Play(graph, start, hard, limits, seed: 1000 * (int)opponent + k, maxPlies: 1000);
    });
    foreach (var game in results)
    {
        if (game.Winner == Side.Red) wins[0]++;
        if (game.Winner == null) unfinished++;
        faults += game.Faults.Count;
        hardTimes.AddRange(game.RedTimes.Select(t => t.TotalMilliseconds));
        nodes += game.Nodes;
        searchSeconds += game.SearchTime.TotalSeconds;
    }
    Console.WriteLine($"Hard beat {opponent} in {wins[0]} of {games} games");
}

hardTimes.Sort();
double Median(List<double> v) => v.Count == 0 ? 0 : v[v.Count / 2];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"positions per second: {nodes / Math.Max(searchSeconds, 1e-9):F0} (per searching thread)"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Hard's time per move: median {Median(hardTimes):F0} ms, max {(hardTimes.Count == 0 ? 0 : hardTimes[^1]):F0} ms over {hardTimes.Count} moves (budget {budgetMs} ms)"));
if (unfinished > 0) Console.WriteLine($"games with no winner within the move limit: {unfinished}");
if (faults > 0) Console.WriteLine($"illegal moves: {faults}");
return faults == 0 ? 0 : 1;
