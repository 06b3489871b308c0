/*
 * Checks one rendered screenshot and the game's printed output against the constants of the scene
 * builder that laid the screen out. xUnit builds one WindowTestShot for the class and hands it to
 * each test, so the tests only read from it and do not depend on one another's order. Flat areas
 * go through AssertColour, which looks at a single pixel; pictures go through Mean, which averages
 * a small square in the screenshot and the matching square in the source PNG. Both end in Distance
 * and the shared Tolerance. Text, emoji and boxes are judged by counting or bounding pixels of a
 * certain brightness, since their exact shapes depend on the font. Tests that read Output read
 * Image first; keep that order.
 */
using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Scenes;
using Tavlimo.WindowTestHost;
using Scene = Tavlimo.WindowTestHost.WindowTestSceneBuilder;

namespace Tavlimo.Tests.Window;

/// <summary>
/// The real window draws the test scene under a virtual X server; its screenshot's pixels must show each
/// thing in its place and colour.
/// </summary>
public sealed class WindowScreenshotTests(WindowTestShot shot) : IClassFixture<WindowTestShot>
{
    /// <summary>
    /// Largest difference allowed in a single colour channel, on the 0 to 255 scale; exactly 12
    /// still passes. TellingOffsets uses three times this value, so raising it also leaves fewer
    /// spots to check.
    /// </summary>
    private const int Tolerance = 12;

    [WindowFact]
    public void The_screenshot_is_the_portrait_screen_on_the_camera_background()
    {
        var image = shot.Image;
        Assert.Equal((540, 960), (image.Width, image.Height));
        AssertColour(Scene.Background, image, 20, 300, "empty space between the rows");
        AssertColour(Scene.Background, image, 520, 940, "bottom corner");
    }

    /// <summary>
    /// The slot is an index into Scene.RowCentres, so the rows must stay in step with the order in
    /// which the scene places its pieces. A half turn about y swaps left and right just as FlipX
    /// does, hence the same expectation for both.
    /// </summary>
    public static TheoryData<int, string, bool, bool, float> Pieces => new()
    {
        // row slot, what it shows, mirrored left-right, upside down, blue tint
        { 0, "plain", false, false, 1f },
        { 1, "FlipX with a tint", true, false, 0.6f },
        { 2, "FlipY", false, true, 1f },
        { 3, "turned 180 degrees about y", true, false, 1f },
    };

    [WindowTheory]
    [MemberData(nameof(Pieces))]
    public void Sprites_show_their_picture_flipped_and_tinted(int slot, string what, bool mirrored, bool upsideDown, float redGreenTint)
    {
        var source = PngImage.Load(Path.Combine(AppContext.BaseDirectory, Scene.PiecePath));
        var image = shot.Image;
        var centre = Scene.RowCentres[slot];
        // Texels per screen pixel: the 256-pixel picture is drawn 128 pixels wide.
        float k = source.Width / (source.Width / Scene.PiecePixelsPerUnit * Scene.PixelsPerUnitOnScreen);

        // Counts the spots compared, because an empty sequence from TellingOffsets would otherwise
        // let the test pass without looking at anything.
        int checkedPoints = 0;
        foreach (var offset in TellingOffsets(source, k, mirrored, upsideDown))
        {
            var shown = Mean(image, centre.X + offset.X, centre.Y + offset.Y, 2);
            // Maps the screen offset back to the texel that should appear there. With k = 2, an
            // offset of (24, 0) reads 48 texels right of the picture's centre, or 48 to the left
            // when mirrored.
            var texel = new Vector2(source.Width / 2f + (mirrored ? -offset.X : offset.X) * k,
                source.Height / 2f + (upsideDown ? -offset.Y : offset.Y) * k);
            // The half-size is scaled by k too, so both averages cover the same part of the
            // picture: 4 screen pixels a side against 8 texels when k is 2.
            var expected = Mean(source, texel.X, texel.Y, 2 * k);
            expected = expected with { X = expected.X * redGreenTint, Y = expected.Y * redGreenTint };
            // The colour this spot would have if the flip were ignored. Comparing with it shows
            // that the flip really happened, which a match with the expected colour alone would
            // not prove on a nearly symmetrical picture.
            var unflipped = Mean(source, source.Width / 2f + offset.X * k, source.Height / 2f + offset.Y * k, 2 * k);
            Assert.True(Distance(shown, expected) <= Tolerance,
                $"{what}: at {offset} the screen shows {shown}, the picture says {expected}");
            if (mirrored || upsideDown)
                Assert.True(Distance(shown, unflipped with { X = unflipped.X * redGreenTint, Y = unflipped.Y * redGreenTint }) > Tolerance,
                    $"{what}: at {offset} the screen looks unflipped");
            checkedPoints++;
        }
        Assert.True(checkedPoints >= 3, "the piece picture has too few opaque, lopsided spots to check");
    }

