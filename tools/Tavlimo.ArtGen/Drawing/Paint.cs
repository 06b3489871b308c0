/*
 * Builds fills as functions that give a colour for a pixel position. The gradient factories reduce
 * the position to a number t and pass it to Sample, which blends the stops, while Masked wraps
 * another paint and scales its alpha.
 */
namespace Tavlimo.ArtGen.Drawing;

/// <summary>The colour of a fill at a pixel.</summary>
public delegate Col Paint(float x, float y);

public static class Paints
{
    public static Paint Solid(Col c) => (_, _) => c;
    public static Paint Solid(string hex) => Solid(Col.Hex(hex));

    /// <summary>Colour stops as (position 0..1, colour), in order.</summary>
    public static Col Sample((float At, Col C)[] stops, float t)
    {
        // Nothing is extrapolated: a t before the first stop takes that stop's colour, and one
        // past the last falls out of the loop to the last colour.
        if (t <= stops[0].At) return stops[0].C;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].At)
            {
                var (a, ca) = stops[i - 1];
                var (b, cb) = stops[i];
                return Col.Lerp(ca, cb, b > a ? (t - a) / (b - a) : 0);
            }
        return stops[^1].C;
    }

    public static Paint Linear(float x0, float y0, float x1, float y1, params (float, Col)[] stops)
    {
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        // Projects the pixel onto the line, so t is 0 at the start and 1 at the end: from (0, 10)
        // to (0, 30), y = 15 gives 5 * 20 / 400 = 0.25.
        return (x, y) => Sample(stops, ((x - x0) * dx + (y - y0) * dy) / len2);
    }

    public static Paint Linear(float x0, float y0, float x1, float y1, Col a, Col b) => Linear(x0, y0, x1, y1, (0, a), (1, b));

    public static Paint Vertical(float y0, float y1, Col top, Col bottom) => Linear(0, y0, 0, y1, top, bottom);

    public static Paint Radial(float cx, float cy, float r, params (float, Col)[] stops) =>
        (x, y) => Sample(stops, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);

    public static Paint Radial(float cx, float cy, float r, Col inner, Col outer) => Radial(cx, cy, r, (0, inner), (1, outer));

    /// <summary>A paint whose alpha is scaled by a field 0..1.</summary>
    public static Paint Masked(this Paint p, Func<float, float, float> k) => (x, y) => { var c = p(x, y); return c with { A = c.A * k(x, y) }; };
}
