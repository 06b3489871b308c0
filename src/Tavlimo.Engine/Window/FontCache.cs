using System.Text;
using Raylib_cs;

namespace Tavlimo.Engine;

/// <summary>
/// Fonts by file and pixel size. Sizes are rounded up to a few steps so that a growing button does not make
/// a face every frame; text is drawn at most a step smaller than its glyphs, which keeps it sharp (only titles
/// beyond the largest step are scaled up). Glyphs are made as characters first appear, from the font, then
/// its fallbacks (emoji), else a placeholder box. A missing or unreadable font file falls back to the
/// built-in font with one log line.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] Steps = { 12, 14, 16, 18, 20, 22, 24, 27, 30, 33, 36, 40, 44, 48, 54, 60, 66, 72, 80, 90, 100, 112, 128, 144, 160, 180, 200 };

    private readonly string _baseDirectory;
    private readonly Action<string> _log;
    private readonly Dictionary<(string, int), TextFace> _faces = new();
    private readonly Dictionary<string, FontFile?> _files = new(StringComparer.Ordinal);

    public FontCache(string baseDirectory, Action<string> log)
    {
        _baseDirectory = baseDirectory;
        _log = log;
    }

    public GlyphAtlas Atlas { get; } = new();

    public int Count => _faces.Count;

    /// <summary>The face for drawing at <paramref name="pixelSize"/>, or null for the built-in font (no file, or an unreadable one).</summary>
    public TextFace? Get(FontRef? font, float pixelSize)
    {
        if (font == null) return null;
        int size = StepFor(pixelSize);
        if (_faces.TryGetValue((font.Path, size), out var face)) return face;
        var primary = File(font.Path, required: true);
        if (primary == null || primary.IsColourBitmap) return null;
        var fallbacks = new List<FontFile>();
        foreach (var path in font.Fallbacks)
            if (File(path, required: false) is { } f) fallbacks.Add(f);
        face = new TextFace(size, primary, fallbacks.ToArray(), Atlas);
        _faces[(font.Path, size)] = face;
        return face;
    }

    private FontFile? File(string path, bool required)
    {
        if (_files.TryGetValue(path, out var known)) return known;
        var file = Path.IsPathRooted(path) ? path : Path.Combine(_baseDirectory, path);
        FontFile? read = null;
        if (!System.IO.File.Exists(file))
            _log(required ? $"art: the font {path} is missing; using the built-in font" : $"art: the fallback font {path} is missing");
        else if ((read = FontFile.TryOpen(file)) == null)
            _log(required ? $"art: the font {path} could not be read; using the built-in font" : $"art: the fallback font {path} could not be read");
        _files[path] = read;
        return read;
    }

    internal static int StepFor(float pixelSize)
    {
        foreach (var step in Steps)
            if (step >= pixelSize) return step;
        // Huge titles scale the largest face up rather than rasterise giant glyphs.
        return Steps[^1];
    }

    public void Dispose()
    {
        _faces.Clear();
        Atlas.Dispose();
    }
}

/// <summary>
/// One font at one pixel size: a glyph table that grows as characters appear. Characters of the common
/// scripts sit in an array; the rest in a dictionary.
/// </summary>
internal sealed unsafe class TextFace
{
    private const int TableSize = 0x600;

    private readonly FontFile _primary;
    private readonly FontFile[] _fallbacks;
    private readonly GlyphAtlas _atlas;
    private readonly Glyph?[] _table = new Glyph?[TableSize];
    private readonly Dictionary<int, Glyph> _others = new();
    private readonly List<int> _missing = new();
    private readonly float _baseline;

    public TextFace(int size, FontFile primary, FontFile[] fallbacks, GlyphAtlas atlas)
    {
        Size = size;
        _primary = primary;
        _fallbacks = fallbacks;
        _atlas = atlas;
        _baseline = Baseline(primary, size);
        OutlineRadius = MathF.Max(1f, size / 18f);
    }

    /// <summary>The pixel size the glyphs were made at.</summary>
    public int Size { get; }

    /// <summary>The outline's width in glyph pixels: about a eighteenth of the size.</summary>
    public float OutlineRadius { get; }

    public GlyphAtlas Atlas => _atlas;

    /// <summary>Marks a key as asking for the emoji picture of its character (it was followed by the emoji selector).</summary>
    public const int EmojiKey = 0x200000;

