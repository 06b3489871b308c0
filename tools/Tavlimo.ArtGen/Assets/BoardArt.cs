/*
 * Paints the board background in a day and a night look, and the stud that marks a board point.
 * Background works from back to front: sky, plate shadow, wooden rim, inset field, then the carved
 * groove. Wood supplies a colour for a given pixel from layered noise and serves both rim and
 * field with different seeds. The skies scatter their stars and clouds from constant seeds, where
 * the order of the random draws matters. Twinkle is also used by the advert and icon drawings.
 */
using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>The table and board plate behind the board's lines, and the point sprite.</summary>
public static class BoardArt
{
    public const int Width = 1080, Height = 1920;
    /// <summary>
    /// Four spacings of 180 make 720 of the plate's 880, leaving 80 on either side. Eight make 1440
    /// of 1560, leaving 60 at top and bottom. The groove in Background sits 58 in from the edge, so
    /// a larger spacing would run into it.
    /// </summary>
    public const int PlateWidth = 880, PlateHeight = 1560, PointSpacing = 180;

    public static void Register(Catalogue c)
    {
        c.Group("Board", "The board scene: background with the board plate, and the board points.");
        c.AddThemed("Board", "Background", "background", Width, Height,
            "Board background, 1080 x 1920: the sky and the wooden board plate centred on it (the lines are drawn over it). Also the dialogs' background picture.",
            Background);
        // The measurements are published from the same constants that Background paints with, so
        // code that lays the lines over the picture can stay in step with it.
        c.AddNumber("Board", "PlateWidth", PlateWidth, "Width in pixels of the board plate, centred in the background.");
        c.AddNumber("Board", "PlateHeight", PlateHeight, "Height in pixels of the board plate, centred in the background.");
        c.AddNumber("Board", "PointSpacing", PointSpacing, "Point spacing in background pixels that fills the plate: 4 spacings wide, 8 high, with a margin.");
        c.Add("Board", "Point", "point", 64, 64, "A board point, 64 x 64: an inlaid brass stud.", Point);
    }

    private static void Background(Canvas c, Look look)
    {
        bool night = look == Look.Night;
        // The sky floods the whole canvas, so it has to come before the plate and its shadow.
        if (night) NightSky(c); else DaySky(c);

        float cx = c.Cx, cy = c.Cy, hw = PlateWidth / 2f, hh = PlateHeight / 2f;
        var plate = Sdf.Box(cx, cy, hw, hh, 64);
        c.Shadow(plate, 0, 26, 46, night ? new Col(0, 0, 0.03f, 0.7f) : new Col(0.1f, 0.25f, 0.4f, 0.35f));

        var woodLight = night ? NightWoodLight : DayWoodLight;
        var woodDark = night ? NightWoodDark : DayWoodDark;
        // Rim: the same wood, darker, lit from the top.
        var rimLight = night ? Col.Hex("#74402a") : Col.Hex("#d59a5c");
        var rimDark = night ? Col.Hex("#3c2013") : Col.Hex("#a9692f");
        // The seed differs from the field's, so the grain does not run on unbroken from rim to
        // field.
        c.Fill(plate, Wood(rimLight, rimDark, 11));
        c.Fill(plate, Paints.Vertical(cy - hh, cy + hh, new Col(1, 1, 1, 0.08f), new Col(0, 0, 0, 0.25f)));
        // The clip is the plate minus the same box moved 3 pixels down. What remains is a sliver
        // along the top edge, so only that edge catches the light.
        c.Fill(plate.Inner(4), new Col(1, 0.95f, 0.85f, night ? 0.18f : 0.35f), clip: plate - Sdf.Box(cx, cy + 3, hw, hh, 64));

        // The playing field, set into the rim.
        var field = Sdf.Box(cx, cy, hw - 34, hh - 34, 40);
        // Slightly larger than the field and painted first, so just its soft dark edge shows
        // around the wood that covers it.
        c.Fill(field.Offset(3), new Col(0, 0, 0, 0.45f), soft: 4);
        c.Fill(field, Wood(woodLight, woodDark, 7));
        // Soft light in the middle, darker corners.
        c.Fill(field, Paints.Radial(cx, cy - 120, 900, (0, new Col(1, 0.9f, 0.7f, night ? 0.12f : 0.18f)), (0.6f, new Col(1, 1, 1, 0)),
            (1, new Col(0, 0, 0, night ? 0.35f : 0.12f))));
        // Inner shadow under the rim's edge.
        c.Fill(field, new Col(0.18f, 0.08f, 0.03f, night ? 0.4f : 0.2f), clip: field - field.Offset(-14).Move(0, 8));
        // A carved groove around the field.
        var groove = Sdf.Box(cx, cy, hw - 58, hh - 58, 26);
        c.Fill(groove.Stroke(4), new Col(0, 0, 0, 0.28f));
        // A faint light line just inside the dark one makes the groove read as cut into the wood.
        c.Fill(groove.Offset(-3).Stroke(2), new Col(1, 0.95f, 0.8f, 0.15f));
    }

