using System.Numerics;
using BenchmarkDotNet.Attributes;
using RColor = Raylib_cs.Color;

namespace Tavlimo.Engine.Micro;

/// <summary>
/// The batcher's cut of what opaque rectangles hide, on a frame shaped like the toss: a background, the board's
/// points and pieces, a see-through dim layer, an opaque dialog over most of it, and its text.
/// </summary>
[MemoryDiagnoser]
public class BatchBenchmarks
{
    private RaylibRenderer _renderer = null!;

    [Params(false, true)]
    public bool SkipCovered;

    [GlobalSetup]
    public void Setup() => _renderer = new RaylibRenderer(AppContext.BaseDirectory, _ => { }) { SkipCovered = SkipCovered };

    [Benchmark]
    public int TossFrame()
    {
        uint white = TextureCache.White;
        var solid = new RColor(40, 30, 60, 255);
        Rect(white, solid, 0, 0, 540, 960);
        for (int i = 0; i < 69; i++) Rect(white, new RColor(200, 60, 60, 255), 60 + i % 7 * 60, 150 + i / 7 * 60, 48, 48);
        Rect(white, new RColor(0, 0, 0, 160), 0, 0, 540, 960);
        Rect(white, solid, 40, 260, 460, 440);
        for (int i = 0; i < 120; i++) Rect(white, new RColor(255, 255, 255, 255), 110 + i % 30 * 11, 500 + i / 30 * 14, 9, 12);
        return _renderer.CutGathered();
    }

    private void Rect(uint texture, RColor color, float x, float y, float w, float h) =>
        _renderer.Gather(texture, color, new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y));
}
