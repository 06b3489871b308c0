/*
 * Checks the parts of the window host that work on plain values: fitting the picture, decoding
 * stored picture levels, breaking text, filtering links, font coverage and parsing the command
 * line. Each test calls the engine or platform code directly and compares the result with fixed
 * expectations, and no state is shared between tests. The picture and font tests read art from the
 * test's output directory, so those files must be copied there by the build.
 */
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Tests.Window;

/// <summary>The window host's arithmetic and checks that need no window.</summary>
public sealed class WindowPartsTests
{
    /// <summary>
    /// Expected sizes and offsets are rounded down. For 1920 by 1080 the scale is 1080 / 960 =
    /// 1.125, the width 607.5 becomes 607, and the left bar (1920 - 607) / 2 = 656.5 becomes 656.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the design size
    [InlineData(1080, 1920, 0, 0, 1080, 1920)] // exactly twice
    [InlineData(1920, 1080, 656, 0, 607, 1080)] // landscape full screen: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // too tall: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)]     // one pixel too wide keeps the shape, not the pixel
    [InlineData(100, 100, 22, 0, 56, 100)]
    public void The_picture_keeps_its_portrait_shape_centred_in_any_window(int w, int h, int x, int y, int bw, int bh)
    {
        Assert.Equal(new Letterbox(x, y, bw, bh), Letterbox.Fit(w, h, 540, 960));
    }

    [Fact]
    public void Pointer_positions_are_taken_relative_to_the_picture()
    {
        var box = Letterbox.Fit(1920, 1080, 540, 960);
        Assert.Equal(new System.Numerics.Vector2(0, 0), box.ToPicture(new System.Numerics.Vector2(656, 0)));
        // A pointer over the left bar gives a negative x instead of being clamped to the edge, so
        // it cannot be mistaken for a touch on the picture's border. The y stays 540, as there is
        // no bar above.
        Assert.Equal(new System.Numerics.Vector2(-656, 540), box.ToPicture(new System.Numerics.Vector2(0, 540)));
    }

    // One unit per character makes widths easy to read.
    private static float Width(string s) => s.Length;

