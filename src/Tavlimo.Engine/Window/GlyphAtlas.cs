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
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    private const int Gap = 1;

    private readonly List<Texture2D> _pages = new();
    private int _shelfX, _shelfY, _shelfHeight;

    public int PageCount => _pages.Count;

    public uint TextureOf(int page) => _pages[page].Id;

    /// <summary>Places an RGBA picture; returns its page and corner.</summary>
    public (int Page, int X, int Y) Add(int width, int height, byte[] rgba)
    {
        if (width > PageSize || height > PageSize) throw new ArgumentException("glyph larger than an atlas page");
        if (_pages.Count == 0) NewPage();
        if (_shelfX + width > PageSize)
        {
            _shelfY += _shelfHeight + Gap;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + height > PageSize) NewPage();
        int x = _shelfX, y = _shelfY;
        _shelfX += width + Gap;
        _shelfHeight = Math.Max(_shelfHeight, height);
        int page = _pages.Count - 1;
        fixed (byte* data = rgba)
            Raylib.UpdateTextureRec(_pages[page], new Rectangle(x, y, width, height), data);
        return (page, x, y);
    }

    private void NewPage()
    {
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _pages.Add(texture);
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    public void Dispose()
    {
        foreach (var page in _pages) Raylib.UnloadTexture(page);
        _pages.Clear();
    }
}
