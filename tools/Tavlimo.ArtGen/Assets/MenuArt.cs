/*
 * Composes menu pictures from shapes drawn here and from art borrowed from PieceArt, ProfileArt
 * and MarkerArt. Register ties each picture to its painter; a painter fills its own scenery first
 * and then places finished sprites on top. Sprite gives borrowed art a canvas of its own, which
 * Draw then puts at a top-left corner, with a scale where needed. MiniBoard and StartPoints use
 * the same rows and columns, with rows 0 to 4 for the square and two more beyond each end for the
 * triangles, so lines and tokens meet only when centre and spacing agree.
 */
using Tavlimo.ArtGen.Drawing;
using static Tavlimo.ArtGen.Assets.Palette;

namespace Tavlimo.ArtGen.Assets;

/// <summary>Pictures of the main menu: the theme previews and the mode list's illustrations.</summary>
public static class MenuArt
{
    public static void Register(Catalogue c)
    {
        c.Group("Menu", "Main menu pictures.");
        c.AddThemed("Menu", "ThemePreview", "theme", 240, 320, "Theme dialog preview of the night or day look, 240 x 320.", ThemePreview);
        c.Add("Menu", "ModeOffline", "mode_offline", 400, 400, "Mode list illustration: two players on one device, 400 x 400.", ModeOffline);
        c.Add("Menu", "ModeOnline", "mode_online", 400, 400, "Mode list illustration: play online, 400 x 400.", ModeOnline);
        c.Add("Menu", "ModeFriends", "mode_friends", 400, 400, "Mode list illustration: play with friends, 400 x 400.", ModeFriends);
    }

    /// <summary>
    /// Art that paints itself around its canvas centre needs a canvas of its own before it can be
    /// placed in a larger picture. Each call makes a new one, and nothing is cached.
    /// </summary>
    private static Canvas Sprite(int size, Action<Canvas> draw)
    {
        var k = new Canvas(size, size);
        draw(k);
        return k;
    }

    /// <summary>
    /// A property that paints a new 256 token on each read, so keep the result in a local if one
    /// picture needs it several times.
    /// </summary>
    private static Canvas RedToken => Sprite(256, k => PieceArt.Token(k, Red, RedDark, PieceArt.Mood.Idle));
    private static Canvas GreenToken => Sprite(256, k => PieceArt.Token(k, Green, GreenDark, PieceArt.Mood.Idle));

    /// <summary>A small board: the square with its diagonals and the two triangles, in the given line colour.</summary>
    internal static Shape MiniBoard(float cx, float cy, float s, float w)
    {
        // Column 2 sits on the centre, so columns 0 to 4 run from cx - 2s to cx + 2s.
        float X(int col) => cx + (col - 2) * s;
        // Rows count upwards while y grows downwards, hence the minus. With cy 178 and s 26, row 0
        // is at 230, row -2 at 282 and row 6 at 74.
        float Y(int row) => cy - (row - 2) * s;
        // Gives the union a first shape to grow from. The loop adds the same line again at i = 0,
        // which changes nothing.
        Shape lines = Sdf.Segment(X(0), Y(0), X(4), Y(0), w);
        for (int i = 0; i <= 4; i++)
        {
            lines |= Sdf.Segment(X(0), Y(i), X(4), Y(i), w);
            lines |= Sdf.Segment(X(i), Y(0), X(i), Y(4), w);
        }
        lines |= Sdf.Segment(X(0), Y(0), X(4), Y(4), w) | Sdf.Segment(X(0), Y(4), X(4), Y(0), w);
        // Joins the middles of the four sides into a diamond, which adds the shorter diagonals.
        // The first point is repeated to close the line.
        lines |= Sdf.Polyline(w, X(2), Y(0), X(0), Y(2), X(2), Y(4), X(4), Y(2), X(2), Y(0));
        // Each pair holds the row where a triangle's tip touches the square and the direction in
        // which it widens: down over rows -1 and -2, or up over rows 5 and 6.
        foreach (var (apex, dir) in new[] { (0, -1), (4, 1) })
        {
            float ay = Y(apex), y1 = Y(apex + dir), y2 = Y(apex + 2 * dir);
            lines |= Sdf.Segment(X(2), ay, X(0), y2, w) | Sdf.Segment(X(2), ay, X(4), y2, w) | Sdf.Segment(X(2), ay, X(2), y2, w);
            // The triangle's sides pass columns 1 and 3 one row out and reach columns 0 and 4 two
            // rows out, so both cross lines end on the sides.
            lines |= Sdf.Segment(X(1), y1, X(3), y1, w) | Sdf.Segment(X(0), y2, X(4), y2, w);
        }
        return lines;
    }

