using System.Numerics;

namespace Tavlimo.Board.Computer;

public enum Side { Red, Green }

/// <summary>A move of one piece: to a neighbour, or over the enemy on <see cref="Over"/> (-1 for a plain move).</summary>
public readonly record struct Move(int From, int To, int Over = -1)
{
    public bool IsCapture => Over >= 0;
    public override string ToString() => IsCapture ? $"{From}x{To}" : $"{From}-{To}";
}

/// <summary>
/// A position: where each side's pieces stand (one bit a point) and who moves. A capture that leaves the
/// capturing piece a further capture keeps the turn; the side may then take it or move any of its pieces.
/// </summary>
public readonly record struct Position(ulong Red, ulong Green, Side ToMove)
{
    public ulong Own => ToMove == Side.Red ? Red : Green;
    public ulong Enemy => ToMove == Side.Red ? Green : Red;
    public ulong Empty(BoardGraph g) => ~(Red | Green) & (g.Count == 64 ? ulong.MaxValue : (1UL << g.Count) - 1);
    public int Pieces(Side side) => BitOperations.PopCount(side == Side.Red ? Red : Green);

    public static Side Other(Side side) => side == Side.Red ? Side.Green : Side.Red;

    /// <summary>The game is won: the side to move, or the other, has no piece left.</summary>
    public Side? Winner => Red == 0 ? Side.Green : Green == 0 ? Side.Red : null;
}

/// <summary>The rules of play over a <see cref="BoardGraph"/>: legal moves and what a move leaves.</summary>
public static class BoardModel
{
    /// <summary>Every legal move of the side to move, captures first.</summary>
    public static void Moves(BoardGraph g, in Position p, List<Move> into, bool capturesOnly = false)
    {
        into.Clear();
        ulong own = p.Own, enemy = p.Enemy, empty = p.Empty(g);
        for (ulong rest = own; rest != 0; rest &= rest - 1)
        {
            int from = BitOperations.TrailingZeroCount(rest);
            foreach (var jump in g.Jumps[from])
                if ((enemy >> jump.Over & 1) != 0 && (empty >> jump.Landing & 1) != 0)
                    into.Add(new Move(from, jump.Landing, jump.Over));
        }
        if (capturesOnly) return;
        for (ulong rest = own; rest != 0; rest &= rest - 1)
        {
            int from = BitOperations.TrailingZeroCount(rest);
            for (ulong to = g.NeighbourMasks[from] & empty; to != 0; to &= to - 1)
                into.Add(new Move(from, BitOperations.TrailingZeroCount(to)));
        }
    }

    public static List<Move> Moves(BoardGraph g, in Position p)
    {
        var list = new List<Move>();
        Moves(g, p, list);
        return list;
    }

    /// <summary>
    /// The side that has won: the other side has no piece left, or the side to move has pieces but no move at
    /// all (it is shut in, and loses). Null while the game goes on.
    /// </summary>
    public static Side? Winner(BoardGraph g, in Position p)
    {
        if (p.Winner is { } taken) return taken;
        return CanMove(g, p) ? null : Position.Other(p.ToMove);
    }

    /// <summary>Whether the side to move has any move: a step to a free neighbour, or a capture.</summary>
    public static bool CanMove(BoardGraph g, in Position p)
    {
        ulong empty = p.Empty(g);
        for (ulong rest = p.Own; rest != 0; rest &= rest - 1)
        {
            int at = BitOperations.TrailingZeroCount(rest);
            if ((g.NeighbourMasks[at] & empty) != 0 || CanCaptureFrom(g, p, at)) return true;
        }
        return false;
    }

    /// <summary>Whether the piece on <paramref name="at"/> of the side to move has a capture.</summary>
    public static bool CanCaptureFrom(BoardGraph g, in Position p, int at)
    {
        ulong enemy = p.Enemy, empty = p.Empty(g);
        foreach (var jump in g.Jumps[at])
            if ((enemy >> jump.Over & 1) != 0 && (empty >> jump.Landing & 1) != 0) return true;
        return false;
    }

    /// <summary>The position after a legal move: a capture with a further capture from its landing keeps the turn.</summary>
    public static Position Play(BoardGraph g, in Position p, Move m)
    {
        ulong bit = 1UL << m.From | 1UL << m.To;
        ulong red = p.Red, green = p.Green;
        if (p.ToMove == Side.Red) red ^= bit; else green ^= bit;
        if (m.IsCapture)
        {
            if (p.ToMove == Side.Red) green &= ~(1UL << m.Over); else red &= ~(1UL << m.Over);
            var kept = new Position(red, green, p.ToMove);
            if (kept.Winner == null && CanCaptureFrom(g, kept, m.To)) return kept;
        }
        return new Position(red, green, Position.Other(p.ToMove));
    }
}
