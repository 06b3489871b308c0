using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>One hit of a cast: the collider, its object, the hit point and the distance from the start.</summary>
public readonly record struct Hit(Collider Collider, Vector2 Point, float Distance)
{
    public SceneObject Object => Collider.Object;
}
