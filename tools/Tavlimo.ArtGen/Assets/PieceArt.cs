/*
 * Registers six token pictures, two sides in three moods, and paints them all through one routine.
 * Register hands the catalogue drawing callbacks, so a token is painted when its callback runs on
 * a canvas. Token works from back to front: glow and shadow, rim, face, groove, star, then either
 * the cracks or the shine. Later fills cover or brighten earlier ones, so the order of the steps
 * is part of the picture.
 */
using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>The pieces: top-down tokens with a rim, a carved star and a shine, in their three moods.</summary>
public static class PieceArt
{
    public enum Mood { Idle, Strike, Fallen }

    public const int Size = 256;

    public static void Register(Catalogue c)
    {
        c.Group("Pieces", "The pieces, 256 x 256 top-down tokens (the token fills about 200 pixels; the rest is shadow and glow).");
        c.Add("Pieces", "Red", "red", Size, Size, "Red piece (player one).", k => Token(k, Red, RedDark, Mood.Idle));
        c.Add("Pieces", "Green", "green", Size, Size, "Green piece (player two).", k => Token(k, Green, GreenDark, Mood.Idle));
        c.Add("Pieces", "RedStrike", "red_strike", Size, Size, "Red piece in the strike of a fight: lit up with a bright edge.", k => Token(k, Red, RedDark, Mood.Strike));
        c.Add("Pieces", "GreenStrike", "green_strike", Size, Size, "Green piece in the strike of a fight.", k => Token(k, Green, GreenDark, Mood.Strike));
        c.Add("Pieces", "RedFallen", "red_fallen", Size, Size, "Red piece when taken: dulled and cracked, for the fall.", k => Token(k, Red, RedDark, Mood.Fallen));
        c.Add("Pieces", "GreenFallen", "green_fallen", Size, Size, "Green piece when taken.", k => Token(k, Green, GreenDark, Mood.Fallen));
    }

