using System.Numerics;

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
}
