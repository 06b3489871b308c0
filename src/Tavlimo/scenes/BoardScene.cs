using Tavlimo.Engine;

namespace Tavlimo.Scenes;

/// <summary>
/// The objects of a board scene that its behaviours are wired to: what <see cref="BoardSceneKit"/> builds for
/// both offline variants. A variant's builder adds its own behaviours and binds the buttons.
/// </summary>
public sealed class BoardScene
{
    public required BoardLayout Layout { get; init; }

    public required SceneObject CameraObject { get; init; }
    public required SceneObject Board { get; init; }
    public required SceneObject Guties { get; init; }
    public required SceneObject Points { get; init; }

    public required SpriteRenderer Background { get; init; }
    public required SpriteRenderer Bpart1 { get; init; }
    public required SpriteRenderer Bpart2 { get; init; }
    public required SpriteRenderer Bpart3 { get; init; }
    public required Sprite BackgroundNight { get; init; }
    public required Sprite BackgroundDay { get; init; }

    /// <summary>The 37 board points, in the layout's order.</summary>
    public required IReadOnlyList<SceneObject> PointObjects { get; init; }

    /// <summary>The 16 red pieces, then the 16 green ones.</summary>
    public required IReadOnlyList<SceneObject> Pieces { get; init; }

    /// <summary>Where captured pieces are parked, off the board.</summary>
    public required SceneObject Parking { get; init; }

    public required Template RedMarker { get; init; }
    public required Template GreenMarker { get; init; }
    public required Template RedHighlight { get; init; }
    public required Template GreenHighlight { get; init; }
    public required Template Blood { get; init; }
    public required LineMaterial RedMaterial { get; init; }
    public required LineMaterial GreenMaterial { get; init; }

    public required SceneObject Canvas { get; init; }
    public required PlayerPanel Panel1 { get; init; }
    public required PlayerPanel Panel2 { get; init; }
    public required Sprite Player1Sprite { get; init; }
    public required Sprite Player2Sprite { get; init; }

    public required SceneObject TurnToast { get; init; }
    public required TextWidget TurnToastText { get; init; }
    public required Transform RedPos { get; init; }
    public required Transform GreenPos { get; init; }

    public required BoardDialog TossDialog { get; init; }
    public required BoardDialog WinDialog { get; init; }
    public required BoardDialog QuitDialog { get; init; }
    public required BoardDialog RestartDialog { get; init; }
    /// <summary>The back key's dialog: leave the application.</summary>
    public required BoardDialog ExitDialog { get; init; }

    public required Button QuitButton { get; init; }
    public required Button RestartButton { get; init; }
    public required Button SoundButton { get; init; }
    public required Sprite MusicOnNight { get; init; }
    public required Sprite MusicOnDay { get; init; }
    public required Sprite MusicOffNight { get; init; }
    public required Sprite MusicOffDay { get; init; }
    public required Sprite QuitNight { get; init; }
    public required Sprite QuitDay { get; init; }
    public required Sprite RestartNight { get; init; }
    public required Sprite RestartDay { get; init; }

    /// <summary>The board points joined to point <paramref name="i"/> by one line segment.</summary>
    public List<SceneObject> NeighboursOf(int i) => Layout.Neighbours[i].Select(j => PointObjects[j]).ToList();

    /// <summary>The board points two segments away from point <paramref name="i"/> along one straight line.</summary>
    public List<SceneObject> JumpsOf(int i) => Layout.Jumps[i].Select(j => PointObjects[j]).ToList();

    /// <summary>A player's panel: the tinted panel, its frame, picture, name, score and turn indicator.</summary>
    public sealed record PlayerPanel(SceneObject Root, ImageWidget Panel, ImageWidget Box, ImageWidget Picture,
        TextWidget Name, TextWidget Score, ImageWidget Indicator);

    /// <summary>
    /// A dialog: the root to activate, its border and background, an optional picture, its texts (title first)
    /// and its buttons in reading order.
    /// </summary>
    public sealed record BoardDialog(SceneObject Root, ImageWidget Border, ImageWidget Background, ImageWidget? Picture,
        IReadOnlyList<TextWidget> Texts, IReadOnlyList<Button> Buttons);
}
