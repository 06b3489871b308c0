/*
 * Paints translucent marks in a colour chosen by the callbacks in Register, so one painter serves
 * both sides. Move, Capture and Select each build up from a radial tint through a glow to sharp
 * bright shapes, and that order keeps the crisp parts on top. DashedRing is the one helper that
 * returns a Shape instead of painting; it cuts a plain ring by angle and leaves colour and further
 * clipping to its caller.
 */
using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>Move markers and selection highlights.</summary>
public static class MarkerArt
{
    public static void Register(Catalogue c)
    {
        c.Group("Markers", "Move markers (128 x 128, drawn at a board point) and selection highlights (256 x 256, under the selected piece).");
        c.Add("Markers", "RedMove", "red_move", 128, 128, "Plain move marker of the red side (\"RedShadow\").", k => Move(k, Red));
        c.Add("Markers", "GreenMove", "green_move", 128, 128, "Plain move marker of the green side (\"GreenShadow\").", k => Move(k, Green));
        c.Add("Markers", "RedCapture", "red_capture", 128, 128, "Capture marker of the red side (\"KhaiRedShadow\"): a target.", k => Capture(k, Red));
        c.Add("Markers", "GreenCapture", "green_capture", 128, 128, "Capture marker of the green side (\"KhaiGreenShadow\").", k => Capture(k, Green));
        c.Add("Markers", "RedSelect", "red_select", 256, 256, "Selection highlight of a red piece: a glowing ring just outside the token.", k => Select(k, Col.Hex("#ff5a45")));
        c.Add("Markers", "GreenSelect", "green_select", 256, 256, "Selection highlight of a green piece.", k => Select(k, Col.Hex("#5cff6c")));
    }

    /// <summary>A ring broken into dashes of the given length along its circumference.</summary>
    public static Shape DashedRing(float cx, float cy, float r, float width, int dashes, float fill)
    {
        var ring = Sdf.Ring(cx, cy, r, width);
        // The fill is the share of each period that is drawn, from 0 to 1, and there must be at
        // least one dash. For r 46, 12 dashes and 0.62 the period is 24.1, a dash 14.9 and a gap
        // 9.2.
        float period = 2 * MathF.PI * r / dashes, half = period * fill / 2;
        return new Shape((x, y) =>
        {
            // Turns the angle into arc length at radius r, from 0 to the full circumference. A
            // whole number of periods fits, so the pattern closes where Atan2 jumps from pi to
            // -pi.
            float along = (MathF.Atan2(y - cy, x - cx) + MathF.PI) * r;
            // Measures from the middle of the current period, so a dash is centred at 0 and a gap
            // lies at either end.
            float local = along % period - period / 2;
            // The larger value intersects ring and dash: a point counts as inside only when both
            // are negative. Dashes only take away from the ring, so its bounds still hold.
            return MathF.Max(ring.Distance(x, y), MathF.Abs(local) - half);
        }, ring.Bounds);
    }

    private static void Move(Canvas c, Col side)
    {
        float cx = c.Cx, cy = c.Cy;
        // The tint grows from 0.18 at the centre to 0.62 at the edge, so the board point stays
        // visible through the marker.
        c.Fill(Sdf.Circle(cx, cy, 46), Paints.Radial(cx, cy, 46, (0, side.WithA(0.18f)), (0.7f, side.WithA(0.38f)), (1, side.WithA(0.62f))));
        c.Glow(Sdf.Ring(cx, cy, 46, 4), side.Shade(0.25f).WithA(0.55f), 10);
        c.Fill(DashedRing(cx, cy, 46, 7, 12, 0.62f), side.Shade(0.45f));
        c.Fill(Sdf.Circle(cx, cy, 11), side.Shade(-0.2f).WithA(0.5f), soft: 3);
        c.Fill(Sdf.Circle(cx, cy, 8), side.Shade(0.55f));
    }

    private static void Capture(Canvas c, Col side)
    {
        float cx = c.Cx, cy = c.Cy;
        var hot = side.Shade(0.45f);
        c.Fill(Sdf.Circle(cx, cy, 50), Paints.Radial(cx, cy, 50, (0, side.WithA(0.2f)), (0.75f, side.WithA(0.35f)), (1, side.WithA(0.6f))));
        c.Glow(Sdf.Ring(cx, cy, 50, 6), Col.Lerp(side, Gold, 0.35f).WithA(0.6f), 12);
        c.Fill(Sdf.Ring(cx, cy, 50, 7), hot);
        c.Fill(Sdf.Ring(cx, cy, 50, 2), Col.White.WithA(0.6f));
        c.Fill(Sdf.Ring(cx, cy, 25, 4), hot.WithA(0.9f));
        for (int i = 0; i < 4; i++)
        {
            // A triangle with its base 57 out and its tip 37 out, so it straddles the ring at 50
            // and points at the centre.
            var tick = Sdf.Polygon(cx - 7, cy - 57, cx + 7, cy - 57, cx, cy - 37).Offset(1.5f).Rotate(i * 90, cx, cy);
            // The shadow is moved after the turn, so it falls downwards for all four triangles
            // instead of swinging round with them.
            c.Fill(tick.Move(0, 2), new Col(0, 0, 0, 0.35f), soft: 3);
            c.Fill(tick, Col.White);
        }
        c.Fill(Sdf.Circle(cx, cy, 7), Col.White);
    }

    private static void Select(Canvas c, Col glow)
    {
        float cx = c.Cx, cy = c.Cy - 4, r = 108;
        var ring = Sdf.Ring(cx, cy, r, 6);
        // The tint starts from nothing at 0.6 of the radius, about 65, and rises to 0.45 at the
        // ring, which keeps it near the edge of the piece.
        c.Fill(Sdf.Circle(cx, cy, r), Paints.Radial(cx, cy, r, (0.6f, glow.WithA(0)), (1, glow.WithA(0.45f))));
        c.Glow(ring, glow.WithA(0.7f), 16);
        // The soft coloured ring is twice as wide as the white one laid over it, so colour shows
        // on both sides of the white.
        c.Fill(Sdf.Ring(cx, cy, r, 12), glow.Shade(0.2f), soft: 2);
        c.Fill(ring, Col.White.WithA(0.9f));
        for (int i = 0; i < 8; i++)
        {
            // The extra 22.5 degrees puts the sparks at 22.5, 67.5 and so on, so none stands
            // straight above, below or beside the centre.
            var spark = Sdf.Star(cx, cy - r, 13, 4, 0.26f).Rotate(i * 45 + 22.5f, cx, cy);
            c.Fill(spark, Col.White.WithA(0.95f));
        }
    }
}
