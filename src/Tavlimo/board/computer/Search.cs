using System.Diagnostics;
using System.Numerics;

namespace Tavlimo.Board.Computer;

public enum Strength { Easy, Medium, Hard }

/// <summary>How hard the computer thinks: a time budget, a depth limit, and how far from the best it may stray.</summary>
public sealed record SearchLimits(int BudgetMs, int MaxDepth, int Slack)
{
    /// <summary>Hard's budget, about a second a move.</summary>
    public const int HardBudgetMs = 1000;

    /// <summary>
    /// Easy looks two moves ahead and picks among moves worth up to most of a piece less than the best, so a
    /// beginner can win; Medium looks four ahead; Hard goes as deep as its second allows.
    /// </summary>
    public static SearchLimits For(Strength strength, int hardBudgetMs = HardBudgetMs) => strength switch
    {
        Strength.Easy => new(Math.Min(150, hardBudgetMs), 2, 70),
        Strength.Medium => new(Math.Min(400, hardBudgetMs), 4, 0),
        _ => new(hardBudgetMs, 64, 0),
    };
}

/// <summary>What a search found: the move, its score for the side to move, how deep it looked, and its work.</summary>
public readonly record struct SearchResult(Move Move, int Score, int Depth, long Nodes, TimeSpan Elapsed);

/// <summary>
/// Alpha-beta with iterative deepening over the board model. A capture that keeps the turn is searched one
/// level deeper at no cost, so every chain is followed to its end; at the horizon only captures are searched.
/// Positions are remembered in a transposition table by their hash. One search runs at a time on an instance.
/// </summary>
public sealed class Searcher
{
    public const int Win = 100_000;
    private const int PieceValue = 100;
    private const int TableBits = 18;

    private readonly BoardGraph _graph;
    private readonly Random _random;
    private readonly ulong[,] _keys;
    private readonly ulong _greenToMove;
    private readonly Entry[] _table = new Entry[1 << TableBits];
    private readonly int[] _rowOf;
    private readonly int _topRow;
    private readonly byte[,] _distance;
    private readonly List<Move>[] _moveLists = Enumerable.Range(0, 256).Select(_ => new List<Move>(64)).ToArray();
    private Stopwatch _clock = new();
    private long _deadlineTicks;
    private long _nodes;
    private bool _stopped;

    private enum Bound : byte { None, Exact, Lower, Upper }

    private struct Entry
    {
        public ulong Key;
        public int Score;
        public Move Best;
        public sbyte Depth;
        public Bound Bound;
    }

    public Searcher(BoardGraph graph, int seed)
    {
        _graph = graph;
        _random = new Random(seed);
        var keys = new Random(0x7a11);
        _keys = new ulong[graph.Count, 2];
        for (int i = 0; i < graph.Count; i++)
            for (int s = 0; s < 2; s++) _keys[i, s] = (ulong)keys.NextInt64() ^ (ulong)keys.NextInt64() << 1;
        _greenToMove = (ulong)keys.NextInt64();
        // Rows from the red end, for the pull towards the enemy: y of the point, in whole units.
        float minY = graph.Positions.Min(p => p.Y);
        _rowOf = graph.Positions.Select(p => (int)MathF.Round(p.Y - minY)).ToArray();
        _topRow = _rowOf.Max();
        _distance = Distances(graph);
    }

    public long Nodes => _nodes;

    public ulong Hash(in Position p)
    {
        ulong h = p.ToMove == Side.Green ? _greenToMove : 0;
        for (ulong r = p.Red; r != 0; r &= r - 1) h ^= _keys[BitOperations.TrailingZeroCount(r), 0];
        for (ulong gr = p.Green; gr != 0; gr &= gr - 1) h ^= _keys[BitOperations.TrailingZeroCount(gr), 1];
        return h;
    }

