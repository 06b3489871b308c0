using BenchmarkDotNet.Attributes;
using Tavlimo.Platform;

namespace Tavlimo.Engine.Micro;

/// <summary>Text as a frame uses it once its glyphs are made: measuring, breaking into lines, looking glyphs up; and making an outline.</summary>
[MemoryDiagnoser]
public class TextBenchmarks
{
    private const string Line = "Player one won the toss";
    private const string Paragraph = "Come back every day for more: the calendar gives a reward each day, and the wheel spins once a day for coins, hints and more.";

    private FontCache _fonts = null!;
    private TextFace _face = null!;
    private byte[] _coverage = null!;

    [GlobalSetup]
    public void Setup()
    {
        _fonts = new FontCache(AppContext.BaseDirectory, _ => { });
        _face = _fonts.Get(GameArt.Font, 30)!;
        _face.Prepare(Line + Paragraph);
        // A round blot the size of a large letter, for the outline.
        _coverage = new byte[40 * 40];
        for (int y = 0; y < 40; y++)
        for (int x = 0; x < 40; x++)
            _coverage[y * 40 + x] = (byte)Math.Clamp(255 * (16 - MathF.Sqrt((x - 20) * (x - 20) + (y - 20) * (y - 20))), 0, 255);
    }

    [Benchmark]
    public float MeasureLine() => _face.Measure(Line);

    [Benchmark]
    public float LookUpGlyphs()
    {
        float advance = 0;
        for (int i = 0; TextFace.NextKey(Paragraph, ref i, out int key);) advance += _face[key].Advance;
        return advance;
    }

    [Benchmark]
    public int BreakParagraph() => TextLayout.Lines(Paragraph, 400, wrap: true, _face.Measure).Count;

    [Benchmark]
    public int OutlineOfALetter() => GlyphPictures.Outline(_coverage, 40, 40, 3, 1.7f).Length;
}
