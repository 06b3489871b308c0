/*
 * Draws the small effect sprites and registers them in the catalogue. Each is built from stars or
 * circles around the middle of its canvas, with the glow or dark edge painted before the shapes it
 * surrounds. Sparkle and Dust use only white with varying opacity, so a tint can colour them,
 * while Blood and Star carry their own colours.
 */
using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>Effect sprites: the blood of a capture, sparkles and dust.</summary>
public static class FxArt
{
    public static void Register(Catalogue c)
    {
        c.Group("Fx", "Effect sprites.");
        c.Add("Fx", "Blood", "blood", 256, 256, "The capture effect where a piece is taken, 256 x 256: a cartoon hit burst.", Blood);
        c.Add("Fx", "Sparkle", "sparkle", 64, 64, "A sparkle particle, 64 x 64, white (tintable).", Sparkle);
        c.Add("Fx", "Star", "star", 64, 64, "A small gold star particle, 64 x 64.", Star);
        c.Add("Fx", "Dust", "dust", 128, 128, "A puff of dust for a falling piece, 128 x 128, white (tintable).", Dust);
    }

    // A cartoon hit: an orange star burst with a hot yellow core and a ring of sparks, bright on either board.
    private static void Blood(Canvas c)
    {
        float cx = c.Cx, cy = c.Cy;
        var outer = Sdf.Star(cx, cy, 112, 10, 0.55f, 9);
        // A ten-pointed star repeats every 36 degrees. Turning this one to 27 against the outer
        // star's 9 is half a step, so its points fall between the outer ones.
        var inner = Sdf.Star(cx, cy, 78, 10, 0.6f, 27);
        var dark = Col.Hex("#8a2a08");
        c.Fill(outer.Offset(3), dark.WithA(0.55f), soft: 4);
        c.Fill(outer, Paints.Radial(cx, cy, 118, (0, Col.Hex("#ffb12e")), (0.7f, Col.Hex("#ff6a1a")), (1, Col.Hex("#d8400c"))));
        c.Fill(outer.Stroke(3), dark.WithA(0.8f));
        c.Fill(inner, Paints.Radial(cx, cy - 6, 80, (0, Col.White), (0.45f, Col.Hex("#fff4a8")), (1, Col.Hex("#ffd23a"))));
        c.Glow(Sdf.Circle(cx, cy, 18), Col.White.WithA(0.9f), 26);
        var rng = new Rng(0xB100D);
        for (int i = 0; i < 8; i++)
        {
            // Sparks sit 45 degrees apart, starting at 0.2 radians; only their distance and size
            // are random, so the ring stays even.
            float a = i / 8f * MathF.Tau + 0.2f, d = rng.Range(100, 118);
            c.Fill(Sdf.Star(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d, rng.Range(8, 12), 4, 0.3f, 45), Col.Hex("#fff6c8"));
        }
    }

    private static void Sparkle(Canvas c)
    {
        c.Glow(Sdf.Circle(32, 32, 5), Col.White.WithA(0.8f), 20);
        c.Fill(Sdf.Star(32, 32, 30, 4, 0.16f), Col.White);
        // The shorter star is turned 45 degrees, so its points fill the diagonals between the long
        // ones.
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
            // The farthest a puff can reach is 30 + 28 = 58 pixels from the centre, inside the
            // half width of 64. The rest is left for the soft edge.
            float a = rng.Range(0, MathF.Tau), d = rng.Range(8, 30), r = rng.Range(18, 28);
            // The puffs are partly clear and overlap, so the cloud grows denser towards the
            // middle.
            c.Fill(Sdf.Circle(64 + MathF.Cos(a) * d, 64 + MathF.Sin(a) * d, r), Col.White.WithA(0.4f), soft: 8);
        }
    }
}
