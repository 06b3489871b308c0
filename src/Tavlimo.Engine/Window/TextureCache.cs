using System.Collections.Concurrent;
using Raylib_cs;

namespace Tavlimo.Engine;

/// <summary>
/// Textures by sprite path, with smooth filtering and mipmaps. Pictures are decoded on worker threads (ahead of
/// time when a scene says which it uses); only the upload happens on the main thread, at first use. A picture
/// larger than the screen is uploaded from the mipmap level that the screen needs (the art kit is drawn at twice
/// the game's size), and again from a finer one, decoded meanwhile, if it is ever drawn larger. A file that is
/// missing or unreadable gets a checkered placeholder and one log line.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly string _baseDirectory;
    private readonly Action<string> _log;
    private readonly Dictionary<string, Entry> _textures = new(StringComparer.Ordinal);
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

    /// <summary>Changes whenever a texture is let go, so that its name may come back with other pixels.</summary>
    public int Generation { get; private set; }

    private readonly HashSet<uint> _opaque = new();

    private sealed class Entry(Texture2D texture, int baseLevel, int fullWidth, int fullHeight)
    {
        public Texture2D Texture = texture;
        /// <summary>The picture's level that the texture starts at.</summary>
        public int BaseLevel = baseLevel;
        public readonly int FullWidth = fullWidth, FullHeight = fullHeight;
        /// <summary>A finer level being decoded, for a picture now drawn larger than its texture.</summary>
        public Task<DecodedImage?>? Finer;
        /// <summary>The decoded levels from the screen's on, kept while the texture starts coarser than those (it was drawn small).</summary>
        public DecodedImage? Held;
    }

    // Textures replaced during a frame: quads gathered before the swap still name them until the frame is drawn.
    private readonly List<Texture2D> _retired = new();

    // The letterboxed screen in window pixels, read by the workers that decode (packed so that it is read whole).
    private long _screen = (540L << 32) | 960;

    /// <summary>The size of the logical screen in window pixels: what a picture is rarely drawn larger than.</summary>
    public void SetScreen(int width, int height) => Volatile.Write(ref _screen, ((long)width << 32) | (uint)height);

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
        var job = _decoding.GetOrAdd(path, p => new Lazy<DecodedImage?>(() => Prepare(p, ScreenLevel)));
        if (!job.IsValueCreated) ThreadPool.QueueUserWorkItem(static j => _ = j.Value, job, preferLocal: false);
    }

    /// <summary>Forgets decoded pictures that were never drawn (the scene that wanted them is gone).</summary>
    public void DropPrefetched()
    {
        _decoding.Clear();
        _deferred.Clear();
    }

    /// <summary>The texture of a sprite drawn <paramref name="shownWidth"/> x <paramref name="shownHeight"/> window pixels large (at most).</summary>
    public Texture2D Get(Sprite sprite, float shownWidth, float shownHeight)
    {
        if (_textures.TryGetValue(sprite.Path, out var known))
        {
            if (known.Held != null) Unhold(sprite.Path, known, shownWidth, shownHeight);
            else if (known.BaseLevel > 0) Refine(sprite.Path, known, shownWidth, shownHeight);
            return known.Texture;
        }
        var job = _decoding.GetOrAdd(sprite.Path, p => new Lazy<DecodedImage?>(() => Prepare(p, ScreenLevel)));
        var decoded = job.Value;
        _decoding.TryRemove(sprite.Path, out _);
        Entry entry;
        if (decoded == null) entry = new Entry(LoadNatively(sprite.Path), 0, 0, 0);
        else
        {
            int wanted = Wanted(decoded.FullWidth, decoded.FullHeight, decoded.BaseLevel + decoded.Levels, shownWidth, shownHeight);
            int skip = Math.Max(0, wanted - decoded.BaseLevel);
            // Drawn smaller than half its size: the coarser levels alone are what the driver samples, and a
            // fraction of the bytes to upload; the rest waits in memory for a larger drawing.
            int drawn = Math.Min(DrawingLevel(decoded.FullWidth, decoded.FullHeight, shownWidth, shownHeight), decoded.BaseLevel + decoded.Levels - 1);
            bool hold = wanted >= decoded.BaseLevel && drawn > decoded.BaseLevel + skip;
            if (hold) skip = drawn - decoded.BaseLevel;
            entry = new Entry(Upload(decoded, skip, sprite.Path), decoded.BaseLevel + skip, decoded.FullWidth, decoded.FullHeight);
            if (wanted < decoded.BaseLevel) entry.Finer = DecodeFiner(sprite.Path, wanted);
            if (hold) entry.Held = decoded;
        }
        _textures[sprite.Path] = entry;
        return entry.Texture;
    }

    /// <summary>Uploads the kept levels whole once the picture is drawn larger than its coarse texture covers.</summary>
    private void Unhold(string path, Entry entry, float shownWidth, float shownHeight)
    {
        if (DrawingLevel(entry.FullWidth, entry.FullHeight, shownWidth, shownHeight) >= entry.BaseLevel) return;
        var held = entry.Held!;
        entry.Held = null;
        if (Swap(path, entry, held) && held.BaseLevel > 0) Refine(path, entry, shownWidth, shownHeight);
    }

    /// <summary>Uploads <paramref name="decoded"/> in place of the entry's texture; false (the old one kept) when it cannot be uploaded.</summary>
    private bool Swap(string path, Entry entry, DecodedImage decoded)
    {
        var texture = Upload(decoded, 0, path);
        if (_placeholder is { } p && texture.Id == p.Id) return false;
        _opaque.Remove(entry.Texture.Id);
        _retired.Add(entry.Texture);
        Generation++;
        entry.Texture = texture;
        entry.BaseLevel = decoded.BaseLevel;
        return true;
    }

    /// <summary>Lets go of the textures replaced during the frame just drawn.</summary>
    public void ReleaseRetired()
    {
        foreach (var t in _retired) Raylib.UnloadTexture(t);
        _retired.Clear();
    }

    /// <summary>Swaps in a finer level once it is decoded, or starts decoding one when the picture is drawn larger than its texture.</summary>
    private void Refine(string path, Entry entry, float shownWidth, float shownHeight)
    {
        if (entry.Finer is { IsCompleted: true } finer)
        {
            entry.Finer = null;
            if (finer.Result is { } decoded && decoded.BaseLevel < entry.BaseLevel) Swap(path, entry, decoded);
            return;
        }
        if (entry.Finer != null) return;
        int levels = PictureLevels.LevelCount(entry.FullWidth, entry.FullHeight);
        int wanted = Wanted(entry.FullWidth, entry.FullHeight, levels, shownWidth, shownHeight);
        if (wanted < entry.BaseLevel) entry.Finer = DecodeFiner(path, wanted);
    }

    private Task<DecodedImage?> DecodeFiner(string path, int level) => Task.Run(() => Prepare(path, (_, _, _) => level));

    /// <summary>
    /// The coarsest level that loses nothing: no coarser than the screen needs (so that the first frames of a
    /// picture growing into view do not pick a tiny one), nor than this drawing needs. The graphics driver picks
    /// the nearest level from the same ratio, so the texture's own pixels are those it would have sampled anyway
    /// (with bilinear filtering within the nearest level, as <see cref="Smooth"/> sets; blending two levels would
    /// need one finer level kept).
    /// </summary>
    private int Wanted(int fullWidth, int fullHeight, int levels, float shownWidth, float shownHeight)
    {
        int byScreen = ScreenLevel(fullWidth, fullHeight, levels);
        return byScreen == 0 ? 0 : Math.Min(byScreen, DrawingLevel(fullWidth, fullHeight, shownWidth, shownHeight));
    }

    /// <summary>The coarsest level that still has a texel for every window pixel of this drawing.</summary>
    private static int DrawingLevel(int fullWidth, int fullHeight, float shownWidth, float shownHeight)
    {
        if (shownWidth <= 0 || shownHeight <= 0) return 0;
        float ratio = MathF.Min(fullWidth / shownWidth, fullHeight / shownHeight);
        return ratio >= 2 ? (int)MathF.Floor(MathF.Log2(ratio)) : 0;
    }

    /// <summary>The coarsest level still at least as large as the screen both ways (0 for a picture smaller than the screen).</summary>
    private int ScreenLevel(int width, int height, int levels)
    {
        long screen = Volatile.Read(ref _screen);
        int screenWidth = (int)(screen >> 32), screenHeight = (int)(uint)screen;
        int level = 0;
        while (level + 1 < levels)
        {
            var (w, h) = PictureLevels.LevelSize(width, height, level + 1);
            if (w < screenWidth || h < screenHeight) break;
            level++;
        }
        return level;
    }

    private string FileOf(string relativePath) =>
        Path.IsPathRooted(relativePath) ? relativePath : Path.Combine(_baseDirectory, relativePath);

    /// <summary>The picture from the level that <paramref name="firstLevel"/> picks, with its mipmaps; null when the managed decoder cannot read it.</summary>
    private DecodedImage? Prepare(string relativePath, Func<int, int, int, int> firstLevel)
    {
        try
        {
            return PngDecoder.TryDecodePicture(File.ReadAllBytes(FileOf(relativePath)), firstLevel);
        }
        catch (Exception)
        {
            // Missing, unreadable or malformed: the native loader tries next and says what is wrong.
            return null;
        }
    }

    /// <summary>Uploads the decoded levels less the <paramref name="skip"/> finest.</summary>
    private Texture2D Upload(DecodedImage decoded, int skip, string relativePath)
    {
        Texture2D texture;
        var (width, height) = PictureLevels.LevelSize(decoded.Width, decoded.Height, skip);
        fixed (byte* data = decoded.Pixels)
        {
            var image = new Image
            {
                Data = data + PictureLevels.LevelBytes(decoded.Width, decoded.Height, 0, skip),
                Width = width,
                Height = height,
                Mipmaps = decoded.Levels - skip,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (!Raylib.IsTextureValid(texture))
        {
            _log($"art: {relativePath} could not be uploaded; drawing a placeholder");
            return Placeholder();
        }
        if (decoded.Opaque) _opaque.Add(texture.Id);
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
        PictureLevels.BleedIntoTransparent(new Span<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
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
        ReleaseRetired();
        foreach (var e in _textures.Values)
            if (_placeholder is not { } p || e.Texture.Id != p.Id) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
        Generation++;
        _decoding.Clear();
        if (_placeholder is { } ph) Raylib.UnloadTexture(ph);
        _placeholder = null;
    }
}
