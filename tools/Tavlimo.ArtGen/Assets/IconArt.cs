/*
 * Paints the wallet icons, the reward chest and the spin wheel with its pointer, and registers
 * them with the number of wheel pieces. Coin scales itself to its canvas, while the chest, wheel
 * and pointer use fixed sizes that suit the canvases given in Register. AdArt draws those three
 * and the coin again for its pictures, so a change here also alters the adverts. Shapes are
 * layered from shadow to fill to outline to highlight, and joined shapes provide common shadows,
 * outlines and clips.
 */
using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>The wallet's coin, gem and metal, the reward chest and the spin wheel.</summary>
public static class IconArt
{
    /// <summary>
    /// The count is tied to the 45 degree steps in Wheel, since 8 x 45 = 360. Another count needs
    /// another angle there, and a colour for each added piece.
    /// </summary>
    public const int WheelSize = 720, WheelSegments = 8;

    /// <summary>
    /// Indexed by piece number, clockwise from the top, so the order must match whatever is
    /// labelled over the wheel.
    /// </summary>
    public static readonly Col[] WheelColours =
    [
        Col.Hex("#f2544a"), Col.Hex("#ffb13b"), Col.Hex("#4cc35a"), Col.Hex("#3d9df0"),
        Col.Hex("#a06cf0"), Col.Hex("#ff77a8"), Col.Hex("#2ec4b6"), Col.Hex("#ffd84a"),
    ];

    public static void Register(Catalogue c)
    {
        c.Group("Icons", "Wallet icons, the reward chest and the spin wheel.");
        c.Add("Icons", "Coin", "coin", 128, 128, "Coin, 128 x 128.", k => Coin(k, detailed: true));
        c.Add("Icons", "CoinSmall", "coin_small", 48, 48, "Small coin for the flying coin pile, 48 x 48.", k => Coin(k, detailed: false));
        c.Add("Icons", "Gem", "gem", 128, 128, "Gem, 128 x 128.", Gem);
        c.Add("Icons", "Metal", "metal", 128, 128, "Metal bar, 128 x 128.", Metal);
        c.Add("Icons", "RewardChest", "reward_chest", 256, 256, "Reward chest (daily reward), 256 x 256.", Chest);
        c.Add("Icons", "WheelFace", "wheel_face", WheelSize, WheelSize,
            "Spin wheel face, 720 x 720: eight pieces, piece i spanning i x 45 to (i + 1) x 45 degrees clockwise from the top; labels are drawn over it.", Wheel);
        c.AddNumber("Icons", "WheelPieces", WheelSegments, "Number of pieces painted on the wheel face.");
        c.Add("Icons", "WheelPointer", "wheel_pointer", 128, 160, "The wheel's pointer, 128 x 160, tip at the bottom middle.", Pointer);
    }

    public static void Coin(Canvas c, bool detailed)
    {
        // k is the canvas width over 128, so it is 1 for the large coin and 0.375 for the 48 pixel
        // one. Lengths below are multiplied by it to keep the proportions.
        float cx = c.Cx, cy = c.Cy, k = c.Width / 128f, r = 56 * k;
        c.Fill(Sdf.Circle(cx, cy + 3 * k, r), new Col(0.3f, 0.15f, 0, 0.4f), soft: 4 * k);
        c.Fill(Sdf.Circle(cx, cy, r), Paints.Linear(cx - r, cy - r, cx + r, cy + r, GoldLight, GoldDark));
        c.Fill(Sdf.Ring(cx, cy, r - 1, 2 * k), GoldDark.Shade(-0.4f));
        var face = Sdf.Circle(cx, cy, r - 9 * k);
        // The gradient runs opposite to the rim's, from bottom right to top left, so the face
        // looks sunk into the rim.
        c.Fill(face, Paints.Linear(cx + r, cy + r, cx - r, cy - r, Col.Hex("#ffe066"), Col.Hex("#e0a015")));
        c.Fill(face.Stroke(2 * k), GoldDark.Shade(-0.2f).WithA(0.7f));
        var star = Sdf.Star(cx, cy + 2 * k, 26 * k, 5, 0.46f).Offset(2 * k);
        // The small coin gets a flat star, without the shadow and shading that would be lost at
        // its size.
        if (detailed)
        {
            c.Fill(star.Move(k, 3 * k), GoldDark.Shade(-0.3f).WithA(0.6f), soft: 2 * k);
            c.Fill(star, Paints.Vertical(cy - 26 * k, cy + 26 * k, Col.Hex("#fff6c0"), Gold));
        }
        else c.Fill(star, Col.Hex("#fff0a0"));
        c.Fill(Sdf.Ellipse(cx - r * 0.38f, cy - r * 0.5f, r * 0.3f, r * 0.14f).Rotate(-35, cx - r * 0.38f, cy - r * 0.5f), new Col(1, 1, 1, 0.7f), soft: 3 * k);
    }

