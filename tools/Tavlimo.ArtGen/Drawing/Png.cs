using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tavlimo.Engine;

namespace Tavlimo.ArtGen.Drawing;

/// <summary>
/// Writes 8-bit RGBA PNG files: one IHDR, one zlib IDAT with a filter chosen per row, IEND. A picture of the art
/// kit also gets what the engine would otherwise do at every start: colour bled into its see-through pixels and
/// its mipmap levels, each level a PNG of its own in a private chunk that other readers skip.
/// </summary>
/// <remarks>
/// Kept rather than StbImageWriteSharp 1.16.7, which wrote the kit's pictures 50 % larger (4.9 MiB against
/// 3.2 MiB; they inflate equally fast).
/// </remarks>
public static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>A plain PNG (the contact sheet).</summary>
    public static void Write(string path, Canvas canvas) =>
        File.WriteAllBytes(path, Encode(canvas.Width, canvas.Height, canvas.ToRgba8()));

    /// <summary>A picture of the art kit, with its levels.</summary>
    public static void WritePicture(string path, Canvas canvas) =>
        File.WriteAllBytes(path, EncodePicture(canvas.Width, canvas.Height, canvas.ToRgba8()));

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            WriteFilteredRows(z, width, height, rgba);
        WriteChunk(file, "IDAT", packed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    public static byte[] EncodePicture(int width, int height, byte[] rgba)
    {
        bool opaque = PictureLevels.BleedIntoTransparent(rgba, width, height);
        var levels = PictureLevels.WithMipmaps(new DecodedImage(width, height, rgba));
        var own = Encode(width, height, rgba);
        // The levels go before the closing IEND chunk (its 12 bytes end every file the writer makes).
        using var file = new MemoryStream();
        file.Write(own, 0, own.Length - 12);
        WriteChunk(file, PictureLevels.LevelsChunk, [PictureLevels.Version, (byte)levels.Levels, opaque ? PictureLevels.OpaqueFlag : (byte)0]);
        int at = width * height * 4;
        for (int level = 1; level < levels.Levels; level++)
        {
            var (w, h) = PictureLevels.LevelSize(width, height, level);
            WriteChunk(file, PictureLevels.LevelChunk, Encode(w, h, levels.Pixels.AsSpan(at, w * h * 4).ToArray()));
            at += w * h * 4;
        }
        file.Write(own, own.Length - 12, 12);
        return file.ToArray();
    }

    /// <summary>Each row takes the filter whose output has the smallest sum of magnitudes (the usual heuristic).</summary>
    private static void WriteFilteredRows(Stream z, int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        var prev = new byte[stride];
        var candidates = new byte[5][];
        for (int f = 0; f < 5; f++) candidates[f] = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.AsSpan(y * stride, stride);
            int best = 0;
            long bestSum = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                var outRow = candidates[f];
                long sum = 0;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? row[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                    int predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                    var v = (byte)(row[i] - predicted);
                    outRow[i] = v;
                    sum += v < 128 ? v : 256 - v;
                }
                if (sum < bestSum) { bestSum = sum; best = f; }
            }
            z.WriteByte((byte)best);
            z.Write(candidates[best]);
            row.CopyTo(prev);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data) => WriteChunk(s, Encoding.ASCII.GetBytes(type), data);

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
