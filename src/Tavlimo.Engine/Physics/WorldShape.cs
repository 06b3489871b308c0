/*
 * Geometry behind collider queries and the contact step: point containment, segment entry and
 * overlap for circles and turned boxes. Circle and Box build a shape and its axis-aligned bounds
 * together, so changing one field alone leaves the bounds stale. Box tests project points or
 * extents onto unit axes, which lets a turned box be treated as an upright one centred at the
 * origin. Touching edges count as overlapping.
 */
using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>A collider's shape in world space: a circle, or a box with its two unit axes and half extents.</summary>
internal struct WorldShape
{
    public bool IsCircle;
    public Vector2 Centre;
    public float Radius;
    /// <summary>
    /// Set only for boxes. On a circle they stay zero, so box tests must branch on IsCircle first.
    /// </summary>
    public Vector2 AxisX, AxisY, Half;
    public float MinX, MinY, MaxX, MaxY;

    public static WorldShape Circle(Vector2 centre, float radius)
    {
        // A negative radius would put MinX above MaxX and break the bounds checks.
        radius = MathF.Abs(radius);
        return new WorldShape
        {
            IsCircle = true, Centre = centre, Radius = radius,
            MinX = centre.X - radius, MaxX = centre.X + radius, MinY = centre.Y - radius, MaxY = centre.Y + radius,
        };
    }

    public static WorldShape Box(Vector2 centre, Vector2 ux, Vector2 uy, Vector2 half)
    {
        half = Vector2.Abs(half);
        // Each axis adds its share of the box's reach along world x. Half (2, 1) turned 90 degrees
        // gives ex = 1 and ey = 2.
        float ex = MathF.Abs(ux.X) * half.X + MathF.Abs(uy.X) * half.Y;
        float ey = MathF.Abs(ux.Y) * half.X + MathF.Abs(uy.Y) * half.Y;
        return new WorldShape
        {
            Centre = centre, AxisX = ux, AxisY = uy, Half = half,
            MinX = centre.X - ex, MaxX = centre.X + ex, MinY = centre.Y - ey, MaxY = centre.Y + ey,
        };
    }

    /// <summary>A world point in the box's own frame (centre at the origin).</summary>
    private readonly Vector2 ToLocal(Vector2 p)
    {
        var d = p - Centre;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
    }

    public readonly bool BoundsOverlap(in WorldShape o) =>
        MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;

    public readonly bool Contains(Vector2 p)
    {
        if (IsCircle) return Vector2.DistanceSquared(p, Centre) <= Radius * Radius;
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= Half.X && MathF.Abs(l.Y) <= Half.Y;
    }

    /// <summary>The first fraction 0..1 of the segment a→b inside the shape, or null. Zero when a is inside.</summary>
    public readonly float? SegmentEntry(Vector2 a, Vector2 b)
    {
        if (IsCircle)
        {
            var d = b - a;
            var f = a - Centre;
            float c = Vector2.Dot(f, f) - Radius * Radius;
            // Starting inside or on the circle counts as entry at once, even for a zero-length
            // segment.
            if (c <= 0) return 0f;
            float qa = Vector2.Dot(d, d);
            if (qa <= 0) return null;
            float qb = 2 * Vector2.Dot(f, d);
            float disc = qb * qb - 4 * qa * c;
            if (disc < 0) return null;
            // The smaller root is the entry. From (-3, 0) to (1, 0) against a unit circle at the
            // origin: c = 8, disc = 64, t = (24 - 8) / 32 = 0.5.
            float t = (-qb - MathF.Sqrt(disc)) / (2 * qa);
            return t >= 0 && t <= 1 ? t : null;
        }

        var la = ToLocal(a);
        var lb = ToLocal(b);
        var dir = lb - la;
        float tMin = 0, tMax = 1;
        if (!Slab(la.X, dir.X, Half.X, ref tMin, ref tMax)) return null;
        if (!Slab(la.Y, dir.Y, Half.Y, ref tMin, ref tMax)) return null;
        return tMin;

        // Narrows tMin..tMax to the part of the segment between two parallel sides; the y call
        // continues from the x result, and an empty range means a miss.
        static bool Slab(float start, float dir, float half, ref float tMin, ref float tMax)
        {
            // A segment parallel to the sides is between them for its whole length or not at all;
            // this also avoids dividing by zero.
            if (MathF.Abs(dir) < 1e-12f) return start >= -half && start <= half;
            float t1 = (-half - start) / dir, t2 = (half - start) / dir;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            return tMin <= tMax;
        }
    }

    public readonly bool Overlaps(in WorldShape o)
    {
        if (!BoundsOverlap(o)) return false;
        if (IsCircle && o.IsCircle)
        {
            float r = Radius + o.Radius;
            return Vector2.DistanceSquared(Centre, o.Centre) <= r * r;
        }
        if (IsCircle) return o.CircleOverlapsBox(Centre, Radius);
        if (o.IsCircle) return CircleOverlapsBox(o.Centre, o.Radius);
        return BoxesOverlap(this, o);
    }

    private readonly bool CircleOverlapsBox(Vector2 centre, float radius)
    {
        var l = ToLocal(centre);
        // The box point nearest the circle's centre; a centre inside the box gives distance zero.
        var closest = Vector2.Clamp(l, -Half, Half);
        return Vector2.DistanceSquared(l, closest) <= radius * radius;
    }

    private static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        // One axis with a gap proves the boxes apart, so the chain stops at the first failure.
        var d = b.Centre - a.Centre;
        return OverlapOn(a, b, d, a.AxisX) && OverlapOn(a, b, d, a.AxisY)
            && OverlapOn(a, b, d, b.AxisX) && OverlapOn(a, b, d, b.AxisY);
    }

    /// <summary>Whether the projections of the two boxes on the axis overlap (separating axis test).</summary>
    private static bool OverlapOn(in WorldShape a, in WorldShape b, Vector2 d, Vector2 axis)
    {
        float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
        float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) <= ra + rb;
    }
}
