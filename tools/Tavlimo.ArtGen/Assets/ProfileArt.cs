/*
 * Paints animal avatars from one table that pairs a file name, a background colour and a drawing
 * method. Register and Draw both go through Avatar, which lays down the shadow, white rim and
 * coloured disc, has the animal drawn on a canvas of its own, cuts that to the disc and puts it on
 * top. The animal methods use fixed coordinates around the centre (128, 128), so they need a 256 x
 * 256 canvas. They paint back to front and share small helpers for eyes, cheeks and body.
 */
using Tavlimo.ArtGen.Drawing;

namespace Tavlimo.ArtGen.Assets;

/// <summary>Eight round profile pictures of friendly animals, 256 x 256, flat style.</summary>
public static class ProfileArt
{
    public const int Size = 256;
    /// <summary>
    /// The white disc in Avatar has radius 122, so an inner radius of 112 leaves a white rim of 10
    /// pixels.
    /// </summary>
    private const float C = 128, Inner = 112;
    private static readonly Col Dark = Col.Hex("#2b1d16");

    /// <summary>
    /// The position in this table is the picture index that Draw takes, so reordering entries
    /// changes which animal an index shows. An index outside the table throws. The description text
    /// in Register repeats the order by hand and has to follow any change here.
    /// </summary>
    private static readonly (string File, string Bg, Action<Canvas> Draw)[] Animals =
    [
        ("cat", "#6ec9c9", Cat), ("fox", "#8f80ef", Fox), ("bear", "#86d17e", Bear), ("panda", "#ff9fb8", Panda),
        ("rabbit", "#7cc4ff", Rabbit), ("owl", "#4a5aa8", Owl), ("frog", "#ffd55a", Frog), ("penguin", "#ff8a6a", Penguin),
    ];

    public static void Register(Catalogue c)
    {
        c.Group("Profile", "Profile pictures, 256 x 256 round avatars.");
        c.AddList("Profile", "Pictures",
            "The eight profile pictures, by picture index (\"PlayerPicOnline\"): cat, fox, bear, panda, rabbit, owl, frog, penguin.",
            Animals.Select(a => (a.File, Size, Size, (Action<Canvas>)(k => Avatar(k, Col.Hex(a.Bg), a.Draw)))));
    }

    /// <summary>Draws profile picture <paramref name="index"/> into a 256 x 256 canvas.</summary>
    public static void Draw(Canvas c, int index) => Avatar(c, Col.Hex(Animals[index].Bg), Animals[index].Draw);

    /// <summary>
    /// The background is finished before the animal is added, including six faint rays: the loop
    /// steps by two, so it fills every other 30-degree wedge.
    /// </summary>
    private static void Avatar(Canvas c, Col bg, Action<Canvas> animal)
    {
        c.Fill(Sdf.Circle(C, C + 4, 122), new Col(0, 0, 0, 0.35f), soft: 6);
        c.Fill(Sdf.Circle(C, C, 122), Col.White);
        c.Fill(Sdf.Circle(C, C, Inner), Paints.Radial(C, C - 40, 170, bg.Shade(0.3f), bg.Shade(-0.15f)));
        // Soft rays behind the head.
        for (int i = 0; i < 12; i += 2)
            c.Fill(Sdf.Wedge(C, C, Inner, i * 30, i * 30 + 30), Col.White.WithA(0.08f), clip: Sdf.Circle(C, C, Inner));
        // The animal gets its own layer because the erase below cuts whatever its canvas holds;
        // done on the target, it would take the white rim and the shadow too.
        var layer = new Canvas(c.Width, c.Height);
        animal(layer);
        var clipped = new Canvas(c.Width, c.Height);
        // At offset 0 and scale 1 the sampling lands exactly on pixel centres, so this copy does
        // not blur.
        clipped.Draw(layer, 0, 0);
        // Bodies run past the disc on purpose of their shape: the cat's reaches y 320 (250 + 70)
        // while the disc ends at 240. Erasing everything outside the disc trims them with a smooth
        // edge.
        clipped.Fill(Sdf.All(clipped) - Sdf.Circle(C, C, Inner), Col.White, blend: Blend.Erase);
        c.Draw(clipped, 0, 0);
        // Drawn last, so the thin dark ring covers the seam where the animal was cut.
        c.Fill(Sdf.Ring(C, C, Inner + 1, 3), new Col(0, 0, 0, 0.15f));
    }

