using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>Effect sprites: the blood of a capture, sparkles and dust.</summary>
public static class FxArt
{
    public static void Register(Catalogue c)
    {
        c.Group("Fx", "Effect sprites.");
        c.Add("Fx", "Blood", "blood", 256, 256, "The blood effect left where a piece is taken, 256 x 256.", Blood);
        c.Add("Fx", "Sparkle", "sparkle", 64, 64, "A sparkle particle, 64 x 64, white (tintable).", Sparkle);
        c.Add("Fx", "Star", "star", 64, 64, "A small gold star particle, 64 x 64.", Star);
        c.Add("Fx", "Dust", "dust", 128, 128, "A puff of dust for a falling piece, 128 x 128, white (tintable).", Dust);
    }

    private static void Blood(Canvas c)
    {
        var rng = new Rng(0xB100D);
        float cx = c.Cx, cy = c.Cy;
        Shape splat = Sdf.Circle(cx, cy, 52);
        for (int i = 0; i < 11; i++)
        {
            float a = i / 11f * MathF.Tau + rng.Range(-0.2f, 0.2f);
            float d = rng.Range(30, 62), r = rng.Range(16, 28);
            splat |= Sdf.Circle(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, r);
            // Streaks that end in a drop.
            if (i % 2 == 0)
            {
                float len = rng.Range(80, 108);
                float ex = cx + MathF.Cos(a) * len, ey = cy + MathF.Sin(a) * len;
                splat |= Sdf.Segment(cx + MathF.Cos(a) * 50, cy + MathF.Sin(a) * 50, ex, ey, rng.Range(4, 7));
                splat |= Sdf.Circle(ex, ey, rng.Range(7, 11));
            }
        }
        for (int i = 0; i < 9; i++)
        {
            float a = rng.Range(0, MathF.Tau), d = rng.Range(88, 116);
            splat |= Sdf.Circle(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, rng.Range(3, 7));
        }
        var dark = Col.Hex("#6e0808");
        c.Fill(splat.Offset(2), dark.WithA(0.6f), soft: 3);
        c.Fill(splat, Paints.Radial(cx - 10, cy - 14, 120, (0, Col.Hex("#d42424")), (0.6f, Col.Hex("#a81212")), (1, dark)));
        c.Fill(splat - splat.Move(-3, -4), Col.Hex("#ff6a5a").WithA(0.45f), clip: splat);
        c.Fill(Sdf.Ellipse(cx - 18, cy - 22, 18, 9).Rotate(-30, cx - 18, cy - 22), new Col(1, 1, 1, 0.35f), soft: 5);
    }

    private static void Sparkle(Canvas c)
    {
        c.Glow(Sdf.Circle(32, 32, 5), Col.White.WithA(0.8f), 20);
        c.Fill(Sdf.Star(32, 32, 30, 4, 0.16f), Col.White);
        c.Fill(Sdf.Star(32, 32, 16, 4, 0.25f, 45), Col.White.WithA(0.8f));
    }

    private static void Star(Canvas c)
    {
        c.Glow(Sdf.Circle(32, 32, 12), Gold.WithA(0.5f), 16);
        var star = Sdf.Star(32, 33, 24, 5, 0.48f).Offset(2);
        c.Fill(star, Paints.Vertical(8, 58, GoldLight, GoldDark));
        c.Fill(star.Stroke(1.5f), GoldDark.Shade(-0.4f));
    }

    private static void Dust(Canvas c)
    {
        var rng = new Rng(42);
        for (int i = 0; i < 9; i++)
        {
            float a = rng.Range(0, MathF.Tau), d = rng.Range(8, 30), r = rng.Range(18, 28);
            c.Fill(Sdf.Circle(64 + MathF.Cos(a) * d, 64 + MathF.Sin(a) * d, r), Col.White.WithA(0.4f), soft: 8);
        }
    }
}
