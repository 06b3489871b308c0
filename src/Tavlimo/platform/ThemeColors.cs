/*
 * Holds the night and day colours and applies them to widgets. A stored theme text goes through
 * UsesNightPictures to become a yes or no, PaletteOf turns such a flag into a set of colours, and
 * Tint and Picture put a colour or a sprite on several widgets at once. The palettes are built
 * once and shared by all callers.
 */
using Tavlimo.Engine;

namespace Tavlimo.Platform;

/// <summary>The two looks' colours by role, and the preferences key and values every scene reads for its look.</summary>
public static class ThemeColors
{
    public const string ThemeKey = "Theme";
    /// <summary>
    /// Compared exactly by UsesNightPictures: any other non-empty text counts as day, so changing
    /// this value would turn stored night choices into day.
    /// </summary>
    public const string Night = "theme1";
    public const string Day = "theme2";

    /// <summary>
    /// Channels run from 0 to 1 as fractions of 255: 0.6784314 is 173/255 and 0.42352942 is
    /// 108/255. The fourth is opacity.
    /// </summary>
    public static readonly Color FrameNight = new(0.6784314f, 0.42352942f, 0.42352942f, 1f);
    public static readonly Color FrameDay = new(1f, 1f, 1f, 1f);
    public static readonly Color ToastNight = new(0.6784314f, 0.42352942f, 0.42352942f, 0.7607843f);
    public static readonly Color ToastDay = new(0f, 0f, 0f, 0.7607843f);
    public static readonly Color BoxNight = new(0.6784314f, 0.42352942f, 0.42352942f, 1f);
    public static readonly Color BoxDay = new(0.43137255f, 0.7490196f, 0.81960785f, 1f);
    public static readonly Color InnerNight = new(0.47058824f, 0.29411766f, 0.29411766f, 1f);
    public static readonly Color InnerDay = new(0.1254902f, 0.39215687f, 0.4509804f, 1f);
    public static readonly Color CoinBoxNight = new(0.6784314f, 0.42352942f, 0.42352942f, 0.56078434f);
    public static readonly Color CoinBoxDay = new(1f, 1f, 1f, 0.17254902f);
    public static readonly Color LobbyTextNight = new(0.6784314f, 0.42352942f, 0.42352942f, 1f);
    public static readonly Color LobbyTextDay = new(1f, 1f, 1f, 1f);

    /// <summary>One look's colours by role.</summary>
    public sealed record Palette(Color Frame, Color Toast, Color Box, Color Inner, Color CoinBox, Color LobbyText);

    /// <summary>
    /// Must stay below the colours, since static fields are initialised in textual order and a
    /// palette placed above them would copy unset values. The six arguments share one type, so a
    /// swapped pair would still compile.
    /// </summary>
    public static readonly Palette NightPalette = new(FrameNight, ToastNight, BoxNight, InnerNight, CoinBoxNight, LobbyTextNight);
    public static readonly Palette DayPalette = new(FrameDay, ToastDay, BoxDay, InnerDay, CoinBoxDay, LobbyTextDay);

    public static Palette PaletteOf(bool night) => night ? NightPalette : DayPalette;

    /// <summary>Whether a stored theme takes the night pictures: nothing chosen yet, or the night theme.</summary>
    public static bool UsesNightPictures(string? theme) => string.IsNullOrEmpty(theme) || theme == Night;


    /// <summary>
    /// Null widgets are skipped, so callers can pass optional ones unchecked. The whole colour is
    /// replaced, opacity included.
    /// </summary>
    internal static void Tint(Color color, params Graphic?[] widgets)
    {
        foreach (var w in widgets)
            if (w != null) w.Color = color;
    }

    /// <summary>
    /// A null widget is skipped, but a null sprite is assigned like any other. The widget's colour
    /// is left alone.
    /// </summary>
    internal static void Picture(Sprite? sprite, params ImageWidget?[] widgets)
    {
        foreach (var w in widgets)
            if (w != null) w.Sprite = sprite;
    }
}
