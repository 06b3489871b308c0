namespace Tavlimo.ArtGen.Drawing;

/// <summary>Primitive shapes in pixel coordinates (y down).</summary>
public static class Sdf
{
    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, new Bounds(cx - r, cy - r, cx + r, cy + r));

    public static Shape Ring(float cx, float cy, float r, float width) => Circle(cx, cy, r).Stroke(width);

    /// <summary>A box of half sizes (hw, hh) centred on (cx, cy), corners rounded by <paramref name="radius"/>.</summary>
    public static Shape Box(float cx, float cy, float hw, float hh, float radius = 0)
    {
        radius = MathF.Min(radius, MathF.Min(hw, hh));
        return new((x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hw + radius, qy = MathF.Abs(y - cy) - hh + radius;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, new Bounds(cx - hw, cy - hh, cx + hw, cy + hh));
    }

    /// <summary>A box given by its corners.</summary>
    public static Shape Rect(float x0, float y0, float x1, float y1, float radius = 0) =>
        Box((x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2, radius);

    /// <summary>An ellipse; the distance is approximate away from the edge, exact enough for anti-aliasing.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        new((x, y) =>
        {
            float px = (x - cx) / rx, py = (y - cy) / ry;
            float k0 = MathF.Sqrt(px * px + py * py);
            if (k0 < 1e-6f) return -MathF.Min(rx, ry);
            float k1 = MathF.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
            return k0 * (k0 - 1) / k1;
        }, new Bounds(cx - rx, cy - ry, cx + rx, cy + ry));

    /// <summary>A line from a to b with round ends, <paramref name="r"/> its half width.</summary>
    public static Shape Segment(float ax, float ay, float bx, float by, float r) =>
        new((x, y) =>
        {
            float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
            float len2 = ex * ex + ey * ey;
            float t = len2 > 0 ? Math.Clamp((px * ex + py * ey) / len2, 0, 1) : 0;
            float dx = px - ex * t, dy = py - ey * t;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }, new Bounds(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r));

    /// <summary>Joined line segments through the points (x0, y0, x1, y1, …).</summary>
    public static Shape Polyline(float r, params float[] xy)
    {
        Shape s = Segment(xy[0], xy[1], xy[2], xy[3], r);
        for (int i = 2; i + 3 < xy.Length; i += 2) s |= Segment(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], r);
        return s;
    }

    /// <summary>A simple polygon through the points (x0, y0, x1, y1, …), either winding.</summary>
    public static Shape Polygon(params float[] xy)
    {
        int n = xy.Length / 2;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            x0 = MathF.Min(x0, xy[2 * i]); x1 = MathF.Max(x1, xy[2 * i]);
            y0 = MathF.Min(y0, xy[2 * i + 1]); y1 = MathF.Max(y1, xy[2 * i + 1]);
        }
        return new((x, y) =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float vix = xy[2 * i], viy = xy[2 * i + 1], vjx = xy[2 * j], vjy = xy[2 * j + 1];
                float ex = vjx - vix, ey = vjy - viy, wx = x - vix, wy = y - viy;
                float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
                float bx = wx - ex * t, by = wy - ey * t;
                best = MathF.Min(best, bx * bx + by * by);
                if ((viy > y) != (vjy > y) && x < ex * (y - viy) / ey + vix) inside = !inside;
            }
            var d = MathF.Sqrt(best);
            return inside ? -d : d;
        }, new Bounds(x0, y0, x1, y1));
    }

    /// <summary>A regular polygon or star: <paramref name="points"/> tips at radius r, inner corners at r * inner.</summary>
    public static Shape Star(float cx, float cy, float r, int points, float inner, float rotationDegrees = 0)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            var a = (rotationDegrees - 90 + i * 180f / points) * MathF.PI / 180f;
            var rr = i % 2 == 0 ? r : r * inner;
            xy[2 * i] = cx + MathF.Cos(a) * rr;
            xy[2 * i + 1] = cy + MathF.Sin(a) * rr;
        }
        return Polygon(xy);
    }

    public static Shape RegularPolygon(float cx, float cy, float r, int sides, float rotationDegrees = 0)
    {
        var xy = new float[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            var a = (rotationDegrees - 90 + i * 360f / sides) * MathF.PI / 180f;
            xy[2 * i] = cx + MathF.Cos(a) * r;
            xy[2 * i + 1] = cy + MathF.Sin(a) * r;
        }
        return Polygon(xy);
    }

    /// <summary>A wedge from the centre between two angles (degrees, 0 = up, clockwise), reaching radius r.</summary>
    public static Shape Wedge(float cx, float cy, float r, float fromDegrees, float toDegrees)
    {
        var pts = new List<float> { cx, cy };
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(toDegrees - fromDegrees) / 10));
        for (int i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / steps - 90) * MathF.PI / 180f;
            pts.Add(cx + MathF.Cos(a) * r * 1.1f);
            pts.Add(cy + MathF.Sin(a) * r * 1.1f);
        }
        return Polygon([.. pts]);
    }

    /// <summary>Part of a ring between two angles (degrees, 0 = up, clockwise) with round caps.</summary>
    public static Shape Arc(float cx, float cy, float r, float width, float fromDegrees, float toDegrees)
    {
        float A(float d) => (d - 90) * MathF.PI / 180f;
        float ax = cx + MathF.Cos(A(fromDegrees)) * r, ay = cy + MathF.Sin(A(fromDegrees)) * r;
        float bx = cx + MathF.Cos(A(toDegrees)) * r, by = cy + MathF.Sin(A(toDegrees)) * r;
        return (Ring(cx, cy, r, width) & Wedge(cx, cy, r + width, fromDegrees, toDegrees))
             | Circle(ax, ay, width / 2) | Circle(bx, by, width / 2);
    }

    /// <summary>A heart whose top lobes sit around (cx, cy - s/4), about 2s wide.</summary>
    public static Shape Heart(float cx, float cy, float s)
    {
        var lobeR = s * 0.52f;
        var left = Circle(cx - s * 0.48f, cy - s * 0.22f, lobeR);
        var right = Circle(cx + s * 0.48f, cy - s * 0.22f, lobeR);
        var tip = Polygon(cx - s * 0.96f, cy - s * 0.05f, cx + s * 0.96f, cy - s * 0.05f, cx, cy + s * 0.95f).Offset(s * 0.04f);
        return left | right | tip;
    }

    /// <summary>Everything: for filling a whole canvas.</summary>
    public static Shape All(Canvas c) => new((_, _) => -1e6f, new Bounds(0, 0, c.Width, c.Height));
}
