using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tavlimo.Engine;

public sealed partial class RaylibRenderer
{
    private void DrawImage(ImageWidget image, RectF rect, in Affine2 toWindow)
    {
        if (_toggleOfCheckmark.TryGetValue(image, out var toggle) && !toggle.IsOn) return;
        var color = Tinted(image);
        if (color.A <= 0 || rect.Width == 0 || rect.Height == 0) return;
        var native = ToNative(color);
        var sprite = image.Sprite;
        // A nine-slice frame draws its corners at their own size, whatever the rectangle's.
        bool sliced = sprite != null && sprite.Border != Vector4.Zero;
        uint texture = sprite == null ? TextureCache.White
            : sliced ? TextureOf(sprite, float.PositiveInfinity, float.PositiveInfinity)
            : TextureOf(sprite, rect.Width * toWindow.X.Length(), rect.Height * toWindow.Y.Length());
        if (sprite != null && image.PreserveAspect) rect = FitAspect(rect, sprite.Width, sprite.Height);

        float amount = Math.Clamp(image.FillAmount, 0f, 1f);
        bool filled = image.FillMethod != FillMethod.None && amount < 1f;
        if (filled && amount <= 0f) return;

        if (filled && image.FillMethod == FillMethod.Radial360)
            RadialFill(texture, native, rect, amount, image.FillClockwise, toWindow);
        else if (filled && image.FillMethod == FillMethod.Horizontal)
            SubRect(texture, native, rect, 0, amount, 0, 1, toWindow);
        else if (filled && image.FillMethod == FillMethod.Vertical)
            SubRect(texture, native, rect, 0, 1, 0, amount, toWindow);
        else if (sprite != null && sprite.Border != Vector4.Zero)
            NineSlice(texture, native, rect, sprite, toWindow);
        else
            SubRect(texture, native, rect, 0, 1, 0, 1, toWindow);
    }

    private static RectF FitAspect(RectF rect, int width, int height)
    {
        if (width <= 0 || height <= 0) return rect;
        float aspect = width / (float)height;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new RectF(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new RectF(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    /// <summary>The part of the rectangle between the fractions (x from the left, y from the bottom), with the same part of the picture.</summary>
    private void SubRect(uint texture, RColor color, RectF r, float x0, float x1, float y0, float y1, in Affine2 toWindow)
    {
        float left = r.X + r.Width * x0, right = r.X + r.Width * x1;
        float bottom = r.Y + r.Height * y0, top = r.Y + r.Height * y1;
        // Texture rows run downwards.
        Quad(texture, color,
            toWindow.Map(new Vector2(left, bottom)), toWindow.Map(new Vector2(left, top)),
            toWindow.Map(new Vector2(right, top)), toWindow.Map(new Vector2(right, bottom)),
            new Vector2(x0, 1 - y0), new Vector2(x0, 1 - y1), new Vector2(x1, 1 - y1), new Vector2(x1, 1 - y0));
    }

    /// <summary>
    /// Corners keep their size, edges stretch one way, the middle both. The border is in picture pixels, which
    /// are reference pixels at 100 pixels a unit; a rectangle smaller than its borders shrinks them evenly.
    /// </summary>
    private void NineSlice(uint texture, RColor color, RectF r, Sprite sprite, in Affine2 toWindow)
    {
        var b = sprite.Border * (100f / sprite.PixelsPerUnit);
        float left = b.X, bottom = b.Y, right = b.Z, top = b.W;
        if (left + right > r.Width && left + right > 0)
        {
            float k = r.Width / (left + right);
            left *= k; right *= k;
        }
        if (bottom + top > r.Height && bottom + top > 0)
        {
            float k = r.Height / (bottom + top);
            bottom *= k; top *= k;
        }
        Span<float> xs = stackalloc float[] { r.X, r.X + left, r.X + r.Width - right, r.X + r.Width };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bottom, r.Y + r.Height - top, r.Y + r.Height };
        Span<float> us = stackalloc float[] { 0, sprite.Border.X / sprite.Width, 1 - sprite.Border.Z / sprite.Width, 1 };
        Span<float> vs = stackalloc float[] { 1, 1 - sprite.Border.Y / sprite.Height, sprite.Border.W / sprite.Height, 0 };
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
            Quad(texture, color,
                toWindow.Map(new Vector2(xs[col], ys[row])), toWindow.Map(new Vector2(xs[col], ys[row + 1])),
                toWindow.Map(new Vector2(xs[col + 1], ys[row + 1])), toWindow.Map(new Vector2(xs[col + 1], ys[row])),
                new Vector2(us[col], vs[row]), new Vector2(us[col], vs[row + 1]),
                new Vector2(us[col + 1], vs[row + 1]), new Vector2(us[col + 1], vs[row]));
        }
    }

    /// <summary>
    /// Shows the sweep from the top, clockwise (or anticlockwise), over the given share of a full turn: a fan
    /// of triangles from the centre to the rectangle's edge, with a vertex at each corner passed.
    /// </summary>
    private void RadialFill(uint texture, RColor color, RectF r, float amount, bool clockwise, in Affine2 toWindow)
    {
        var centre = r.Center;
        float hw = r.Width / 2, hh = r.Height / 2;
        float sweep = amount * MathF.Tau;
        float corner = MathF.Atan2(hw, hh);
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0;
        if (corner < sweep) angles[n++] = corner;
        if (MathF.PI - corner < sweep) angles[n++] = MathF.PI - corner;
        if (MathF.PI + corner < sweep) angles[n++] = MathF.PI + corner;
        if (MathF.Tau - corner < sweep) angles[n++] = MathF.Tau - corner;
        angles[n++] = sweep;

        // Each triangle is a quad with a repeated corner. The native batch keeps one mode per draw call:
        // switching to triangles resets the texture, and a texture change inside a triangle batch starts a
        // draw call that reads quads, so staying with quads is the only order that always holds.
        var uvCentre = Uv(centre);
        var wCentre = toWindow.Map(centre);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = EdgePoint(angles[i]);
            var p1 = EdgePoint(angles[i + 1]);
            var w1 = toWindow.Map(p1);
            Quad(texture, color, wCentre, toWindow.Map(p0), w1, w1, uvCentre, Uv(p0), Uv(p1), Uv(p1));
        }

        Vector2 EdgePoint(float angle)
        {
            var d = new Vector2(MathF.Sin(angle) * (clockwise ? 1 : -1), MathF.Cos(angle));
            float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return centre + d * MathF.Min(tx, ty);
        }

        Vector2 Uv(Vector2 p) => new((p.X - r.X) / r.Width, 1 - (p.Y - r.Y) / r.Height);

    }
}
