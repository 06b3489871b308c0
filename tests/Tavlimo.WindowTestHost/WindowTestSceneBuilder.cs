using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.WindowTestHost;

/// <summary>
/// "WindowTestScene": a still picture of what the window draws (sprites with tints, flips, a mirror turn and
/// sorting; a line; a text; radial fills of a colour and of pictures, a horizontal fill; a button; a
/// nine-sliced frame; toggles; stand-ins for a missing picture and font; a looping and a one-shot sound),
/// laid out on whole
/// pixels of the 540 x 960 window so that a screenshot can be checked pixel by pixel.
/// </summary>
public static class WindowTestSceneBuilder
{
    public const string Name = "WindowTestScene";

    // The camera shows 100 pixels per world unit on the 540 x 960 screen; pieces are drawn 128 pixels wide.
    public const float PixelsPerUnitOnScreen = 100f;
    public const string PiecePath = ArtPaths.Pieces.Red;
    public const string OtherPiecePath = ArtPaths.Pieces.Green;
    public const float PiecePixelsPerUnit = 200f;

    public static readonly Color Background = Color.FromBytes(24, 30, 44);
    public static readonly Color TintB = new(0.6f, 0.6f, 1f);
    public static readonly Color LineColor = Color.FromBytes(250, 210, 60);
    public static readonly Color TextPanelColor = Color.FromBytes(40, 64, 96);
    public static readonly Color FillColor = Color.FromBytes(255, 128, 0);
    public static readonly Color ButtonColor = Color.FromBytes(51, 140, 230);
    public static readonly Color BarColor = Color.FromBytes(90, 200, 120);

    /// <summary>Screen centres (pixels) of the four pieces in the top row: plain, FlipX tinted, FlipY, turned 180° about y.</summary>
    public static readonly Vector2[] RowCentres = { new(75, 220), new(205, 220), new(335, 220), new(465, 220) };

    /// <summary>Two overlapping pieces: the green one sorts above though it was made first.</summary>
    public static readonly Vector2 OverlapGreen = new(220, 390), OverlapRed = new(280, 390);

    public const float LineY = 480, LineFromX = 30, LineToX = 510, LineWidthPixels = 10;

    /// <summary>Screen rectangles (x, y, width, height; y down) of the widgets.</summary>
    public static readonly RectF TextPanel = new(45, 520, 450, 100);
    public static readonly RectF Radial = new(50, 650, 200, 200);
    public const float RadialAmount = 0.25f;
    public static readonly RectF ButtonRect = new(290, 710, 220, 80);
    public static readonly RectF Bar = new(45, 905, 450, 24);

    /// <summary>Radial fills of two pictures in a row: a tinted ring (half swept) and a piece (three quarters).</summary>
    public static readonly RectF Ring = new(290, 800, 100, 100);
    public const float RingAmount = 0.5f;
    public static readonly Color RingTint = Color.FromBytes(255, 90, 160);
    public static readonly RectF PieceDial = new(410, 800, 100, 100);
    public const float PieceDialAmount = 0.75f;
    public const float BarAmount = 0.6f;
    public static readonly RectF FrameRect = new(290, 635, 220, 60);

    public const string TextSample = "Tavlimo 123";

    /// <summary>Files that do not exist: a placeholder picture and the built-in font stand in, each said once in the log.</summary>
    public const string MissingPicture = "art/missing/nothing.png";
    public const string MissingFont = "art/missing/nothing.ttf";
    public static readonly RectF Placeholder = new(20, 20, 60, 60);
    public static readonly RectF FallbackText = new(100, 20, 250, 60);

    /// <summary>An emoji from the fallback font, and a character that no font has (it shows as a hollow box).</summary>
    public const string EmojiSample = "\U0001F44D", MissingGlyphSample = "\uE000";
    public static readonly RectF EmojiText = new(50, 856, 90, 46), MissingGlyphText = new(150, 856, 90, 46);

    /// <summary>Two toggles, on and off: the checkmark shows only on the first.</summary>
    public static readonly RectF ToggleOn = new(380, 20, 60, 60), ToggleOff = new(460, 20, 60, 60);
    public static readonly Color ToggleBox = Color.FromBytes(150, 150, 160);
    public static readonly Color ToggleCheck = Color.FromBytes(40, 190, 90);

