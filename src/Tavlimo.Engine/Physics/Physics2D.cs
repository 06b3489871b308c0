using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>One hit of a cast: the collider, its object, the hit point and the distance from the start.</summary>
public readonly record struct Hit(Collider Collider, Vector2 Point, float Distance)
{
    public SceneObject Object => Collider.Object;
}

/// <summary>
/// Point queries, line casts and contact reports over the colliders of active objects. Objects marked for
/// removal this frame are still hit until the end of the frame.
/// </summary>
public sealed class Physics2D
{
    /// <summary>The collider under a world point (the topmost: last created wins ties), or null.</summary>
    public Collider? OverlapPoint(Vector2 world) => throw new NotImplementedException();

    /// <summary>Every collider under a world point.</summary>
    public IReadOnlyList<Collider> OverlapPointAll(Vector2 world) => throw new NotImplementedException();

    /// <summary>Every collider the segment from a to b touches, ordered by distance from a.</summary>
    public IReadOnlyList<Hit> LineCastAll(Vector2 a, Vector2 b) => throw new NotImplementedException();

    /// <summary>Colliders known to the physics, for benchmarks.</summary>
    public int ColliderCount => throw new NotImplementedException();
}