    public static void Token(Canvas c, Col body, Col dark, Mood mood, float scale = 1f)
    {
        // The centre comes from the canvas but the size from scale alone, so a caller with another
        // canvas size must pass a matching scale. At scale 1 the shadow ends near y 244 (124 + 12
        // + 94 + 14) and the strike glow reaches 120 pixels from the centre, so both fit in 256.
        float cx = c.Cx, cy = c.Cy - 4 * scale, r = 98 * scale;
        if (mood == Mood.Fallen)
        {
            // Dulling both colours before the first fill carries the fallen look into the rim,
            // face, groove and star, which are mixed from them and need no case of their own.
            body = body.Desaturate(0.55f).Shade(-0.25f);
            dark = dark.Desaturate(0.55f).Shade(-0.25f);
        }

        if (mood == Mood.Strike)
            c.Glow(Sdf.Circle(cx, cy, r), new Col(1, 0.92f, 0.6f, 0.75f), 22 * scale);
        c.Fill(Sdf.Ellipse(cx + 3 * scale, cy + 12 * scale, r * 0.98f, r * 0.96f), new Col(0, 0, 0, 0.55f), soft: 14 * scale);

        var outer = Sdf.Circle(cx, cy, r);
        // The rim: a bevel lit from the top left.
        c.Fill(outer, Paints.Linear(cx - r * 0.6f, cy - r, cx + r * 0.5f, cy + r, (0, body.Shade(0.35f)), (0.45f, body.Shade(-0.1f)), (1, dark.Shade(-0.35f))));
        c.Fill(outer.Stroke(2.5f * scale), dark.Shade(-0.5f).WithA(0.8f));

        // The top face, slightly sunken into the rim.
        float fr = r - 13 * scale;
        var face = Sdf.Circle(cx, cy, fr);
        c.Fill(face.Offset(2 * scale), dark.Shade(-0.3f).WithA(0.6f), soft: 3 * scale);
        // The light sits up and left of the centre, about 1.53 fr from the farthest edge of the
        // face, so a radius of 1.55 fr spreads the gradient over the whole face.
        c.Fill(face, Paints.Radial(cx - fr * 0.35f, cy - fr * 0.4f, fr * 1.55f, (0, body.Shade(0.28f)), (0.55f, body), (1, dark)));

        // A carved groove ring.
        var groove = Sdf.Circle(cx, cy, fr - 16 * scale);
        c.Fill(groove.Stroke(5 * scale), dark.Shade(-0.35f).WithA(0.55f));
        c.Fill(groove.Offset(3.5f * scale).Stroke(2 * scale), new Col(1, 1, 1, 0.22f), clip: Sdf.Rect(0, cy, c.Width, c.Height));

        // The star, raised from the face.
        var star = Sdf.Star(cx, cy + 2 * scale, 40 * scale, 5, 0.45f).Offset(4 * scale);
        c.Fill(star.Move(2 * scale, 4 * scale), dark.Shade(-0.4f).WithA(0.6f), soft: 4 * scale);
        c.Fill(star, Paints.Linear(cx, cy - 40 * scale, cx, cy + 40 * scale, body.Shade(0.3f), body.Shade(-0.08f)));
        c.Fill(star.Stroke(2 * scale), dark.Shade(-0.3f).WithA(0.45f));
        c.Fill(star.Inner(2.5f * scale), new Col(1, 1, 1, 0.35f), clip: Sdf.Rect(0, 0, c.Width, cy));

        if (mood == Mood.Fallen)
        {
            // The two side branches start on corners of the main line, (-34, 8) and (4, 26) from
            // the centre, so the union reads as one forked crack.
            var crack = Sdf.Polyline(2.4f * scale, cx - 62 * scale, cy - 40 * scale, cx - 28 * scale, cy - 18 * scale, cx - 34 * scale, cy + 8 * scale,
                cx + 4 * scale, cy + 26 * scale, cx + 2 * scale, cy + 52 * scale, cx + 30 * scale, cy + 78 * scale)
                | Sdf.Polyline(2f * scale, cx - 34 * scale, cy + 8 * scale, cx - 66 * scale, cy + 30 * scale)
                | Sdf.Polyline(1.8f * scale, cx + 4 * scale, cy + 26 * scale, cx + 40 * scale, cy + 14 * scale, cx + 70 * scale, cy + 28 * scale);
            // The pale copy goes first and 2 pixels lower, so the dark crack leaves only its lower
            // edge showing, like a lit lip.
            c.Fill(crack.Move(0, 2 * scale), new Col(1, 1, 1, 0.18f), clip: outer);
            c.Fill(crack, new Col(0.08f, 0.04f, 0.04f, 0.85f), clip: outer);
            // Leaving here keeps a fallen token matt, without the shine below.
            return;
        }

        // Shine: a soft crescent of light on the upper left, and a small sharp glint.
        var shine = Sdf.Ellipse(cx - r * 0.3f, cy - r * 0.42f, r * 0.5f, r * 0.26f).Rotate(-28, cx - r * 0.3f, cy - r * 0.42f);
        c.Fill(shine, Paints.Linear(cx, cy - r * 0.7f, cx, cy - r * 0.15f, new Col(1, 1, 1, 0.55f), new Col(1, 1, 1, 0)), soft: 6 * scale, blend: Blend.Add);
        c.Fill(Sdf.Circle(cx - r * 0.55f, cy - r * 0.52f, 7 * scale), new Col(1, 1, 1, 0.8f), soft: 5 * scale, blend: Blend.Add);
        c.Fill(Sdf.Arc(cx, cy, r - 3 * scale, 2.5f * scale, 290, 355), new Col(1, 1, 1, 0.45f), soft: 1.5f, blend: Blend.Add);

        if (mood == Mood.Strike)
        {
            c.Fill(outer.Inner(6 * scale), new Col(1, 0.95f, 0.7f, 0.7f), soft: 3 * scale, blend: Blend.Add);
            c.Fill(face, new Col(1, 0.9f, 0.7f, 0.18f), blend: Blend.Add);
        }
    }
}
