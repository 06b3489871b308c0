using Raylib_cs;

namespace Tavlimo.Engine;

/// <summary>
/// Fonts by file and pixel size. Sizes are rounded up to a few steps so that a growing button does not load
/// a font every frame; text is drawn at most a step smaller than its atlas, which keeps it sharp (only titles beyond the largest
/// step are scaled up). A missing
/// or unreadable font file falls back to the built-in font with one log line.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] Steps = { 12, 14, 16, 18, 20, 22, 24, 27, 30, 33, 36, 40, 44, 48, 54, 60, 66, 72, 80, 90, 100, 112, 128, 144, 160, 180, 200 };

    // Latin-1 and the punctuation the game's texts use.
    private static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(160, 96))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713, 0x2715 })
        .ToArray();

    private readonly string _baseDirectory;
    private readonly Action<string> _log;
    private readonly Dictionary<(string, int), Font> _fonts = new();
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    public FontCache(string baseDirectory, Action<string> log)
    {
        _baseDirectory = baseDirectory;
        _log = log;
    }

    public int Count => _fonts.Count;

    /// <summary>A font for drawing at <paramref name="pixelSize"/>; <paramref name="builtIn"/> tells the fallback apart (it wants letter spacing).</summary>
    public Font Get(FontRef? font, float pixelSize, out bool builtIn)
    {
        builtIn = font == null || _missing.Contains(font.Path);
        if (builtIn) return Raylib.GetFontDefault();
        int size = StepFor(pixelSize);
        if (_fonts.TryGetValue((font!.Path, size), out var loaded)) return loaded;

        var file = Path.IsPathRooted(font.Path) ? font.Path : Path.Combine(_baseDirectory, font.Path);
        if (!File.Exists(file))
        {
            _missing.Add(font.Path);
            _log($"art: the font {font.Path} is missing; using the built-in font");
            builtIn = true;
            return Raylib.GetFontDefault();
        }
        loaded = Raylib.LoadFontEx(file, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(loaded) || loaded.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            _missing.Add(font.Path);
            _log($"art: the font {font.Path} could not be read; using the built-in font");
            builtIn = true;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        _fonts[(font.Path, size)] = loaded;
        return loaded;
    }

    internal static int StepFor(float pixelSize)
    {
        foreach (var step in Steps)
            if (step >= pixelSize) return step;
        // Huge titles scale the largest atlas up rather than rasterise a giant one.
        return Steps[^1];
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
