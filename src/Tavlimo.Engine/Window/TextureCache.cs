using System.Collections.Concurrent;
using Raylib_cs;

namespace Tavlimo.Engine;

/// <summary>
/// Textures by sprite path, with smooth filtering and mipmaps. Pictures are decoded and their mipmaps made
/// on worker threads (ahead of time when a scene says which it uses); only the upload happens on the main
/// thread, at first use. A file that is missing or unreadable gets a checkered placeholder and one log line.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly string _baseDirectory;
    private readonly Action<string> _log;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<DecodedImage?>> _decoding = new(StringComparer.Ordinal);
    private readonly List<string> _deferred = new();
    private Texture2D? _placeholder;

    public TextureCache(string baseDirectory, Action<string> log)
    {
        _baseDirectory = baseDirectory;
        _log = log;
    }

    /// <summary>The 1 x 1 white texture that plain shapes are drawn with.</summary>
    public static uint White => Rlgl.GetTextureIdDefault();

    public int Count => _textures.Count;

    private readonly HashSet<uint> _opaque = new();

    /// <summary>Whether a texture has no see-through pixel (so that it hides what is drawn before it).</summary>
    public bool IsOpaque(uint texture) => _opaque.Contains(texture);

    /// <summary>Starts decoding pictures that will be drawn soon on worker threads: <paramref name="now"/> at once, <paramref name="later"/> at <see cref="StartDeferred"/>.</summary>
    public void Prefetch(IEnumerable<string> now, IEnumerable<string> later)
    {
        foreach (var path in now) Queue(path);
        _deferred.AddRange(later);
    }

    /// <summary>Starts the deferred decoding (after a frame has been drawn, so that it does not compete with that frame's pictures).</summary>
    public void StartDeferred()
    {
        if (_deferred.Count == 0) return;
        foreach (var path in _deferred) Queue(path);
        _deferred.Clear();
    }

    private void Queue(string path)
    {
        if (_textures.ContainsKey(path)) return;
        var job = _decoding.GetOrAdd(path, p => new Lazy<DecodedImage?>(() => Prepare(p)));
        if (!job.IsValueCreated) ThreadPool.QueueUserWorkItem(static j => _ = j.Value, job, preferLocal: false);
    }

    /// <summary>Forgets decoded pictures that were never drawn (the scene that wanted them is gone).</summary>
    public void DropPrefetched()
    {
        _decoding.Clear();
        _deferred.Clear();
    }

    public Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.Path, out var texture)) return texture;
        var job = _decoding.GetOrAdd(sprite.Path, p => new Lazy<DecodedImage?>(() => Prepare(p)));
        var decoded = job.Value;
        _decoding.TryRemove(sprite.Path, out _);
        texture = decoded != null ? Upload(decoded, sprite.Path) : LoadNatively(sprite.Path);
        if (decoded is { Opaque: true }) _opaque.Add(texture.Id);
        _textures[sprite.Path] = texture;
        return texture;
    }

    private string FileOf(string relativePath) =>
        Path.IsPathRooted(relativePath) ? relativePath : Path.Combine(_baseDirectory, relativePath);

    /// <summary>Decodes, bleeds colour into transparent pixels and adds mipmaps; null when the managed decoder cannot.</summary>
    private DecodedImage? Prepare(string relativePath)
    {
        try
        {
            var decoded = PngDecoder.TryDecode(File.ReadAllBytes(FileOf(relativePath)));
            if (decoded == null) return null;
            bool opaque = BleedIntoTransparent(decoded.Pixels, decoded.Width, decoded.Height);
            return WithMipmaps(decoded) with { Opaque = opaque };
        }
        catch (Exception)
        {
            // Missing, unreadable or malformed: the native loader tries next and says what is wrong.
            return null;
        }
    }

    private Texture2D Upload(DecodedImage decoded, string relativePath)
    {
        Texture2D texture;
        fixed (byte* data = decoded.Pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = decoded.Width,
                Height = decoded.Height,
                Mipmaps = decoded.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (!Raylib.IsTextureValid(texture))
        {
            _log($"art: {relativePath} could not be uploaded; drawing a placeholder");
            return Placeholder();
        }
        Smooth(texture);
        return texture;
    }

    /// <summary>The native loader: for files the managed decoder does not take (and to report why one fails).</summary>
    private Texture2D LoadNatively(string relativePath)
    {
        var file = FileOf(relativePath);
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
        BleedIntoTransparent(new Span<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture))
        {
            _log($"art: {relativePath} could not be uploaded; drawing a placeholder");
            return Placeholder();
        }
        Raylib.GenTextureMipmaps(ref texture);
        Smooth(texture);
        return texture;
    }

    private static void Smooth(Texture2D texture)
    {
        // Bilinear within the nearest mipmap: smooth when scaled down, half the cost of trilinear in software.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours. Smooth filtering and mipmaps
    /// average colours with their alpha-zero neighbours; without this, edges would get a dark fringe.
    /// </summary>
    /// <returns>Whether every pixel is fully opaque.</returns>
    internal static bool BleedIntoTransparent(Span<byte> rgba, int width, int height, int passes = 6)
    {
        int count = width * height;
        bool opaque = true;
        for (int i = 0; i < count && opaque; i++) opaque = rgba[i * 4 + 3] == 255;
        if (opaque) return true;
        var known = new bool[count];
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            known[i] = rgba[i * 4 + 3] != 0;
            any |= !known[i];
        }
        if (!any) return false;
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
        return false;
    }

    /// <summary>The picture followed by each half-size level down to one pixel, each the mean of 2 x 2 of the one above.</summary>
    internal static DecodedImage WithMipmaps(DecodedImage image)
    {
        int levels = 1, total = image.Width * image.Height * 4;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        var all = new byte[total];
        image.Pixels.CopyTo(all, 0);
        int src = 0, dst = image.Width * image.Height * 4;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4;
                    int c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        all[o + k] = (byte)((all[a + k] + all[b + k] + all[c + k] + all[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return new DecodedImage(image.Width, image.Height, all, levels);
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
        _decoding.Clear();
        if (_placeholder is { } ph) Raylib.UnloadTexture(ph);
        _placeholder = null;
    }
}