    /// <summary>Grain running along the plate's long side, with growth rings and fine fibres.</summary>
    private static Paint Wood(Col light, Col dark, int seed) => (x, y) =>
    {
        // The noise changes far more slowly along y than along x, which draws the grain out down
        // the plate. The result bends the rings and lines below by the same amount, so they stay
        // together.
        float warp = Noise.Fbm(x * 0.004f, y * 0.0009f, seed, 4);
        float rings = 0.5f + 0.5f * MathF.Sin((x + warp * 260f) * 0.05f);
        // Cubing keeps the crests and flattens the rest (0.5 becomes 0.125), giving narrow rings
        // about 126 pixels apart before the warp.
        rings = MathF.Pow(rings, 3);
        float fibres = Noise.Value(x * 0.35f, y * 0.012f, seed + 7);
        float blotch = Noise.Fbm(x * 0.002f, y * 0.002f, seed + 3, 3);
        // The high power leaves only hairlines, about 37 pixels apart before the warp: a mid value
        // of 0.5 drops to about 0.00006.
        float lines = MathF.Pow(0.5f + 0.5f * MathF.Sin((x + warp * 260f) * 0.17f + 1.3f), 14);
        // Zero is the dark wood and one the light. A ring and a line at full strength already give
        // 0.42 - 0.28 - 0.22 = -0.08 with neutral noise, hence the clamp.
        float t = Math.Clamp(0.42f + 0.3f * blotch - 0.28f * rings - 0.22f * lines + 0.16f * (fibres - 0.5f), 0, 1);
        return Col.Lerp(dark, light, t);
    };

    private static void NightSky(Canvas c)
    {
        c.Flood(Paints.Linear(0, 0, 0, c.Height, (0, NightSkyTop), (0.5f, NightSkyMid), (1, NightSkyLow)));
        // A faint band of haze across the sky.
        c.Flood((x, y) => new Col(0.55f, 0.45f, 0.9f, 0.12f * Noise.Fbm(x * 0.003f, y * 0.003f + x * 0.001f, 5)));
        // Stars and twinkles share this generator, so changing the number of stars, or what is
        // drawn for one, also moves the twinkles.
        var rng = new Rng(20240611);
        for (int i = 0; i < 260; i++)
        {
            float x = rng.Range(0, c.Width), y = rng.Range(0, c.Height), r = rng.Range(0.7f, 2.2f), a = rng.Range(0.35f, 1f);
            var tint = Col.Lerp(Col.White, Col.Hex("#ffe8b8"), rng.Next());
            // The halo reaches four times the star's radius and lies under it, so bigger stars
            // glow wider and their cores stay crisp.
            c.Glow(Sdf.Circle(x, y, r), tint.WithA(a * 0.35f), r * 4);
            c.Fill(Sdf.Circle(x, y, r), tint.WithA(a));
        }
        for (int i = 0; i < 14; i++)
        {
            float x = rng.Range(0, c.Width), y = rng.Range(0, c.Height), r = rng.Range(7, 14);
            Twinkle(c, x, y, r, Col.Hex("#fff6dd"));
        }
        // A crescent moon in the top corner, above the plate.
        float mx = 930, my = 92, mr = 46;
        c.Glow(Sdf.Circle(mx, my, mr), new Col(1, 0.93f, 0.75f, 0.25f), 70);
        // Cuts a smaller disc, about 39.6 in radius and shifted up and left, out of the moon. It
        // reaches past the moon's left edge (about 870 against 884), so the crescent opens to that
        // side.
        var moon = Sdf.Circle(mx, my, mr) - Sdf.Circle(mx - 20, my - 12, mr * 0.86f);
        c.Fill(moon, Paints.Radial(mx + 20, my + 10, mr, Col.Hex("#fff7d6"), Col.Hex("#f2d58a")));
    }