    [WindowFact]
    public void A_higher_sorting_order_draws_on_top_whatever_the_creation_order()
    {
        // Halfway between the two centres lies in the area both pieces cover, so the colour there
        // tells which was drawn last.
        var between = (Scene.OverlapGreen + Scene.OverlapRed) / 2;
        var c = Mean(shot.Image, between.X, between.Y, 2);
        Assert.True(c.Y > c.X + 40, $"the overlap should be the green piece, it is {c}");
    }

    [WindowFact]
    public void The_line_is_drawn_at_its_width_and_colour()
    {
        var image = shot.Image;
        foreach (var x in new[] { 60, 270, 480 })
            AssertColour(Scene.LineColor, image, x, (int)Scene.LineY, "middle of the line");
        // One full width away from the middle is half a width clear of the edge. The extra 1 above
        // the line keeps the gaps equal, as a pixel row extends downwards from its index: for a
        // line at 100 that is 6 wide, rows 97 to 102 are covered and rows 106 and 93 are probed.
        AssertColour(Scene.Background, image, 150, (int)(Scene.LineY + Scene.LineWidthPixels), "just below the line");
        AssertColour(Scene.Background, image, 150, (int)(Scene.LineY - Scene.LineWidthPixels - 1), "just above the line");
    }

    [WindowFact]
    public void Text_is_drawn_light_on_its_panel_and_centred()
    {
        var image = shot.Image;
        var panel = Scene.TextPanel;
        AssertColour(Scene.TextPanelColor, image, (int)panel.X + 4, (int)panel.Y + 4, "panel corner");
        // The extremes start inverted so that the first bright pixel sets all four. They mean
        // nothing until one is found, which is why the count is asserted before the box is used.
        int bright = 0, smooth = 0, minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = (int)panel.Y; y < panel.Y + panel.Height; y++)
        for (int x = (int)panel.X; x < panel.X + panel.Width; x++)
        {
            var (r, g, b, _) = image[x, y];
            if (r > 220 && g > 220 && b > 220)
            {
                bright++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
            else if (r > 90 && r < 200) smooth++;
        }
        Assert.True(bright > 300, $"only {bright} bright text pixels");
        Assert.True(smooth > 100, $"the glyph edges should be smoothed; {smooth} in-between pixels");
        // The middle of the bright pixels' bounding box may be up to 10 pixels from the panel's
        // middle, which leaves room for glyphs that do not fill their line evenly.
        Assert.InRange((minX + maxX) / 2f, panel.X + panel.Width / 2 - 10, panel.X + panel.Width / 2 + 10);
        Assert.InRange((minY + maxY) / 2f, panel.Y + panel.Height / 2 - 10, panel.Y + panel.Height / 2 + 10);
        Assert.InRange(maxY - minY, 16, 60);
    }

    /// <summary>
    /// The points at (10, -80) and (-10, -80) lie about 7 degrees either side of the top and pin
    /// down where the sweep starts. The one at (80, -10), about 83 degrees round, must still be
    /// filled, while (45, 45), at 135 degrees, must not.
    /// </summary>
    public static TheoryData<int, int, bool> RadialPoints => new()
    {
        // offset from the centre in screen pixels (y down), inside the quarter swept clockwise from the top
        { 45, -45, true },
        { 80, -10, true },
        { 10, -80, true },
        { -45, -45, false },
        { 45, 45, false },
        { -45, 45, false },
        { -10, -80, false },
    };

    [WindowTheory]
    [MemberData(nameof(RadialPoints))]
    public void The_radial_fill_sweeps_clockwise_from_the_top(int dx, int dy, bool filled)
    {
        var r = Scene.Radial;
        int x = (int)(r.X + r.Width / 2) + dx, y = (int)(r.Y + r.Height / 2) + dy;
        AssertColour(filled ? Scene.FillColor : Scene.Background, shot.Image, x, y, filled ? "swept part" : "unswept part");
    }