    /// <summary>
    /// The glint scales with the eye and stays inside it: for r = 10 it has radius 3.5 and lies
    /// about 4.9 from the centre, so it ends near 8.5.
    /// </summary>
    private static void Eye(Canvas c, float x, float y, float r)
    {
        c.Fill(Sdf.Circle(x, y, r), Dark);
        c.Fill(Sdf.Circle(x - r * 0.35f, y - r * 0.35f, r * 0.35f), Col.White);
    }

    /// <summary>
    /// The two ovals mirror around the centre line, dx to either side. They are translucent, so
    /// callers paint them last, over the finished face.
    /// </summary>
    private static void Cheeks(Canvas c, float y, float dx, float r = 12)
    {
        c.Fill(Sdf.Ellipse(C - dx, y, r, r * 0.65f), Col.Hex("#ff6f7d").WithA(0.45f), soft: 3);
        c.Fill(Sdf.Ellipse(C + dx, y, r, r * 0.65f), Col.Hex("#ff6f7d").WithA(0.45f), soft: 3);
    }

    /// <summary>
    /// Only the top of this ellipse shows as shoulders. With y = 250 it starts at 180, behind the
    /// head, and its lower part falls outside the disc.
    /// </summary>
    private static Shape Body(float y, float hw) => Sdf.Ellipse(C, y, hw, 70);

    private static void Cat(Canvas c)
    {
        var fur = Col.Hex("#ffa24a");
        // Left and right points mirror around x = 128, so each pair adds up to 256 (62 and 194, 76
        // and 180); move both sides together. The offset grows the triangles and rounds their
        // corners.
        var ears = (Sdf.Polygon(62, 112, 76, 40, 116, 88) | Sdf.Polygon(194, 112, 180, 40, 140, 88)).Offset(6);
        var head = Sdf.Ellipse(C, 140, 80, 70);
        c.Fill(Body(250, 80), fur.Shade(-0.1f));
        // One fill of the union leaves no antialiased seam between ears and head.
        c.Fill(ears | head, fur);
        c.Fill((Sdf.Polygon(76, 100, 82, 60, 104, 88) | Sdf.Polygon(180, 100, 174, 60, 152, 88)).Offset(2), Col.Hex("#ffc0c0"));
        c.Fill(Sdf.Segment(C, 76, C, 96, 5) | Sdf.Segment(110, 80, 114, 96, 4) | Sdf.Segment(146, 80, 142, 96, 4), fur.Shade(-0.25f));
        c.Fill(Sdf.Ellipse(C, 168, 40, 28), Col.Hex("#fff1e0"));
        Eye(c, 98, 136, 11);
        Eye(c, 158, 136, 11);
        c.Fill(Sdf.Polygon(118, 156, 138, 156, C, 168).Offset(2), Col.Hex("#ff7a8a"));
        c.Fill(Sdf.Arc(118, 170, 10, 4, 100, 200) | Sdf.Arc(138, 170, 10, 4, 160, 260), Dark);
        // The sign s mirrors the whiskers. For s = 1 they run from x 174 to 216, the upper one
        // rising from y 164 to 158 and the lower one level at 174.
        foreach (var s in new[] { -1, 1 })
            for (int i = 0; i < 2; i++)
                c.Fill(Sdf.Segment(C + s * 46, 164 + i * 10, C + s * 88, 158 + i * 16, 2), Dark.WithA(0.7f));
        Cheeks(c, 160, 56);
    }

