/*
 * Fills a scene with a fixed load of world sprites, lines and canvas widgets, and keeps part of it
 * changing on every frame. Build lays everything out once and attaches two behaviours: Wander to
 * each piece and Ticker to the canvas. On the first frame Wander records where its piece stands
 * and Ticker collects the widgets it will drive, so positions, names and fill methods have to be
 * set by then. Later frames are computed from the clock or the frame count alone, with nothing
 * accumulated from the frame before.
 */
using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.Window.Bench;

/// <summary>
/// A synthetic load beside the real screens: the board picture, 37 points and 32 walking, turning pieces,
/// 60 lines, and a canvas of changing texts, sliced buttons, radial and horizontal fills and a clipped list.
/// </summary>
public static class BusyScene
{
    public const string Name = "BusyScene";

    public static void Build(Scene scene)
    {
        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 9.6f;
        scene.MainCamera = camera;

        var background = scene.Create("Background").AddComponent<SpriteRenderer>();
        background.Sprite = GameArt.Sprite(ArtPaths.Board.Background.Night);
        background.SortingOrder = -10;

        var point = GameArt.Sprite(ArtPaths.Board.Point);
        for (int r = -2; r <= 6; r++)
        for (int c = 0; c < 5; c++)
        {
            // Rows 0 to 4 keep all five columns, 25 points. Outside them, rows -1 and 5 keep
            // columns 1, 2 and 3, and rows -2 and 6 keep 0, 2 and 4, which adds 12 and gives 37.
            if ((r < 0 || r > 4) && !(c == 2 || (r is -1 or 5 && c is 1 or 3) || (r is -2 or 6 && c is 0 or 4))) continue;
            var p = scene.Create($"Point {r},{c}");
            p.Transform.Position = new Vector3((c - 2) * 1.8f, (r - 2) * 1.8f, 0);
            p.AddComponent<SpriteRenderer>().Sprite = point;
        }

        var red = GameArt.Sprite(ArtPaths.Pieces.Red, 160);
        var green = GameArt.Sprite(ArtPaths.Pieces.Green, 160);
        for (int i = 0; i < 32; i++)
        {
            var piece = scene.Create($"Piece {i}");
            // Five to a row on the same 1.8 grid as the points: piece 31 has column 31 % 5 = 1 and
            // row 31 / 5 = 6, so it stands at (-1.8, 5.4).
            piece.Transform.Position = new Vector3((i % 5 - 2) * 1.8f, (i / 5 - 3) * 1.8f, 0);
            var renderer = piece.AddComponent<SpriteRenderer>();
            renderer.Sprite = i < 16 ? red : green;
            renderer.SortingOrder = 2;
            // A different phase for each piece keeps them out of step, one radian between
            // neighbours.
            piece.AddComponent<Wander>().Phase = i;
        }

        for (int i = 0; i < 60; i++)
        {
            var line = scene.Create($"Line {i}").AddComponent<LineRenderer>();
            // Lines fan out 6 degrees apart, from a circle of radius 1.5 to an ellipse 5 wide and
            // 8 high from the centre.
            float a = i * MathF.Tau / 60;
            line.SetPosition(0, new Vector3(MathF.Cos(a) * 1.5f, MathF.Sin(a) * 1.5f, 0));
            line.SetPosition(1, new Vector3(MathF.Cos(a) * 5f, MathF.Sin(a) * 8f, 0));
            line.StartWidth = line.EndWidth = 0.08f;
            line.Color = new Color(0.95f, 0.85f, 0.6f, 1);
            line.SortingOrder = 1;
        }

        var canvas = UiKit.Canvas(scene);
        // Added while the canvas is still empty, which works because Ticker looks for its widgets
        // only on the first frame.
        canvas.AddComponent<Ticker>();
        for (int i = 0; i < 12; i++)
            UiKit.Text(canvas, $"Text {i}", $"Player {i}: 0", new Vector2(270 + i % 2 * 540, 1850 - i / 2 * 70), new Vector2(500, 60), 44, align: TextAlign.Left, anchor: Vector2.Zero);
        var sliced = GameArt.Frame(ArtPaths.Ui.ButtonBlue, 64);
        for (int i = 0; i < 8; i++)
            UiKit.Button(canvas, $"Button {i}", new Vector2(270 + i % 2 * 540, 1300 - i / 2 * 150), new Vector2(460, 130), null, sliced, $"Choice {i}", 48, anchor: Vector2.Zero);
        for (int i = 0; i < 4; i++)
        {
            var radial = UiKit.Image(canvas, $"Radial {i}", GameArt.Sprite(ArtPaths.Ui.CountdownFill), new Vector2(180 + i * 240, 560), new Vector2(200, 200), anchor: Vector2.Zero);
            // Any method but None is also what makes Ticker pick this image up and animate it.
            radial.FillMethod = FillMethod.Radial360;
        }
        var bar = UiKit.Image(canvas, "Bar", null, new Vector2(540, 420), new Vector2(900, 30), new Color(0.3f, 0.8f, 0.4f, 1), Vector2.Zero);
        bar.FillMethod = FillMethod.Horizontal;

        var viewport = UiKit.Image(canvas, "Viewport", null, new Vector2(540, 200), new Vector2(900, 240), new Color(0, 0, 0, 0.4f), Vector2.Zero);
        var list = viewport.Object.AddComponent<ScrollView>();
        list.Viewport = viewport.Rect;
        // Thirty rows of 60 make the content 1800 high in a viewport of 240, so about four rows
        // fit at once.
        var content = UiKit.Group(viewport.Object, "Content", Vector2.Zero, new Vector2(900, 30 * 60), new Vector2(0.5f, 1f));
        list.Content = content.RectTransform;
        for (int i = 0; i < 30; i++)
            UiKit.Text(content, $"Row {i}", $"Row {i} of the list", new Vector2(450, 870 - i * 60), new Vector2(860, 56), 40, align: TextAlign.Left);
    }

