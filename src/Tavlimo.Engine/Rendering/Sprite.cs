using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// A picture: a PNG file path relative to the app's folder, its pixel size, and how many pixels make one world
/// unit. The window host loads the texture on first use; the headless host never does.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, string path, int width, int height, float pixelsPerUnit = 100f)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Border in pixels (left, bottom, right, top) for nine-slice drawing of frames; zero: stretch.</summary>
    public Vector4 Border { get; init; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public override string ToString() => Name;
}
