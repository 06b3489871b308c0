/*
 * Plays one game in a loop: the side to move asks its own searcher for a move, the move is checked
 * against the legal ones, and the board model's next position feeds the following turn. Faults are
 * collected rather than thrown, so a caller must read them beside the winner.
 */
using System.Diagnostics;

namespace Tavlimo.Board.Computer;

/// <summary>
/// A whole game of two computers on the board model, with no scene: for the benchmark and the tests. Each side
/// has its own searcher, as each seat at a board has.
/// </summary>
public static class SelfPlay
{
    public sealed record Game(Side? Winner, int Plies, List<Move> Moves, List<string> Faults,
        List<TimeSpan> RedTimes, List<TimeSpan> GreenTimes, long Nodes, TimeSpan SearchTime, Position End);

    public static Game Play(BoardGraph graph, Position start, SearchLimits red, SearchLimits green, int seed,
        int maxPlies = 1500)
    {
        // Seed 3 gives 7 and 8, seed 4 gives 9 and 10, so neighbouring games share no random
        // stream.
        var searchers = new[] { new Searcher(graph, seed * 2 + 1), new Searcher(graph, seed * 2 + 2) };
        var seen = new HashSet<ulong>[] { new(), new() };
        var moves = new List<Move>();
        var faults = new List<string>();
        var times = new[] { new List<TimeSpan>(), new List<TimeSpan>() };
        long nodes = 0;
        var searchTime = TimeSpan.Zero;
        var position = start;
        while (BoardModel.Winner(graph, position) == null && moves.Count < maxPlies)
        {
            // Follows the position instead of alternating, since a capture may keep the turn; each
            // capture of a chain counts as one ply.
            int s = (int)position.ToMove;
            var searcher = searchers[s];
            var avoid = seen[s].ToHashSet();
            seen[s].Add(searcher.Hash(position));
            var clock = Stopwatch.StartNew();
            var result = searcher.Choose(position, s == 0 ? red : green, avoid);
            times[s].Add(clock.Elapsed);
            if (result is not { } r) { faults.Add($"{position.ToMove} found no move in a game that goes on"); break; }
            nodes += r.Nodes;
            searchTime += r.Elapsed;
            // An illegal move is recorded but still played.
            if (!BoardModel.Moves(graph, position).Contains(r.Move)) faults.Add($"{position.ToMove} chose the illegal {r.Move}");
            moves.Add(r.Move);
            position = BoardModel.Play(graph, position, r.Move);
        }
        // The winner is null when the ply limit ended the game.
        return new Game(BoardModel.Winner(graph, position), moves.Count, moves, faults, times[0], times[1], nodes, searchTime, position);
    }
}
