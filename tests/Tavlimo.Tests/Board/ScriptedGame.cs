using Tavlimo.Scenes;
namespace Tavlimo.Tests.Board;

/// <summary>
/// Plays a whole game through taps, as two players at one screen would: red takes a piece whenever it can,
/// green never takes while it has another move, keeps its pieces out of red's reach and only now and then walks
/// one into it. Shared by the whole-game test and the benchmark.
/// </summary>
public static class ScriptedGame
{
    public sealed record Result(int Moves, int Captures, long Frames);

    public static Result Play(BoardGame game, int seed, double feedChance = 0.04, int maxMoves = 5000)
    {
        var random = new Random(seed);
        var layout = game.Layout;
        var c = game.Controller;
        long firstFrame = game.Host.App.Time.FrameCount;
        int moves = 0;

        while (c.sc1 < 16 && c.sc2 < 16)
        {
            if (++moves > maxMoves) throw new InvalidOperationException($"No winner after {maxMoves} moves.");
            var board = Occupancy(game);
            string side = c.playerTurn == "Red" ? "RedGuti" : "GreenGuti";
            var move = NextMove(layout, board, side, random, feedChance);
            var from = layout.Points[move.From];
            var to = layout.Points[move.To];
            game.Move((from.Row, from.Column), (to.Row, to.Column));
        }

        if (!game.Host.StepUntil(() => game.IsOpen("WinDialog"), 2f))
            throw new InvalidOperationException("The win dialog did not open.");
        return new Result(moves, c.sc1 + c.sc2, game.Host.App.Time.FrameCount - firstFrame);
    }

    /// <summary>
    /// The scripted player's next move for a side ("RedGuti" or "GreenGuti") on a board of piece tags per point:
    /// red takes whenever it can; green walks into red's reach only by <paramref name="feedChance"/>.
    /// </summary>
    public static (int From, int To) NextMove(BoardLayout layout, string?[] board, string side, Random random, double feedChance)
    {
        var (captures, plain) = LegalMoves(layout, board, side);
        if (side == "RedGuti")
            return captures.Count > 0 ? Pick(random, captures) : plain.Count > 0 ? Pick(random, plain)
                : throw new InvalidOperationException("Red has no move.");
        bool feed = random.NextDouble() < feedChance;
        var chosen = plain.Where(m => OffersCapture(layout, board, m) == feed).ToList();
        return chosen.Count > 0 ? Pick(random, chosen) : plain.Count > 0 ? Pick(random, plain)
            : captures.Count > 0 ? Pick(random, captures) : throw new InvalidOperationException("Green has no move.");
    }

    /// <summary>The tag of the piece on each point, or null where it is free.</summary>
    private static string?[] Occupancy(BoardGame game)
    {
        var board = new string?[game.Layout.Points.Count];
        foreach (var piece in game.Pieces)
        {
            if (!piece.ActiveSelf) continue;
            var at = game.CoordinatesOf(piece.Transform.Position) ?? throw new InvalidOperationException($"{piece.Name} is off the points.");
            board[game.Layout.IndexOf(at.Row, at.Column)] = piece.Tag;
        }
        return board;
    }

    private static (List<(int, int)> Captures, List<(int, int)> Plain) LegalMoves(BoardLayout layout, string?[] board, string side)
    {
        var captures = new List<(int, int)>();
        var plain = new List<(int, int)>();
        for (int a = 0; a < board.Length; a++)
        {
            if (board[a] != side) continue;
            foreach (int n in layout.Neighbours[a])
                if (board[n] == null) plain.Add((a, n));
            foreach (int b in layout.Jumps[a])
            {
                int middle = Middle(layout, a, b);
                if (board[b] == null && board[middle] is { } m && m != side) captures.Add((a, b));
            }
        }
        return (captures, plain);
    }

    /// <summary>Whether red could take the piece just moved, once it stands on its new point.</summary>
    private static bool OffersCapture(BoardLayout layout, string?[] board, (int From, int To) move)
    {
        var after = (string?[])board.Clone();
        after[move.To] = after[move.From];
        after[move.From] = null;
        for (int a = 0; a < after.Length; a++)
        {
            if (after[a] != "RedGuti") continue;
            foreach (int b in layout.Jumps[a])
                if (after[b] == null && Middle(layout, a, b) == move.To) return true;
        }
        return false;
    }

    private static int Middle(BoardLayout layout, int a, int b) =>
        layout.Neighbours[a].First(m => layout.Neighbours[m].Contains(b)
            && (layout.Position(m) * 2 - layout.Position(a) - layout.Position(b)).LengthSquared() < 1e-6f);

    private static T Pick<T>(Random random, List<T> list) => list[random.Next(list.Count)];
}
