namespace Tavlimo.ArtGen.Drawing;

public enum Blend
{
    /// <summary>Paint over what is there.</summary>
    Over,
    /// <summary>Add light: for shines and glows on an opaque body.</summary>
    Add,
    /// <summary>Darken by multiplying: for shading that keeps the hue beneath.</summary>
    Multiply,
    /// <summary>Cut away what is there by the coverage.</summary>
    Erase,
    /// <summary>Paint only where something is already, keeping its alpha.</summary>
    Atop,
}

/// <summary>An RGBA picture in premultiplied floats, drawn into with shapes and paints.</summary>
public sealed class Canvas
{
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public float Cx => Width / 2f;
    public float Cy => Height / 2f;

    /// <summary>
    /// Fills a shape. <paramref name="soft"/> is the width of the edge ramp in pixels: 1 gives a crisp
    /// anti-aliased edge, larger values a blurred one (shadows, glows). <paramref name="clip"/> limits the fill
    /// to the inside of another shape, with its own crisp edge.
    /// </summary>
    public void Fill(Shape shape, Paint paint, float soft = 1f, float opacity = 1f, Blend blend = Blend.Over, Shape? clip = null)
    {
        var b = shape.Bounds.Grow(soft + 1);
        if (clip is not null) b = b.Intersect(clip.Bounds.Grow(1));
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), y0 = Math.Max(0, (int)MathF.Floor(b.Y0));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(b.X1)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.Y1));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float sx = x + 0.5f, sy = y + 0.5f;
                float cov = Coverage(shape.Distance(sx, sy), soft);
                if (cov <= 0) continue;
                if (clip is not null)
                {
                    cov *= Coverage(clip.Distance(sx, sy), 1f);
                    if (cov <= 0) continue;
                }
                Put(x, y, paint(sx, sy), cov * opacity, blend);
            }
    }

    public void Fill(Shape shape, Col colour, float soft = 1f, float opacity = 1f, Blend blend = Blend.Over, Shape? clip = null) =>
        Fill(shape, Paints.Solid(colour), soft, opacity, blend, clip);

    /// <summary>A blurred copy of the shape's silhouette, moved by (dx, dy): a drop shadow.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, Col colour) =>
        Fill(shape.Move(dx, dy), colour, soft: blur);

    /// <summary>A light that falls off outside the shape's edge over <paramref name="radius"/> pixels.</summary>
    public void Glow(Shape shape, Col colour, float radius, Blend blend = Blend.Over, float opacity = 1f)
    {
        var g = new Shape(shape.Distance, shape.Bounds.Grow(radius));
        Fill(g, colour, opacity, blend, clip: null, falloff: d =>
        {
            if (d <= 0) return 1;
            var t = 1 - d / radius;
            return t <= 0 ? 0 : t * t;
        });
    }

    /// <summary>Fills with a custom coverage curve of the distance.</summary>
    public void Fill(Shape shape, Col colour, float opacity, Blend blend, Shape? clip, Func<float, float> falloff)
    {
        var b = shape.Bounds.Grow(1);
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), y0 = Math.Max(0, (int)MathF.Floor(b.Y0));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(b.X1)), y1 = Math.Min(Height, (int)MathF.Ceiling(b.Y1));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float sx = x + 0.5f, sy = y + 0.5f;
                float cov = falloff(shape.Distance(sx, sy));
                if (clip is not null) cov *= Coverage(clip.Distance(sx, sy), 1f);
                if (cov > 0) Put(x, y, colour, cov * opacity, blend);
            }
    }

    /// <summary>Runs a paint over every pixel (backgrounds).</summary>
    public void Flood(Paint paint) => Fill(Sdf.All(this), paint);

    /// <summary>Draws another canvas on this one at (dx, dy), scaled by k; shrinking averages several samples a pixel.</summary>
    public void Draw(Canvas src, float dx, float dy, float k = 1f, float opacity = 1f)
    {
        int x0 = Math.Max(0, (int)dx), y0 = Math.Max(0, (int)dy);
        int x1 = Math.Min(Width, (int)MathF.Ceiling(dx + src.Width * k)), y1 = Math.Min(Height, (int)MathF.Ceiling(dy + src.Height * k));
        int n = Math.Max(1, (int)MathF.Ceiling(1 / k));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < n; j++)
                    for (int i = 0; i < n; i++)
                    {
                        var c = src.SampleBilinear((x + (i + 0.5f) / n - dx) / k - 0.5f, (y + (j + 0.5f) / n - dy) / k - 0.5f);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                if (a <= 0) continue;
                Put(x, y, new Col(r / a, g / a, b / a, a / (n * n)), opacity, Blend.Over);
            }
    }

    /// <summary>Straight-alpha colour at a pixel.</summary>
    public Col Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Col.Transparent : new Col(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    private Col SampleBilinear(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        Span<float> acc = stackalloc float[4];
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                int px = ix + i, py = iy + j;
                if (px < 0 || py < 0 || px >= Width || py >= Height) continue;
                float w = (i == 0 ? 1 - fx : fx) * (j == 0 ? 1 - fy : fy);
                int k = (py * Width + px) * 4;
                for (int c = 0; c < 4; c++) acc[c] += _px[k + c] * w;
            }
        return acc[3] <= 0 ? Col.Transparent : new Col(acc[0] / acc[3], acc[1] / acc[3], acc[2] / acc[3], acc[3]);
    }

    private static float Coverage(float d, float soft)
    {
        if (soft <= 1f) return Math.Clamp(0.5f - d / MathF.Max(soft, 1e-3f), 0, 1);
        var t = Math.Clamp(0.5f - d / (2 * soft), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private void Put(int x, int y, Col c, float k, Blend blend)
    {
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.A * k, 0, 1);
        switch (blend)
        {
            case Blend.Over:
                _px[i] = c.R * a + _px[i] * (1 - a);
                _px[i + 1] = c.G * a + _px[i + 1] * (1 - a);
                _px[i + 2] = c.B * a + _px[i + 2] * (1 - a);
                _px[i + 3] = a + _px[i + 3] * (1 - a);
                break;
            case Blend.Add:
                var da = _px[i + 3];
                _px[i] = MathF.Min(da, _px[i] + c.R * a * da);
                _px[i + 1] = MathF.Min(da, _px[i + 1] + c.G * a * da);
                _px[i + 2] = MathF.Min(da, _px[i + 2] + c.B * a * da);
                break;
            case Blend.Multiply:
                _px[i] *= 1 - a + a * c.R;
                _px[i + 1] *= 1 - a + a * c.G;
                _px[i + 2] *= 1 - a + a * c.B;
                break;
            case Blend.Erase:
                for (int j = 0; j < 4; j++) _px[i + j] *= 1 - a;
                break;
            case Blend.Atop:
                var dst = _px[i + 3];
                _px[i] = c.R * a * dst + _px[i] * (1 - a);
                _px[i + 1] = c.G * a * dst + _px[i + 1] * (1 - a);
                _px[i + 2] = c.B * a * dst + _px[i + 2] * (1 - a);
                break;
        }
    }

    /// <summary>8-bit straight-alpha RGBA rows, as a PNG stores them.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int p = 0; p < Width * Height; p++)
        {
            int i = p * 4;
            float a = Math.Clamp(_px[i + 3], 0, 1);
            byte A = (byte)MathF.Round(a * 255);
            if (A == 0) continue;
            for (int c = 0; c < 3; c++) bytes[i + c] = (byte)MathF.Round(Math.Clamp(_px[i + c] / a, 0, 1) * 255);
            bytes[i + 3] = A;
        }
        return bytes;
    }
}
