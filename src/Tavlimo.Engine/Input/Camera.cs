using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// An orthographic camera: maps screen pixels to world points and back, following its position and its
/// rotation about z (player two's camera is turned a half turn).
/// </summary>
/// <remarks>
/// The camera looks at the z = 0 plane: the centre of the screen shows the camera's x and y, the screen's
/// height spans 2 × <see cref="OrthographicSize"/> world units, world y points up the screen when the camera
/// is not turned. Screen points are logical pixels, origin top-left, y down.
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>Makes this the scene's main camera.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / Math.Max(1, Scene.App.Screen.Height);

    /// <summary>The world point shown at a screen point (z = 0).</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var (centre, right, up) = Frame();
        var s = Scene.App.Screen;
        float upp = UnitsPerPixel;
        float lx = (screen.X - s.Width / 2f) * upp;
        float ly = (s.Height / 2f - screen.Y) * upp;
        var w = centre + right * lx + up * ly;
        return new Vector3(w, 0);
    }

    /// <summary>The screen point that shows a world point (its z is ignored).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var (centre, right, up) = Frame();
        var s = Scene.App.Screen;
        float upp = UnitsPerPixel;
        var d = new Vector2(world.X, world.Y) - centre;
        float lx = Vector2.Dot(d, right) / upp;
        float ly = Vector2.Dot(d, up) / upp;
        return new Vector2(s.Width / 2f + lx, s.Height / 2f - ly);
    }

    /// <summary>The visible world rectangle's corners would be turned with the camera; this is its axis-aligned bounds.</summary>
    public RectF WorldBounds
    {
        get
        {
            var s = Scene.App.Screen;
            var a = ScreenToWorld(Vector2.Zero);
            var b = ScreenToWorld(new Vector2(s.Width, s.Height));
            var c = ScreenToWorld(new Vector2(0, s.Height));
            var d = ScreenToWorld(new Vector2(s.Width, 0));
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>The camera's centre and its screen-right and screen-up directions in the world.</summary>
    private (Vector2 Centre, Vector2 Right, Vector2 Up) Frame()
    {
        var m = Transform.LocalToWorld;
        var right = new Vector2(m.M11, m.M12);
        var up = new Vector2(m.M21, m.M22);
        right = right.LengthSquared() > 1e-12f ? Vector2.Normalize(right) : Vector2.UnitX;
        up = up.LengthSquared() > 1e-12f ? Vector2.Normalize(up) : new Vector2(-right.Y, right.X);
        return (new Vector2(m.M41, m.M42), right, up);
    }
}
