using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// An orthographic camera: maps screen pixels to world points and back, following its position and its
/// rotation about z (player two's camera is turned a half turn).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>Makes this the scene's main camera.</summary>
    public bool IsMain { get; set; } = true;

    public Vector3 ScreenToWorld(Vector2 screen) => throw new NotImplementedException();

    public Vector2 WorldToScreen(Vector3 world) => throw new NotImplementedException();
}
