/*
 * Plays Hard as red against each chosen opponent and reports win shares, search speed and Hard's
 * time per move. The options are read first; then one graph and one set of limits per strength are
 * built and shared by the parallel games. Each game writes only its own slot of the results, and
 * the totals are added up after the parallel loop on one thread, so they need no lock. The process
 * returns 2 for a bad argument, 1 if a game recorded a fault, and 0 otherwise.
 */
using System.Globalization;
using Tavlimo.Board.Computer;
using Tavlimo.Scenes;

// Headless games of Hard against Easy and against Medium on the board model, half of them with each side first.
// Hard plays red here, which changes nothing: the two sides' boards are mirror images.
int games = 100, budgetMs = SearchLimits.HardBudgetMs, threads = 3, maxPlies = 1000;
// Zero keeps Hard on its time budget; a positive number switches the whole run to counted
// positions.
long nodeBudget = 0;
bool perGame = false;
(int Red, int Green)? endgame = null;
var opponents = new List<Strength> { Strength.Easy, Strength.Medium };
for (int i = 0; i < args.Length; i++)
{
    // A whole positive number after the option, taken from the arguments.
    bool Number(out long value)
    {
        // An out parameter must be set before the early return, and the check below can stop
        // before TryParse sets it.
        value = 0;
        // NumberStyles.None takes digits alone, so "-5", "+5" and "1,000" fail. A failure makes
        // the case's condition false, and the argument ends at the usage text.
        if (i + 1 >= args.Length || !long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out value) || value <= 0) return false;
        // Steps over the value on success, or the loop would read it as the next option.
        i++;
        return true;
    }
    long n;
    switch (args[i])
    {
        case "--games" when Number(out n): games = (int)n; break;
        case "--budget-ms" when Number(out n): budgetMs = (int)n; break;
        case "--nodes" when Number(out n): nodeBudget = n; break;
        case "--threads" when Number(out n): threads = (int)n; break;
        case "--max-moves" when Number(out n): maxPlies = (int)n; break;
        // Hard is refused because it is the side being measured. The list is replaced, not
        // extended, so the last --against counts.
        case "--against" when i + 1 < args.Length && Enum.TryParse<Strength>(args[i + 1], ignoreCase: true, out var s) && s != Strength.Hard:
            opponents = new List<Strength> { s }; i++; break;
        case "--per-game": perGame = true; break;
        // Both numbers must lie in 1 to 16; "--endgame 0 5" falls through to the usage text.
        case "--endgame" when i + 2 < args.Length && int.TryParse(args[i + 1], out var er) && int.TryParse(args[i + 2], out var eg)
                              && er is > 0 and <= 16 && eg is > 0 and <= 16:
            endgame = (er, eg); i += 2; break;
        default:
            Console.Error.WriteLine("usage: Tavlimo.Ai.Bench [--games N] [--budget-ms B] [--nodes N] [--threads T] " +
                "[--max-moves M] [--against easy|medium] [--endgame R G] [--per-game]");
            Console.Error.WriteLine("  --nodes N: Hard searches N positions a move instead of B ms, and no one is timed (the same on any machine)");
            Console.Error.WriteLine("  --endgame R G: start from R red and G green pieces on seeded random points");
            return 2;
    }
}

var layout = new BoardLayout(BoardSceneKit.Spacing);
var graph = Boards.Graph(layout);
// With a position budget the time passed in is 0 and MaxNodes is set instead.
var hard = nodeBudget > 0 ? SearchLimits.For(Strength.Hard, 0) with { MaxNodes = nodeBudget } : SearchLimits.For(Strength.Hard, budgetMs);
var hardTimes = new List<double>();
long nodes = 0;
double searchSeconds = 0;
int unfinished = 0, faults = 0;
var clock = System.Diagnostics.Stopwatch.StartNew();
Console.WriteLine(nodeBudget > 0
    ? $"Hard: {nodeBudget} positions a move; {games} games a pairing, {threads} at once, at most {maxPlies} moves"
    : $"Hard: {budgetMs} ms a move; {games} games a pairing, {threads} at once, at most {maxPlies} moves");