    public static void Build(Scene scene, GameServices services)
    {
        var cameraObject = scene.Create("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 960 / PixelsPerUnitOnScreen / 2;
        camera.Background = Background;
        scene.MainCamera = camera;

        var red = GameArt.Sprite(PiecePath, PiecePixelsPerUnit);
        var green = GameArt.Sprite(OtherPiecePath, PiecePixelsPerUnit);
        Piece(scene, "Plain", red, RowCentres[0]);
        var flippedX = Piece(scene, "FlippedX", red, RowCentres[1]);
        flippedX.FlipX = true;
        flippedX.Color = TintB;
        Piece(scene, "FlippedY", red, RowCentres[2]).FlipY = true;
        Piece(scene, "Mirrored", red, RowCentres[3]).Object.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Piece(scene, "Above", green, OverlapGreen).SortingOrder = 5;
        Piece(scene, "Below", red, OverlapRed).SortingOrder = 0;

        var line = scene.Create("Line").AddComponent<LineRenderer>();
        line.SetPosition(0, World(new Vector2(LineFromX, LineY)));
        line.SetPosition(1, World(new Vector2(LineToX, LineY)));
        line.StartWidth = line.EndWidth = LineWidthPixels / PixelsPerUnitOnScreen;
        line.Color = LineColor;

        var sound = scene.Create("SoundProbe");
        var loop = sound.AddComponent<AudioSource>();
        loop.Clip = GameSounds.WheelTick;
        loop.Loop = true;
        loop.Volume = 0.2f;
        var oneShot = sound.AddComponent<AudioSource>();
        sound.AddComponent(new WindowTestProbe { loop = loop, oneShot = oneShot });

        var canvas = UiKit.Canvas(scene);
        UiKit.Image(canvas, "TextPanel", null, Centre(TextPanel), Size(TextPanel), TextPanelColor, Vector2.Zero);
        var text = UiKit.Text(canvas, "Text", TextSample, Centre(TextPanel), Size(TextPanel), 72, Color.White, TextAlign.Center, Vector2.Zero);
        text.Font = GameArt.Font;

        var radial = UiKit.Image(canvas, "Radial", null, Centre(Radial), Size(Radial), FillColor, Vector2.Zero);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = RadialAmount;

        var ring = UiKit.Image(canvas, "Ring", GameArt.Sprite(ArtPaths.Ui.CountdownFill), Centre(Ring), Size(Ring), RingTint, Vector2.Zero);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = RingAmount;
        var dial = UiKit.Image(canvas, "PieceDial", GameArt.Sprite(ArtPaths.Pieces.Red), Centre(PieceDial), Size(PieceDial), null, Vector2.Zero);
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = PieceDialAmount;

        UiKit.Panel(canvas, "Sliced", Centre(FrameRect), Size(FrameRect), GameArt.Frame(ArtPaths.Ui.ButtonGreen, 64), anchor: Vector2.Zero);

        UiKit.Button(canvas, "Button", Centre(ButtonRect), Size(ButtonRect), null, label: "Play", fontSize: 56,
            color: ButtonColor, anchor: Vector2.Zero);

        UiKit.Image(canvas, "Placeholder", GameArt.Sprite(MissingPicture), Centre(Placeholder), Size(Placeholder), null, Vector2.Zero);
        var fallback = UiKit.Text(canvas, "FallbackText", "Fallback", Centre(FallbackText), Size(FallbackText), 56, Color.White, TextAlign.Center, Vector2.Zero);
        fallback.Font = new FontRef("Missing", MissingFont);
        UiKit.Text(canvas, "EmojiText", EmojiSample, Centre(EmojiText), Size(EmojiText), 72, Color.White, TextAlign.Center, Vector2.Zero).Font = GameArt.Font;
        UiKit.Text(canvas, "MissingGlyphText", MissingGlyphSample, Centre(MissingGlyphText), Size(MissingGlyphText), 72, Color.White, TextAlign.Center, Vector2.Zero).Font = GameArt.Font;
        Toggle(canvas, "ToggleOn", ToggleOn, true);
        Toggle(canvas, "ToggleOff", ToggleOff, false);

        var bar = UiKit.Image(canvas, "Bar", null, Centre(Bar), Size(Bar), BarColor, Vector2.Zero);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = BarAmount;
    }

    private static void Toggle(SceneObject canvas, string name, RectF rect, bool on)
    {
        var toggle = UiKit.Toggle(canvas, name, Centre(rect), Size(rect), null, null, on);
        var box = toggle.Object.RectTransform!;
        box.Anchor = Vector2.Zero;
        box.AnchoredPosition = Centre(rect);
        toggle.Object.GetComponent<ImageWidget>()!.Color = ToggleBox;
        toggle.Checkmark!.Color = ToggleCheck;
    }

    private static SpriteRenderer Piece(Scene scene, string name, Sprite sprite, Vector2 screenCentre)
    {
        var obj = scene.Create(name);
        obj.Transform.Position = World(screenCentre);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        return renderer;
    }

    /// <summary>The world point shown at a screen pixel of the 540 x 960 screen.</summary>
    private static Vector3 World(Vector2 screen) =>
        new((screen.X - 270) / PixelsPerUnitOnScreen, (480 - screen.Y) / PixelsPerUnitOnScreen, 0);

    // Screen pixels (y down) to the 1080 x 1920 reference canvas (y up): twice as many units.
    private static Vector2 Centre(RectF screen) => new((screen.X + screen.Width / 2) * 2, 1920 - (screen.Y + screen.Height / 2) * 2);
    private static Vector2 Size(RectF screen) => new(screen.Width * 2, screen.Height * 2);
}
