using Raylib_cs;

namespace Tavlimo.Engine;

/// <summary>
/// Textures by sprite path, loaded on first use with smooth filtering and mipmaps. A file that is missing or
/// unreadable gets a checkered placeholder and one log line.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly string _baseDirectory;
    private readonly Action<string> _log;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private Texture2D? _placeholder;

    public TextureCache(string baseDirectory, Action<string> log)
    {
        _baseDirectory = baseDirectory;
        _log = log;
    }

    /// <summary>The 1 x 1 white texture that plain shapes are drawn with.</summary>
    public static uint White => Rlgl.GetTextureIdDefault();

    public int Count => _textures.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.Path, out var texture)) return texture;
        texture = Load(sprite.Path);
        _textures[sprite.Path] = texture;
        return texture;
    }

    private Texture2D Load(string relativePath)
    {
        var file = Path.IsPathRooted(relativePath) ? relativePath : Path.Combine(_baseDirectory, relativePath);
        if (!File.Exists(file))
        {
            _log($"art: {relativePath} is missing; drawing a placeholder");
            return Placeholder();
        }
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            _log($"art: {relativePath} could not be decoded; drawing a placeholder");
            return Placeholder();
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        BleedIntoTransparent((byte*)image.Data, image.Width, image.Height);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture))
        {
            _log($"art: {relativePath} could not be uploaded; drawing a placeholder");
            return Placeholder();
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours. Smooth filtering and mipmaps
    /// average colours with their alpha-zero neighbours; without this, edges would get a dark fringe.
    /// </summary>
    internal static void BleedIntoTransparent(byte* rgba, int width, int height, int passes = 6)
    {
        int count = width * height;
        var known = new bool[count];
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            known[i] = rgba[i * 4 + 3] != 0;
            any |= !known[i];
        }
        if (!any) return;
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                if (known[i]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                    int j = ny * width + nx;
                    if (!known[j]) continue;
                    r += rgba[j * 4];
                    g += rgba[j * 4 + 1];
                    b += rgba[j * 4 + 2];
                    n++;
                }
                if (n == 0) continue;
                rgba[i * 4] = (byte)(r / n);
                rgba[i * 4 + 1] = (byte)(g / n);
                rgba[i * 4 + 2] = (byte)(b / n);
                next.Add(i);
            }
            if (next.Count == 0) break;
            foreach (var i in next) known[i] = true;
        }
    }

    private Texture2D Placeholder()
    {
        if (_placeholder is { } p) return p;
        var image = Raylib.GenImageChecked(16, 16, 8, 8, new Raylib_cs.Color(214, 64, 160, 255), new Raylib_cs.Color(48, 24, 40, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        _placeholder = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (_placeholder is not { } p || t.Id != p.Id) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_placeholder is { } ph) Raylib.UnloadTexture(ph);
        _placeholder = null;
    }
}
