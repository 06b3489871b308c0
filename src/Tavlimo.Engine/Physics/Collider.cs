using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// A 2D collider; only enabled colliders of active objects take part in queries and contacts. Objects marked
/// for removal this frame still take part until the end of the frame.
/// </summary>
/// <remarks>Shapes follow the object's world transform: position, rotation about z and scale.</remarks>
public abstract class Collider : Component
{
    internal int Id;
    internal int Index = -1;

    internal override void Revive()
    {
        base.Revive();
        Id = 0;
        Index = -1;
    }
    // The world shape, refreshed once a contact pass (and on demand for queries).
    internal WorldShape Shape;

    /// <summary>Offset of the shape's centre from the object's position, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Takes part in queries and contacts: enabled, object active, not yet gone.</summary>
    public bool TakesPart => Enabled && !Gone && Object.ActiveInHierarchy && !Object.IsGone;

    /// <summary>The world-space bounds, for broad checks.</summary>
    public RectF WorldBounds
    {
        get
        {
            var s = ComputeShape();
            return new RectF(s.MinX, s.MinY, s.MaxX - s.MinX, s.MaxY - s.MinY);
        }
    }

    public bool ContainsPoint(Vector2 world) => ComputeShape().Contains(world);

    /// <summary>Where along the segment from a to b (0..1) the segment first touches the shape, or null.</summary>
    public float? SegmentEntry(Vector2 a, Vector2 b) => ComputeShape().SegmentEntry(a, b);

    public bool Overlaps(Collider other) => ComputeShape().Overlaps(other.ComputeShape());

    internal WorldShape ComputeShape()
    {
        var m = Transform.LocalToWorld;
        return BuildShape(m);
    }

    internal abstract WorldShape BuildShape(in Matrix4x4 world);
}
