/*
 * Paints the advert pictures and the themed banner strip, and Register enters them in the
 * catalogue with their drawing methods. A picture starts with Burst, which lays down the round
 * background, and then stacks its subject on top, so the order of the calls decides what covers
 * what. Icons, tokens and profile pictures come from the other art classes: Sprite draws them on a
 * canvas of their own, and the result is scaled onto the picture. Positions in the pictures are
 * fixed numbers for a 400 x 400 canvas centred on 200, so changing PictureSize alone would leave
 * the subjects off centre.
 */
using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>The house adverts: one picture per promotion, and the banner strip in both looks.</summary>
public static class AdArt
{
    /// <summary>
    /// The banner height is 50 / 320 of the width: 1080 x 50 / 320 = 168.75, rounded up to 169.
    /// </summary>
    public const int PictureSize = 400, BannerWidth = 1080, BannerHeight = 169;

    public static void Register(Catalogue c)
    {
        c.Group("Ads", "House adverts. Each promotion's picture (400 x 400) is named after its file, as the room service's adverts name it.");
        c.Add("Ads", "Chest", "chest", PictureSize, PictureSize, "The daily reward: the chest on a burst of gold, coins spilling.", Chest);
        c.Add("Ads", "Wheel", "wheel", PictureSize, PictureSize, "The spin wheel on a burst of pink and violet.", Wheel);
        c.Add("Ads", "Friends", "friends", PictureSize, PictureSize, "Play with friends: two players and the room key on a burst of violet.", Friends);
        c.Add("Ads", "Store", "store", PictureSize, PictureSize, "The store page: the game's tile under five stars, on a burst of blue.", Store);
        // AddThemed takes a drawing method with a Look parameter, so Banner chooses its colours by
        // look while the pictures above have a single version.
        c.AddThemed("Ads", "Banner", "banner", BannerWidth, BannerHeight, "The banner strip, 1080 x 169 (the standard 320 x 50 banner at the picture's width): the bottom of the screen.", Banner);
    }

    /// <summary>
    /// Runs a drawing method on a fresh canvas of the size its coordinates expect. The caller can
    /// then place the result at another scale, and more than once, without the drawing method
    /// knowing about it.
    /// </summary>
    private static Canvas Sprite(int w, int h, Action<Canvas> draw)
    {
        var k = new Canvas(w, h);
        draw(k);
        return k;
    }

    /// <summary>A round badge of light: a disc in the accent colour with rays turning out from the middle.</summary>
    private static void Burst(Canvas c, Col light, Col deep)
    {
        // A radius of 184 inside a half width of 200 leaves 16 pixels around the disc, the same as
        // the glow's size below.
        float cx = c.Cx, cy = c.Cy, r = 184;
        var disc = Sdf.Circle(cx, cy, r);
        c.Glow(disc, light.WithA(0.35f), 16);
        c.Fill(disc.Move(0, 6), new Col(0, 0, 0, 0.35f), soft: 10);
        c.Fill(disc, Paints.Radial(cx, cy - 30, r * 1.25f, (0, light.Shade(0.45f)), (0.55f, light), (1, deep)));
        // Steps by two, so eight rays of 22.5 degrees alternate with gaps of the same width. The
        // first runs from 6 to 28.5 degrees and the next starts at 51.
        for (int i = 0; i < 16; i += 2)
            c.Fill(Sdf.Wedge(cx, cy, r, i * 22.5f + 6, (i + 1) * 22.5f + 6), new Col(1, 1, 1, 0.13f), clip: disc);
        // Goes over the rays as well as the disc, so their middle melts into the light and their
        // ends darken with the edge.
        c.Fill(disc, Paints.Radial(cx, cy, r, (0, new Col(1, 1, 1, 0.35f)), (0.45f, new Col(1, 1, 1, 0)), (1, new Col(0, 0, 0, 0.2f))));
        c.Fill(Sdf.Ring(cx, cy, r - 3, 6), Col.White.WithA(0.85f));
        c.Fill(Sdf.Ring(cx, cy, r - 9, 2), deep.Shade(-0.3f).WithA(0.6f));
    }

