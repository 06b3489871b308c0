namespace Tavlimo.ArtGen.Drawing;

public delegate float DistanceFn(float x, float y);

/// <summary>Axis-aligned bounds in pixels.</summary>
public readonly record struct Bounds(float X0, float Y0, float X1, float Y1)
{
    public static readonly Bounds Everything = new(-1e6f, -1e6f, 1e6f, 1e6f);
    public Bounds Grow(float r) => new(X0 - r, Y0 - r, X1 + r, Y1 + r);
    public Bounds Union(Bounds o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Bounds Intersect(Bounds o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
}

/// <summary>
/// A signed distance field in pixel units (negative inside) with bounds that hold its inside, so the canvas
/// only visits the pixels a shape can touch. Combinations keep the distances exact enough for one-pixel edges.
/// </summary>
public sealed class Shape(DistanceFn distance, Bounds bounds)
{
    public DistanceFn Distance { get; } = distance;
    public Bounds Bounds { get; } = bounds;

    public float this[float x, float y] => Distance(x, y);

    public static Shape operator |(Shape a, Shape b) =>
        new((x, y) => MathF.Min(a.Distance(x, y), b.Distance(x, y)), a.Bounds.Union(b.Bounds));

    public static Shape operator &(Shape a, Shape b) =>
        new((x, y) => MathF.Max(a.Distance(x, y), b.Distance(x, y)), a.Bounds.Intersect(b.Bounds));

    /// <summary>This shape with <paramref name="b"/> cut away.</summary>
    public static Shape operator -(Shape a, Shape b) =>
        new((x, y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y)), a.Bounds);

    /// <summary>Grown by r pixels (shrunk when negative); growing a polygon rounds its corners.</summary>
    public Shape Offset(float r) => new((x, y) => Distance(x, y) - r, Bounds.Grow(MathF.Max(r, 0)));

    /// <summary>An outline of the given width centred on the edge.</summary>
    public Shape Stroke(float width) => new((x, y) => MathF.Abs(Distance(x, y)) - width / 2, Bounds.Grow(width / 2));

    /// <summary>A band of the given width just inside the edge.</summary>
    public Shape Inner(float width) => this - Offset(-width);

    public Shape Move(float dx, float dy) =>
        new((x, y) => Distance(x - dx, y - dy), new Bounds(Bounds.X0 + dx, Bounds.Y0 + dy, Bounds.X1 + dx, Bounds.Y1 + dy));

    /// <summary>Turned by <paramref name="degrees"/> (clockwise on screen) around (cx, cy).</summary>
    public Shape Rotate(float degrees, float cx, float cy)
    {
        var a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var b = Bounds;
        var corners = new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (px, py) in corners)
        {
            float rx = cx + (px - cx) * c - (py - cy) * s, ry = cy + (px - cx) * s + (py - cy) * c;
            x0 = MathF.Min(x0, rx); y0 = MathF.Min(y0, ry); x1 = MathF.Max(x1, rx); y1 = MathF.Max(y1, ry);
        }
        return new((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return Distance(cx + dx * c + dy * s, cy - dx * s + dy * c);
        }, new Bounds(x0, y0, x1, y1));
    }

    /// <summary>Scaled by k around (cx, cy); distances scale with it.</summary>
    public Shape Scale(float k, float cx, float cy) =>
        new((x, y) => Distance(cx + (x - cx) / k, cy + (y - cy) / k) * k,
            new Bounds(cx + (Bounds.X0 - cx) * k, cy + (Bounds.Y0 - cy) * k, cx + (Bounds.X1 - cx) * k, cy + (Bounds.Y1 - cy) * k));

    /// <summary>Mirrored left-right around the vertical line x = cx.</summary>
    public Shape MirrorX(float cx) =>
        new((x, y) => Distance(2 * cx - x, y), new Bounds(2 * cx - Bounds.X1, Bounds.Y0, 2 * cx - Bounds.X0, Bounds.Y1));

    /// <summary>This shape together with its mirror image around x = cx.</summary>
    public Shape Symmetric(float cx) => this | MirrorX(cx);
}
