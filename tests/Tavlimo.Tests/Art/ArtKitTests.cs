/*
 * Checks the art files copied next to the test assembly against the ArtPaths catalogue. The
 * catalogue supplies the theory cases, and ReadPng parses each picture by hand, with Crc32
 * verifying its chunks, so no imaging library is involved. Reflection over the path groups then
 * ensures that a path added to a group is also catalogued.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection;
using Tavlimo.Art;

namespace Tavlimo.Tests.Art;

public class ArtKitTests
{
    public static TheoryData<string, int, int> Pictures()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var f in ArtPaths.All) data.Add(f.Path, f.Width, f.Height);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_picture_is_a_well_formed_png_of_its_catalogued_size(string path, int width, int height)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, path));
        var (w, h, pixels) = ReadPng(bytes);

        Assert.Equal((width, height), (w, h));
        // Each row inflates to one filter byte plus four bytes a pixel, so a picture 2 wide and 3
        // high gives 3 * (1 + 8) = 27 bytes.
        Assert.Equal(h * (1 + w * 4), pixels);
    }

    [Fact]
    public void The_catalogue_lists_every_path_its_groups_name()
    {
        var listed = ArtPaths.All.Select(f => f.Path).ToHashSet();
        var named = new List<string>();
        // Reads the public static fields, constants included, of the public nested types. A field
        // of any type other than these three is passed over silently, so a new kind of path holder
        // needs its own case.
        foreach (var group in typeof(ArtPaths).GetNestedTypes())
            foreach (var field in group.GetFields(BindingFlags.Public | BindingFlags.Static))
                switch (field.GetValue(null))
                {
                    case string s: named.Add(s); break;
                    case ThemedPath t: named.Add(t.Night); named.Add(t.Day); break;
                    case IEnumerable<string> list: named.AddRange(list); break;
                }

        Assert.NotEmpty(named);
        Assert.All(named, p => Assert.Contains(p, listed));
        // The set drops duplicates, so equal counts mean that no path is catalogued twice.
        Assert.Equal(listed.Count, ArtPaths.All.Count);
        Assert.Equal(13, ArtPaths.Emoji.InKeyOrder.Count);
        Assert.Equal(8, ArtPaths.Profile.Pictures.Count);
    }

    [Theory]
    [InlineData("art/fonts/DejaVuSans-Bold.ttf")]
    [InlineData("art/fonts/DejaVuSans.ttf")]
    [InlineData("art/fonts/LICENSE-DejaVu.txt")]
    public void The_font_ships_with_its_licence(string path) =>
        Assert.True(new FileInfo(Path.Combine(AppContext.BaseDirectory, path)).Length > 1000, path);

    [Theory]
    [InlineData(null, "night")]
    [InlineData("", "night")]
    [InlineData("theme1", "night")]
    [InlineData("theme2", "day")]
    public void A_themed_picture_takes_the_day_look_only_for_the_day_theme(string? theme, string look) =>
        Assert.Contains("_" + look + ".png", ArtPaths.Buttons.SoundOn.For(theme));

    /// <summary>Checks the signature, every chunk's CRC, the header and the image data's length once inflated.</summary>
    private static (int Width, int Height, int InflatedBytes) ReadPng(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "PNG signature");
        int pos = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        var types = new List<string>();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // A chunk's CRC covers its type and data but not its length field, hence the start at
            // pos + 4 and the 4 extra bytes.
            Assert.Equal(crc, Crc32(png.AsSpan(pos + 4, len + 4)));
            types.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Bit depth 8 and colour type 6 (RGBA) are what make four bytes a pixel true in
                // the size check.
                Assert.Equal(8, body[8]);
                Assert.Equal(6, body[9]);
            }
            // One zlib stream may be split over several IDAT chunks, so they are joined before
            // inflating.
            if (type == "IDAT") idat.Write(body);
            // Length, type and CRC take 4 bytes each; an IHDR with 13 data bytes moves pos from 8
            // to 33.
            pos += 12 + len;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return (width, height, (int)raw.Length);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial, as PNG uses it.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
