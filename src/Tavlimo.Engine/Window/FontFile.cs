using System.Buffers;
using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Tavlimo.Engine;

/// <summary>
/// The tables of a TrueType file that text needs before rasterising: which characters it has (its character
/// map), and, for colour emoji fonts, where each glyph's embedded PNG picture is. Outline glyphs are
/// rasterised by the native library; colour bitmaps are read here.
/// </summary>
internal sealed class FontFile
{
    private readonly ReadOnlyMemory<byte> _data;
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly (int First, int Last, int Offset)[] _bitmapRanges = Array.Empty<(int, int, int)>();
    private readonly int _cbdt = -1;

    private FontFile(ReadOnlyMemory<byte> data)
    {
        _data = data;
        var tables = ReadTables(data.Span);
        if (tables.TryGetValue("cmap", out var cmap)) ReadCharacterMap(cmap);
        if (tables.TryGetValue("hhea", out var hhea))
        {
            Ascender = (short)U16(hhea + 4);
            Descender = (short)U16(hhea + 6);
        }
        if (tables.TryGetValue("CBLC", out var cblc) && tables.TryGetValue("CBDT", out var cbdt))
        {
            _cbdt = cbdt;
            _bitmapRanges = ReadBitmapLocations(cblc, out int ppem, out int ascender, out int descender);
            BitmapPpem = ppem;
            BitmapAscender = ascender;
            BitmapDescender = descender;
        }
    }

    /// <summary>The whole file (mapped from disk when opened with <see cref="TryOpen"/>).</summary>
    public ReadOnlyMemory<byte> Data => _data;

    /// <summary>The line's extent above and below the baseline in font units (the native rasteriser scales their sum to the pixel size).</summary>
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>Glyphs are colour pictures rather than outlines.</summary>
    public bool IsColourBitmap => _bitmapRanges.Length > 0;

    /// <summary>The pixel size of the bitmaps, and the line's extent above and below the baseline in those pixels.</summary>
    public int BitmapPpem { get; }
    public int BitmapAscender { get; }
    public int BitmapDescender { get; }

    /// <summary>The file's tables, or null when it is not a TrueType or OpenType font.</summary>
    public static FontFile? TryRead(ReadOnlyMemory<byte> data)
    {
        try
        {
            var file = new FontFile(data);
            return file._glyphOf.Count > 0 ? file : null;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// The font file mapped from disk rather than read: the colour emoji font is ten megabytes, of which a game
    /// touches a few pictures. Mapped for the rest of the process. Null when it cannot be read or is no font.
    /// </summary>
    public static FontFile? TryOpen(string path)
    {
        try
        {
            return TryRead(new MappedFile(path).Memory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private sealed unsafe class MappedFile : MemoryManager<byte>
    {
        private readonly MemoryMappedViewAccessor _view;
        private readonly byte* _start;
        private readonly int _length;

        public MappedFile(string path)
        {
            long length = new FileInfo(path).Length;
            if (length is 0 or > int.MaxValue) throw new IOException("not a font's size");
            using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            _view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* start = null;
            _view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            _start = start + _view.PointerOffset;
            _length = (int)length;
        }

        public override Span<byte> GetSpan() => new(_start, _length);
        public override MemoryHandle Pin(int elementIndex = 0) => new(_start + elementIndex);
        public override void Unpin() { }
        protected override void Dispose(bool disposing) { }
    }

    public bool Has(int codepoint) => _glyphOf.TryGetValue(codepoint, out int glyph) && glyph != 0;

    /// <summary>The embedded PNG of a colour glyph with its metrics in bitmap pixels, or null.</summary>
    public (byte[] Png, int BearingX, int BearingY, int Advance)? ColourGlyph(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out int glyph) || glyph == 0) return null;
        foreach (var (first, last, offset) in _bitmapRanges)
        {
            if (glyph < first || glyph > last) continue;
            // Index format 1: a 32-bit offset per glyph, and one past the last.
            int at = offset + 8 + (glyph - first) * 4;
            int imageFormat = U16(offset + 2);
            int start = _cbdt + (int)U32(offset + 4) + (int)U32(at);
            int end = _cbdt + (int)U32(offset + 4) + (int)U32(at + 4);
            if (end <= start) return null;
            switch (imageFormat)
            {
                case 17:
                    // Small metrics: height, width, bearing x, bearing y, advance; then the PNG's length.
                    return (Slice(start + 9, (int)U32(start + 5)), (sbyte)_data.Span[start + 2], (sbyte)_data.Span[start + 3], _data.Span[start + 4]);
                case 18:
                    return (Slice(start + 12, (int)U32(start + 8)), (sbyte)_data.Span[start + 2], (sbyte)_data.Span[start + 3], _data.Span[start + 4]);
                default:
                    return null;
            }
        }
        return null;
    }

    private byte[] Slice(int start, int length) => _data.Span.Slice(start, length).ToArray();

    private static Dictionary<string, int> ReadTables(ReadOnlySpan<byte> data)
    {
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(record, 4));
            tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
        }
        return tables;
    }

    /// <summary>The Unicode map: format 12 (all planes) when there is one, else format 4 (the basic plane).</summary>
    private void ReadCharacterMap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(record), encoding = U16(record + 2);
            int table = cmap + (int)U32(record + 4);
            int format = U16(table);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12)) continue;
            if (format > bestFormat) { best = table; bestFormat = format; }
        }
        if (best < 0) return;
        if (bestFormat == 12)
        {
            long groups = U32(best + 12);
            for (long g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)g * 12;
                long first = U32(at), last = U32(at + 4), glyph = U32(at + 8);
                for (long c = first; c <= last && c <= 0x10FFFF; c++) _glyphOf[(int)c] = (int)(glyph + c - first);
            }
            return;
        }
        int segments = U16(best + 6) / 2;
        int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            short delta = (short)U16(deltas + s * 2);
            int rangeOffset = U16(ranges + s * 2);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                _glyphOf[c] = glyph;
            }
        }
    }

    /// <summary>The first strike's index subtables (format 1 only, which colour fonts use) as glyph ranges.</summary>
    private (int, int, int)[] ReadBitmapLocations(int cblc, out int ppem, out int ascender, out int descender)
    {
        ppem = ascender = descender = 0;
        if (U32(cblc + 4) == 0) return Array.Empty<(int, int, int)>();
        int size = cblc + 8;
        int array = cblc + (int)U32(size);
        int subtables = (int)U32(size + 8);
        ascender = (sbyte)_data.Span[size + 16];
        descender = (sbyte)_data.Span[size + 17];
        ppem = _data.Span[size + 45];
        var ranges = new List<(int, int, int)>();
        for (int i = 0; i < subtables; i++)
        {
            int entry = array + 8 * i;
            int first = U16(entry), last = U16(entry + 2);
            int table = array + (int)U32(entry + 4);
            if (U16(table) == 1) ranges.Add((first, last, table));
        }
        return ranges.ToArray();
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.Span[at..]);
    private long U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.Span[at..]);
}
