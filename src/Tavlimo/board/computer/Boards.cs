using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Board.Computer;

/// <summary>The board model met with the game: graphs and start positions from the layout and the scene, and the position on a board.</summary>
public static class Boards
{
    public static BoardGraph Graph(Scenes.BoardLayout layout) =>
        BoardGraph.From(Enumerable.Range(0, layout.Points.Count).Select(layout.Position).ToArray(), layout.Neighbours, layout.Jumps);

    /// <summary>Reads the graph from a board scene's points: their positions and their <c>mlist</c> and <c>khailist</c>.</summary>
    public static BoardGraph Graph(IReadOnlyList<SceneObject> points)
    {
        var index = new Dictionary<SceneObject, int>();
        for (int i = 0; i < points.Count; i++) index[points[i]] = i;
        var lists = points.Select(p => p.GetComponent<BoardPoint>()
            ?? throw new ArgumentException($"'{p.Name}' is not a board point.")).ToArray();
        return BoardGraph.From(points.Select(p => p.Transform.Position).ToArray(),
            lists.Select(l => (IReadOnlyList<int>)l.mlist.Select(o => index[o]).ToArray()).ToArray(),
            lists.Select(l => (IReadOnlyList<int>)l.khailist.Select(o => index[o]).ToArray()).ToArray());
    }

    /// <summary>The start: red on its triangle and the two rows nearest it, green likewise at the other end.</summary>
    public static Position Start(Scenes.BoardLayout layout, Side first)
    {
        ulong red = 0, green = 0;
        foreach (int i in layout.RedStart) red |= 1UL << i;
        foreach (int i in layout.GreenStart) green |= 1UL << i;
        return new Position(red, green, first);
    }

    /// <summary>The position on the board: where each side's pieces stand (taken ones are off it), and who moves.</summary>
    public static Position Read(BoardGraph graph, IReadOnlyList<PieceControl> pieces, Side toMove)
    {
        ulong red = 0, green = 0;
        // Read every settled frame: an index loop boxes no enumerator.
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (!piece.Object.ActiveInHierarchy) continue;
            int at = graph.IndexOf(piece.Object.Transform.Position);
            if (at < 0) continue;
            if (piece.Object.Tag == "RedGuti") red |= 1UL << at;
            else if (piece.Object.Tag == "GreenGuti") green |= 1UL << at;
        }
        return new Position(red, green, toMove);
    }

    /// <summary>The point at a position (the board's position match), or -1.</summary>
    public static int IndexOf(this BoardGraph graph, Vector3 position)
    {
        for (int i = 0; i < graph.Count; i++)
            if (BoardRules.Matches(graph.Positions[i], position)) return i;
        return -1;
    }
}
