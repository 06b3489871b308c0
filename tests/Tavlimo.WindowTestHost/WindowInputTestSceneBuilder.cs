using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.WindowTestHost;

/// <summary>
/// "WindowInputTestScene": a text field and a button on the 540 x 960 screen, for a test that drives the
/// real window with a pointer and a keyboard. The button reports the field's text and ends the run.
/// </summary>
public static class WindowInputTestSceneBuilder
{
    public const string Name = "WindowInputTestScene";

    public static readonly Color Background = Color.FromBytes(30, 36, 52);
    public static readonly Color MarkerBefore = Color.FromBytes(120, 120, 120);
    public static readonly Color MarkerAfter = Color.FromBytes(60, 200, 90);

    /// <summary>Screen rectangles (x, y, width, height; y down).</summary>
    public static readonly RectF Field = new(70, 300, 400, 90);
    public static readonly RectF ButtonRect = new(170, 500, 200, 80);
    public static readonly RectF Marker = new(20, 20, 60, 60);

    public static void Build(Scene scene, GameServices services)
    {
        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.Background = Background;
        scene.MainCamera = camera;

        var canvas = UiKit.Canvas(scene);
        var field = UiKit.InputField(canvas, "Field", "type here", Centre(Field), Size(Field), characterLimit: 12, fontSize: 56);
        field.Object.RectTransform!.Anchor = Vector2.Zero;
        field.Object.RectTransform!.AnchoredPosition = Centre(Field);
        var marker = UiKit.Image(canvas, "Marker", null, Centre(Marker), Size(Marker), MarkerBefore, Vector2.Zero);
        var probe = canvas.AddComponent(new WindowInputProbe { field = field, marker = marker });
        UiKit.Button(canvas, "Done", Centre(ButtonRect), Size(ButtonRect), probe.done, label: "Done", fontSize: 52,
            color: Color.FromBytes(51, 140, 230), anchor: Vector2.Zero);
    }

    // Screen pixels (y down) to the 1080 x 1920 reference canvas (y up).
    private static Vector2 Centre(RectF screen) => new((screen.X + screen.Width / 2) * 2, 1920 - (screen.Y + screen.Height / 2) * 2);
    private static Vector2 Size(RectF screen) => new(screen.Width * 2, screen.Height * 2);
}

/// <summary>
/// Reports what was typed when "Done" is pressed, shows it on the marker, and quits a few frames later; reports
/// each press of Escape.
/// </summary>
public sealed class WindowInputProbe : Behaviour
{
    public const string ReportPrefix = "input test: ";

    public InputField? field;
    public ImageWidget? marker;
    private long _quitAt = -1;

    public void done()
    {
        if (_quitAt >= 0) return;
        App.Log($"{ReportPrefix}typed '{field?.Text}'");
        if (marker != null) marker.Color = WindowInputTestSceneBuilder.MarkerAfter;
        _quitAt = Time.FrameCount + 3;
    }

    protected override void OnFrame()
    {
        if (Input.WasKeyPressed(Key.Escape)) App.Log($"{ReportPrefix}Escape pressed");
        if (_quitAt >= 0 && Time.FrameCount >= _quitAt) App.Quit();
    }
}