    /// <summary>The glyph of a character, or of <see cref="EmojiKey"/> with a character; made now if need be.</summary>
    public Glyph this[int key]
    {
        get
        {
            var glyph = (uint)key < TableSize ? _table[key] : _others.GetValueOrDefault(key);
            if (glyph != null) return glyph;
            _missing.Add(key);
            Make();
            return (uint)key < TableSize ? _table[key]! : _others[key];
        }
    }

    /// <summary>
    /// The glyph key of the character at <paramref name="i"/>, moving past it (and past an emoji selector after
    /// it, which asks for the emoji picture); false at the end of the text.
    /// </summary>
    public static bool NextKey(string text, ref int i, out int key)
    {
        if (i >= text.Length)
        {
            key = 0;
            return false;
        }
        if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) rune = Rune.ReplacementChar;
        i += Math.Max(1, used);
        key = rune.Value;
        if (i < text.Length && text[i] == '\uFE0F')
        {
            key |= EmojiKey;
            i++;
        }
        return true;
    }

    /// <summary>Makes every glyph of the text not made yet, a font at a time.</summary>
    public void Prepare(string text)
    {
        for (int i = 0; NextKey(text, ref i, out int key);)
            if (!IsKnown(key) && !_missing.Contains(key)) _missing.Add(key);
        if (_missing.Count > 0) Make();
    }

    /// <summary>The width of a line in glyph pixels.</summary>
    public float Measure(string line)
    {
        float width = 0;
        for (int i = 0; NextKey(line, ref i, out int key);) width += this[key].Advance;
        return width;
    }

    private void Make()
    {
        var keys = _missing.ToArray();
        _missing.Clear();
        var byFont = new List<int>();
        // Emoji pictures first where the character asks for one, or has no plain form by default.
        foreach (bool colourPass in new[] { true, false })
        foreach (var font in _fallbacks.Prepend(_primary))
        {
            if (colourPass != font.IsColourBitmap) continue;
            byFont.Clear();
            foreach (int key in keys)
            {
                int c = key & ~EmojiKey;
                bool wantsColour = (key & EmojiKey) != 0 || c >= 0x1F000;
                if (colourPass && !wantsColour) continue;
                if (!IsKnown(key) && !IsZeroWidth(c) && font.Has(c)) byFont.Add(key);
            }
            if (byFont.Count == 0) continue;
            if (font.IsColourBitmap) foreach (int key in byFont) Store(key, ColourGlyph(font, key & ~EmojiKey));
            else Rasterise(font, byFont);
        }
        foreach (int key in keys)
            if (!IsKnown(key)) Store(key, IsZeroWidth(key & ~EmojiKey) ? Glyph.ZeroWidth : Placeholder());
    }

    private bool IsKnown(int c) => (uint)c < TableSize ? _table[c] != null : _others.ContainsKey(c);

    private void Store(int c, Glyph glyph)
    {
        if ((uint)c < TableSize) _table[c] = glyph;
        else _others[c] = glyph;
    }

    /// <summary>Joiners, variation selectors and other marks of format take no room and draw nothing.</summary>
    private static bool IsZeroWidth(int c) =>
        c < 32 || c is >= 0x7F and < 0xA0 || c is 0xAD or 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF
        || c is >= 0xFE00 and <= 0xFE0F || c is >= 0xE0100 and <= 0xE01EF || c is >= 0xE0020 and <= 0xE007F;

    private static float Baseline(FontFile font, int size) =>
        font.Ascender - font.Descender > 0 ? (float)font.Ascender * size / (font.Ascender - font.Descender) : size * 0.8f;

    private void Rasterise(FontFile font, List<int> keys)
    {
        var list = keys.ToArray();
        var codepoints = keys.Select(k => k & ~EmojiKey).ToArray();
        // Glyphs of a fallback font stand on the same baseline as the font's own.
        int shift = (int)MathF.Round(_baseline - Baseline(font, Size));
        GlyphInfo* glyphs;
        fixed (byte* data = font.Data.Span)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, font.Data.Length, Size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            foreach (int c in list) Store(c, Placeholder());
            return;
        }
        try
        {
            var inked = new List<(Glyph Glyph, int W, int H, byte[] Coverage)>();
            for (int i = 0; i < list.Length; i++)
            {
                var info = glyphs[i];
                var image = info.Image;
                var glyph = new Glyph { Advance = info.AdvanceX, OffsetX = info.OffsetX, OffsetY = info.OffsetY + shift };
                if (glyph.Advance == 0) glyph.Advance = image.Width;
                int w = image.Width, h = image.Height;
                if (image.Data != null && w > 0 && h > 0)
                {
                    var coverage = new ReadOnlySpan<byte>(image.Data, w * h);
                    if (coverage.IndexOfAnyExcept((byte)0) >= 0) inked.Add((glyph, w, h, coverage.ToArray()));
                }
                Store(list[i], glyph);
            }
            // The outlines are most of a glyph's cost, and each stands alone: a first screen's are made side by side.
            var pictures = new (byte[] Fill, byte[] Outline, int Pad)[inked.Count];
            if (inked.Count >= 8)
                Parallel.For(0, inked.Count, i => pictures[i] = Pictures(inked[i].W, inked[i].H, inked[i].Coverage, null));
            else
                for (int i = 0; i < inked.Count; i++) pictures[i] = Pictures(inked[i].W, inked[i].H, inked[i].Coverage, null);
            for (int i = 0; i < inked.Count; i++) Put(inked[i].Glyph, inked[i].W, inked[i].H, pictures[i]);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, list.Length);
        }
    }

    /// <summary>An emoji picture scaled to the line, standing on the baseline.</summary>
    private Glyph ColourGlyph(FontFile font, int c)
    {
        var found = font.ColourGlyph(c);
        var decoded = found is { } f ? PngDecoder.TryDecode(f.Png) : null;
        if (found is not { } g || decoded == null) return Placeholder();
        // The bitmap's line, shrunk a little, fills the face's line.
        float scale = 0.9f * Size / Math.Max(1, font.BitmapAscender - font.BitmapDescender);
        int w = Math.Max(1, (int)MathF.Round(decoded.Width * scale)), h = Math.Max(1, (int)MathF.Round(decoded.Height * scale));
        var rgba = GlyphPictures.Shrink(decoded.Pixels, decoded.Width, decoded.Height, w, h);
        var glyph = new Glyph
        {
            Advance = MathF.Round(g.Advance * scale),
            OffsetX = (int)MathF.Round(g.BearingX * scale),
            OffsetY = (int)MathF.Round(_baseline - g.BearingY * scale),
            Colour = true,
        };
        var alpha = new byte[w * h];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = rgba[i * 4 + 3];
        Place(glyph, w, h, alpha, rgba);
        return glyph;
    }

    /// <summary>A hollow box in place of a character that no font has.</summary>
    private Glyph Placeholder()
    {
        int w = Math.Max(3, (int)MathF.Round(Size * 0.5f)), h = Math.Max(4, (int)MathF.Round(Size * 0.62f));
        int stroke = Math.Max(1, (int)MathF.Round(Size / 14f));
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke) coverage[y * w + x] = 255;
        var glyph = new Glyph
        {
            Advance = w + MathF.Round(Size * 0.16f),
            OffsetX = (int)MathF.Round(Size * 0.08f),
            OffsetY = (int)MathF.Round(_baseline) - h,
        };
        Place(glyph, w, h, coverage, null);
        return glyph;
    }

    /// <summary>Puts the glyph's fill (white with the coverage, or its colours) and its outline into the atlas.</summary>
    private void Place(Glyph glyph, int w, int h, byte[] coverage, byte[]? colour) => Put(glyph, w, h, Pictures(w, h, coverage, colour));

    /// <summary>The glyph's fill and its outline, with the outline's margin; touches nothing shared.</summary>
    private (byte[] Fill, byte[] Outline, int Pad) Pictures(int w, int h, byte[] coverage, byte[]? colour)
    {
        int pad = (int)MathF.Ceiling(OutlineRadius) + 1;
        return (colour ?? GlyphPictures.White(coverage), GlyphPictures.Outline(coverage, w, h, pad, OutlineRadius), pad);
    }

    private void Put(Glyph glyph, int w, int h, (byte[] Fill, byte[] Outline, int Pad) pictures)
    {
        var (fill, outline, pad) = pictures;
        var (page, x, y) = _atlas.Add(w, h, fill);
        var (outlinePage, ox, oy) = _atlas.Add(w + 2 * pad, h + 2 * pad, outline);
        if (outlinePage != page)
        {
            // The outline opened a new page: keep both on it, so that a line stays on one texture.
            (page, x, y) = _atlas.Add(w, h, fill);
        }
        glyph.Page = page;
        glyph.X = x;
        glyph.Y = y;
        glyph.Width = w;
        glyph.Height = h;
        glyph.OutlineX = ox;
        glyph.OutlineY = oy;
        glyph.OutlinePad = pad;
    }
}