    private static void ThemePreview(Canvas c, Look look)
    {
        // Any look other than Night is painted as day.
        bool night = look == Look.Night;
        var card = Sdf.Rect(6, 6, 234, 314, 26);
        c.Fill(card.Move(0, 4), new Col(0, 0, 0, 0.4f), soft: 6);
        c.Fill(card, night ? Paints.Vertical(6, 314, NightSkyTop, NightSkyLow) : Paints.Vertical(6, 314, DaySkyTop, DaySkyLow));
        if (night)
        {
            // A fixed seed gives the same sky on each run; every star draws x, y, radius and alpha
            // in that order.
            var rng = new Rng(5);
            for (int i = 0; i < 40; i++) c.Fill(Sdf.Circle(rng.Range(10, 230), rng.Range(10, 310), rng.Range(0.6f, 1.6f)), Col.White.WithA(rng.Range(0.4f, 1)));
            // The second circle, shifted up and to the left, bites into the first and leaves a
            // crescent open to the upper left.
            c.Fill(Sdf.Circle(200, 34, 14) - Sdf.Circle(193, 29, 12), Col.Hex("#fff1c0"));
        }
        else
        {
            c.Fill(Sdf.Circle(36, 34, 16), Paints.Radial(36, 34, 16, Col.Hex("#fffbe6"), Col.Hex("#ffe27a")));
            c.Fill(Sdf.Circle(184, 36, 12) | Sdf.Circle(200, 30, 15) | Sdf.Circle(216, 38, 10) | Sdf.Rect(180, 36, 222, 48, 6), Col.White.WithA(0.95f));
        }
        // The board's points span x 68 to 172 and y 74 to 282. Half a token adds 13 on each side,
        // which still fits the plate's 40 to 200 by 58 to 298.
        var plate = Sdf.Rect(40, 58, 200, 298, 14);
        c.Fill(plate.Move(0, 4), new Col(0, 0, 0, 0.45f), soft: 5);
        c.Fill(plate, Paints.Vertical(58, 298, night ? NightWoodLight : DayWoodLight, night ? NightWoodDark : DayWoodDark));
        c.Fill(plate.Stroke(3), night ? NightWoodDark.Shade(-0.4f) : DayWoodDark.Shade(-0.3f));
        // Centre 120, 178 and spacing 26 are repeated in the token positions below; change them
        // together or the tokens leave the points.
        var lines = MiniBoard(120, 178, 26, 1.6f);
        c.Fill(lines, night ? Cream.WithA(0.85f) : Col.Hex("#6b4320").WithA(0.85f));
        // The start position, with tokens drawn at their final size rather than shrunk, so their edges stay clean.
        var red = Sprite(26, k => PieceArt.Token(k, Red, RedDark, PieceArt.Mood.Idle, 0.1f));
        var green = Sprite(26, k => PieceArt.Token(k, Green, GreenDark, PieceArt.Mood.Idle, 0.1f));
        foreach (var (row, col) in StartPoints())
        {
            // Draw takes the top-left corner, so half the token's 26 comes off. Red's point (-2,
            // 0) is centred at (68, 282) and drawn at (55, 269).
            c.Draw(red, 120 + (col - 2) * 26 - 13, 178 - (row - 2) * 26 - 13);
            // Flipping the sign of the row term mirrors through row 2: the same point lands at y
            // 61 for green. The middle row stays empty.
            c.Draw(green, 120 + (col - 2) * 26 - 13, 178 + (row - 2) * 26 - 13);
        }
        c.Fill(card.Stroke(3), Col.White.WithA(0.8f));
    }