    private static void Fox(Canvas c)
    {
        var fur = Col.Hex("#ff7a2a");
        c.Fill(Body(256, 78), fur.Shade(-0.1f));
        c.Fill(Sdf.Ellipse(C, 250, 40, 50), Col.White);
        var ears = (Sdf.Polygon(56, 118, 64, 30, 118, 84) | Sdf.Polygon(200, 118, 192, 30, 138, 84)).Offset(5);
        var head = Sdf.Polygon(36, 120, 220, 120, C, 206).Offset(18) | Sdf.Ellipse(C, 118, 84, 50);
        c.Fill(ears | head, fur);
        c.Fill((Sdf.Polygon(68, 100, 70, 48, 104, 82) | Sdf.Polygon(188, 100, 186, 48, 152, 82)).Offset(2), Col.Hex("#4a2a1a"));
        var cheeks = (Sdf.Polygon(40, 136, 120, 150, C, 204) | Sdf.Polygon(216, 136, 136, 150, C, 204)).Offset(10);
        // The offset cheeks may reach past the face, so the clip holds the white to the head's
        // outline.
        c.Fill(cheeks, Col.White, clip: head);
        Eye(c, 100, 130, 10);
        Eye(c, 156, 130, 10);
        c.Fill(Sdf.Ellipse(C, 196, 13, 10), Dark);
        c.Fill(Sdf.Circle(C - 4, 193, 3), Col.White.WithA(0.8f));
    }

    private static void Bear(Canvas c)
    {
        var fur = Col.Hex("#a8693a");
        c.Fill(Body(252, 84), fur.Shade(-0.1f));
        c.Fill(Sdf.Circle(70, 78, 30) | Sdf.Circle(186, 78, 30) | Sdf.Circle(C, 140, 82), fur);
        c.Fill(Sdf.Circle(70, 78, 16) | Sdf.Circle(186, 78, 16), Col.Hex("#e2b48a"));
        c.Fill(Sdf.Ellipse(C, 172, 42, 32), Col.Hex("#f0d2ae"));
        Eye(c, 98, 130, 11);
        Eye(c, 158, 130, 11);
        c.Fill(Sdf.Ellipse(C, 160, 16, 11), Dark);
        c.Fill(Sdf.Circle(C - 5, 156, 4), Col.White.WithA(0.7f));
        c.Fill(Sdf.Segment(C, 170, C, 182, 3) | Sdf.Arc(C - 10, 180, 10, 3.5f, 100, 190) | Sdf.Arc(C + 10, 180, 10, 3.5f, 170, 260), Dark);
        Cheeks(c, 160, 60);
    }

    private static void Panda(Canvas c)
    {
        var black = Col.Hex("#2a2a33");
        c.Fill(Body(252, 84), black);
        c.Fill(Sdf.Ellipse(C, 262, 44, 44), Col.White);
        // The ears come before the head, so the white face covers their inner parts.
        c.Fill(Sdf.Circle(66, 76, 30) | Sdf.Circle(190, 76, 30), black);
        c.Fill(Sdf.Circle(C, 140, 84), Col.White);
        c.Fill(Sdf.Ellipse(96, 136, 22, 28).Rotate(30, 96, 136) | Sdf.Ellipse(160, 136, 22, 28).Rotate(-30, 160, 136), black);
        // The eyes are built here, not with Eye, because a dark pupil needs a white ball to show
        // on the black patches. The pupils sit one pixel inwards and down.
        c.Fill(Sdf.Circle(100, 132, 9) | Sdf.Circle(156, 132, 9), Col.White);
        c.Fill(Sdf.Circle(101, 133, 5) | Sdf.Circle(155, 133, 5), black);
        c.Fill(Sdf.Ellipse(C, 166, 13, 9), black);
        c.Fill(Sdf.Arc(C - 9, 176, 9, 3.5f, 100, 190) | Sdf.Arc(C + 9, 176, 9, 3.5f, 170, 260), black);
        Cheeks(c, 168, 58);
    }