    /// <summary>
    /// Decodes one file twice, with its stored levels and with them stripped, and expects the same
    /// pixels. The callback names the first level wanted.
    /// </summary>
    [Theory]
    [InlineData("art/board/background_night.png", 1)] // opaque, and larger than the screen: drawn from level 1
    [InlineData("art/pieces/red.png", 0)]             // see-through round its edge
    [InlineData("art/pieces/red.png", 3)]
    public void An_art_kit_picture_carries_the_levels_that_would_otherwise_be_made_at_load(string path, int from)
    {
        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, path));
        var stored = PngDecoder.TryDecodePicture(file, (_, _, _) => from)!;
        // The same file less its levels, as a picture from anywhere else: bled and mipmapped when loaded.
        var made = PngDecoder.TryDecodePicture(WithoutChunks(file, "tvLV", "tvMP"), (_, _, _) => from)!;
        // Without stored levels the callback's answer has no effect: the picture starts at level 0
        // and has the full chain.
        Assert.Equal((0, made.Levels), (made.BaseLevel, PictureLevels.LevelCount(made.Width, made.Height)));
        Assert.Equal((from, made.Levels - from, made.Opaque), (stored.BaseLevel, stored.Levels, stored.Opaque));
        Assert.Equal((made.Width, made.Height), (stored.FullWidth, stored.FullHeight));
        // The made picture holds the larger levels too, so their bytes are passed over before
        // comparing: levels 0, 1 and 2 when from is 3, nothing when it is 0.
        int skipped = PictureLevels.LevelBytes(made.Width, made.Height, 0, from);
        Assert.True(made.Pixels.AsSpan(skipped).SequenceEqual(stored.Pixels), "the stored levels are those the engine makes");
    }

    /// <summary>
    /// Copies the eight-byte signature and then every chunk whose type is not listed. Chunks are
    /// copied whole with their checksums, so none needs recomputing.
    /// </summary>
    private static byte[] WithoutChunks(byte[] png, params string[] types)
    {
        var kept = new MemoryStream();
        kept.Write(png, 0, 8);
        for (int pos = 8; pos < png.Length;)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (!types.Contains(System.Text.Encoding.ASCII.GetString(png, pos + 4, 4))) kept.Write(png, pos, length + 12);
            // Steps over length, type, data and checksum: a 13-byte IHDR at 8 takes 25 bytes, and
            // the next chunk starts at 33.
            pos += length + 12;
        }
        return kept.ToArray();
    }

    [Theory]
    [InlineData("a b c", 10, true, new[] { "a b c" })]
    [InlineData("one two three", 8, true, new[] { "one two", "three" })]
    [InlineData("one two three", 8, false, new[] { "one two three" })]
    [InlineData("line\nbreak", 100, true, new[] { "line", "break" })]
    [InlineData("abcdefghij", 4, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("", 5, true, new[] { "" })]
    [InlineData("x", 0.5f, true, new[] { "x" })] // narrower than a letter: one a line, still ends
    public void Text_breaks_at_spaces_and_line_feeds_and_splits_words_too_long(string text, float width, bool wrap, string[] lines)
    {
        // Width is passed as the measure, so the limits count characters: "one two" is 7 and fits
        // in 8, while adding " three" makes 13. The space at a break is dropped, and empty text
        // still gives one empty line.
        Assert.Equal(lines, TextLayout.Lines(text, width, wrap, Width));
    }

    [Theory]
    [InlineData("https://tavlimo.example/store", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("not a link", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_web_links_are_opened(string url, bool accepted)
    {
        Assert.Equal(accepted, DesktopLinks.Accept(url) != null);
        // Both entry points must agree, so that a refused link never yields something to start.
        Assert.Equal(accepted, DesktopLinks.StartInfo(url) != null);
    }

    [Fact]
    public void A_link_reaches_the_handler_as_one_argument_and_never_through_a_shell()
    {
        // The space is escaped, but the shell's special characters stay as they are. They are
        // harmless as text only because the link travels in ArgumentList with no shell; Arguments
        // must stay empty, since Process.Start rejects the two together.
        var psi = DesktopLinks.StartInfo("https://example.org/a b;c&$(x)")!;
        Assert.False(psi.UseShellExecute);
        Assert.Equal("", psi.Arguments);
        var only = Assert.Single(psi.ArgumentList);
        Assert.Equal("https://example.org/a%20b;c&$(x)", only);
    }

    /// <summary>
    /// The ranges are filtered by IsLetter, which drops unassigned codes and signs such as U+00D7.
    /// Missing letters are collected first, so that one failure names them all.
    /// </summary>
    [Fact]
    public void The_game_fonts_have_every_letter_of_the_european_alphabets_and_the_fallback_has_colour_emoji()
    {
        static FontFile Read(string path) => FontFile.TryRead(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, path)))!;
        // Latin with its extensions, Greek (with its accented forms) and Cyrillic.
        var letters = new[] { (0x41, 0x24F), (0x370, 0x3FF), (0x1F00, 0x1FFF), (0x400, 0x4FF) }
            .SelectMany(r => Enumerable.Range(r.Item1, r.Item2 - r.Item1 + 1))
            .Where(c => char.IsLetter((char)c)).ToList();
        foreach (var font in new[] { GameArt.Font, GameArt.FontRegular })
        {
            var file = Read(font.Path);
            var missing = letters.Where(c => !file.Has(c)).Select(c => $"U+{c:X4}").ToList();
            Assert.True(missing.Count == 0, $"{font.Name} lacks {string.Join(" ", missing)}");
            // The emoji font is expected as the only fallback of both text fonts.
            Assert.Equal([GameArt.EmojiFont], font.Fallbacks);
        }
        var emoji = Read(GameArt.EmojiFont);
        Assert.True(emoji.IsColourBitmap);
        var thumb = PngDecoder.TryDecode(emoji.ColourGlyph(0x1F44D)!.Value.Png);
        Assert.True(thumb is { Width: > 64, Height: > 64 }, "the thumbs-up picture decodes");
        // A plain letter has no colour picture, so the lookup must answer null for it.
        Assert.Null(emoji.ColourGlyph('A'));
    }

    /// <summary>
    /// Without --scene the first game scene is chosen, and without --frames or --screenshot those
    /// options stay null.
    /// </summary>
    [Theory]
    [InlineData(new string[0], GameScenes.First, null, null, false)]
    [InlineData(new[] { "--scene", "WindowTestScene", "--frames", "12", "--screenshot", "/tmp/a.png" }, "WindowTestScene", 12, "/tmp/a.png", false)]
    [InlineData(new[] { "--headless", "--frames", "5" }, GameScenes.First, 5, null, true)]
    [InlineData(new[] { "--frame-stats", "--frames", "5" }, GameScenes.First, 5, null, false)]
    public void The_command_line_chooses_the_scene_and_the_automation(string[] args, string scene, int? frames, string? shot, bool headless)
    {
        var (o, error) = LaunchOptions.Parse(args);
        Assert.Null(error);
        Assert.Equal((scene, frames, shot, headless), (o!.Scene, o.Frames, o.ScreenshotPath, o.Headless));
    }

    /// <summary>
    /// Covers missing values, counts below one or not numeric, a picture that is not .png, and an
    /// unknown option. Headless needs --frames, and cannot be combined with a screenshot.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--scene")]
    [InlineData("--headless")]
    [InlineData("--headless", "--frames", "3", "--screenshot", "a.png")]
    [InlineData("--fullscreen")]
    public void A_bad_command_line_is_refused_with_a_reason(params string[] args)
    {
        // Parse returns a pair in which the options are null on refusal and the error is null on
        // success.
        var (o, error) = LaunchOptions.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
