using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

/// <summary>What differs between the boards of the offline variants.</summary>
public sealed class BoardSceneOptions
{
    /// <summary>Names of the plain-marker templates (a copy is named after them followed by "(Clone)").</summary>
    public string RedMarkerName { get; init; } = "RedShadow";
    public string GreenMarkerName { get; init; } = "GreenShadow";
}

/// <summary>
/// Builds the board scene's data: camera, background, the 37 points, the 32 pieces, the templates, the two
/// player panels, the turn toast, the dialogs, the buttons and the sound sources. It places and names things
/// and holds no rules; <see cref="WireMatch"/> adds the behaviours, with what the variant's builder gives it.
/// </summary>
/// <remarks>
/// World scale: neighbouring points are 1 world unit apart, so a plain step walks in 20 frames. The camera shows
/// 7.2 x 12.8 units, the background picture's full 1080 x 1920 pixels at 150 pixels a unit, and the board plate
/// of that picture holds the points; the player panels sit in the strips above and below it.
/// </remarks>
public static partial class BoardSceneKit
{
    public const float Spacing = 1f;
    public const float PixelsPerUnit = 180f;

    /// <summary>
    /// The camera shows this much more of the world than the picture's own scale, and the picture is drawn that
    /// much larger: the plate keeps its place on screen while the points draw in, so the corner pieces sit
    /// inside the plate's frame.
    /// </summary>
    public const float Zoom = 1.2f;

    public const float OrthographicSize = 960f / PixelsPerUnit * Zoom;

    /// <summary>Below 0.35 of the spacing: a walking piece touches only the piece it jumps (see the board tests).</summary>
    public const float PieceRadius = 0.3f;

    /// <summary>Big enough to tap, well clear of the points off a line through the marker.</summary>
    public const float MarkerRadius = 0.42f;

    private const float PieceSize = 0.94f;

    // The parts' colour before any theme is chosen: the night tint, so a first run looks as Night does.
    private static readonly Color LineColour = new(0.6784314f, 0.42352942f, 0.42352942f, 1f);
    private const float MarkerSize = 0.78f;

    // Sorting orders of the world's pictures.
    private const int BackgroundOrder = 0, PartOrder = 1, GrooveOrder = 1, LineOrder = 2, PointOrder = 3, MarkerOrder = 4,
        HighlightOrder = 5, PieceOrder = 10, BloodOrder = 20;