    private static void Rabbit(Canvas c)
    {
        var fur = Col.Hex("#f4f1f6");
        c.Fill(Body(256, 80), fur.Shade(-0.08f));
        // Turning each ear about its own centre tilts it without moving it. The ears reach down to
        // about y 120, and the head, filled later from y 86, hides their roots.
        var ears = Sdf.Ellipse(96, 62, 20, 58).Rotate(-10, 96, 62) | Sdf.Ellipse(160, 62, 20, 58).Rotate(10, 160, 62);
        c.Fill(ears, fur);
        c.Fill(Sdf.Ellipse(96, 66, 9, 44).Rotate(-10, 96, 66) | Sdf.Ellipse(160, 66, 9, 44).Rotate(10, 160, 66), Col.Hex("#ffb4c4"));
        c.Fill(Sdf.Ellipse(C, 152, 76, 66), fur);
        Eye(c, 100, 146, 10);
        Eye(c, 156, 146, 10);
        c.Fill(Sdf.Polygon(118, 166, 138, 166, C, 176).Offset(3), Col.Hex("#ff7a8a"));
        c.Fill(Sdf.Rect(120, 184, 136, 200, 3), Col.White);
        c.Fill(Sdf.Rect(120, 184, 136, 200, 3).Stroke(2) | Sdf.Segment(C, 184, C, 200, 1), Dark.WithA(0.6f));
        c.Fill(Sdf.Arc(C - 10, 178, 10, 3, 100, 190) | Sdf.Arc(C + 10, 178, 10, 3, 170, 260), Dark);
        Cheeks(c, 172, 54);
    }

    private static void Owl(Canvas c)
    {
        var feathers = Col.Hex("#8a5a3a");
        c.Fill(Sdf.Ellipse(C, 190, 92, 110) | Sdf.Polygon(50, 100, 56, 46, 100, 80).Offset(6) | Sdf.Polygon(206, 100, 200, 46, 156, 80).Offset(6), feathers);
        c.Fill(Sdf.Ellipse(C, 232, 58, 60), Col.Hex("#d9b38a"));
        // The lower row is shifted by half a step, 12 pixels, so the marks interlock like
        // feathers: x 104, 128, 152 above and 116, 140, 164 below.
        for (int i = 0; i < 3; i++)
            c.Fill(Sdf.Arc(C - 24 + i * 24, 212, 10, 3, 110, 250) | Sdf.Arc(C - 12 + i * 24, 236, 10, 3, 110, 250), feathers.WithA(0.6f));
        // The eye discs have radius 34 and lie 34 from the centre line, so they just touch at x =
        // 128.
        foreach (var x in new float[] { 94, 162 })
        {
            c.Fill(Sdf.Circle(x, 132, 34), Col.Hex("#ffb13b"));
            c.Fill(Sdf.Circle(x, 132, 27), Col.White);
            Eye(c, x, 134, 14);
        }
        c.Fill(Sdf.Polygon(116, 162, 140, 162, C, 188).Offset(2), Col.Hex("#ff9a1f"));
    }

    private static void Frog(Canvas c)
    {
        var skin = Col.Hex("#5fc653");
        c.Fill(Body(262, 86), skin.Shade(-0.1f));
        c.Fill(Sdf.Circle(86, 94, 34) | Sdf.Circle(170, 94, 34) | Sdf.Ellipse(C, 156, 94, 66), skin);
        c.Fill(Sdf.Ellipse(C, 184, 66, 34), Col.Hex("#c8f0a8"));
        foreach (var x in new float[] { 86, 170 })
        {
            c.Fill(Sdf.Circle(x, 92, 22), Col.White);
            // Both pupils move 2 pixels the same way, not mirrored, so the frog glances to one
            // side.
            Eye(c, x + 2, 94, 12);
        }
        c.Fill(Sdf.Arc(C, 148, 44, 5, 118, 242), Dark);
        c.Fill(Sdf.Circle(116, 138, 3) | Sdf.Circle(140, 138, 3), Dark.WithA(0.6f));
    }

    private static void Penguin(Canvas c)
    {
        var black = Col.Hex("#263044");
        c.Fill(Sdf.Ellipse(C, 180, 96, 112), black);
        // Two circles over an ellipse form one white shape with a notch at the top, which lets the
        // black dip between the eyes.
        c.Fill(Sdf.Circle(100, 150, 40) | Sdf.Circle(156, 150, 40) | Sdf.Ellipse(C, 210, 64, 70), Col.White);
        Eye(c, 104, 140, 10);
        Eye(c, 152, 140, 10);
        c.Fill(Sdf.Polygon(110, 158, 146, 158, C, 184).Offset(4), Col.Hex("#ffa21f"));
        c.Fill(Sdf.Segment(114, 164, 142, 164, 1.5f), Col.Hex("#c76d00"));
        Cheeks(c, 172, 52);
    }
}
