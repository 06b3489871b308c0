using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Board;

/// <summary>The pictures of one theme on a board scene.</summary>
internal readonly record struct ThemePictures(Sprite? Background, Sprite? Quit, Sprite? Restart);

/// <summary>
/// A board scene's widgets that follow the theme: the background, the frames and board parts that take the
/// theme's tint, the dialog backgrounds that take its background picture, and the quit and restart pictures.
/// </summary>
internal sealed class ThemeLook
{
    public SpriteRenderer? Background { get; init; }
    public IReadOnlyList<ImageWidget?> Frames { get; init; } = Array.Empty<ImageWidget?>();
    public IReadOnlyList<SpriteRenderer?> Parts { get; init; } = Array.Empty<SpriteRenderer?>();
    public IReadOnlyList<ImageWidget?> DialogBackgrounds { get; init; } = Array.Empty<ImageWidget?>();
    public ImageWidget? QuitImage { get; init; }
    public ImageWidget? RestartImage { get; init; }
    public ThemePictures Night { get; init; }
    public ThemePictures Day { get; init; }

    /// <summary>The colour of the panel of the side not to move: the night tint until the day theme is chosen.</summary>
    public static Color PanelIdle(string theme) =>
        ThemeColors.UsesNightPictures(theme) ? ThemeColors.FrameNight : ThemeColors.FrameDay;

    /// <summary>Paints the widgets in the night or the day look; any other theme value leaves the scene's own look.</summary>
    public void Apply(string theme)
    {
        if (theme == ThemeColors.Night) Paint(Night, ThemeColors.FrameNight);
        else if (theme == ThemeColors.Day) Paint(Day, ThemeColors.FrameDay);
    }

    private void Paint(ThemePictures pictures, Color tint)
    {
        if (Background != null) Background.Sprite = pictures.Background;
        foreach (var frame in Frames)
            if (frame != null) frame.Color = tint;
        foreach (var part in Parts)
            if (part != null) part.Color = tint;
        foreach (var bg in DialogBackgrounds)
            if (bg != null) bg.Sprite = pictures.Background;
        if (QuitImage != null) QuitImage.Sprite = pictures.Quit;
        if (RestartImage != null) RestartImage.Sprite = pictures.Restart;
    }
}
