/*
 * Turns PNG bytes into RGBA pixels in two steps: Scan walks the chunks and notes where things lie
 * in a Layout, then Decode inflates the noted data, undoes the row filters and widens each pixel
 * to four bytes. Scan is also the gatekeeper, since the later steps rely on the sizes and colour
 * types it lets through. TryDecode stops at the picture's own pixels, while TryDecodePicture
 * returns a chain of levels, running the same two steps again on each stored smaller level.
 * Unsupported kinds and pixel data that will not inflate come back as null.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// Decodes the PNG kinds that the art kit uses (8 bits a channel: grey, grey and alpha, RGB, RGBA, palette;
/// not interlaced) into RGBA, with the system's zlib. Pure managed code, so pictures can be decoded on worker
/// threads while the native library stays on the main one. Other kinds give null: the caller falls back.
/// An art-kit picture also carries its mipmap levels in private chunks (<see cref="PictureLevels"/>), which
/// other readers skip.
/// </summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static DecodedImage? TryDecode(ReadOnlySpan<byte> png)
    {
        var layout = Scan(png);
        if (layout == null) return null;
        // Cannot overflow: Scan admits at most 64 * 1024 * 1024 pixels, so this is at most
        // 268,435,456 bytes.
        var rgba = new byte[layout.Width * layout.Height * 4];
        return Decode(png, layout, rgba) ? new DecodedImage(layout.Width, layout.Height, rgba) : null;
    }

    /// <summary>
    /// A picture ready to upload: from the level that <paramref name="firstLevel"/> picks (given the picture's
    /// size and its number of levels) down to one pixel. An art-kit picture carries its levels, already bled;
    /// any other gets them made here from its own pixels (and starts at level 0).
    /// </summary>
    public static DecodedImage? TryDecodePicture(ReadOnlySpan<byte> png, Func<int, int, int, int> firstLevel)
    {
        var layout = Scan(png);
        if (layout == null) return null;
        int width = layout.Width, height = layout.Height;
        int count = PictureLevels.LevelCount(width, height);
        // Stored levels are used only as a full set. A 100 x 50 picture has 7 levels (100 x 50, 50
        // x 25, 25 x 12, 12 x 6, 6 x 3, 3 x 1, 1 x 1), so it must state 7 and carry 6 level
        // chunks; otherwise the levels are made here.
        if (layout.Levels is not { } stored || stored.Count != count || layout.LevelChunks.Count != count - 1)
        {
            var own = new byte[width * height * 4];
            if (!Decode(png, layout, own)) return null;
            // Bleeding comes before the mipmaps, whose averages would otherwise mix in the old
            // colours of see-through pixels.
            bool opaque = PictureLevels.BleedIntoTransparent(own, width, height);
            return PictureLevels.WithMipmaps(new DecodedImage(width, height, own)) with { Opaque = opaque, FullWidth = width, FullHeight = height };
        }
        // The clamp keeps at least the one-pixel level, whatever the callback answers.
        int from = Math.Clamp(firstLevel(width, height, count), 0, count - 1);
        // Holds the kept levels end to end: a 4 x 2 picture from level 1 needs 2 x 1 and 1 x 1, so
        // 8 + 4 = 12 bytes.
        var all = new byte[PictureLevels.LevelBytes(width, height, from, count)];
        int at = 0;
        for (int level = from; level < count; level++)
        {
            var (w, h) = PictureLevels.LevelSize(width, height, level);
            var into = all.AsSpan(at, w * h * 4);
            if (level == 0)
            {
                // Reached only when from is 0; starting at a smaller level skips inflating the
                // full-size pixels altogether.
                if (!Decode(png, layout, into)) return null;
            }
            else
            {
                // Level 0 is the picture itself, so the chunk list starts at level 1.
                var (start, length) = layout.LevelChunks[level - 1];
                var part = png.Slice(start, length);
                // The size must match because the target slice has room for exactly w * h pixels.
                // The inner layout's offsets count from the start of part, so Decode gets part and
                // not png. One bad level fails the whole picture.
                if (Scan(part) is not { } inner || inner.Width != w || inner.Height != h || !Decode(part, inner, into)) return null;
            }
            at += w * h * 4;
        }
        var (baseWidth, baseHeight) = PictureLevels.LevelSize(width, height, from);
        return new DecodedImage(baseWidth, baseHeight, all, count - from)
        {
            Opaque = (stored.Flags & PictureLevels.OpaqueFlag) != 0,
            BaseLevel = from,
            FullWidth = width,
            FullHeight = height,
        };
    }

    /// <summary>
    /// What Scan learns about one PNG. Data and LevelChunks hold offsets into the span that was
    /// scanned, so a layout is only valid together with that same span.
    /// </summary>
    private sealed class Layout
    {
        /// <summary>
        /// Colour stays -1 until a header chunk is read, which is how Scan notices that there was
        /// none.
        /// </summary>
        public int Width, Height, Colour = -1;
        public byte[]? Palette, PaletteAlpha;
        public readonly List<(int Start, int Length)> Data = new();
        public (int Count, byte Flags)? Levels;
        public readonly List<(int Start, int Length)> LevelChunks = new();
    }

    private static Layout? Scan(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) return null;
        var layout = new Layout();
        // Each chunk has 12 bytes around its data: 4 of length, 4 of type and 4 of checksum.
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (length < 0 || pos + 12 + length > png.Length) return null;
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) return null;
                layout.Width = BinaryPrimitives.ReadInt32BigEndian(data);
                layout.Height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                layout.Colour = data[9];
                // Byte 8 is the bit depth and byte 12 the interlace method.
                if (data[8] != 8 || data[12] != 0 || layout.Colour is not (0 or 2 or 3 or 4 or 6)) return null;
                // Multiplied as long so that huge sizes cannot wrap round and slip under the
                // limit.
                if (layout.Width <= 0 || layout.Height <= 0 || (long)layout.Width * layout.Height > 64L * 1024 * 1024) return null;
            }
            else if (type.SequenceEqual("PLTE"u8)) layout.Palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) layout.PaletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) layout.Data.Add((pos + 8, length));
            else if (type.SequenceEqual(PictureLevels.LevelsChunk) && length >= 3 && data[0] == PictureLevels.Version) layout.Levels = (data[1], data[2]);
            else if (type.SequenceEqual(PictureLevels.LevelChunk)) layout.LevelChunks.Add((pos + 8, length));
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }
        if (layout.Colour < 0 || (layout.Colour == 3 && layout.Palette == null)) return null;
        return layout;
    }

    /// <summary>The picture's own pixels as RGBA into <paramref name="rgba"/> (its exact size).</summary>
    private static bool Decode(ReadOnlySpan<byte> png, Layout layout, Span<byte> rgba)
    {
        int width = layout.Width, height = layout.Height, colour = layout.Colour;
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row is preceded by one byte that names its filter.
        var raw = new byte[(stride + 1) * height];
        var compressed = new MemoryStream();
        // The data chunks are pieces of a single zlib stream and must be joined in file order
        // before inflating.
        foreach (var (start, length) in layout.Data) compressed.Write(png.Slice(start, length));
        try
        {
            compressed.Position = 0;
            using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
            // Throws when the stream ends before every row is filled, so a short picture is
            // refused and not returned half empty.
            inflate.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return false;
        }
        if (!Unfilter(raw, stride, height, channels)) return false;
        ToRgba(raw, rgba, width, height, channels, colour, layout.Palette, layout.PaletteAlpha);
        return true;
    }

    /// <summary>
    /// Undoes the filters in place. Rows go from the top and bytes from the left, because each
    /// prediction needs neighbours that are already restored. The filter bytes stay in raw, and
    /// ToRgba steps over them.
    /// </summary>
    private static bool Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var empty = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            var line = raw.AsSpan(start + 1, stride);
            // The previous row's pixels begin at start - stride: with a stride of 12, row 2 starts
            // at 26, its pixels at 27 and those above at 14. The top row sees zeros instead.
            ReadOnlySpan<byte> above = y > 0 ? raw.AsSpan(start - stride, stride) : empty;
            switch (raw[start])
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour and stands as stored. Sums wrap at
                    // 256, as the format requires: 200 + 100 gives 44.
                    for (int x = bpp; x < stride; x++) line[x] += line[x - bpp];
                    break;
                case 2:
                    AddUp(line, above);
                    break;
                case 3:
                    for (int x = 0; x < bpp; x++) line[x] += (byte)(above[x] >> 1);
                    // Added as ints before halving, so the carry is kept: 200 and 101 give 150.
                    for (int x = bpp; x < stride; x++) line[x] += (byte)((line[x - bpp] + above[x]) >> 1);
                    break;
                case 4:
                    // With nothing to the left, the Paeth prediction comes down to the byte above.
                    for (int x = 0; x < bpp; x++) line[x] += above[x];
                    for (int x = bpp; x < stride; x++) line[x] += Paeth(line[x - bpp], above[x], above[x - bpp]);
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// No byte here depends on another in its own row, so whole vectors can be added at once; the
    /// second loop finishes the tail that fills no vector.
    /// </summary>
    private static void AddUp(Span<byte> line, ReadOnlySpan<byte> above)
    {
        int x = 0;
        if (Vector.IsHardwareAccelerated)
            for (; x <= line.Length - Vector<byte>.Count; x += Vector<byte>.Count)
                (new Vector<byte>(line[x..]) + new Vector<byte>(above[x..])).CopyTo(line[x..]);
        for (; x < line.Length; x++) line[x] += above[x];
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and above-left (c) is nearest to a + b - c. Ties go
    /// to a, then b, and that order is part of the format: 30, 60 and 50 give p = 40 with distances
    /// 10, 20 and 10, so the answer is 30.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static void ToRgba(byte[] raw, Span<byte> rgba, int width, int height, int channels, int colour, byte[]? palette, byte[]? paletteAlpha)
    {
        int stride = width * channels;
        for (int y = 0; y < height; y++)
        {
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rgba.Slice(y * width * 4, width * 4);
            switch (colour)
            {
                case 6:
                    line.CopyTo(row);
                    break;
                case 2:
                    for (int x = 0; x < width; x++)
                    {
                        row[x * 4] = line[x * 3]; row[x * 4 + 1] = line[x * 3 + 1]; row[x * 4 + 2] = line[x * 3 + 2]; row[x * 4 + 3] = 255;
                    }
                    break;
                case 0:
                    for (int x = 0; x < width; x++)
                    {
                        row[x * 4] = row[x * 4 + 1] = row[x * 4 + 2] = line[x]; row[x * 4 + 3] = 255;
                    }
                    break;
                case 4:
                    for (int x = 0; x < width; x++)
                    {
                        row[x * 4] = row[x * 4 + 1] = row[x * 4 + 2] = line[x * 2]; row[x * 4 + 3] = line[x * 2 + 1];
                    }
                    break;
                default:
                    for (int x = 0; x < width; x++)
                    {
                        int i = line[x];
                        // An index past the palette's end leaves the colour bytes at the zeros of
                        // the new buffer. With 4 entries (12 bytes), index 3 reads up to byte 11
                        // and index 4 is skipped.
                        if (i * 3 + 2 < palette!.Length)
                        {
                            row[x * 4] = palette[i * 3]; row[x * 4 + 1] = palette[i * 3 + 1]; row[x * 4 + 2] = palette[i * 3 + 2];
                        }
                        // The alpha table may be shorter than the palette; entries beyond it are
                        // opaque.
                        row[x * 4 + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    }
                    break;
            }
        }
    }
}

/// <summary>RGBA pixels, rows from the top; with <see cref="Levels"/> &gt; 1 the smaller mipmap levels follow the picture.</summary>
internal sealed record DecodedImage(int Width, int Height, byte[] Pixels, int Levels = 1)
{
    /// <summary>No pixel is see-through.</summary>
    public bool Opaque { get; init; }

    /// <summary>The picture's level that these pixels start at (0: its own size).</summary>
    public int BaseLevel { get; init; }

    /// <summary>The picture's own size (level 0), whatever level the pixels start at.</summary>
    public int FullWidth { get; init; }
    /// <summary>
    /// Filled in by TryDecodePicture, as is the width; an image from TryDecode leaves both at 0.
    /// </summary>
    public int FullHeight { get; init; }
}
