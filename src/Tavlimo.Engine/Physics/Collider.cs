using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>A 2D collider; only enabled colliders of active objects take part in queries and contacts.</summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre from the object's position, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The world-space bounds, for broad checks.</summary>
    public abstract RectF WorldBounds { get; }

    public abstract bool ContainsPoint(Vector2 world);

    /// <summary>Where along the segment from a to b (0..1) the segment first touches the shape, or null.</summary>
    public abstract float? SegmentEntry(Vector2 a, Vector2 b);

    public abstract bool Overlaps(Collider other);
}

/// <summary>A circle of <see cref="Radius"/> local units, scaled by the object's largest world scale.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public override RectF WorldBounds => throw new NotImplementedException();
    public override bool ContainsPoint(Vector2 world) => throw new NotImplementedException();
    public override float? SegmentEntry(Vector2 a, Vector2 b) => throw new NotImplementedException();
    public override bool Overlaps(Collider other) => throw new NotImplementedException();
}

/// <summary>A box of <see cref="Size"/> local units, turned with the object about z.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;
    public override RectF WorldBounds => throw new NotImplementedException();
    public override bool ContainsPoint(Vector2 world) => throw new NotImplementedException();
    public override float? SegmentEntry(Vector2 a, Vector2 b) => throw new NotImplementedException();
    public override bool Overlaps(Collider other) => throw new NotImplementedException();
}