/// <summary>The pictures of a glyph: white with coverage as alpha, its outline, and shrunken colour pictures.</summary>
internal static class GlyphPictures
{
    public static byte[] White(ReadOnlySpan<byte> coverage)
    {
        var rgba = new byte[coverage.Length * 4];
        for (int i = 0; i < coverage.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = coverage[i];
        }
        return rgba;
    }

    /// <summary>
    /// The glyph grown by <paramref name="radius"/> pixels all round, on a canvas <paramref name="pad"/> pixels
    /// larger on each side: coverage falls off over the last pixel of the distance to the nearest inked pixel.
    /// </summary>
    public static byte[] Outline(byte[] coverage, int w, int h, int pad, float radius)
    {
        int cw = w + 2 * pad, ch = h + 2 * pad;
        const float Far = 1e20f;
        var d = new float[cw * ch];
        for (int y = 0; y < ch; y++)
        for (int x = 0; x < cw; x++)
        {
            int gx = x - pad, gy = y - pad;
            bool ink = gx >= 0 && gy >= 0 && gx < w && gy < h && coverage[gy * w + gx] >= 64;
            d[y * cw + x] = ink ? 0 : Far;
        }
        SquaredDistances(d, cw, ch);
        var rgba = new byte[cw * ch * 4];
        for (int y = 0; y < ch; y++)
        for (int x = 0; x < cw; x++)
        {
            int i = y * cw + x, gx = x - pad, gy = y - pad;
            float grown = Math.Clamp(radius + 0.5f - MathF.Sqrt(d[i]), 0f, 1f);
            float own = gx >= 0 && gy >= 0 && gx < w && gy < h ? coverage[gy * w + gx] / 255f : 0f;
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = (byte)MathF.Round(MathF.Max(grown, own) * 255f);
        }
        return rgba;
    }