    /// <summary>Walks a piece round a small circle and turns it, as fights and walks do.</summary>
    private sealed class Wander : Behaviour
    {
        public int Phase;
        private Vector3 _home;

        /// <summary>
        /// Taken once, after Build has placed the piece; OnFrame adds its offset to this point, so
        /// the piece circles without drifting away.
        /// </summary>
        protected override void OnFirstFrame() => _home = Transform.Position;

        protected override void OnFrame()
        {
            // Serves as radians for the circle, one round in about 6.3 seconds, and at 40 degrees
            // a unit for the turn, one in 9 seconds.
            float t = (float)Time.Seconds + Phase;
            Transform.Position = _home + new Vector3(MathF.Cos(t) * 0.3f, MathF.Sin(t) * 0.3f, 0);
            Transform.LocalEulerAngles = new Vector3(0, 0, t * 40f);
        }
    }

    /// <summary>Changes every text, fill and the list's position each frame.</summary>
    private sealed class Ticker : Behaviour
    {
        private readonly List<TextWidget> _texts = new();
        private readonly List<ImageWidget> _fills = new();
        // The texts are made before the first frame and shown in turn: what a frame allocates is then the game's own.
        private string[][] _lines = [];
        /// <summary>
        /// Both the number of texts prepared for each widget and the modulus that picks one, so the
        /// index stays inside the array.
        /// </summary>
        private const int Cycle = 120;

        protected override void OnFirstFrame()
        {
            foreach (var d in Object.Descendants())
            {
                // The name prefix ties this to the names given in Build; the list's "Row" texts do
                // not match and stay as they are.
                if (d.GetComponent<TextWidget>() is { } t && d.Name.StartsWith("Text")) _texts.Add(t);
                if (d.GetComponent<ImageWidget>() is { FillMethod: not FillMethod.None } f) _fills.Add(f);
            }
            // The outer index follows the order of _texts, so OnFrame can use one i for both.
            _lines = _texts.Select((_, i) => Enumerable.Range(0, Cycle).Select(k => $"Player {i}: {k * (i + 1)}").ToArray()).ToArray();
        }

        protected override void OnFrame()
        {
            long frame = Time.FrameCount;
            for (int i = 0; i < _texts.Count; i++) _texts[i].Text = _lines[i][frame % Cycle];
            // Each fill runs 17 frames ahead of the one before: at frame 100, fill 2 gets 134 %
            // 120 = 14, or about 0.12. The amount climbs from 0 to 119/120, then starts again.
            for (int i = 0; i < _fills.Count; i++) _fills[i].FillAmount = (frame + i * 17) % 120 / 120f;
        }
    }
}