    public static BoardScene Build(Scene scene, BoardSceneOptions? options = null)
    {
        options ??= new BoardSceneOptions();
        var layout = new BoardLayout(Spacing);

        var cameraObject = scene.Create("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = OrthographicSize;
        camera.Background = Color.FromHex("#120f24");
        scene.MainCamera = camera;

        var board = scene.Create("board");
        var bgNight = GameArt.Sprite(ArtPaths.Board.Background.Night, PixelsPerUnit / Zoom);
        var bgDay = GameArt.Sprite(ArtPaths.Board.Background.Day, PixelsPerUnit / Zoom);
        var background = scene.Create("Background", board).AddComponent<SpriteRenderer>();
        background.Sprite = bgNight;
        background.SortingOrder = BackgroundOrder;

        var (bpart1, bpart2, bpart3) = BuildParts(scene, board, layout);

        var pointsGroup = scene.Create("points");
        var pointSprite = GameArt.Sprite(ArtPaths.Board.Point);
        var points = new List<SceneObject>();
        for (int i = 0; i < layout.Points.Count; i++)
        {
            var p = layout.Points[i];
            var point = scene.Create($"Point {p.Row} {p.Column}", pointsGroup);
            point.Transform.Position = layout.Position(i);
            var r = point.AddComponent<SpriteRenderer>();
            r.Sprite = pointSprite;
            r.Size = new Vector2(0.34f);
            r.SortingOrder = PointOrder;
            points.Add(point);
        }

        var redIdle = GameArt.Sprite(ArtPaths.Pieces.Red);
        var greenIdle = GameArt.Sprite(ArtPaths.Pieces.Green);
        var guties = scene.Create("guties");
        var pieces = new List<SceneObject>();
        int n = 0;
        foreach (int i in layout.RedStart)
            pieces.Add(Piece(scene, guties, $"Red{++n}", "RedGuti", layout.Position(i), redIdle,
                GameArt.Sprite(ArtPaths.Pieces.RedStrike), GameArt.Sprite(ArtPaths.Pieces.RedFallen)));
        n = 0;
        foreach (int i in layout.GreenStart)
            pieces.Add(Piece(scene, guties, $"Green{++n}", "GreenGuti", layout.Position(i), greenIdle,
                GameArt.Sprite(ArtPaths.Pieces.GreenStrike), GameArt.Sprite(ArtPaths.Pieces.GreenFallen)));

        var parking = scene.Create("player1");
        parking.Transform.Position = new Vector3(0, -30, 0);

        var ui = BoardUiKit.Build(scene, redIdle, greenIdle, bgNight);

        SoundManagerKit.Build(scene);

        return new BoardScene
        {
            Layout = layout,
            CameraObject = cameraObject,
            Board = board,
            Guties = guties,
            Points = pointsGroup,
            Background = background,
            Bpart1 = bpart1,
            Bpart2 = bpart2,
            Bpart3 = bpart3,
            BackgroundNight = bgNight,
            BackgroundDay = bgDay,
            PointObjects = points,
            Pieces = pieces,
            Parking = parking,
            RedMarker = Marker(options.RedMarkerName, ArtPaths.Markers.RedMove, ArtPaths.Markers.RedCapture),
            GreenMarker = Marker(options.GreenMarkerName, ArtPaths.Markers.GreenMove, ArtPaths.Markers.GreenCapture),
            RedHighlight = Highlight("RedPower", ArtPaths.Markers.RedSelect),
            GreenHighlight = Highlight("GreenPower", ArtPaths.Markers.GreenSelect),
            Blood = BloodTemplate(),
            RedMaterial = new LineMaterial("redmaterial", new Color(1f, 0.3f, 0.25f, 0.9f)),
            GreenMaterial = new LineMaterial("greenmaterial", new Color(0.35f, 1f, 0.4f, 0.9f)),
            Canvas = ui.Canvas,
            Panel1 = ui.Panel1,
            Panel2 = ui.Panel2,
            Player1Sprite = redIdle,
            Player2Sprite = greenIdle,
            TurnToast = ui.Toast,
            TurnToastText = ui.ToastText,
            RedPos = ui.RedPos,
            GreenPos = ui.GreenPos,
            TossDialog = ui.Toss,
            WinDialog = ui.Win,
            QuitDialog = ui.Quit,
            RestartDialog = ui.Restart,
            ExitDialog = ui.Exit,
            QuitButton = ui.QuitButton,
            RestartButton = ui.RestartButton,
            SoundButton = ui.SoundButton,
            MusicOnNight = GameArt.Sprite(ArtPaths.Buttons.SoundOn.Night),
            MusicOnDay = GameArt.Sprite(ArtPaths.Buttons.SoundOn.Day),
            MusicOffNight = GameArt.Sprite(ArtPaths.Buttons.SoundOff.Night),
            MusicOffDay = GameArt.Sprite(ArtPaths.Buttons.SoundOff.Day),
            QuitNight = GameArt.Sprite(ArtPaths.Buttons.Quit.Night),
            QuitDay = GameArt.Sprite(ArtPaths.Buttons.Quit.Day),
            RestartNight = GameArt.Sprite(ArtPaths.Buttons.Restart.Night),
            RestartDay = GameArt.Sprite(ArtPaths.Buttons.Restart.Day),
        };
    }

    private static SceneObject Piece(Scene scene, SceneObject parent, string name, string tag, Vector3 position,
        Sprite idle, Sprite struck, Sprite fallen)
    {
        var piece = scene.Create(name, parent);
        piece.Tag = tag;
        piece.Transform.Position = position;
        var r = piece.AddComponent<SpriteRenderer>();
        r.Sprite = idle;
        r.Size = new Vector2(PieceSize);
        r.SortingOrder = PieceOrder;
        piece.AddComponent<CircleCollider>().Radius = PieceRadius;
        piece.AddComponent<Animator>()
            .AddState("isDie", BoardAnimations.Fall(idle, fallen, PieceOrder))
            .AddState("isAttack", BoardAnimations.Strike(idle, struck))
            .AddState("isWalk", BoardAnimations.Walk());
        return piece;
    }

    /// <summary>
    /// A move marker: tag "Shadows", a tappable collider, the plain and the capture picture, in a tint. Markers,
    /// highlights and blood come and go at every move: their copies are reused.
    /// </summary>
    internal static Template Marker(string name, string plainPath, string capturePath, Color? tint = null)
    {
        var plain = GameArt.Sprite(plainPath);
        var capture = GameArt.Sprite(capturePath);
        return new Template(name, obj =>
        {
            obj.Tag = "Shadows";
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = plain;
            r.Color = tint ?? Color.White;
            r.Size = new Vector2(MarkerSize);
            r.SortingOrder = MarkerOrder;
            obj.AddComponent<CircleCollider>().Radius = MarkerRadius;
            obj.AddComponent(new MarkerLook { plain = plain, capture = capture });
        }) { Pictures = [plain, capture], Reuse = true };
    }

    private static Template Highlight(string name, string path)
    {
        var sprite = GameArt.Sprite(path);
        return new Template(name, obj =>
        {
            obj.Tag = "power";
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Size = new Vector2(PieceSize * 1.08f);
            r.SortingOrder = HighlightOrder;
        }) { Pictures = [sprite], Reuse = true };
    }

    private static Template BloodTemplate()
    {
        var sprite = GameArt.Sprite(ArtPaths.Fx.Blood);
        return new Template("Blood", obj =>
        {
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Size = new Vector2(1.1f);
            r.SortingOrder = BloodOrder;
            // A cartoon hit: the burst pops and turns while the fight lasts.
            obj.AddComponent<HitBurst>();
        }) { Pictures = [sprite], Reuse = true };
    }

    /// <summary>
    /// The lines in three parts, the square and the two triangles, each drawn as a groove with an inlaid line. A
    /// part's sprite renderer carries the colour that the theme tints; its lines take it.
    /// </summary>
    private static (SpriteRenderer, SpriteRenderer, SpriteRenderer) BuildParts(Scene scene, SceneObject board, BoardLayout layout)
    {
        var parts = new[] { "Bpart1", "Bpart2", "Bpart3" }.Select(name =>
        {
            var obj = scene.Create(name, board);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Color = LineColour;
            r.SortingOrder = PartOrder;
            return (Renderer: r, Tint: obj.AddComponent<LineTint>());
        }).ToArray();

        foreach (var line in layout.Lines)
        {
            for (int k = 0; k + 1 < line.Count; k++)
            {
                var a = layout.Points[line[k]];
                var b = layout.Points[line[k + 1]];
                int part = Math.Min(a.Row, b.Row) < 0 ? 1 : Math.Max(a.Row, b.Row) > 4 ? 2 : 0;
                var owner = parts[part].Renderer.Object;
                var from = layout.Position(line[k]);
                var to = layout.Position(line[k + 1]);
                Segment(scene, owner, "Groove", from, to, 0.13f, new Color(0.1f, 0.05f, 0.02f, 0.45f), GrooveOrder);
                parts[part].Tint.lines.Add(Segment(scene, owner, "Line", from, to, 0.06f, LineColour, LineOrder));
            }
        }
        return (parts[0].Renderer, parts[1].Renderer, parts[2].Renderer);
    }

    private static LineRenderer Segment(Scene scene, SceneObject parent, string name, Vector3 from, Vector3 to, float width,
        Color color, int order)
    {
        var r = scene.Create(name, parent).AddComponent<LineRenderer>();
        r.StartWidth = r.EndWidth = width;
        r.Color = color;
        r.SortingOrder = order;
        r.SetPosition(0, from);
        r.SetPosition(1, to);
        return r;
    }

}