    private static void Gem(Canvas c)
    {
        // Listed as x, y pairs. The facets below reuse these corners, so moving one means changing
        // it there and in the edge lines as well.
        float[] outline = [20, 46, 42, 20, 86, 20, 108, 46, 64, 112];
        var gem = Sdf.Polygon(outline);
        c.Fill(gem.Move(0, 4), new Col(0, 0.1f, 0.3f, 0.4f), soft: 5);
        var light = Col.Hex("#9ff0ff");
        var mid = Col.Hex("#3cc0f5");
        var deep = Col.Hex("#1a5fd0");
        (float[] Pts, Col Colour)[] facets =
        [
            ([20, 46, 42, 20, 52, 46], mid.Shade(0.2f)),
            ([42, 20, 64, 20, 52, 46], light),
            ([64, 20, 76, 46, 52, 46], light.Shade(0.3f)),
            ([64, 20, 86, 20, 76, 46], mid.Shade(0.3f)),
            ([86, 20, 108, 46, 76, 46], mid),
            ([20, 46, 52, 46, 64, 112], mid.Shade(-0.1f)),
            ([52, 46, 76, 46, 64, 112], light.Shade(-0.1f)),
            ([76, 46, 108, 46, 64, 112], deep),
        ];
        // Facets are grown by 0.6 so that no hairline shows between neighbours, and clipped so
        // that the growth does not spill over the gem's outline.
        foreach (var (pts, colour) in facets) c.Fill(Sdf.Polygon(pts).Offset(0.6f), colour, clip: gem);
        c.Fill(gem.Stroke(2.5f), deep.Shade(-0.4f));
        c.Fill(Sdf.Polyline(1.2f, 20, 46, 108, 46) | Sdf.Polyline(1.2f, 42, 20, 52, 46, 64, 20, 76, 46, 86, 20)
             | Sdf.Polyline(1.2f, 52, 46, 64, 112, 76, 46), Col.White.WithA(0.45f), clip: gem);
        BoardArt.Twinkle(c, 40, 30, 11, Col.White);
    }

    private static void Metal(Canvas c)
    {
        // The three faces share the corner at (51, 65) and meet along common edges, so a corner
        // has to be moved in each face that uses it and in the highlight lines.
        var top = Sdf.Polygon(21, 45, 86, 30, 116, 47.5f, 51, 65);
        var front = Sdf.Polygon(21, 45, 51, 65, 51, 102.5f, 13.5f, 82.5f);
        var side = Sdf.Polygon(51, 65, 116, 47.5f, 116, 85, 51, 102.5f);
        // Grown by 1 like the separate faces below, so the shadow and outline fit the painted bar.
        var bar = (top | front | side).Offset(1);
        c.Fill(bar.Move(0, 6), new Col(0, 0, 0, 0.35f), soft: 6);
        c.Fill(top.Offset(1), Paints.Linear(21, 30, 116, 65, Col.Hex("#ffffff"), Col.Hex("#c3cad6")));
        c.Fill(front.Offset(1), Paints.Vertical(45, 102.5f, Col.Hex("#aab3c2"), Col.Hex("#6c7688")));
        c.Fill(side.Offset(1), Paints.Linear(51, 52.5f, 116, 102.5f, Col.Hex("#d4dae4"), Col.Hex("#8993a5")));
        c.Fill(Sdf.Polyline(1.8f, 21, 45, 51, 65, 116, 47.5f) | Sdf.Segment(51, 65, 51, 102.5f, 1.8f), Col.White.WithA(0.7f));
        c.Fill(bar.Stroke(3), Col.Hex("#4a5262"));
        BoardArt.Twinkle(c, 86, 35, 12, Col.White);
    }