    /// <summary>Red's sixteen start points (row, column); green's are mirrored through the middle row.</summary>
    private static IEnumerable<(int Row, int Col)> StartPoints()
    {
        // Three points on row -1, three on row -2 and ten on rows 0 and 1 make sixteen. The outer
        // rows list just the columns where MiniBoard's triangle has crossings.
        foreach (var col in new[] { 1, 2, 3 }) yield return (-1, col);
        foreach (var col in new[] { 0, 2, 4 }) yield return (-2, col);
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 5; col++) yield return (row, col);
    }

    private static void ModeOffline(Canvas c)
    {
        // A phone with the board on it, and the two sides in front.
        var phone = Sdf.Rect(120, 30, 280, 330, 26);
        c.Fill(phone.Move(0, 8), new Col(0, 0, 0, 0.4f), soft: 10);
        c.Fill(phone, Paints.Vertical(30, 330, Col.Hex("#3a3f52"), Col.Hex("#1f2230")));
        var screen = Sdf.Rect(132, 52, 268, 308, 12);
        c.Fill(screen, Paints.Vertical(52, 308, NightWoodLight, NightWoodDark));
        // With spacing 22 the board covers x 156 to 244 and y 92 to 268, inside the screen.
        c.Fill(MiniBoard(200, 180, 22, 1.5f), Cream.WithA(0.85f), clip: screen);
        c.Fill(Sdf.Rect(180, 38, 220, 44, 3), Col.Hex("#5a6078"));
        c.Fill(Sdf.Rect(132, 52, 268, 140, 12), Paints.Vertical(52, 140, new Col(1, 1, 1, 0.18f), new Col(1, 1, 1, 0)), clip: screen);
        // At 0.62 a 256 sprite is about 159 wide, so the tokens cover 30 to 189 and 212 to 371,
        // evenly placed about the phone's middle at 200.
        c.Draw(RedToken, 30, 200, 0.62f);
        c.Draw(GreenToken, 212, 200, 0.62f);
    }

    private static void ModeOnline(Canvas c)
    {
        float cx = 200, cy = 190, r = 130;
        var globe = Sdf.Circle(cx, cy, r);
        c.Glow(globe, DayTeal.WithA(0.4f), 24);
        c.Fill(globe.Move(0, 8), new Col(0, 0, 0, 0.35f), soft: 10);
        c.Fill(globe, Paints.Radial(cx - 40, cy - 50, r * 1.6f, Col.Hex("#7fd8ff"), Col.Hex("#1f62c0")));
        // Each ellipse turns about its own centre, so the tilt does not shift it across the globe.
        var land = Sdf.Ellipse(cx - 50, cy - 40, 46, 30).Rotate(-20, cx - 50, cy - 40) | Sdf.Ellipse(cx - 20, cy + 10, 26, 40)
                 | Sdf.Ellipse(cx + 60, cy - 10, 40, 52).Rotate(15, cx + 60, cy - 10) | Sdf.Ellipse(cx + 30, cy + 85, 40, 18);
        c.Fill(land, Paints.Vertical(cy - r, cy + r, Col.Hex("#8be07a"), Col.Hex("#2f9a44")), clip: globe);
        for (int i = -1; i <= 1; i++)
            c.Fill(Sdf.Ellipse(cx, cy + i * 55, r * (i == 0 ? 1 : 0.82f), 14).Stroke(2.5f), Col.White.WithA(0.35f), clip: globe);
        c.Fill(Sdf.Ellipse(cx, cy, 50, r).Stroke(2.5f) | Sdf.Segment(cx, cy - r, cx, cy + r, 1.25f), Col.White.WithA(0.35f), clip: globe);
        c.Fill(Sdf.Ellipse(cx - 50, cy - 70, 50, 22).Rotate(-30, cx - 50, cy - 70), new Col(1, 1, 1, 0.4f), soft: 8, clip: globe);
        c.Fill(globe.Stroke(4), Col.Hex("#174a8c"));
        // The two players, joined by a dotted arc over the globe.
        c.Fill(MarkerArt.DashedRing(cx, cy + 30, 175, 6, 30, 0.5f) & Sdf.Rect(0, 0, 400, cy + 10), Col.White.WithA(0.9f));
        // Half of 256 is 128, so the tokens sit flush with the picture's edges: 0 to 128 and 272
        // to 400.
        c.Draw(RedToken, 0, 150, 0.5f);
        c.Draw(GreenToken, 272, 150, 0.5f);
    }

    private static void ModeFriends(Canvas c)
    {
        var left = Sprite(256, k => ProfileArt.Draw(k, 0));
        var right = Sprite(256, k => ProfileArt.Draw(k, 1));
        c.Draw(left, 20, 90, 0.78f);
        // At 0.78 each picture is about 200 wide, so the right one overlaps the left by some 40
        // and must be drawn after it.
        c.Draw(right, 180, 90, 0.78f);
        // A heart between them, and a key: the room code that brings them together.
        var heart = Sdf.Heart(200, 120, 34);
        c.Fill(heart.Move(0, 4), new Col(0, 0, 0, 0.35f), soft: 5);
        c.Fill(heart, Paints.Vertical(80, 160, Col.Hex("#ff7a8a"), Col.Hex("#d81b3c")));
        c.Fill(heart.Stroke(3), Col.White);
        c.Fill(Sdf.Circle(186, 104, 7), new Col(1, 1, 1, 0.7f));
        // The shaft starts within the ring's radius and the teeth start 2 above the shaft's lower
        // edge. These overlaps make one outline, so the stroke below shows no seams inside the
        // key.
        var key = Sdf.Ring(200, 320, 22, 10) | Sdf.Rect(214, 314, 292, 326, 3) | Sdf.Rect(264, 324, 276, 344, 2) | Sdf.Rect(282, 324, 292, 338, 2);
        c.Fill(key.Move(0, 4), new Col(0, 0, 0, 0.35f), soft: 4);
        c.Fill(key, Paints.Vertical(296, 344, GoldLight, GoldDark));
        c.Fill(key.Stroke(2), GoldDark.Shade(-0.4f));
    }
}