    private static void Chest(Canvas c)
    {
        Burst(c, Col.Hex("#ffb43b"), Col.Hex("#c2410c"));
        // At scale 1.3 the sprite's middle, 128, lands 166.4 pixels in, so 200 - 166 centres it
        // across. Taking off 180 instead lifts it about 14 pixels, which leaves room for the coins
        // below.
        c.Draw(Sprite(256, 256, IconArt.Chest), 200 - 166, 200 - 180, 1.3f);
        var coin = Sprite(128, 128, k => IconArt.Coin(k, detailed: true));
        c.Draw(coin, 58, 262, 0.62f);
        c.Draw(coin, 262, 270, 0.55f);
        c.Draw(coin, 120, 300, 0.48f);
        BoardArt.Twinkle(c, 318, 98, 18, Col.White);
        BoardArt.Twinkle(c, 84, 120, 12, Col.White);
    }

    private static void Wheel(Canvas c)
    {
        Burst(c, Col.Hex("#ff7ab8"), Col.Hex("#6d28d9"));
        const float k = 0.44f;
        // The wheel is 720 x 0.44 = 316.8 pixels wide. Half of that is taken off to centre it at x
        // 200 and at y 214, a little low so that the pointer fits above.
        c.Draw(Sprite(IconArt.WheelSize, IconArt.WheelSize, IconArt.Wheel), 200 - IconArt.WheelSize * k / 2, 214 - IconArt.WheelSize * k / 2, k);
        // Drawn after the wheel because it overlaps it: the pointer's tip reaches about y 105,
        // while the wheel's coloured face begins near y 84.
        c.Draw(Sprite(128, 160, IconArt.Pointer), 200 - 64 * 0.5f, 30, 0.5f);
        BoardArt.Twinkle(c, 330, 110, 18, Col.White);
        BoardArt.Twinkle(c, 70, 300, 13, Col.White);
    }

    private static void Friends(Canvas c)
    {
        Burst(c, Col.Hex("#a78bfa"), Col.Hex("#3730a3"));
        // The little board between them, with a piece of each side.
        var plate = Sdf.Rect(118, 232, 282, 336, 16);
        // 284 is the middle of the plate's height, (232 + 336) / 2, so the lines sit evenly on it.
        // Move the plate and this number has to move too.
        BoardTile(c, plate, 284, 20, 1.5f, 6, (DayWoodLight, DayWoodDark), Col.Hex("#6b4320").WithA(0.8f));
        c.Fill(plate.Stroke(3), DayWoodDark.Shade(-0.45f));
        c.Draw(Sprite(256, 256, k => PieceArt.Token(k, Red, RedDark, PieceArt.Mood.Idle)), 134, 258, 0.24f);
        c.Draw(Sprite(256, 256, k => PieceArt.Token(k, Green, GreenDark, PieceArt.Mood.Idle)), 204, 258, 0.24f);
        c.Draw(Sprite(256, 256, k => ProfileArt.Draw(k, 1)), 34, 84, 0.6f);
        c.Draw(Sprite(256, 256, k => ProfileArt.Draw(k, 6)), 212, 84, 0.6f);
        // The room key that brings them together.
        var key = Sdf.Ring(178, 108, 16, 8) | Sdf.Rect(190, 103, 240, 113, 3) | Sdf.Rect(222, 111, 230, 126, 2) | Sdf.Rect(234, 111, 240, 121, 2);
        // Turns the joined shape as one piece, so ring, shaft and teeth stay together. The shadow,
        // fill and outline below all use the turned key.
        key = key.Rotate(-18, 205, 112);
        c.Fill(key.Move(0, 4), new Col(0, 0, 0, 0.35f), soft: 4);
        c.Fill(key, Paints.Vertical(88, 130, GoldLight, GoldDark));
        c.Fill(key.Stroke(2), GoldDark.Shade(-0.45f));
        BoardArt.Twinkle(c, 246, 82, 14, Col.White);
    }

