using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Board.Computer;

/// <summary>
/// The board as the computer sees it: the points, each point's neighbours and its jumps with the point jumped
/// over. It is read from the same neighbour and jump lists as the board points of the scene, so the two cannot
/// disagree about where a piece may go.
/// </summary>
public sealed class BoardGraph
{
    public readonly record struct Jump(int Landing, int Over);

    private BoardGraph(Vector3[] positions, int[][] neighbours, Jump[][] jumps)
    {
        Positions = positions;
        Neighbours = neighbours;
        Jumps = jumps;
        NeighbourMasks = neighbours.Select(list => list.Aggregate(0UL, (mask, n) => mask | 1UL << n)).ToArray();
    }

    public int Count => Positions.Count;
    public IReadOnlyList<Vector3> Positions { get; }
    public int[][] Neighbours { get; }
    public Jump[][] Jumps { get; }
    public ulong[] NeighbourMasks { get; }

    /// <summary>
    /// Builds the graph from positions and the two lists. A jump's middle point is the neighbour standing halfway
    /// between the two ends: two points can share more than one neighbour.
    /// </summary>
    public static BoardGraph From(IReadOnlyList<Vector3> positions, IReadOnlyList<IReadOnlyList<int>> neighbours,
        IReadOnlyList<IReadOnlyList<int>> jumps)
    {
        if (positions.Count > 64) throw new ArgumentException("A board of more than 64 points does not fit the position's masks.");
        var jumpTable = new Jump[positions.Count][];
        for (int a = 0; a < positions.Count; a++)
        {
            var list = new List<Jump>();
            foreach (int landing in jumps[a])
            {
                var middle = (positions[a] + positions[landing]) / 2;
                foreach (int n in neighbours[a])
                    if (Vector3.DistanceSquared(positions[n], middle) < 1e-6f)
                    {
                        list.Add(new Jump(landing, n));
                        break;
                    }
            }
            jumpTable[a] = list.ToArray();
        }
        return new BoardGraph(positions.ToArray(), neighbours.Select(l => l.ToArray()).ToArray(), jumpTable);
    }

    public static BoardGraph From(Scenes.BoardLayout layout) =>
        From(Enumerable.Range(0, layout.Points.Count).Select(layout.Position).ToArray(), layout.Neighbours, layout.Jumps);

    /// <summary>Reads the graph from a board scene's points: their positions and their <c>mlist</c> and <c>khailist</c>.</summary>
    public static BoardGraph From(IReadOnlyList<SceneObject> points)
    {
        var index = new Dictionary<SceneObject, int>();
        for (int i = 0; i < points.Count; i++) index[points[i]] = i;
        var lists = points.Select(p => p.GetComponent<BoardPoint>()
            ?? throw new ArgumentException($"'{p.Name}' is not a board point.")).ToArray();
        return From(points.Select(p => p.Transform.Position).ToArray(),
            lists.Select(l => (IReadOnlyList<int>)l.mlist.Select(o => index[o]).ToArray()).ToArray(),
            lists.Select(l => (IReadOnlyList<int>)l.khailist.Select(o => index[o]).ToArray()).ToArray());
    }

    /// <summary>The position on the board: where each side's pieces stand (taken ones are off it), and who moves.</summary>
    public static Position Read(BoardGraph graph, IEnumerable<PieceControl> pieces, Side toMove)
    {
        ulong red = 0, green = 0;
        foreach (var piece in pieces)
        {
            if (!piece.Object.ActiveInHierarchy) continue;
            int at = graph.IndexOf(piece.Object.Transform.Position);
            if (at < 0) continue;
            if (piece.Object.Tag == "RedGuti") red |= 1UL << at;
            else if (piece.Object.Tag == "GreenGuti") green |= 1UL << at;
        }
        return new Position(red, green, toMove);
    }

    /// <summary>The point at a position (the board's position match), or -1.</summary>
    public int IndexOf(Vector3 position)
    {
        for (int i = 0; i < Positions.Count; i++)
            if (BoardRules.Matches(Positions[i], position)) return i;
        return -1;
    }
}
