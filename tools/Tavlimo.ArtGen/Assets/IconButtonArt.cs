/*
 * Fills a catalogue with small button pictures that share one build: a glyph method returns a
 * Shape around a given centre, and a painter lays disc, gloss and sign on the canvas from back to
 * front. Register walks the Glyphs table and wraps each entry in a callback that builds the glyph
 * and hands it to Button with the look; two further entries go to BothThemes, which takes no look.
 * The glyph methods paint nothing and keep no state, so a sign is one silhouette that the painter
 * shadows and colours. Callback and painter must agree on the disc's centre, 3 above the canvas
 * centre.
 */
using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>Round icon buttons, 160 x 160, in a night look (rose disc, cream sign) and a day look (white disc, blue sign).</summary>
public static class IconButtonArt
{
    /// <summary>
    /// Sets the canvas size only: the painters use a fixed radius of 68, so a new value here does
    /// not scale the pictures.
    /// </summary>
    public const int Size = 160;

    /// <summary>
    /// A new row is enough to add a button in both looks. The glyph receives the disc's centre; the
    /// two arrows need lambdas because Chevron takes a direction as a third argument.
    /// </summary>
    private static readonly (string Name, string File, string What, Func<float, float, Shape> Glyph)[] Glyphs =
    [
        ("SoundOn", "sound_on", "sound switch, sound on", SoundOn),
        ("SoundOff", "sound_off", "sound switch, sound off", SoundOff),
        ("Quit", "quit", "quit", Power),
        ("Restart", "restart", "restart", Restart),
        ("Back", "back", "back", Back),
        ("Home", "home", "main menu", Home),
        ("Settings", "settings", "settings", Gear),
        ("Theme", "theme", "theme chooser", ThemeSign),
        ("Share", "share", "share", Share),
        ("Close", "close", "close", Close),
        ("ArrowLeft", "arrow_left", "previous", (x, y) => Chevron(x, y, -1)),
        ("ArrowRight", "arrow_right", "next", (x, y) => Chevron(x, y, 1)),
        ("Tick", "tick", "confirm", Tick),
        ("Chat", "chat", "emoji messages", Chat),
        ("Play", "play", "play", Play),
    ];

    /// <summary>
    /// The glyph is built inside the callback because its centre comes from the canvas being
    /// painted. The 3 taken off Cy must match the same shift in Button and BothThemes, or the sign
    /// leaves the middle of its disc.
    /// </summary>
    public static void Register(Catalogue c)
    {
        c.Group("Buttons", "Round icon buttons, 160 x 160, each in a night and a day look.");
        foreach (var (name, file, what, glyph) in Glyphs)
            c.AddThemed("Buttons", name, file, Size, Size, $"Round button: {what}.", (k, look) => Button(k, look, glyph(k.Cx, k.Cy - 3)));
        // The board's quit and restart buttons keep one picture in both themes: a cream disc with a rose rim
        // reads on the night sky and on the day sky alike.
        c.Add("Buttons", "QuitBoard", "quit_board", Size, Size, "Round button: quit, one look for both themes (the board).",
            k => BothThemes(k, Power(k.Cx, k.Cy - 3)));
        c.Add("Buttons", "RestartBoard", "restart_board", Size, Size, "Round button: restart, one look for both themes (the board).",
            k => BothThemes(k, Restart(k.Cx, k.Cy - 3)));
    }

    /// <summary>
    /// Repeats Button's layering with fixed colours, so a change to the shared geometry has to be
    /// made in both methods.
    /// </summary>
    private static void BothThemes(Canvas c, Shape glyph)
    {
        // On a 160 canvas the centre is (80, 77) and the disc spans 9 to 145 vertically. The
        // shadow, moved 7 down, ends at 152, which leaves 8 for its soft edge.
        float cx = c.Cx, cy = c.Cy - 3, r = 68;
        var disc = Sdf.Circle(cx, cy, r);
        c.Fill(disc.Move(0, 7), new Col(0, 0, 0, 0.4f), soft: 8);
        c.Fill(disc.Move(0, 5), RoseDark.Shade(-0.3f));
        c.Fill(disc, Paints.Linear(cx, cy - r, cx, cy + r, Rose.Shade(0.2f), RoseDark));
        // A radius 9 smaller than the disc leaves a rose rim 9 wide. The gloss below is clipped to
        // this same circle, so both numbers must change together.
        c.Fill(Sdf.Circle(cx, cy, r - 9), Paints.Radial(cx, cy - 30, r * 1.3f, Col.White, Cream.Shade(-0.08f)));
        c.Fill(disc.Stroke(2.5f), RoseDark.Shade(-0.6f).WithA(0.8f));
        // The ellipse ends about 9.5 above the centre and the gradient reaches zero alpha 10.2
        // above it, so the gloss fades out without a visible lower edge.
        var gloss = Sdf.Ellipse(cx, cy - r * 0.5f, r * 0.7f, r * 0.36f);
        c.Fill(gloss, Paints.Vertical(cy - r, cy - r * 0.15f, new Col(1, 1, 1, 0.4f), new Col(1, 1, 1, 0)), soft: 3, clip: Sdf.Circle(cx, cy, r - 9));
        c.Fill(glyph.Move(0, 3), new Col(0, 0, 0, 0.25f), soft: 3);
        c.Fill(glyph, RoseDark.Shade(-0.2f));
    }

