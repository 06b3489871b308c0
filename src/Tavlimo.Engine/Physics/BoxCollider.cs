using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>A box of <see cref="Size"/> local units, turned with the object about z.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override WorldShape BuildShape(in Matrix4x4 m)
    {
        var centre = Vector2.Transform(Offset, m);
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float lx = ax.Length(), ly = ay.Length();
        // A mirrored or flattened axis still spans the box; fall back to the plain axes when degenerate.
        var ux = lx > 1e-9f ? ax / lx : Vector2.UnitX;
        var uy = ly > 1e-9f ? ay / ly : new Vector2(-ux.Y, ux.X);
        return WorldShape.Box(centre, ux, uy, new Vector2(Size.X * 0.5f * lx, Size.Y * 0.5f * ly));
    }
}