    private static void Store(Canvas c)
    {
        Burst(c, Col.Hex("#4fb3ff"), Col.Hex("#1e3a8a"));
        // The game's tile: the board on walnut with a red piece.
        var tile = Sdf.Rect(118, 150, 282, 314, 36);
        // Board lines are centred at y 232, halfway between the tile's 150 and 314, and stay 12
        // pixels inside its edge.
        BoardTile(c, tile, 232, 28, 2f, 12, (NightWoodLight, NightWoodDark), Cream.WithA(0.85f));
        c.Draw(Sprite(256, 256, k => PieceArt.Token(k, Red, RedDark, PieceArt.Mood.Idle)), 166, 198, 0.27f);
        // A gloss over the upper part of the tile. It fades to nothing at y 220, where the
        // rectangle ends, so no lower edge shows, and it follows the token so that both shine.
        c.Fill(Sdf.Rect(118, 150, 282, 220, 36), Paints.Vertical(150, 220, new Col(1, 1, 1, 0.25f), new Col(1, 1, 1, 0)), clip: tile);
        c.Fill(tile.Stroke(4), Col.White.WithA(0.9f));
        // Five stars in an arc over it, the middle one largest.
        float[] sizes = [22, 27, 32, 27, 22];
        for (int i = 0; i < 5; i++)
        {
            // Angles run from -60 to 60 degrees measured from straight up, hence sine for x and
            // minus cosine for y. The middle star lands at (200, 78) and the last at about (302,
            // 128).
            float a = (-60 + i * 30) * MathF.PI / 180f;
            float x = 200 + MathF.Sin(a) * 118, y = 178 - MathF.Cos(a) * 100;
            var star = Sdf.Star(x, y, sizes[i], 5, 0.47f).Offset(2.5f);
            c.Fill(star.Move(0, 3), new Col(0.25f, 0.1f, 0, 0.45f), soft: 3);
            c.Fill(star, Paints.Vertical(y - sizes[i], y + sizes[i], GoldLight, GoldDark));
            c.Fill(star.Stroke(2), GoldDark.Shade(-0.45f));
        }
        BoardArt.Twinkle(c, 300, 300, 14, Col.White);
    }

    /// <summary>A wooden tile in the middle of the picture with the board's lines on it, over its own shadow.</summary>
    private static void BoardTile(Canvas c, Shape tile, float boardY, float spacing, float lineWidth, float margin, (Col Light, Col Dark) wood, Col lines)
    {
        // The bounds stretch the wood gradient over whatever height the tile has. The lines,
        // however, are centred at x 200, so the tile must be centred there too.
        var b = tile.Bounds;
        c.Fill(tile.Move(0, 7), new Col(0, 0, 0, 0.42f), soft: 9);
        c.Fill(tile, Paints.Vertical(b.Y0, b.Y1, wood.Light, wood.Dark));
        c.Fill(MenuArt.MiniBoard(200, boardY, spacing, lineWidth) & tile.Offset(-margin), lines);
    }

    private static void Banner(Canvas c, Look look)
    {
        float w = c.Width, h = c.Height;
        bool night = look == Look.Night;
        var strip = Sdf.Rect(0, 0, w, h);
        c.Fill(strip, night
            ? Paints.Vertical(0, h, Col.Hex("#33234a"), Col.Hex("#140d24"))
            : Paints.Vertical(0, h, Col.Hex("#ffffff"), Col.Hex("#d6eeff")));
        // A soft light from the left, where the picture stands.
        c.Fill(strip, Paints.Radial(110, h / 2, 260, (0, (night ? Gold : Col.White).WithA(night ? 0.16f : 0.7f)), (1, new Col(1, 1, 1, 0))));
        if (night)
        {
            // The four random values are taken in the order x, y, radius, opacity, so adding or
            // reordering a draw shifts the stars after it. Stars start at x 240, clear of the
            // picture's side.
            var rng = new Rng(11);
            for (int i = 0; i < 40; i++)
                c.Fill(Sdf.Circle(rng.Range(240, w - 10), rng.Range(16, h - 8), rng.Range(0.6f, 1.5f)), Col.White.WithA(rng.Range(0.15f, 0.5f)));
        }
        // The top edge: a bright rule over a thin shade, so the strip stands apart from the picture above it.
        var accent = night ? Rose.Shade(0.35f) : DayBlue;
        // The three bands meet exactly, at 0 to 7, 7 to 10 and 10 to 24, so a change to one height
        // has to be carried into the next.
        c.Fill(Sdf.Rect(0, 0, w, 7), accent);
        c.Fill(Sdf.Rect(0, 7, w, 10), night ? Gold.WithA(0.8f) : Col.White);
        c.Fill(Sdf.Rect(0, 10, w, 24), Paints.Vertical(10, 24, new Col(0, 0, 0, night ? 0.35f : 0.08f), new Col(0, 0, 0, 0)));
    }
}