    /// <summary>
    /// Only the disc colours and the ink depend on the look; shadow, gloss and sign are shared. Any
    /// look other than Night gets the day colours.
    /// </summary>
    public static void Button(Canvas c, Look look, Shape glyph)
    {
        float cx = c.Cx, cy = c.Cy - 3, r = 68;
        var disc = Sdf.Circle(cx, cy, r);
        c.Fill(disc.Move(0, 7), new Col(0, 0, 0, 0.4f), soft: 8);
        // Each branch must set this, since the sign is filled with it only after the gloss has
        // been laid over the disc.
        Col ink;
        if (look == Look.Night)
        {
            c.Fill(disc.Move(0, 5), RoseDark.Shade(-0.45f));
            c.Fill(disc, Paints.Linear(cx, cy - r, cx, cy + r, Rose.Shade(0.25f), RoseDark.Shade(-0.1f)));
            // The inner disc is lit from a point 30 above the centre, and its radius of r - 8
            // leaves a rim 8 wide. The day branch and the gloss clip use the same radius.
            c.Fill(Sdf.Circle(cx, cy, r - 8), Paints.Radial(cx, cy - 30, r * 1.3f, Rose.Shade(0.1f), RoseDark.Shade(-0.25f)));
            c.Fill(disc.Stroke(2.5f), RoseDark.Shade(-0.6f).WithA(0.8f));
            ink = Cream;
        }
        else
        {
            c.Fill(disc.Move(0, 5), DayBlue.Shade(-0.35f));
            c.Fill(disc, Paints.Linear(cx, cy - r, cx, cy + r, DayBlue.Shade(0.35f), DayBlue.Shade(-0.1f)));
            c.Fill(Sdf.Circle(cx, cy, r - 8), Paints.Radial(cx, cy - 30, r * 1.3f, Col.White, Col.Hex("#d3ecff")));
            c.Fill(disc.Stroke(2.5f), DayBlue.Shade(-0.5f).WithA(0.8f));
            ink = DayBlue.Shade(-0.15f);
        }
        var gloss = Sdf.Ellipse(cx, cy - r * 0.5f, r * 0.7f, r * 0.36f);
        c.Fill(gloss, Paints.Vertical(cy - r, cy - r * 0.15f, new Col(1, 1, 1, 0.35f), new Col(1, 1, 1, 0)), soft: 3, clip: Sdf.Circle(cx, cy, r - 8));
        // The shadow is the sign's own shape moved 3 down, so it has to be filled before the sign
        // to stay beneath it.
        c.Fill(glyph.Move(0, 3), new Col(0, 0, 0, 0.35f), soft: 3);
        c.Fill(glyph, ink);
    }

    /// <summary>
    /// Box and horn overlap by 4, from x - 22 to x - 18, so no seam shows. The offset comes after
    /// the union and grows the joined outline by 2.
    /// </summary>
    private static Shape Speaker(float x, float y) =>
        (Sdf.Rect(x - 34, y - 11, x - 18, y + 11, 3) | Sdf.Polygon(x - 22, y - 11, x - 2, y - 28, x - 2, y + 28, x - 22, y + 11)).Offset(2);

    /// <summary>
    /// Arc angles run clockwise from straight up, so 45 to 135 is centred on 90 and opens to the
    /// right of the horn.
    /// </summary>
    private static Shape SoundOn(float x, float y) =>
        Speaker(x, y) | Sdf.Arc(x - 4, y, 18, 7, 45, 135) | Sdf.Arc(x - 4, y, 33, 7, 40, 140);

    private static Shape SoundOff(float x, float y) =>
        Speaker(x, y) | Sdf.Segment(x + 10, y - 13, x + 34, y + 13, 4.5f) | Sdf.Segment(x + 10, y + 13, x + 34, y - 13, 4.5f);

    /// <summary>
    /// The arc leaves out 35 degrees on either side of the top, which makes room for the upright
    /// stroke.
    /// </summary>
    private static Shape Power(float x, float y) =>
        Sdf.Arc(x, y + 3, 30, 9, 35, 325) | Sdf.Segment(x, y - 36, x, y - 4, 5);

