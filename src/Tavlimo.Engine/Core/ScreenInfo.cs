namespace Tavlimo.Engine;

/// <summary>The logical screen: its size in pixels and the safe area (the whole screen on the desktop).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; }
    public int Height { get; set; }
    public RectF SafeArea => new(0, 0, Width, Height);
}
