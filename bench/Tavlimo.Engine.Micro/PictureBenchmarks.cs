using BenchmarkDotNet.Attributes;

namespace Tavlimo.Engine.Micro;

/// <summary>
/// Pictures as the texture cache prepares them: the board's background (1080 x 1920, drawn from its level 1 in a
/// window of the game's size), a piece, and a picture that carries no levels and gets them made at load.
/// </summary>
[MemoryDiagnoser]
public class PictureBenchmarks
{
    private byte[] _background = null!, _piece = null!;
    private DecodedImage _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _background = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "art/board/background_night.png"));
        _piece = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "art/pieces/red.png"));
        _plain = PngDecoder.TryDecode(_piece)!;
    }

    [Benchmark]
    public int BackgroundItself() => PngDecoder.TryDecode(_background)!.Pixels.Length;

    [Benchmark]
    public int BackgroundFromLevel1() => PngDecoder.TryDecodePicture(_background, (_, _, _) => 1)!.Pixels.Length;

    [Benchmark]
    public int PieceWithLevels() => PngDecoder.TryDecodePicture(_piece, (_, _, _) => 0)!.Pixels.Length;

    [Benchmark]
    public int LevelsMadeAtLoad()
    {
        var pixels = (byte[])_plain.Pixels.Clone();
        PictureLevels.BleedIntoTransparent(pixels, _plain.Width, _plain.Height);
        return PictureLevels.WithMipmaps(_plain with { Pixels = pixels }).Pixels.Length;
    }
}