foreach (var opponent in opponents)
{
    // The opponent follows the same mode as Hard: a time of 0 when positions are counted.
    var limits = SearchLimits.For(opponent, nodeBudget > 0 ? 0 : budgetMs);
    int wins = 0, lost = 0;
    // Each game is one thread and keeps its own searchers.
    var results = new SelfPlay.Game[games];
    Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
    {
        // Even games start with red and odd ones with green, so an odd number of games gives red
        // one extra start.
        var first = k % 2 == 0 ? Side.Red : Side.Green;
        // The game's index seeds the scattered start, so game k begins from the same position
        // against each opponent and in each run.
        var start = endgame is { } e ? Scattered(e.Red, e.Green, first, new Random(k)) : Boards.Start(layout, first);
        // The opponent's value sets the thousands: for a strength of value 1, game 7 gets seed
        // 1007. Up to 1000 games, two pairings share no seed.
        results[k] = SelfPlay.Play(graph, start, hard, limits, seed: 1000 * (int)opponent + k, maxPlies: maxPlies);
        // Printed from inside the parallel loop, so the lines come in the order the games finish,
        // not by k.
        if (perGame)
            Console.WriteLine($"  {opponent} game {k}: {(results[k].Winner is { } w ? w + " won" : "no winner")} after {results[k].Plies} moves, " +
                $"red {results[k].End.Pieces(Side.Red)} - green {results[k].End.Pieces(Side.Green)}");
    });
    foreach (var game in results)
    {
        // Wins and losses restart with each opponent, while unfinished games and faults add up
        // over the whole run.
        if (game.Winner == Side.Red) wins++;
        else if (game.Winner == Side.Green) lost++;
        else unfinished++;
        faults += game.Faults.Count;
        hardTimes.AddRange(game.RedTimes.Select(t => t.TotalMilliseconds));
        nodes += game.Nodes;
        searchSeconds += game.SearchTime.TotalSeconds;
    }
    Console.WriteLine($"Hard beat {opponent} in {wins} of {games} games");
    // Unfinished games stay in the divisor: 60 wins and 30 losses in 100 games give 60 % with 10
    // unfinished.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  Hard's share of wins against {opponent}: {100.0 * wins / games:F0} % ({lost} lost, {games - wins - lost} unfinished)"));
}

// Median and the maximum below read by position, so the list must be sorted before them.
hardTimes.Sort();

// An ending to convert: the two sides' pieces on seeded random points, none of them able to take at once.
Position Scattered(int red, int green, Side first, Random random)
{
    // Each failed try draws further numbers from the same generator, so the next try gets another
    // layout.
    while (true)
    {
        // A shuffle of the point indices: red takes the first ones and green the next, so no point
        // holds two pieces.
        var points = Enumerable.Range(0, graph.Count).OrderBy(_ => random.Next()).ToList();
        // Point i is bit i of the mask; points 0 and 3 give 9.
        ulong r = points.Take(red).Aggregate(0UL, (m, i) => m | 1UL << i);
        ulong gr = points.Skip(red).Take(green).Aggregate(0UL, (m, i) => m | 1UL << i);
        var p = new Position(r, gr, first);
        // The same pieces with the other side to move, since Moves is asked about the side whose
        // turn it is.
        var q = p with { ToMove = Position.Other(first) };
        if (BoardModel.CanMove(graph, p) && !BoardModel.Moves(graph, p).Any(m => m.IsCapture) && !BoardModel.Moves(graph, q).Any(m => m.IsCapture))
            return p;
    }
}

// Expects a sorted list. An even count gives the upper of the two middle values: of 4, the one at
// index 2.
double Median(List<double> v) => v.Count == 0 ? 0 : v[v.Count / 2];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"positions per second: {nodes / Math.Max(searchSeconds, 1e-9):F0} (per searching thread)"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Hard's time per move: median {Median(hardTimes):F0} ms, max {(hardTimes.Count == 0 ? 0 : hardTimes[^1]):F0} ms over {hardTimes.Count} moves"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall time: {clock.Elapsed.TotalSeconds:F0} s"));
if (unfinished > 0) Console.WriteLine($"games with no winner within {maxPlies} moves: {unfinished}");
if (faults > 0) Console.WriteLine($"illegal moves: {faults}");
return faults == 0 ? 0 : 1;
