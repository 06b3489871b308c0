/*
 * Gathers the picture paths of the board scenes in one place, as relative paths with forward
 * slashes. Pictures with one look are plain constants, while the buttons that differ by theme are
 * night and day pairs from which the caller picks a side. The compiler cannot check that a file
 * exists, so a renamed picture has to be changed here by hand.
 */
namespace Tavlimo;

/// <summary>The pictures of the board scenes.</summary>
internal static class BoardArtPaths
{
    /// <summary>
    /// Both halves are plain strings, so a swapped pair would compile and show the wrong look.
    /// </summary>
    public readonly record struct Themed(string Night, string Day);

    /// <summary>
    /// The backgrounds also come in two looks but are two separate constants, so code that chooses
    /// by theme has to name both.
    /// </summary>
    public const string BackgroundNight = "art/board/background_night.png";
    public const string BackgroundDay = "art/board/background_day.png";
    public const string Point = "art/board/point.png";
    /// <summary>
    /// From here to the selection markers, each red path has a green twin that differs only in the
    /// colour word.
    /// </summary>
    public const string RedPiece = "art/pieces/red.png";
    public const string GreenPiece = "art/pieces/green.png";
    public const string RedStrike = "art/pieces/red_strike.png";
    public const string GreenStrike = "art/pieces/green_strike.png";
    public const string RedFallen = "art/pieces/red_fallen.png";
    public const string GreenFallen = "art/pieces/green_fallen.png";
    public const string RedMove = "art/markers/red_move.png";
    public const string GreenMove = "art/markers/green_move.png";
    public const string RedCapture = "art/markers/red_capture.png";
    public const string GreenCapture = "art/markers/green_capture.png";
    public const string RedSelect = "art/markers/red_select.png";
    public const string GreenSelect = "art/markers/green_select.png";
    public const string Blood = "art/fx/blood.png";
    public const string White = "art/ui/white.png";
    public const string Frame = "art/ui/frame.png";
    public const string Toast = "art/ui/toast.png";
    public const string PlayerPanel = "art/ui/player_panel.png";
    public const string Box = "art/ui/box.png";
    public const string TurnIndicator = "art/ui/turn_indicator.png";
    public const string ButtonGreen = "art/ui/button_green.png";
    public const string ButtonRed = "art/ui/button_red.png";
    public const string ButtonGray = "art/ui/button_gray.png";
    public const string ButtonOrange = "art/ui/button_orange.png";
    /// <summary>
    /// Static readonly because a struct cannot be a constant, so these pairs cannot be used in
    /// attributes or case labels as the strings above can.
    /// </summary>
    public static readonly Themed Quit = new("art/buttons/quit_night.png", "art/buttons/quit_day.png");
    public static readonly Themed Restart = new("art/buttons/restart_night.png", "art/buttons/restart_day.png");
    /// <summary>
    /// Sound state and theme together select one of four pictures: sound off by day is
    /// SoundOff.Day, "art/buttons/sound_off_day.png".
    /// </summary>
    public static readonly Themed SoundOn = new("art/buttons/sound_on_night.png", "art/buttons/sound_on_day.png");
    public static readonly Themed SoundOff = new("art/buttons/sound_off_night.png", "art/buttons/sound_off_day.png");
    public static readonly Themed Home = new("art/buttons/home_night.png", "art/buttons/home_day.png");
}
