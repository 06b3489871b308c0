using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// Decodes the PNG kinds that the art kit uses (8 bits a channel: grey, grey and alpha, RGB, RGBA, palette;
/// not interlaced) into RGBA, with the system's zlib. Pure managed code, so pictures can be decoded on worker
/// threads while the native library stays on the main one. Other kinds give null: the caller falls back.
/// </summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static DecodedImage? TryDecode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int width = 0, height = 0, colour = -1;
        byte[]? palette = null, paletteAlpha = null;
        var compressed = new MemoryStream();
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (length < 0 || pos + 12 + length > png.Length) return null;
            var type = png.AsSpan(pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) return null;
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                colour = data[9];
                if (data[8] != 8 || data[12] != 0 || colour is not (0 or 2 or 3 or 4 or 6)) return null;
                if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) return null;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }
        if (colour < 0 || (colour == 3 && palette == null)) return null;

        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        try
        {
            compressed.Position = 0;
            using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
            inflate.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return null;
        }
        if (!Unfilter(raw, stride, height, channels)) return null;
        return new DecodedImage(width, height, ToRgba(raw, width, height, channels, colour, palette, paletteAlpha));
    }

    private static bool Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var empty = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            var line = raw.AsSpan(start + 1, stride);
            ReadOnlySpan<byte> above = y > 0 ? raw.AsSpan(start - stride, stride) : empty;
            switch (raw[start])
            {
                case 0:
                    break;
                case 1:
                    for (int x = bpp; x < stride; x++) line[x] += line[x - bpp];
                    break;
                case 2:
                    AddUp(line, above);
                    break;
                case 3:
                    for (int x = 0; x < bpp; x++) line[x] += (byte)(above[x] >> 1);
                    for (int x = bpp; x < stride; x++) line[x] += (byte)((line[x - bpp] + above[x]) >> 1);
                    break;
                case 4:
                    for (int x = 0; x < bpp; x++) line[x] += above[x];
                    for (int x = bpp; x < stride; x++) line[x] += Paeth(line[x - bpp], above[x], above[x - bpp]);
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    private static void AddUp(Span<byte> line, ReadOnlySpan<byte> above)
    {
        int x = 0;
        if (Vector.IsHardwareAccelerated)
            for (; x <= line.Length - Vector<byte>.Count; x += Vector<byte>.Count)
                (new Vector<byte>(line[x..]) + new Vector<byte>(above[x..])).CopyTo(line[x..]);
        for (; x < line.Length; x++) line[x] += above[x];
    }

    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static byte[] ToRgba(byte[] raw, int width, int height, int channels, int colour, byte[]? palette, byte[]? paletteAlpha)
    {
        var rgba = new byte[width * height * 4];
        int stride = width * channels;
        for (int y = 0; y < height; y++)
        {
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = rgba.AsSpan(y * width * 4, width * 4);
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
                        if (i * 3 + 2 < palette!.Length)
                        {
                            row[x * 4] = palette[i * 3]; row[x * 4 + 1] = palette[i * 3 + 1]; row[x * 4 + 2] = palette[i * 3 + 2];
                        }
                        row[x * 4 + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    }
                    break;
            }
        }
        return rgba;
    }
}

/// <summary>RGBA pixels, rows from the top; with <see cref="Levels"/> &gt; 1 the smaller mipmap levels follow the picture.</summary>
internal sealed record DecodedImage(int Width, int Height, byte[] Pixels, int Levels = 1)
{
    /// <summary>No pixel is see-through.</summary>
    public bool Opaque { get; init; }
}