    internal static void Chest(Canvas c)
    {
        var wood = Col.Hex("#b06a32");
        var band = Gold;
        c.Glow(Sdf.Circle(128, 120, 60), Gold.WithA(0.45f), 70);
        var body = Sdf.Rect(40, 118, 216, 220, 14);
        // The arched top is an ellipse that rises to y 50, where the lid's gradient also begins.
        // The rectangle cuts it at 110, so it does not bulge down over the body.
        var lid = Sdf.Rect(40, 60, 216, 124, 14) | (Sdf.Ellipse(128, 84, 88, 34) & Sdf.Rect(40, 40, 216, 110));
        var chest = body | lid;
        c.Fill(chest.Move(0, 8), new Col(0, 0, 0, 0.4f), soft: 8);
        c.Fill(body, Paints.Vertical(118, 220, wood, wood.Shade(-0.35f)));
        c.Fill(lid, Paints.Vertical(50, 124, wood.Shade(0.2f), wood.Shade(-0.15f)));
        for (int i = 0; i < 4; i++)
            c.Fill(Sdf.Segment(60, 140 + i * 20, 196, 140 + i * 20, 1.5f), wood.Shade(-0.45f).WithA(0.5f), clip: body);
        // The bands extend above and below the chest and are clipped to it when filled, so their
        // tops follow the lid's curve.
        var bands = Sdf.Rect(64, 40, 84, 222) | Sdf.Rect(172, 40, 192, 222);
        c.Fill(bands, Paints.Vertical(40, 222, GoldLight, GoldDark), clip: chest);
        // Covers the strip where the lid, ending at 124, overlaps the body, starting at 118. It is
        // a little wider than the chest, so it gets its own outline after the chest's.
        c.Fill(Sdf.Rect(36, 114, 220, 128, 5), Paints.Vertical(114, 128, GoldLight, GoldDark));
        c.Fill(chest.Stroke(3), Col.Hex("#4a2a12"));
        c.Fill(Sdf.Rect(36, 114, 220, 128, 5).Stroke(2), GoldDark.Shade(-0.4f));
        // The lock plate comes after the strap and its outline because it lies across both.
        var plate = Sdf.Rect(108, 112, 148, 160, 8);
        c.Fill(plate.Move(0, 3), new Col(0, 0, 0, 0.35f), soft: 3);
        c.Fill(plate, Paints.Vertical(112, 160, GoldLight, GoldDark));
        c.Fill(plate.Stroke(2), GoldDark.Shade(-0.4f));
        c.Fill(Sdf.Circle(128, 130, 6) | Sdf.Polygon(124, 132, 132, 132, 134, 148, 122, 148), Col.Hex("#3a2410"));
        c.Fill(Sdf.Ellipse(96, 72, 30, 8).Rotate(-8, 96, 72), new Col(1, 1, 1, 0.3f), soft: 4);
        BoardArt.Twinkle(c, 206, 52, 16, Col.White);
        BoardArt.Twinkle(c, 44, 100, 11, Col.White);
    }

