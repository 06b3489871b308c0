using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>A circle of <see cref="Radius"/> local units, scaled by the object's largest world scale.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape BuildShape(in Matrix4x4 m)
    {
        var centre = Vector2.Transform(Offset, m) ;
        float sx = new Vector2(m.M11, m.M12).Length();
        float sy = new Vector2(m.M21, m.M22).Length();
        return WorldShape.Circle(centre, Radius * MathF.Max(sx, sy));
    }
}