    private static Shape Restart(float x, float y)
    {
        const float r = 28;
        // The arc runs from 50 to 320, which leaves a gap of 90 degrees near the top. The head is
        // drawn at the top and then turned by the arc's start angle, so the two 50s must stay
        // equal.
        var arc = Sdf.Arc(x, y, r, 9, 50, 320);
        // The arrowhead at the arc's open end, pointing along the turn into the gap.
        var head = Sdf.Polygon(x - 20, y - r, x + 4, y - r - 15, x + 4, y - r + 15).Offset(1.5f).Rotate(50, x, y);
        return arc | head;
    }

    private static Shape Back(float x, float y) =>
        Sdf.Segment(x - 26, y, x + 28, y, 5.5f) | Sdf.Polyline(5.5f, x - 2, y - 26, x - 28, y, x - 2, y + 26);

    /// <summary>
    /// The brackets make the door cut apply to roof and walls together, because minus binds tighter
    /// than the union sign. The door runs to y + 31, one past the wall's foot, so no sliver is left
    /// below it.
    /// </summary>
    private static Shape Home(float x, float y) =>
        (Sdf.Polygon(x, y - 34, x + 34, y - 4, x - 34, y - 4).Offset(2) | Sdf.Rect(x - 24, y - 8, x + 24, y + 30, 3))
        - Sdf.Rect(x - 8, y + 8, x + 8, y + 31, 2);

    private static Shape Gear(float x, float y)
    {
        Shape g = Sdf.Circle(x, y, 26);
        // Eight teeth in steps of 45 degrees close the circle. Each is centred 30 out, just beyond
        // the disc's radius of 26, and overlaps it.
        for (int i = 0; i < 8; i++) g |= Sdf.Box(x, y - 30, 7, 9, 2).Rotate(i * 45, x, y);
        return g - Sdf.Circle(x, y, 11);
    }

    private static Shape ThemeSign(float x, float y)
    {
        // A sun's rays around a half-dark disc: day and night in one sign.
        Shape rays = Sdf.Segment(x, y - 36, x, y - 29, 3.5f);
        // Starts at 1 because the upright ray already exists as the shape to add to; the turns are
        // 45 to 315 degrees.
        for (int i = 1; i < 8; i++) rays |= Sdf.Segment(x, y - 36, x, y - 29, 3.5f).Rotate(i * 45, x, y);
        var ring = Sdf.Ring(x, y, 19, 6);
        // The rectangle reaches 30 out, past the radius of 19, so only its left side at x cuts the
        // disc. The right half comes out solid and the left half shows the ring alone.
        var half = Sdf.Circle(x, y, 19) & Sdf.Rect(x, y - 30, x + 30, y + 30);
        return rays | ring | half;
    }

    private static Shape Share(float x, float y)
    {
        // The left dot is the hub: both links start there and end at the right-hand dots, 22 above
        // and 22 below it.
        float ax = x + 20, ay = y - 22, bx = x - 22, by = y, dx = x + 20, dy = y + 22;
        return Sdf.Circle(ax, ay, 10) | Sdf.Circle(bx, by, 10) | Sdf.Circle(dx, dy, 10)
             | Sdf.Segment(bx, by, ax, ay, 3.5f) | Sdf.Segment(bx, by, dx, dy, 3.5f);
    }

    private static Shape Close(float x, float y) =>
        Sdf.Segment(x - 22, y - 22, x + 22, y + 22, 6) | Sdf.Segment(x - 22, y + 22, x + 22, y - 22, 6);

    /// <summary>
    /// The direction must be 1 or -1, as it mirrors the horizontal offsets: 1 puts the tip at x +
    /// 18, -1 at x - 18. Zero would put all three points on one vertical line.
    /// </summary>
    private static Shape Chevron(float x, float y, int dir) =>
        Sdf.Polygon(x - 12 * dir, y - 26, x + 18 * dir, y, x - 12 * dir, y + 26).Offset(4);

    private static Shape Tick(float x, float y) => Sdf.Polyline(6.5f, x - 26, y + 2, x - 8, y + 20, x + 26, y - 18);

    private static Shape Chat(float x, float y)
    {
        // The tail's upper corners lie within the bubble, so the union joins them into one
        // outline.
        var bubble = Sdf.Box(x, y - 4, 34, 26, 16) | Sdf.Polygon(x - 20, y + 14, x - 4, y + 18, x - 24, y + 34).Offset(1);
        var face = Sdf.Circle(x - 11, y - 10, 4.5f) | Sdf.Circle(x + 11, y - 10, 4.5f) | Sdf.Arc(x, y - 6, 14, 4.5f, 120, 240);
        // Eyes and mouth are holes, so the disc shows through them and the shadow has the same
        // gaps.
        return bubble - face;
    }

    /// <summary>
    /// The triangle reaches 28 to the right but only 16 to the left, which keeps its centre of
    /// gravity close to x and the sign balanced on the disc.
    /// </summary>
    private static Shape Play(float x, float y) => Sdf.Polygon(x - 16, y - 28, x + 28, y, x - 16, y + 28).Offset(4);
}