    internal static void Wheel(Canvas c)
    {
        // The rim ends 30 pixels from the canvas edge, room for the shadow moved down by 10.
        // Between the face and the rim's edge are 34 pixels, and the lamps sit halfway, at r - 17.
        float cx = c.Cx, cy = c.Cy, r = 330, faceR = 296;
        c.Fill(Sdf.Circle(cx, cy + 10, r), new Col(0, 0, 0, 0.45f), soft: 14);
        c.Fill(Sdf.Circle(cx, cy, r), Paints.Linear(cx, cy - r, cx, cy + r, Col.Hex("#ffe48a"), GoldDark.Shade(-0.2f)));
        c.Fill(Sdf.Ring(cx, cy, r - 2, 4), GoldDark.Shade(-0.5f));
        c.Fill(Sdf.Circle(cx, cy, faceR + 8), Col.Hex("#5a2e12"));
        var face = Sdf.Circle(cx, cy, faceR);
        for (int i = 0; i < WheelSegments; i++)
        {
            // Piece i runs clockwise from i x 45 degrees, so piece 1 covers 45 to 90. The labels
            // and the catalogue text rely on this.
            var wedge = Sdf.Wedge(cx, cy, faceR, i * 45, (i + 1) * 45);
            var colour = WheelColours[i];
            c.Fill(wedge, Paints.Radial(cx, cy, faceR, (0, colour.Shade(0.35f)), (0.75f, colour), (1, colour.Shade(-0.2f))), clip: face);
        }
        // A separate loop, so that the dividers lie over all the pieces; drawn together with them,
        // a later piece would cover half of an earlier line.
        for (int i = 0; i < WheelSegments; i++)
        {
            var a = i * 45f;
            // Built pointing straight up and then turned about the centre, so line i marks where
            // piece i begins.
            var line = Sdf.Segment(cx, cy, cx, cy - faceR, 3.5f).Rotate(a, cx, cy);
            c.Fill(line.Offset(1.5f), new Col(0, 0, 0, 0.25f), clip: face);
            c.Fill(line, Col.Hex("#fff0b0"), clip: face);
        }
        c.Fill(face, Paints.Radial(cx, cy - 120, 420, (0, new Col(1, 1, 1, 0.18f)), (0.5f, new Col(1, 1, 1, 0)), (1, new Col(0, 0, 0, 0.18f))));
        for (int i = 0; i < 16; i++)
        {
            // Adding 11.25 places the lamps clear of the dividers, and taking off 90 turns an
            // angle from the top into one for cosine and sine. Lamp 0 lands about 61 pixels right
            // of the centre and 307 above it.
            float a = (i * 22.5f + 11.25f - 90) * MathF.PI / 180f;
            float x = cx + MathF.Cos(a) * (r - 17), y = cy + MathF.Sin(a) * (r - 17);
            var on = i % 2 == 0;
            // Only even lamps are lit, so sixteen alternate cleanly all the way round. The glow
            // goes under the lamp.
            if (on) c.Glow(Sdf.Circle(x, y, 7), new Col(1, 1, 0.8f, 0.7f), 12);
            c.Fill(Sdf.Circle(x, y, 8), on ? Col.Hex("#fffbe0") : Col.Hex("#ff9a3a"));
            c.Fill(Sdf.Ring(x, y, 8, 1.5f), GoldDark.Shade(-0.4f));
        }
        // Comes after the dividers to hide the point where they meet.
        var hub = Sdf.Circle(cx, cy, 54);
        c.Fill(hub.Move(0, 5), new Col(0, 0, 0, 0.4f), soft: 6);
        c.Fill(hub, Paints.Linear(cx, cy - 54, cx, cy + 54, GoldLight, GoldDark));
        c.Fill(Sdf.Circle(cx, cy, 40), Paints.Linear(cx, cy + 40, cx, cy - 40, GoldLight, Gold));
        c.Fill(Sdf.Star(cx, cy + 2, 26, 5, 0.46f).Offset(2), Col.Hex("#fff8d0"));
        c.Fill(hub.Stroke(3), GoldDark.Shade(-0.5f));
    }

    internal static void Pointer(Canvas c)
    {
        float cx = c.Cx;
        // The triangle overlaps the disc so the two join smoothly. Its tip at 150 grows by about
        // 4, still inside the 160 pixel height.
        var shape = Sdf.Circle(cx, 52, 42) | Sdf.Polygon(cx - 38, 70, cx + 38, 70, cx, 150).Offset(4);
        c.Fill(shape.Move(0, 6), new Col(0, 0, 0, 0.4f), soft: 6);
        c.Fill(shape, Paints.Linear(cx - 40, 10, cx + 40, 150, Col.Hex("#ff6b5e"), Col.Hex("#a8151a")));
        c.Fill(shape.Stroke(4), Col.Hex("#5a0a0a"));
        // The clip keeps this inner light to the part above y 60, so the lower point stays dark.
        c.Fill(shape.Inner(5), new Col(1, 1, 1, 0.3f), clip: Sdf.Rect(0, 0, 128, 60));
        c.Fill(Sdf.Circle(cx, 52, 20), Paints.Vertical(32, 72, GoldLight, GoldDark));
        c.Fill(Sdf.Ring(cx, 52, 20, 3), GoldDark.Shade(-0.5f));
        c.Fill(Sdf.Circle(cx - 6, 45, 6), new Col(1, 1, 1, 0.8f), soft: 3);
    }
}