    /// <summary>
    /// The move to play. <paramref name="avoid"/> holds hashes of positions the game has already seen: going
    /// back to one counts as no gain, so a side ahead does not walk in circles. Null when the side cannot move.
    /// </summary>
    public SearchResult? Choose(in Position root, SearchLimits limits, IReadOnlySet<ulong>? avoid = null,
        CancellationToken cancel = default)
    {
        var moves = BoardModel.Moves(_graph, root);
        if (moves.Count == 0) return null;
        _clock = Stopwatch.StartNew();
        _deadlineTicks = (long)(limits.BudgetMs * (Stopwatch.Frequency / 1000.0));
        _nodes = 0;
        _stopped = false;
        _cancel = cancel;

        // Shuffled first, so that equal moves are not always met in the same order.
        for (int i = moves.Count - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (moves[i], moves[j]) = (moves[j], moves[i]);
        }
        moves.Sort((a, b) => b.IsCapture.CompareTo(a.IsCapture));

        var scores = new int[moves.Count];
        Move best = moves[0];
        int bestScore = 0, depthDone = 0;
        for (int depth = 1; depth <= limits.MaxDepth; depth++)
        {
            var depthScores = new int[moves.Count];
            int alpha = -Win - 1;
            int depthBest = -1;
            for (int i = 0; i < moves.Count; i++)
            {
                var child = BoardModel.Play(_graph, root, moves[i]);
                // Easy needs every move's own score to choose among the near-best; the others only the best.
                int lowerEdge = limits.Slack > 0 ? -Win - 1 : alpha;
                int score;
                if (avoid != null && child.Winner == null && avoid.Contains(Hash(child))) score = 0;
                else score = child.ToMove == root.ToMove
                    ? AlphaBeta(child, depth - 1, lowerEdge, Win + 1, 1)
                    : -AlphaBeta(child, depth - 1, -(Win + 1), -lowerEdge, 1);
                if (_stopped) break;
                depthScores[i] = score;
                if (depthBest < 0 || score > depthScores[depthBest]) depthBest = i;
                if (score > alpha) alpha = score;
            }
            if (_stopped && depth > 1) break;
            scores = depthScores;
            best = moves[depthBest < 0 ? 0 : depthBest];
            bestScore = depthBest < 0 ? 0 : depthScores[depthBest];
            depthDone = depth;
            if (Math.Abs(bestScore) > Win - 1000 || _stopped) break;
            // The best move of this depth is searched first at the next, for the tightest window soonest.
            int k = moves.IndexOf(best);
            moves.RemoveAt(k);
            moves.Insert(0, best);
            var s = scores[k];
            var reordered = new int[scores.Length];
            reordered[0] = s;
            for (int i = 0, j = 1; i < scores.Length; i++) if (i != k) reordered[j++] = scores[i];
            scores = reordered;
        }

        if (limits.Slack > 0)
        {
            var near = Enumerable.Range(0, moves.Count).Where(i => scores[i] >= bestScore - limits.Slack).ToList();
            int pick = near[_random.Next(near.Count)];
            best = moves[pick];
            bestScore = scores[pick];
        }
        return new SearchResult(best, bestScore, depthDone, _nodes, _clock.Elapsed);
    }

    private CancellationToken _cancel;

    private int AlphaBeta(Position p, int depth, int alpha, int beta, int ply)
    {
        if (p.Winner is { } winner) return winner == p.ToMove ? Win - ply : -(Win - ply);
        if (ply >= 200) return Evaluate(p);
        if ((++_nodes & 1023) == 0 && (_clock.ElapsedTicks > _deadlineTicks || _cancel.IsCancellationRequested)) _stopped = true;
        if (_stopped) return 0;
        if (depth <= 0) return Quiesce(p, alpha, beta, ply);

        ulong key = Hash(p);
        ref var entry = ref _table[key & (1 << TableBits) - 1];
        Move ttMove = default;
        bool hasTtMove = false;
        if (entry.Key == key && entry.Bound != Bound.None)
        {
            ttMove = entry.Best;
            hasTtMove = true;
            if (entry.Depth >= depth)
            {
                if (entry.Bound == Bound.Exact) return entry.Score;
                if (entry.Bound == Bound.Lower && entry.Score >= beta) return entry.Score;
                if (entry.Bound == Bound.Upper && entry.Score <= alpha) return entry.Score;
            }
        }

        var moves = _moveLists[Math.Min(ply, _moveLists.Length - 1)];
        BoardModel.Moves(_graph, p, moves);
        // A side that cannot move holds the game still: no gain for either.
        if (moves.Count == 0) return 0;
        if (hasTtMove)
        {
            int k = moves.IndexOf(ttMove);
            if (k > 0) (moves[0], moves[k]) = (moves[k], moves[0]);
        }

        int alphaIn = alpha;
        int best = -Win - 1;
        Move bestMove = moves[0];
        // The list is the ply's own and children reuse deeper ones; copy it out before recursing.
        Span<Move> list = stackalloc Move[moves.Count];
        for (int i = 0; i < moves.Count; i++) list[i] = moves[i];
        foreach (var m in list)
        {
            var child = BoardModel.Play(_graph, p, m);
            int score = child.ToMove == p.ToMove
                ? AlphaBeta(child, depth, alpha, beta, ply + 1)
                : -AlphaBeta(child, depth - 1, -beta, -alpha, ply + 1);
            if (_stopped) return 0;
            if (score > best) { best = score; bestMove = m; }
            if (score > alpha) alpha = score;
            if (alpha >= beta) break;
        }

        entry.Key = key;
        entry.Score = best;
        entry.Best = bestMove;
        entry.Depth = (sbyte)Math.Min(depth, 127);
        entry.Bound = best <= alphaIn ? Bound.Upper : best >= beta ? Bound.Lower : Bound.Exact;
        return best;
    }

