using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>A 2D affine map: a point goes to <c>p.X * X + p.Y * Y + Origin</c>.</summary>
internal readonly record struct Affine2(Vector2 X, Vector2 Y, Vector2 Origin)
{
    public static readonly Affine2 Identity = new(Vector2.UnitX, Vector2.UnitY, Vector2.Zero);

    /// <summary>The map that sends (0,0), (1,0) and (0,1) where <paramref name="f"/> sends them.</summary>
    public static Affine2 Sample(Func<Vector2, Vector2> f)
    {
        var o = f(Vector2.Zero);
        return new Affine2(f(Vector2.UnitX) - o, f(Vector2.UnitY) - o, o);
    }

    /// <summary>The same with the map's state passed in, so that a static lambda needs no closure each frame.</summary>
    public static Affine2 Sample<T>(T state, Func<T, Vector2, Vector2> f)
    {
        var o = f(state, Vector2.Zero);
        return new Affine2(f(state, Vector2.UnitX) - o, f(state, Vector2.UnitY) - o, o);
    }

    /// <summary>The x-y part of a local-to-world matrix (row vectors), for points on the z = 0 plane.</summary>
    public static Affine2 FromMatrix(in Matrix4x4 m) =>
        new(new Vector2(m.M11, m.M12), new Vector2(m.M21, m.M22), new Vector2(m.M41, m.M42));

    public static Affine2 ScaleAbout(Vector2 centre, float scale) =>
        new(new Vector2(scale, 0), new Vector2(0, scale), centre * (1 - scale));

    public Vector2 Map(Vector2 p) => p.X * X + p.Y * Y + Origin;

    public Vector2 MapVector(Vector2 v) => v.X * X + v.Y * Y;

    /// <summary>This map followed by <paramref name="next"/>.</summary>
    public Affine2 Then(in Affine2 next) => new(next.MapVector(X), next.MapVector(Y), next.Map(Origin));

    public Affine2 Translated(Vector2 offset) => this with { Origin = Origin + offset };

    /// <summary>How many target units one source unit spans, on average over the two axes.</summary>
    public float Scale => (X.Length() + Y.Length()) * 0.5f;
}
