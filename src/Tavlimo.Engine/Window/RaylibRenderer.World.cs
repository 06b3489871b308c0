/*
 * Draws the scene's world content, sprites and lines, through its main camera. DrawWorld records
 * the camera's background as the clear colour, derives one world-to-window transform, gathers the
 * visible parts in drawing order and hands each to its own draw method. Sprites become one
 * textured quad; lines become tapered bands, joined by discs when opaque, with soft edges. The
 * part, point and width lists are members reused from call to call, so a draw must finish with
 * them before another starts.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavlimo.Engine;

public sealed partial class RaylibRenderer
{
    private readonly List<(int Order, int Sequence, Component Part)> _worldParts = new();
    /// <summary>
    /// Window-space points of the line being drawn; _lineWidths holds the width in pixels at the
    /// same index.
    /// </summary>
    private readonly List<Vector2> _linePoints = new();
    private readonly List<float> _lineWidths = new();

    private void DrawWorld(Scene scene, Vector2 offset)
    {
        var camera = scene.MainCamera;
        // Leaving here keeps _clearColour and _cleared as they were.
        if (camera == null || !camera.IsActiveAndEnabled) return;
        // Clearing within the viewport's clip is cheaper than filling a quad in software renderers.
        _clearColour = ToNative(camera.Background);
        _cleared = true;
        // A rehearsal still records the clear colour above, but makes no native call.
        if (!_rehearsing)
        {
            ApplyClip(_clips[^1]);
            Raylib.ClearBackground(_clearColour);
            Raylib.EndScissorMode();
        }

        // The camera goes in as an argument, so the static lambda captures nothing and allocates
        // no closure.
        var toWindow = Affine2.Sample(camera, static (c, p) => c.WorldToScreen(new Vector3(p, 0))).Translated(offset);
        CollectWorldParts(scene);
        foreach (var (_, _, part) in _worldParts)
        {
            if (part is SpriteRenderer sprite) DrawSprite(sprite, toWindow);
            else if (part is LineRenderer line) DrawLine(line, toWindow);
        }
        // Collecting only appends, so leftovers would be drawn again next time; clearing also lets
        // go of the components.
        _worldParts.Clear();
    }

    private void CollectWorldParts(Scene scene)
    {
        int sequence = 0;
        // Index loops: a foreach over the read-only lists would box an enumerator per list, every frame.
        var objects = scene.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            var components = obj.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var component = components[k];
                int order;
                if (component is SpriteRenderer s) order = s.SortingOrder;
                else if (component is LineRenderer l) order = l.SortingOrder;
                else continue;
                if (!component.IsActiveAndEnabled || UnderCanvas(obj)) continue;
                _worldParts.Add((order, sequence++, component));
            }
        }
        // List.Sort is not stable, so the sequence breaks ties in scene order: orders 5, 0, 5 draw
        // as second, first, third.
        _worldParts.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
    }

    private static bool UnderCanvas(SceneObject obj)
    {
        // Starts at the object itself, so a Canvas on it or on any ancestor keeps the part out of
        // the world pass.
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private void DrawSprite(SpriteRenderer renderer, in Affine2 worldToWindow)
    {
        var sprite = renderer.Sprite;
        if (sprite == null || renderer.Color.A <= 0) return;
        var size = renderer.Size ?? sprite.WorldSize;
        float hw = size.X / 2, hh = size.Y / 2;

        // The pose channels act inside the object, before its own transform.
        float turn = renderer.PoseRotation * MathF.PI / 180f;
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        // Scales first, then turns, then shifts: at 90 degrees with scale (2, 1) the local X axis
        // becomes (0, 2).
        var pose = new Affine2(
            new Vector2(cos, sin) * renderer.PoseScale.X,
            new Vector2(-sin, cos) * renderer.PoseScale.Y,
            renderer.PoseOffset);
        var map = pose.Then(Affine2.FromMatrix(renderer.Transform.LocalToWorld)).Then(worldToWindow);
        // The size passed is in window pixels: 2 units wide at 50 pixels per unit gives 100.
        var texture = TextureOf(sprite, size.X * map.X.Length(), size.Y * map.Y.Length());

        float u0 = renderer.FlipX ? 1 : 0, u1 = 1 - u0;
        // Local Y runs up while V runs down the image, so the top edge takes V 0 unless flipped.
        float vTop = renderer.FlipY ? 1 : 0, vBottom = 1 - vTop;
        Quad(texture, ToNative(renderer.Color),
            map.Map(new Vector2(-hw, -hh)), map.Map(new Vector2(-hw, hh)), map.Map(new Vector2(hw, hh)), map.Map(new Vector2(hw, -hh)),
            new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom));
    }

    private void DrawLine(LineRenderer line, in Affine2 worldToWindow)
    {
        if (line.Positions.Count < 2) return;
        var color = line.Color * (line.Material?.Color ?? Color.White);
        if (color.A <= 0) return;

        var toWindow = line.UseWorldSpace ? worldToWindow : Affine2.FromMatrix(line.Transform.LocalToWorld).Then(worldToWindow);
        // Taken from the camera's transform alone, so scaling the line's object moves its points
        // but does not thicken it.
        float unit = worldToWindow.Scale;
        _linePoints.Clear();
        var positions = line.Positions;
        for (int i = 0; i < positions.Count; i++) _linePoints.Add(toWindow.Map(new Vector2(positions[i].X, positions[i].Y)));

        // Widths run from start to end along the length.
        float total = 0;
        for (int i = 1; i < _linePoints.Count; i++) total += Vector2.Distance(_linePoints[i - 1], _linePoints[i]);
        _lineWidths.Clear();
        float along = 0;
        for (int i = 0; i < _linePoints.Count; i++)
        {
            if (i > 0) along += Vector2.Distance(_linePoints[i - 1], _linePoints[i]);
            // When all points coincide the length is zero, and the start width applies throughout.
            float t = total > 0 ? along / total : 0;
            // Halfway along a line from 0.1 to 0.3 units, t is 0.5 and the width 0.2, or 20 pixels
            // at a scale of 100.
            _lineWidths.Add((line.StartWidth + (line.EndWidth - line.StartWidth) * t) * unit);
        }

        var native = ToNative(color);
        for (int i = 1; i < _linePoints.Count; i++)
            ThickSegment(_linePoints[i - 1], _linePoints[i], _lineWidths[i - 1], _lineWidths[i], native);
        // Round joints fill the notches between segments; see-through lines would show the overlap.
        if (native.A == 255)
            for (int i = 1; i < _linePoints.Count - 1; i++) Disc(_linePoints[i], _lineWidths[i] / 2, native);
    }

    /// <summary>A band of the given widths at its ends, with a one-pixel soft rim on each long side.</summary>
    private void ThickSegment(Vector2 a, Vector2 b, float widthA, float widthB, RColor color)
    {
        var along = b - a;
        float length = along.Length();
        // Too short to give a direction; dividing by this length would spoil the normal.
        if (length < 1e-4f) return;
        var n = new Vector2(-along.Y, along.X) / length;
        // The rim straddles the true edge by half a pixel each way: width 10 has its core at 4.5
        // and its rim at 5.5.
        float coreA = MathF.Max(0, widthA / 2 - 0.5f), coreB = MathF.Max(0, widthB / 2 - 0.5f);
        float rimA = widthA / 2 + 0.5f, rimB = widthB / 2 + 0.5f;
        // Hairlines keep their weight by fading rather than vanishing.
        var inner = widthA < 1 ? new RColor(color.R, color.G, color.B, (byte)(color.A * MathF.Max(widthA, 0.25f))) : color;
        // Keeps the same red, green and blue, so the rim fades in opacity without shifting towards
        // black.
        var clear = new RColor(color.R, color.G, color.B, (byte)0);

        Quad(TextureCache.White, inner, a + n * coreA, b + n * coreB, b - n * coreB, a - n * coreA,
            Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Ramp(inner, clear, b + n * coreB, a + n * coreA, a + n * rimA, b + n * rimB);
        // Runs from a to b where the first ramp ran from b to a, so both sides have the same
        // winding.
        Ramp(inner, clear, a - n * coreA, b - n * coreB, b - n * rimB, a - n * rimA);
    }

    /// <summary>A filled circle with a soft rim.</summary>
    private void Disc(Vector2 centre, float radius, RColor color)
    {
        if (radius <= 0.5f) return;
        // Radius 4 gives 6, raised to 12; radius 20 gives 30; radius 50 gives 75, cut to 64.
        int segments = Math.Clamp((int)(radius * 1.5f), 12, 64);
        var clear = new RColor(color.R, color.G, color.B, (byte)0);
        float core = radius - 0.5f, rim = radius + 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // Naming the centre twice folds the quad into a triangle, one slice of the disc.
            Quad(TextureCache.White, color, centre, centre, centre + d1 * core, centre + d0 * core,
                Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            Ramp(color, clear, centre + d0 * core, centre + d1 * core, centre + d1 * rim, centre + d0 * rim);
        }
    }
}