    /// <summary>At the horizon: stand on the evaluation or take a capture, chains to their end.</summary>
    private int Quiesce(Position p, int alpha, int beta, int ply)
    {
        if (p.Winner is { } winner) return winner == p.ToMove ? Win - ply : -(Win - ply);
        ++_nodes;
        int stand = Evaluate(p);
        if (ply >= 200) return stand;
        if (stand >= beta) return stand;
        if (stand > alpha) alpha = stand;
        var moves = _moveLists[Math.Min(ply, _moveLists.Length - 1)];
        BoardModel.Moves(_graph, p, moves, capturesOnly: true);
        if (moves.Count == 0) return stand;
        Span<Move> list = stackalloc Move[moves.Count];
        for (int i = 0; i < moves.Count; i++) list[i] = moves[i];
        int best = stand;
        foreach (var m in list)
        {
            var child = BoardModel.Play(_graph, p, m);
            int score = child.ToMove == p.ToMove
                ? Quiesce(child, alpha, beta, ply + 1)
                : -Quiesce(child, -beta, -alpha, ply + 1);
            if (score > best) best = score;
            if (score > alpha) alpha = score;
            if (alpha >= beta) break;
        }
        return best;
    }

    /// <summary>
    /// The position's worth to the side to move: material first; then mobility (free steps); then safety, a
    /// piece that the enemy could take next being a loss in waiting; and a slight pull towards the enemy, so a
    /// side ahead goes and finishes the game.
    /// </summary>
    public int Evaluate(in Position p)
    {
        var g = _graph;
        ulong own = p.Own, enemy = p.Enemy, empty = p.Empty(g);
        int material = (BitOperations.PopCount(own) - BitOperations.PopCount(enemy)) * PieceValue;
        int mobility = Steps(own, empty) - Steps(enemy, empty);
        int safety = Hanging(own, enemy, empty) - Hanging(enemy, own, empty);
        int advance = Advance(p.ToMove == Side.Red ? p.Red : p.Green, p.ToMove) - Advance(p.ToMove == Side.Red ? p.Green : p.Red, Position.Other(p.ToMove));
        int score = material + 2 * mobility - 30 * safety + 3 * advance;
        // The side ahead hunts: it closes on the other side's pieces and shuts them in, so that a won game ends.
        if (material > 0) score -= Hunt(own, enemy, empty);
        else if (material < 0) score += Hunt(enemy, own, empty);
        return score;
    }

    private int Hunt(ulong hunters, ulong hunted, ulong empty)
    {
        int far = 0;
        for (ulong r = hunted; r != 0; r &= r - 1)
        {
            int at = BitOperations.TrailingZeroCount(r), nearest = 99;
            for (ulong h = hunters; h != 0; h &= h - 1) nearest = Math.Min(nearest, _distance[at, BitOperations.TrailingZeroCount(h)]);
            far += nearest;
        }
        int gather = 0;
        for (ulong h = hunters; h != 0; h &= h - 1)
        {
            int at = BitOperations.TrailingZeroCount(h), nearest = 99;
            for (ulong r = hunted; r != 0; r &= r - 1) nearest = Math.Min(nearest, _distance[at, BitOperations.TrailingZeroCount(r)]);
            gather += nearest;
        }
        return 6 * far + 2 * gather + 4 * Steps(hunted, empty);
    }

    /// <summary>Steps between every two points along the board's lines.</summary>
    private static byte[,] Distances(BoardGraph g)
    {
        var d = new byte[g.Count, g.Count];
        for (int a = 0; a < g.Count; a++)
        {
            for (int b = 0; b < g.Count; b++) d[a, b] = byte.MaxValue;
            d[a, a] = 0;
            var queue = new Queue<int>();
            queue.Enqueue(a);
            while (queue.Count > 0)
            {
                int x = queue.Dequeue();
                foreach (int n in g.Neighbours[x])
                    if (d[a, n] == byte.MaxValue) { d[a, n] = (byte)(d[a, x] + 1); queue.Enqueue(n); }
            }
        }
        return d;
    }

    private int Steps(ulong pieces, ulong empty)
    {
        int n = 0;
        for (ulong r = pieces; r != 0; r &= r - 1) n += BitOperations.PopCount(_graph.NeighbourMasks[BitOperations.TrailingZeroCount(r)] & empty);
        return n;
    }

    /// <summary>How many of <paramref name="pieces"/> the <paramref name="attackers"/> could take.</summary>
    private int Hanging(ulong pieces, ulong attackers, ulong empty)
    {
        ulong hit = 0;
        for (ulong r = attackers; r != 0; r &= r - 1)
            foreach (var jump in _graph.Jumps[BitOperations.TrailingZeroCount(r)])
                if ((pieces >> jump.Over & 1) != 0 && (empty >> jump.Landing & 1) != 0) hit |= 1UL << jump.Over;
        return BitOperations.PopCount(hit);
    }

    private int Advance(ulong pieces, Side side)
    {
        int sum = 0, top = _topRow;
        for (ulong r = pieces; r != 0; r &= r - 1)
        {
            int row = _rowOf[BitOperations.TrailingZeroCount(r)];
            sum += side == Side.Red ? row : top - row;
        }
        return sum;
    }
}
