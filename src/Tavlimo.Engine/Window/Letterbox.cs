namespace Tavlimo.Engine;

/// <summary>
/// Where the portrait picture sits in a window of any size: the largest rectangle of the design aspect that
/// fits, centred, in whole pixels. The picture is never stretched; the rest of the window stays black.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || designWidth <= 0 || designHeight <= 0)
            return new Letterbox(0, 0, Math.Max(windowWidth, 0), Math.Max(windowHeight, 0));

        // Compare in integers: aspect checks in floats flip on exact fits such as 1080 x 1920.
        int width, height;
        if ((long)windowWidth * designHeight <= (long)windowHeight * designWidth)
        {
            width = windowWidth;
            height = Math.Max(1, (int)((long)windowWidth * designHeight / designWidth));
        }
        else
        {
            height = windowHeight;
            width = Math.Max(1, (int)((long)windowHeight * designWidth / designHeight));
        }
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>Maps a window pixel to the picture's own pixels (may fall outside it).</summary>
    public System.Numerics.Vector2 ToPicture(System.Numerics.Vector2 window) => new(window.X - X, window.Y - Y);
}
