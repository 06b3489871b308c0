using System.Numerics;

namespace Tavlimo.Scenes;

/// <summary>
/// The geometry of the board: 37 points (a 5 x 5 square with a triangle of six points hanging from the middle of
/// its bottom and top sides), the straight lines joining them, and, derived from the lines once, each point's
/// neighbours (one segment away) and jump landings (two segments away along one line).
/// </summary>
/// <remarks>Rows run from -2 (the bottom triangle's base) to 6 (the top one's), columns 0 to 4; red starts at the bottom.</remarks>
public sealed class BoardLayout
{
    public readonly record struct Point(int Row, int Column)
    {
        public override string ToString() => $"({Row},{Column})";
    }

    private readonly Dictionary<Point, int> _index = new();

    public BoardLayout(float spacing = 1f, Vector2? centre = null)
    {
        Spacing = spacing;
        Centre = centre ?? Vector2.Zero;

        var points = new List<Point>();
        for (int r = 0; r <= 4; r++)
            for (int c = 0; c <= 4; c++)
                points.Add(new Point(r, c));
        foreach (var (r, outward) in new[] { (-1, -1), (5, 1) })
        {
            points.AddRange(new[] { new Point(r, 1), new Point(r, 2), new Point(r, 3) });
            points.AddRange(new[] { new Point(r + outward, 0), new Point(r + outward, 2), new Point(r + outward, 4) });
        }
        Points = points;
        for (int i = 0; i < points.Count; i++) _index[points[i]] = i;

        Lines = BuildLines();
        var neighbours = points.Select(_ => new List<int>()).ToArray();
        var jumps = points.Select(_ => new List<int>()).ToArray();
        foreach (var line in Lines)
        {
            for (int k = 0; k < line.Count; k++)
            {
                int a = line[k];
                if (k + 1 < line.Count) { neighbours[a].Add(line[k + 1]); neighbours[line[k + 1]].Add(a); }
                if (k + 2 < line.Count) { jumps[a].Add(line[k + 2]); jumps[line[k + 2]].Add(a); }
            }
        }
        Neighbours = neighbours;
        Jumps = jumps;
    }

    /// <summary>World units between neighbouring points of the square.</summary>
    public float Spacing { get; }

    /// <summary>World position of the square's middle point (2, 2).</summary>
    public Vector2 Centre { get; }

    public IReadOnlyList<Point> Points { get; }

    /// <summary>The board's straight lines, each as its points in order (indices into <see cref="Points"/>).</summary>
    public IReadOnlyList<IReadOnlyList<int>> Lines { get; }

    /// <summary>For each point, the points one segment away (its <c>mlist</c>).</summary>
    public IReadOnlyList<IReadOnlyList<int>> Neighbours { get; }

    /// <summary>For each point, the points two segments away along one straight line (its <c>khailist</c>).</summary>
    public IReadOnlyList<IReadOnlyList<int>> Jumps { get; }

    public int IndexOf(int row, int column) => _index[new Point(row, column)];

    public Vector3 Position(int index)
    {
        var p = Points[index];
        return new Vector3(Centre.X + (p.Column - 2) * Spacing, Centre.Y + (p.Row - 2) * Spacing, 0f);
    }

    /// <summary>The points where red starts: its triangle and the square's two bottom rows.</summary>
    public IEnumerable<int> RedStart => Enumerable.Range(0, Points.Count).Where(i => Points[i].Row <= 1);

    /// <summary>The points where green starts: its triangle and the square's two top rows.</summary>
    public IEnumerable<int> GreenStart => Enumerable.Range(0, Points.Count).Where(i => Points[i].Row >= 3);

    private List<IReadOnlyList<int>> BuildLines()
    {
        var lines = new List<IReadOnlyList<int>>();
        void Line(params (int R, int C)[] pts) => lines.Add(pts.Select(p => _index[new Point(p.R, p.C)]).ToArray());

        for (int r = 0; r <= 4; r++)
            Line(Enumerable.Range(0, 5).Select(c => (r, c)).ToArray());
        for (int c = 0; c <= 4; c++)
            Line(Enumerable.Range(c == 2 ? -2 : 0, c == 2 ? 9 : 5).Select(r => (r, c)).ToArray());

        // Diagonals run through the points whose row and column add up to an even number; the four through the
        // middle points of the bottom and top sides go on as the triangles' sides.
        Line((0, 0), (1, 1), (2, 2), (3, 3), (4, 4));
        Line((0, 4), (1, 3), (2, 2), (3, 1), (4, 0));
        Line((-2, 0), (-1, 1), (0, 2), (1, 3), (2, 4));
        Line((-2, 4), (-1, 3), (0, 2), (1, 1), (2, 0));
        Line((2, 0), (3, 1), (4, 2), (5, 3), (6, 4));
        Line((2, 4), (3, 3), (4, 2), (5, 1), (6, 0));

        // The triangles' cross lines.
        Line((-1, 1), (-1, 2), (-1, 3));
        Line((-2, 0), (-2, 2), (-2, 4));
        Line((5, 1), (5, 2), (5, 3));
        Line((6, 0), (6, 2), (6, 4));
        return lines;
    }
}