    /// <summary>
    /// Measured clockwise from the top, the ring is covered at 90 and about 161 degrees but not at
    /// 270, and the piece at about 101 and 225 but not at 315. The ring's very centre must show the
    /// background as well.
    /// </summary>
    public static TheoryData<string, int, int, bool> PictureDialPoints => new()
    {
        // which dial, offset from its centre in screen pixels (y down), whether the sweep covers it
        { "ring", 37, 0, true },
        { "ring", 12, 35, true },
        { "ring", -37, 0, false },
        { "ring", 0, 0, false },
        { "piece", 25, 5, true },
        { "piece", -25, 25, true },
        { "piece", -25, -25, false },
    };

    [WindowTheory]
    [MemberData(nameof(PictureDialPoints))]
    public void Radial_fills_of_pictures_show_the_picture_in_the_swept_part(string dial, int dx, int dy, bool swept)
    {
        var (rect, path, tint) = dial == "ring"
            ? (Scene.Ring, ArtPaths.Ui.CountdownFill, Scene.RingTint)
            : (Scene.PieceDial, ArtPaths.Pieces.Red, Color.White);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var shown = Mean(shot.Image, centre.X + dx, centre.Y + dy, 1.5f);
        if (!swept)
        {
            // Colour channels run from 0 to 1, while Mean returns 0 to 255, so the background is
            // scaled before the two are compared.
            var bg = new Vector3(Scene.Background.R, Scene.Background.G, Scene.Background.B) * 255;
            Assert.True(Distance(shown, bg) <= Tolerance, $"{dial} at ({dx}, {dy}) should show the background, it shows {shown}");
            return;
        }
        var source = PngImage.Load(Path.Combine(AppContext.BaseDirectory, path));
        // Texels per screen pixel, taken from the widths and used for both axes, so the picture
        // must be drawn without stretching.
        float k = source.Width / rect.Width;
        var texel = Mean(source, source.Width / 2f + dx * k, source.Height / 2f + dy * k, 1.5f * k);
        // The tint multiplies each channel, so white leaves the picture's colour as it is.
        var expected = texel * new Vector3(tint.R, tint.G, tint.B);
        Assert.True(Distance(shown, expected) <= Tolerance, $"{dial} at ({dx}, {dy}) shows {shown}, its picture says {expected}");
    }

    [WindowFact]
    public void The_horizontal_fill_shows_its_share_from_the_left()
    {
        var bar = Scene.Bar;
        int y = (int)(bar.Y + bar.Height / 2);
        // Probing 6 pixels either side of the expected end catches a fill that is too short as
        // well as one that is too long, without touching the blended edge itself.
        AssertColour(Scene.BarColor, shot.Image, (int)(bar.X + bar.Width * Scene.BarAmount) - 6, y, "filled end");
        AssertColour(Scene.Background, shot.Image, (int)(bar.X + bar.Width * Scene.BarAmount) + 6, y, "beyond the fill");
    }

    [WindowFact]
    public void The_button_shows_its_colour_and_its_label()
    {
        var b = Scene.ButtonRect;
        AssertColour(Scene.ButtonColor, shot.Image, (int)b.X + 12, (int)(b.Y + b.Height / 2), "left of the label");
        AssertColour(Scene.ButtonColor, shot.Image, (int)(b.X + b.Width) - 12, (int)(b.Y + 10), "top right");
        int bright = 0;
        for (int y = (int)b.Y; y < b.Y + b.Height; y++)
        for (int x = (int)b.X; x < b.X + b.Width; x++)
            if (shot.Image[x, y] is var (r, g, bl, _) && r > 220 && g > 220 && bl > 220) bright++;
        Assert.True(bright > 80, $"the label should show; {bright} bright pixels");
    }

    [WindowFact]
    public void Missing_files_get_stand_ins_and_one_log_line_each()
    {
        var image = shot.Image;
        var p = Scene.Placeholder;
        // The checkered placeholder: its first square is magenta.
        AssertColour(Color.FromBytes(214, 64, 160), image, (int)p.X + 8, (int)p.Y + 8, "placeholder picture");
        int bright = 0;
        var t = Scene.FallbackText;
        for (int y = (int)t.Y; y < t.Y + t.Height; y++)
        for (int x = (int)t.X; x < t.X + t.Width; x++)
            if (image[x, y] is var (r, g, b, _) && r > 220 && g > 220 && b > 220) bright++;
        Assert.True(bright > 80, $"the text should show in the built-in font; {bright} bright pixels");
        // Exactly one occurrence is required: none would mean a silent failure, and more would
        // mean that the message is repeated, for instance on each frame.
        Assert.Equal(1, Occurrences(shot.Output, $"{Scene.MissingPicture} is missing; drawing a placeholder"));
        Assert.Equal(1, Occurrences(shot.Output, $"the font {Scene.MissingFont} is missing"));
    }