    private static void DaySky(Canvas c)
    {
        c.Flood(Paints.Linear(0, 0, 0, c.Height, (0, DaySkyTop), (0.55f, DaySkyMid), (1, DaySkyLow)));
        // The sun's glow from the top left.
        c.Flood(Paints.Radial(90, 70, 700, (0, new Col(1, 0.98f, 0.85f, 0.85f)), (0.25f, new Col(1, 0.97f, 0.8f, 0.35f)), (1, new Col(1, 1, 1, 0))));
        c.Fill(Sdf.Circle(90, 70, 52), Paints.Radial(90, 70, 52, Col.Hex("#fffbe6"), Col.Hex("#ffe27a")));
        // One generator serves the whole list, so inserting a cloud reshapes the ones after it.
        var rng = new Rng(777);
        (float X, float Y, float S)[] clouds = [(860, 110, 1.1f), (250, 1810, 1.3f), (900, 1850, 0.9f), (520, 60, 0.7f), (60, 980, 0.8f), (1040, 700, 0.8f)];
        foreach (var (x, y, s) in clouds) Cloud(c, x, y, s, rng);
    }

    private static void Cloud(Canvas c, float x, float y, float s, Rng rng)
    {
        // The corner radius equals the half height, which makes the base a pill with round ends.
        Shape cloud = Sdf.Box(x, y + 14 * s, 120 * s, 26 * s, 26 * s);
        for (int i = 0; i < 5; i++)
        {
            float ox = (-90 + i * 45) * s + rng.Range(-8, 8) * s;
            // The puffs measure 34, 46, 60, 46 and 34 from left to right, times the scale. Each is
            // raised by about a third of its radius, so the bottoms stay within the flat base,
            // which ends at y + 40 x s.
            float r = (i is 1 or 3 ? 46 : i == 2 ? 60 : 34) * s;
            cloud |= Sdf.Circle(x + ox, y - r * 0.35f, r);
        }
        c.Fill(cloud.Move(0, 8 * s), new Col(0.3f, 0.55f, 0.8f, 0.12f), soft: 12);
        c.Fill(cloud, Paints.Vertical(y - 70 * s, y + 40 * s, new Col(1, 1, 1, 0.95f), new Col(0.9f, 0.95f, 1, 0.9f)), soft: 2);
    }

    /// <summary>A four-pointed glint.</summary>
    public static void Twinkle(Canvas c, float x, float y, float r, Col colour)
    {
        var star = Sdf.Star(x, y, r, 4, 0.22f);
        // The glow starts from a core a fifth of the star's size and is drawn first, so the points
        // stay sharp over it.
        c.Glow(Sdf.Circle(x, y, r * 0.2f), colour.WithA(0.5f), r * 1.2f);
        c.Fill(star, colour);
    }

    private static void Point(Canvas c)
    {
        float cx = c.Cx, cy = c.Cy;
        c.Fill(Sdf.Circle(cx, cy + 2, 24), new Col(0, 0, 0, 0.5f), soft: 6);
        c.Fill(Sdf.Circle(cx, cy, 22), Paints.Linear(cx, cy - 22, cx, cy + 22, Col.Hex("#7a5326"), Col.Hex("#3a220f")));
        // The bright centre lies up and to the left of the stud's middle, in line with the
        // highlight below, so the brass looks domed.
        c.Fill(Sdf.Circle(cx, cy, 17), Paints.Radial(cx - 5, cy - 6, 22, (0, Col.Hex("#fff6d2")), (0.45f, Col.Hex("#f0c46a")), (1, Col.Hex("#a8711f"))));
        c.Fill(Sdf.Ellipse(cx - 5, cy - 7, 7, 4.5f), new Col(1, 1, 1, 0.7f), soft: 3);
    }
}
