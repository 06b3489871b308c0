using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavlimo.Engine;

/// <summary>
/// Where a glyph's pictures are: its fill and its outline (the fill grown by the outline's width), both in
/// one atlas page, so that an outlined line is two quads a character from one texture and one draw call.
/// Offsets are in atlas pixels from the pen at the top of the line.
/// </summary>
internal sealed class Glyph
{
    public static readonly Glyph ZeroWidth = new();

    public float Advance;
    public int Page = -1;
    public int X, Y, Width, Height, OffsetX, OffsetY;
    public int OutlineX, OutlineY, OutlinePad;
    /// <summary>A colour picture (emoji): drawn untinted, only the text's opacity applies.</summary>
    public bool Colour;

    public bool HasInk => Page >= 0;
}

/// <summary>
/// Pages of glyph pictures (white with coverage in alpha, or colour), filled row by row as new characters
/// appear. A full page is never reshuffled: a new one opens, so glyphs already placed keep their place.
/// </summary>
/// <remarks>
/// A row of glyphs is gathered in memory and sent to its page in one upload, before the next drawing that may
/// use it (<see cref="Upload"/>): a first frame makes hundreds of glyphs, and an upload each cost more than
/// making them.
/// </remarks>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    private const int Gap = 1;
    // What a page holds where there is no glyph: white, see-through.
    private const uint Blank = 0x00FFFFFF;

    // A page's texture is made at its first upload or use, so that placing glyphs needs no graphics context.
    private readonly List<Texture2D?> _pages = new();
    private int _shelfX, _shelfY, _shelfHeight;
    // The current row as it will be uploaded: the page's full width, the row's height so far.
    private byte[] _row = Array.Empty<byte>();
    private bool _pending;
    // Rows finished since the last upload: their page, top and pixels.
    private readonly List<(int Page, int Y, int Height, byte[] Pixels)> _finished = new();

    public int PageCount => _pages.Count;

    public uint TextureOf(int page) => Texture(page).Id;

    /// <summary>Places an RGBA picture; returns its page and corner. It reaches the texture at the next <see cref="Upload"/>.</summary>
    public (int Page, int X, int Y) Add(int width, int height, byte[] rgba)
    {
        if (width > PageSize || height > PageSize) throw new ArgumentException("glyph larger than an atlas page");
        if (_pages.Count == 0) NewPage();
        if (_shelfX + width > PageSize)
        {
            FinishRow();
            _shelfY += _shelfHeight + Gap;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + height > PageSize) NewPage();
        int x = _shelfX, y = _shelfY;
        _shelfX += width + Gap;
        if (height > _shelfHeight) GrowRow(height);
        for (int r = 0; r < height; r++)
            rgba.AsSpan(r * width * 4, width * 4).CopyTo(_row.AsSpan((r * PageSize + x) * 4));
        _pending = true;
        return (_pages.Count - 1, x, y);
    }

    /// <summary>Sends the glyphs placed since the last upload to their pages (on the thread that draws).</summary>
    public void Upload()
    {
        foreach (var (page, y, height, pixels) in _finished) UploadRow(page, y, height, pixels);
        _finished.Clear();
        if (!_pending) return;
        _pending = false;
        UploadRow(_pages.Count - 1, _shelfY, _shelfHeight, _row);
    }

    private void UploadRow(int page, int y, int height, byte[] pixels)
    {
        // With the gap below it, which the row's own buffer holds blank: bilinear sampling at a glyph's lower
        // edge reads it, and nothing else of a page that no glyph has reached yet is ever read.
        int rows = Math.Min(height + Gap, PageSize - y);
        fixed (byte* data = pixels)
            Raylib.UpdateTextureRec(Texture(page), new Rectangle(0, y, PageSize, rows), data);
    }

    private void FinishRow()
    {
        if (_pending) _finished.Add((_pages.Count - 1, _shelfY, _shelfHeight, _row));
        _pending = false;
        _row = Array.Empty<byte>();
    }

    private void GrowRow(int height)
    {
        _shelfHeight = height;
        if (_row.Length >= PageSize * (height + Gap) * 4) return;
        var grown = new byte[PageSize * (height + Gap) * 4];
        MemoryMarshal.Cast<byte, uint>(grown.AsSpan(_row.Length)).Fill(Blank);
        _row.CopyTo(grown, 0);
        _row = grown;
    }

    private void NewPage()
    {
        FinishRow();
        _pages.Add(null);
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    private Texture2D Texture(int page)
    {
        if (_pages[page] is { } made) return made;
        // Left unset rather than filled: the rows and their gaps are uploaded before any drawing from them, and
        // a blank page of 4 MiB to fill and copy was most of the first frame's text.
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = PageSize,
            Height = PageSize,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _pages[page] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var page in _pages)
            if (page is { } t) Raylib.UnloadTexture(t);
        _pages.Clear();
    }
}