    [WindowFact]
    public void Emoji_come_in_colour_from_the_fallback_font()
    {
        var t = Scene.EmojiText;
        int golden = 0;
        for (int y = (int)t.Y; y < t.Y + t.Height; y++)
        for (int x = (int)t.X; x < t.X + t.Width; x++)
            if (shot.Image[x, y] is var (r, g, b, _) && r > 200 && g > 130 && b < 110) golden++;
        // White text fails the limit on blue and pure red fails the one on green, so only yellow
        // to orange pixels are counted.
        Assert.True(golden > 60, $"the thumbs-up should be drawn in its own yellow, not in the text's white; {golden} yellow pixels");
    }

    [WindowFact]
    public void A_character_that_no_font_has_shows_as_a_hollow_box()
    {
        var t = Scene.MissingGlyphText;
        // Ink means that the three channels average more than 140, so dim, smoothed edge pixels do
        // not widen the box.
        bool Ink(int x, int y) => shot.Image[x, y] is var (r, g, b, _) && r + g + b > 3 * 140;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = (int)t.Y; y < t.Y + t.Height; y++)
        for (int x = (int)t.X; x < t.X + t.Width; x++)
            if (Ink(x, y)) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        // With no ink at all, x1 - x0 is -1 - int.MaxValue, which still fits an int and is far
        // below 10, so the test fails here with its message.
        Assert.True(x1 - x0 >= 10 && y1 - y0 >= 14, $"a box of some size should show, not ({x0},{y0})-({x1},{y1})");
        int cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        Assert.False(Ink(cx, cy), "the box is hollow (a question mark or a block would fill its middle)");
        // Each side is probed at its middle, on the outermost pixel or the one next to it towards
        // the centre. Math.Sign gives that inward step: (1, 0) for the left side, (0, -1) for the
        // bottom.
        foreach (var (x, y, side) in new[] { (x0, cy, "left"), (x1, cy, "right"), (cx, y0, "top"), (cx, y1, "bottom") })
            Assert.True(Ink(x, y) || Ink(x + Math.Sign(cx - x), y + Math.Sign(cy - y)), $"the box's {side} side is drawn");
    }

    [WindowFact]
    public void Frame_stats_print_one_line_of_the_frames_work_at_exit()
    {
        _ = shot.Image;
        var line = Assert.Single(shot.Output.Split('\n'), l => l.StartsWith("frame work ms:"));
        // Splitting at '\n' can leave a '\r' at the end, which would keep $ from matching, so it
        // is trimmed. The pattern also demands a decimal point, whatever the culture.
        Assert.Matches(@"^frame work ms: median \d+\.\d\d p99 \d+\.\d\d max \d+\.\d\d over 12 frames$", line.TrimEnd('\r'));
    }

    [WindowFact]
    public void A_toggle_shows_its_checkmark_only_while_on()
    {
        var on = Scene.ToggleOn;
        var off = Scene.ToggleOff;
        AssertColour(Scene.ToggleCheck, shot.Image, (int)(on.X + on.Width / 2), (int)(on.Y + on.Height / 2), "checkmark of the toggle that is on");
        AssertColour(Scene.ToggleBox, shot.Image, (int)(on.X + 2), (int)(on.Y + 2), "box edge of the toggle that is on");
        AssertColour(Scene.ToggleBox, shot.Image, (int)(off.X + off.Width / 2), (int)(off.Y + off.Height / 2), "middle of the toggle that is off");
    }

    /// <summary>
    /// Counts without overlap, as each search resumes behind the last match: "aa" occurs once in
    /// "aaa". The part must have at least one character, or the search would not advance.
    /// </summary>
    private static int Occurrences(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [WindowFact]
    public void Sound_plays_through_the_device_and_the_loop_keeps_going()
    {
        _ = shot.Image;
        // The expectation turns round with the machine: without the sound library the game must
        // report that it has no device, and with it that message must be absent and the loop still
        // playing.
        if (!GameProcess.HasSoundLibrary)
        {
            Assert.Contains(AudioSystem.NoDeviceMessage, shot.Output);
            return;
        }
        Assert.DoesNotContain(AudioSystem.NoDeviceMessage, shot.Output);
        Assert.Contains(WindowTestProbe.ReportPrefix + "sound on, loop playing True", shot.Output);
    }

    /// <summary>Opaque spots of the picture (at a few radii and angles) that look different when flipped the given way.</summary>
    private static IEnumerable<Vector2> TellingOffsets(PngImage source, float k, bool mirrored, bool upsideDown)
    {
        for (int radius = 12; radius <= 36; radius += 12)
        for (int step = 0; step < 16; step++)
        {
            // Sixteen directions at three radii give up to 48 candidates. Offsets are rounded to
            // whole pixels, so radius 12 at 45 degrees becomes (8, 8).
            float a = step * MathF.Tau / 16;
            var offset = new Vector2(MathF.Round(radius * MathF.Cos(a)), MathF.Round(radius * MathF.Sin(a)));
            var at = new Vector2(source.Width / 2f, source.Height / 2f);
            var here = at + offset * k;
            var flipped = at + new Vector2(mirrored ? -offset.X : offset.X, upsideDown ? -offset.Y : offset.Y) * k;
            // Both spots must be opaque, since the flipped one supplies the expected colour and
            // any transparency would let the background through. The square tested is one screen
            // pixel wider on each side than the one averaged, which leaves a margin for filtering
            // at the edge.
            if (MinAlpha(source, here, 3 * k) < 255 || MinAlpha(source, flipped, 3 * k) < 255) continue;
            // Without a flip both spots are the same and their difference is zero, so the test
            // below would reject every one. The four axis directions are taken instead, at most 12
            // spots.
            if (!mirrored && !upsideDown)
            {
                if (step % 4 == 0) yield return offset;
                continue;
            }
            // A gap above 36 leaves more than 24 between screen and unflipped colour when an
            // untinted spot is off by the full tolerance of 12, so both assertions of the caller
            // can hold together.
            if (Distance(Mean(source, here.X, here.Y, 2 * k), Mean(source, flipped.X, flipped.Y, 2 * k)) > 3 * Tolerance)
                yield return offset;
        }
    }

    private static int MinAlpha(PngImage image, Vector2 at, float half)
    {
        int min = 255;
        for (int y = (int)(at.Y - half); y < at.Y + half; y++)
        for (int x = (int)(at.X - half); x < at.X + half; x++)
            min = Math.Min(min, image[Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1)].A);
        return min;
    }

    /// <summary>The mean colour of the square of half-size <paramref name="half"/> round a point.</summary>
    private static Vector3 Mean(PngImage image, float cx, float cy, float half)
    {
        var sum = Vector3.Zero;
        int n = 0;
        // The upper bound is exclusive: half 2 round 100 covers 98 to 101. MathF.Round takes
        // halves to the even number, so half 1.5 covers four pixels round 100 but only two, 100
        // and 101, round 101.
        for (int y = (int)MathF.Round(cy - half); y < (int)MathF.Round(cy + half); y++)
        for (int x = (int)MathF.Round(cx - half); x < (int)MathF.Round(cx + half); x++)
        {
            // Coordinates outside the picture repeat its border pixel, so a square that hangs over
            // the edge still yields a mean.
            var (r, g, b, _) = image[Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1)];
            sum += new Vector3(r, g, b);
            n++;
        }
        return sum / Math.Max(1, n);
    }

    /// <summary>
    /// The largest difference in any one channel, not a sum: (10, 10, 10) counts as 10 and passes
    /// the tolerance, (13, 0, 0) counts as 13 and fails.
    /// </summary>
    private static float Distance(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }

    /// <summary>
    /// Reads one pixel without averaging or clamping, so the point must lie inside the image and
    /// well within a flat area, away from smoothed edges.
    /// </summary>
    private static void AssertColour(Color expected, PngImage image, int x, int y, string what)
    {
        var (r, g, b, _) = image[x, y];
        var want = new Vector3(expected.R, expected.G, expected.B) * 255f;
        Assert.True(Distance(new Vector3(r, g, b), want) <= Tolerance,
            $"{what} at ({x}, {y}) is ({r}, {g}, {b}), expected about ({want.X:0}, {want.Y:0}, {want.Z:0})");
    }
}
