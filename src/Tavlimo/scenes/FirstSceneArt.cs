/*
 * Gives the menu scene's builders their sprites by role, so the layout code need not name these
 * art paths itself. Each property asks GameArt again on every read and keeps nothing here, so code
 * that shares pictures between components should read once and hold the result. Button picks one
 * of the two looks of a ThemedPath, while each single-sprite property is tied to one path.
 */
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

/// <summary>The menu's pictures, by role, in the night look unless the role has two looks.</summary>
internal static class FirstSceneArt
{
    public static Sprite BackgroundNight => GameArt.Sprite(ArtPaths.Board.Background.Night);
    public static Sprite BackgroundDay => GameArt.Sprite(ArtPaths.Board.Background.Day);

    public static Sprite Frame => GameArt.Frame(ArtPaths.Ui.Frame, 64);
    public static Sprite Box => GameArt.Frame(ArtPaths.Ui.Box, 40);
    /// <summary>
    /// Also drawn as the mode list's scroll bar, its dots and its handle, so a change of this
    /// picture shows there too.
    /// </summary>
    public static Sprite Toast => GameArt.Frame(ArtPaths.Ui.Toast, 48);
    public static Sprite InputField => GameArt.Frame(ArtPaths.Ui.InputField, 32);

    public static Sprite ButtonGreen => GameArt.Frame(ArtPaths.Ui.ButtonGreen, 64);
    public static Sprite ButtonOrange => GameArt.Frame(ArtPaths.Ui.ButtonOrange, 64);
    public static Sprite ButtonBlue => GameArt.Frame(ArtPaths.Ui.ButtonBlue, 64);
    public static Sprite ButtonPurple => GameArt.Frame(ArtPaths.Ui.ButtonPurple, 64);
    public static Sprite ButtonRed => GameArt.Frame(ArtPaths.Ui.ButtonRed, 64);

    /// <summary>
    /// The two page dots go to the profile picture picker; the mode list makes its own dots from
    /// Toast.
    /// </summary>
    public static Sprite PageDot => GameArt.Sprite(ArtPaths.Ui.PageDot);
    public static Sprite PageDotActive => GameArt.Sprite(ArtPaths.Ui.PageDotActive);
    public static Sprite ToggleOn => GameArt.Sprite(ArtPaths.Ui.ToggleOn);
    public static Sprite ToggleOff => GameArt.Sprite(ArtPaths.Ui.ToggleOff);
    public static Sprite SelectMark => GameArt.Sprite(ArtPaths.Ui.SelectMark);
    public static Sprite Spinner => GameArt.Sprite(ArtPaths.Ui.Spinner);
    /// <summary>
    /// The countdown's ring art does double duty here: behind the profile picture and as the track
    /// of the splash's loading ring.
    /// </summary>
    public static Sprite RingBack => GameArt.Sprite(ArtPaths.Ui.CountdownBack);
    public static Sprite RingFill => GameArt.Sprite(ArtPaths.Ui.CountdownFill);

    public static Sprite RedPiece => GameArt.Sprite(ArtPaths.Pieces.Red);
    public static Sprite GreenPiece => GameArt.Sprite(ArtPaths.Pieces.Green);
    public static Sprite ThemeNight => GameArt.Sprite(ArtPaths.Menu.ThemePreview.Night);
    public static Sprite ThemeDay => GameArt.Sprite(ArtPaths.Menu.ThemePreview.Day);
    public static Sprite ModeOffline => GameArt.Sprite(ArtPaths.Menu.ModeOffline);
    public static Sprite ModeOnline => GameArt.Sprite(ArtPaths.Menu.ModeOnline);
    public static Sprite ModeFriends => GameArt.Sprite(ArtPaths.Menu.ModeFriends);

    /// <summary>A round button's picture in the night or the day look.</summary>
    public static Sprite Button(ThemedPath icon, bool day = false) => GameArt.Sprite(day ? icon.Day : icon.Night);

    /// <summary>The profile pictures by picture index.</summary>
    public static Sprite[] ProfilePictures => ArtPaths.Profile.Pictures.Select(p => GameArt.Sprite(p)).ToArray();
}