    /// <summary>Exact squared distances to the nearest zero, by rows then columns (lower envelopes of parabolas).</summary>
    private static void SquaredDistances(float[] grid, int w, int h)
    {
        int n = Math.Max(w, h);
        var f = new float[n];
        var result = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) f[x] = grid[y * w + x];
            Envelope(f, w, result, v, z);
            for (int x = 0; x < w; x++) grid[y * w + x] = result[x];
        }
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = grid[y * w + x];
            Envelope(f, h, result, v, z);
            for (int y = 0; y < h; y++) grid[y * w + x] = result[y];
        }
    }

    private static void Envelope(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = Cross(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Cross(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    private static float Cross(float[] f, int q, int p) => (f[q] + q * q - (f[p] + p * p)) / (2f * q - 2f * p);

    /// <summary>An RGBA picture shrunk by averaging the source pixels each target pixel covers, weighted by alpha.</summary>
    public static byte[] Shrink(byte[] src, int sw, int sh, int w, int h)
    {
        var dst = new byte[w * h * 4];
        float sx = (float)sw / w, sy = (float)sh / h;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int x0 = (int)(x * sx), x1 = Math.Max(x0 + 1, (int)((x + 1) * sx));
            int y0 = (int)(y * sy), y1 = Math.Max(y0 + 1, (int)((y + 1) * sy));
            float r = 0, g = 0, b = 0, a = 0;
            int n = 0;
            for (int yy = y0; yy < y1 && yy < sh; yy++)
            for (int xx = x0; xx < x1 && xx < sw; xx++)
            {
                int i = (yy * sw + xx) * 4;
                float alpha = src[i + 3];
                r += src[i] * alpha; g += src[i + 1] * alpha; b += src[i + 2] * alpha; a += alpha;
                n++;
            }
            int o = (y * w + x) * 4;
            if (a > 0)
            {
                dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a);
            }
            dst[o + 3] = (byte)(a / Math.Max(1, n));
        }
        return dst;
    }
}
