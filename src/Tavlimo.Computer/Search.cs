using System.Diagnostics;
using System.Numerics;

namespace Tavlimo.Board.Computer;

public enum Strength { Easy, Medium, Hard }

/// <summary>
/// How hard the computer thinks: a time budget (0: none), a depth limit, how far from the best it may stray,
/// and a budget of positions (0: none), which makes a search the same on any machine.
/// </summary>
public sealed record SearchLimits(int BudgetMs, int MaxDepth, int Slack, long MaxNodes = 0, int Drive = 0)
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
        Strength.Medium => new(Math.Min(400, hardBudgetMs), 4, 20),
        _ => new(hardBudgetMs, 64, 0, Drive: 20),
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

    /// <summary>Scores at least this far are won (or lost) games, Win less the moves to the end.</summary>
    private const int Won = Win - 1000;
    private const int PieceValue = 100;
    private const int TradeValue = 800;

    /// <summary>The hunt starts when the hunted side is down to this many pieces.</summary>
    private const int HuntFrom = 6;
    private const int TableBits = 18;

    private readonly BoardGraph _graph;
    private readonly Random _random;
    private readonly ulong[] _keys;
    private readonly ulong _greenToMove;
    private readonly Entry[] _table = new Entry[1 << TableBits];
    private readonly ulong[] _rowMasks;
    private readonly ulong[] _within;
    private readonly int _reach;
    private readonly int _topRow;

    private readonly (int From, int Landing)[][] _attacks;
    private readonly List<Move>[] _moveLists = Enumerable.Range(0, 256).Select(_ => new List<Move>(64)).ToArray();
    private Stopwatch _clock = new();
    private long _deadlineTicks;
    private long _nodeBudget;
    private long _checkAt;
    private bool _depthOneDone;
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
        _keys = new ulong[graph.Count * 2];
        for (int i = 0; i < graph.Count; i++)
            for (int s = 0; s < 2; s++) _keys[i * 2 + s] = (ulong)keys.NextInt64() ^ (ulong)keys.NextInt64() << 1;
        _greenToMove = (ulong)keys.NextInt64();
        // Rows from the red end, for the pull towards the enemy: y of the point, in whole units.
        float minY = graph.Positions.Min(p => p.Y);
        var rowOf = graph.Positions.Select(p => (int)MathF.Round(p.Y - minY)).ToArray();
        _topRow = rowOf.Max();
        _rowMasks = new ulong[_topRow + 1];
        for (int i = 0; i < graph.Count; i++) _rowMasks[rowOf[i]] |= 1UL << i;
        // For each point and each number of steps, the points within that many steps: the nearest piece is
        // then found by widening the ring.
        var distance = Distances(graph);
        _reach = distance.Where(d => d != byte.MaxValue).Max() + 1;
        _within = new ulong[graph.Count * _reach];
        for (int a = 0; a < graph.Count; a++)
            for (int b = 0; b < graph.Count; b++)
                if (distance[a * graph.Count + b] != byte.MaxValue)
                    for (int d = distance[a * graph.Count + b]; d < _reach; d++) _within[a * _reach + d] |= 1UL << b;
        // For each point, the jumps over it: from where, to where.
        _attacks = Enumerable.Range(0, graph.Count).Select(at => Enumerable.Range(0, graph.Count)
            .SelectMany(from => graph.Jumps[from].Where(j => j.Over == at).Select(j => (from, j.Landing))).ToArray()).ToArray();
    }

    public long Nodes => _nodes;

    public ulong Hash(in Position p)
    {
        ulong h = p.ToMove == Side.Green ? _greenToMove : 0;
        for (ulong r = p.Red; r != 0; r &= r - 1) h ^= _keys[BitOperations.TrailingZeroCount(r) * 2];
        for (ulong gr = p.Green; gr != 0; gr &= gr - 1) h ^= _keys[BitOperations.TrailingZeroCount(gr) * 2 + 1];
        return h;
    }

    /// <summary>The hash after a move, from the hash before it: only the points the move touched change.</summary>
    private ulong ChildHash(ulong key, in Position p, Move m, in Position child)
    {
        int s = (int)p.ToMove;
        key ^= _keys[m.From * 2 + s] ^ _keys[m.To * 2 + s];
        if (m.IsCapture) key ^= _keys[m.Over * 2 + 1 - s];
        if (child.ToMove != p.ToMove) key ^= _greenToMove;
        return key;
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
        _deadlineTicks = limits.BudgetMs > 0 ? (long)(limits.BudgetMs * (Stopwatch.Frequency / 1000.0)) : long.MaxValue;
        // A small position is searched further for the same work: the budget grows as pieces leave the board
        // (the time budget needs nothing of the kind, as each depth comes quicker there).
        int left = BitOperations.PopCount(root.Red | root.Green);
        _nodeBudget = limits.MaxNodes > 0 ? limits.MaxNodes * (left <= 8 ? 8 : left <= 16 ? 2 : 1) : long.MaxValue;
        _nodes = 0;
        _checkAt = Math.Min(1024, _nodeBudget);
        _stopped = false;
        _depthOneDone = false;
        _cancel = cancel;
        _rootSide = root.ToMove;
        _drive = limits.Drive;

        // Shuffled first, so that equal moves are not always met in the same order.
        for (int i = moves.Count - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (moves[i], moves[j]) = (moves[j], moves[i]);
        }
        moves.Sort((a, b) => b.IsCapture.CompareTo(a.IsCapture));

        ulong rootKey = Hash(root);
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
                ulong childKey = ChildHash(rootKey, root, moves[i], child);
                // Easy needs every move's own score to choose among the near-best; the others only the best.
                int lowerEdge = limits.Slack > 0 && alpha > -Win - 1 ? alpha - limits.Slack : alpha;
                int score;
                score = child.ToMove == root.ToMove
                    ? AlphaBeta(child, childKey, depth - 1, lowerEdge, Win + 1, 1)
                    : -AlphaBeta(child, childKey, depth - 1, -(Win + 1), -lowerEdge, 1);
                // Back to a position the game has seen is no gain, unless the search sees it win.
                if (avoid != null && Math.Abs(score) < Won && avoid.Contains(childKey)) score = 0;
                if (_stopped) break;
                depthScores[i] = score;
                if (depthBest < 0 || score > depthScores[depthBest]) depthBest = i;
                if (score > alpha) alpha = score;
            }
            if (_stopped && depth > 1) break;
            _depthOneDone = true;
            scores = depthScores;
            best = moves[depthBest < 0 ? 0 : depthBest];
            bestScore = depthBest < 0 ? 0 : depthScores[depthBest];
            depthDone = depth;
            if (_stopped) break;
            // A won or lost score is final once the search has looked as far as the end it sees. Found sooner,
            // it came through the table, maybe by a longer road than the next depth finds; playing the first
            // win seen each move, the side ahead walked in a circle and never won.
            if (Math.Abs(bestScore) >= Won && depth >= Win - Math.Abs(bestScore)) break;
            // A next depth costs several times this one: with most of the time gone it would not finish, and
            // its part would be thrown away.
            if (_clock.ElapsedTicks > _deadlineTicks / 5 * 3) break;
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
    private Side _rootSide;
    private int _drive;

    private int AlphaBeta(Position p, ulong key, int depth, int alpha, int beta, int ply)
    {
        if (p.Winner is { } winner) return winner == p.ToMove ? Win - ply : -(Win - ply);
        if (ply >= 200) return Evaluate(p);
        if (++_nodes >= _checkAt) CheckLimits();
        if (_stopped) return 0;
        if (depth <= 0) return Quiesce(p, alpha, beta, ply);

        ref var entry = ref _table[key & (1 << TableBits) - 1];
        Move ttMove = default;
        bool hasTtMove = false;
        if (entry.Key == key && entry.Bound != Bound.None)
        {
            ttMove = entry.Best;
            hasTtMove = true;
            if (entry.Depth >= depth)
            {
                int stored = FromTable(entry.Score, ply);
                if (entry.Bound == Bound.Exact) return stored;
                if (entry.Bound == Bound.Lower && stored >= beta) return stored;
                if (entry.Bound == Bound.Upper && stored <= alpha) return stored;
            }
        }

        var moves = _moveLists[Math.Min(ply, _moveLists.Length - 1)];
        BoardModel.Moves(_graph, p, moves);
        // A side that cannot move is shut in and has lost.
        if (moves.Count == 0) return -(Win - ply);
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
            ulong childKey = ChildHash(key, p, m, child);
            int score = child.ToMove == p.ToMove
                ? AlphaBeta(child, childKey, depth, alpha, beta, ply + 1)
                : -AlphaBeta(child, childKey, depth - 1, -beta, -alpha, ply + 1);
            if (_stopped) return 0;
            if (score > best) { best = score; bestMove = m; }
            if (score > alpha) alpha = score;
            if (alpha >= beta) break;
        }

        entry.Key = key;
        entry.Score = ToTable(best, ply);
        entry.Best = bestMove;
        entry.Depth = (sbyte)Math.Min(depth, 127);
        entry.Bound = best <= alphaIn ? Bound.Upper : best >= beta ? Bound.Lower : Bound.Exact;
        return best;
    }

    /// <summary>Every thousand positions or so, and at the budget's last one: time, budget and cancelling.</summary>
    private void CheckLimits()
    {
        // The first depth is always searched to its end, so that every move is weighed once.
        if (_cancel.IsCancellationRequested || (_depthOneDone && (_nodes >= _nodeBudget || _clock.ElapsedTicks > _deadlineTicks)))
            _stopped = true;
        _checkAt = Math.Min(_nodes + 1024, _nodeBudget);
    }

    // A won score counts the moves from the root; the table keeps it from the position itself, so that a win
    // met again at another depth keeps its true distance and the side ahead goes for the nearest.
    private static int ToTable(int score, int ply) => score >= Won ? score + ply : score <= -Won ? score - ply : score;
    private static int FromTable(int score, int ply) => score >= Won ? score - ply : score <= -Won ? score + ply : score;

    /// <summary>At the horizon: stand on the evaluation or take a capture, chains to their end.</summary>
    private int Quiesce(Position p, int alpha, int beta, int ply)
    {
        if (p.Winner is { } winner) return winner == p.ToMove ? Win - ply : -(Win - ply);
        if (++_nodes >= _checkAt) CheckLimits();
        if (!BoardModel.CanMove(_graph, p)) return -(Win - ply);
        int stand = Evaluate(p);
        if (_stopped) return stand;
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
        int ownCount = BitOperations.PopCount(own), enemyCount = BitOperations.PopCount(enemy);
        // Beside the difference, its share of what is left: a trade then gains for the side ahead.
        int material = (ownCount - enemyCount) * PieceValue + (ownCount - enemyCount) * TradeValue / Math.Max(1, ownCount + enemyCount);
        int mobility = Steps(own, empty) - Steps(enemy, empty);
        int safety = Hanging(own, enemy, empty) - Hanging(enemy, own, empty);
        int advance = Advance(p.ToMove == Side.Red ? p.Red : p.Green, p.ToMove) - Advance(p.ToMove == Side.Red ? p.Green : p.Red, Position.Other(p.ToMove));
        int score = material + 2 * mobility - 30 * safety + 3 * advance;
        // The searching side's drive: every piece off the board is worth a little to it, so that it opens a
        // locked game where its deeper look pays, rather than waiting in it.
        if (_drive != 0)
        {
            int rootAhead = p.ToMove == _rootSide ? ownCount - enemyCount : enemyCount - ownCount;
            if (rootAhead >= 0) score += (p.ToMove == _rootSide ? _drive : -_drive) * (32 - ownCount - enemyCount);
        }
        // In the ending the side ahead hunts: it closes on the other side's last pieces and shuts them in, so
        // that a won game ends. Earlier the hunt would outweigh a piece (its terms add up over every piece), and
        // the side behind would like being behind.
        if (material > 0 && enemyCount <= HuntFrom) score -= Hunt(own, enemy, empty);
        else if (material < 0 && ownCount <= HuntFrom) score += Hunt(enemy, own, empty);
        return score;
    }

    private int Hunt(ulong hunters, ulong hunted, ulong empty)
    {
        int far = 0;
        for (ulong r = hunted; r != 0; r &= r - 1)
        {
            far += Nearest(BitOperations.TrailingZeroCount(r), hunters);
        }
        int gather = 0;
        for (ulong h = hunters; h != 0; h &= h - 1)
        {
            gather += Nearest(BitOperations.TrailingZeroCount(h), hunted);
        }
        // Few pieces left are caged: each step that would not be taken at once is a way out.
        int ways = BitOperations.PopCount(hunted) <= 6 ? 2 * SafeSteps(hunted, hunters, empty) : Steps(hunted, empty);
        return 12 * far + 4 * gather + 8 * ways;
    }

    /// <summary>Steps between every two points along the board's lines.</summary>
    private static byte[] Distances(BoardGraph g)
    {
        int n = g.Count;
        var d = new byte[n * n];
        Array.Fill(d, byte.MaxValue);
        for (int a = 0; a < n; a++)
        {
            d[a * n + a] = 0;
            var queue = new Queue<int>();
            queue.Enqueue(a);
            while (queue.Count > 0)
            {
                int x = queue.Dequeue();
                foreach (int next in g.Neighbours[x])
                    if (d[a * n + next] == byte.MaxValue) { d[a * n + next] = (byte)(d[a * n + x] + 1); queue.Enqueue(next); }
            }
        }
        return d;
    }

    /// <summary>Steps of <paramref name="pieces"/> to a point where no <paramref name="attackers"/> could take them next.</summary>
    private int SafeSteps(ulong pieces, ulong attackers, ulong empty)
    {
        int n = 0;
        for (ulong r = pieces; r != 0; r &= r - 1)
        {
            int from = BitOperations.TrailingZeroCount(r);
            ulong after = empty | 1UL << from;
            for (ulong to = _graph.NeighbourMasks[from] & empty; to != 0; to &= to - 1)
            {
                int at = BitOperations.TrailingZeroCount(to);
                bool taken = false;
                foreach (var (attacker, landing) in _attacks[at])
                    if ((attackers >> attacker & 1) != 0 && (after >> landing & 1) != 0) { taken = true; break; }
                if (!taken) n++;
            }
        }
        return n;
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
        int n = 0;
        for (ulong r = pieces; r != 0; r &= r - 1)
        {
            int at = BitOperations.TrailingZeroCount(r);
            if ((_graph.NeighbourMasks[at] & attackers) == 0) continue;
            foreach (var (from, landing) in _attacks[at])
                if ((attackers >> from & 1) != 0 && (empty >> landing & 1) != 0) { n++; break; }
        }
        return n;
    }

    /// <summary>Steps from a point to the nearest of some pieces (a large number when there are none).</summary>
    private int Nearest(int at, ulong pieces)
    {
        if (pieces == 0) return 99;
        int d = 0;
        while ((_within[at * _reach + d] & pieces) == 0) d++;
        return d;
    }

    private int Advance(ulong pieces, Side side)
    {
        int sum = 0;
        for (int row = 1; row < _rowMasks.Length; row++)
            sum += row * BitOperations.PopCount(pieces & _rowMasks[row]);
        return side == Side.Red ? sum : _topRow * BitOperations.PopCount(pieces) - sum;
    }
}
