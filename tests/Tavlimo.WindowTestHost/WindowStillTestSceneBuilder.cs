using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.WindowTestHost;

/// <summary>
/// "WindowStillTestScene": a screen that stands still but for one piece walking, then changes in one frame in
/// the ways a board does (a piece moves, one goes, one changes its picture, a lamp changes colour) and stands
/// still again, so that a test can tell that the window shows the change and nothing of what was there before,
/// and that the walking piece passes under a piece drawn after it.
/// </summary>
public static class WindowStillTestSceneBuilder
{
    public const string Name = "WindowStillTestScene";
    public const int ChangeFrame = 20;

    public static readonly Color Backdrop = Color.FromBytes(70, 90, 150);
    public static readonly Color LampBefore = Color.FromBytes(230, 200, 40), LampAfter = Color.FromBytes(40, 200, 230);

    /// <summary>Screen centres (pixels, y down).</summary>
    public static readonly Vector2 MoverFrom = new(135, 200), MoverTo = new(405, 200), Leaver = new(135, 500), Turner = new(405, 500);
    public static readonly RectF Lamp = new(200, 750, 140, 100);

    /// <summary>A piece that walks right under one that stands still and is drawn after it (so on top).</summary>
    public static readonly Vector2 Cover = new(300, 880);
    public const float WalkerStartX = -150, WalkerStep = 12;

    public static void Build(Scene scene, GameServices services)
    {
        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 4.8f;
        camera.Background = Color.Black;
        scene.MainCamera = camera;

        var backdrop = Sprite(scene, "Backdrop", GameArt.Sprite(ArtPaths.Ui.White), new Vector2(270, 480), -10);
        backdrop.Size = new Vector2(5.4f, 9.6f);
        backdrop.Color = Backdrop;
        var red = GameArt.Sprite(ArtPaths.Pieces.Red, 200f);
        var walker = Sprite(scene, "Walker", red, new Vector2(WalkerStartX, Cover.Y), 0);
        Sprite(scene, "Cover", GameArt.Sprite(ArtPaths.Pieces.Green, 200f), Cover, 1);
        var probe = scene.Create("Probe").AddComponent(new WindowStillProbe
        {
            walker = walker,
            mover = Sprite(scene, "Mover", red, MoverFrom, 0),
            leaver = Sprite(scene, "Leaver", GameArt.Sprite(ArtPaths.Pieces.Green, 200f), Leaver, 0),
            turner = Sprite(scene, "Turner", red, Turner, 0),
            green = GameArt.Sprite(ArtPaths.Pieces.Green, 200f),
        });
        var canvas = UiKit.Canvas(scene);
        probe.lamp = UiKit.Image(canvas, "Lamp", null, new Vector2((Lamp.X + Lamp.Width / 2) * 2, 1920 - (Lamp.Y + Lamp.Height / 2) * 2),
            new Vector2(Lamp.Width * 2, Lamp.Height * 2), LampBefore, Vector2.Zero);
    }

    private static SpriteRenderer Sprite(Scene scene, string name, Sprite sprite, Vector2 screen, int order)
    {
        var obj = scene.Create(name);
        obj.Transform.Position = World(screen);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>The world point shown at a screen pixel (100 pixels a unit).</summary>
    public static Vector3 World(Vector2 screen) => new((screen.X - 270) / 100f, (480 - screen.Y) / 100f, 0);
}

/// <summary>Makes the scene's one change, at <see cref="WindowStillTestSceneBuilder.ChangeFrame"/>.</summary>
public sealed class WindowStillProbe : Behaviour
{
    public SpriteRenderer? walker, mover, leaver, turner;
    public Sprite? green;
    public ImageWidget? lamp;

    protected override void OnFrame()
    {
        walker!.Object.Transform.Position = WindowStillTestSceneBuilder.World(new System.Numerics.Vector2(
            WindowStillTestSceneBuilder.WalkerStartX + WindowStillTestSceneBuilder.WalkerStep * Time.FrameCount, WindowStillTestSceneBuilder.Cover.Y));
        if (Time.FrameCount != WindowStillTestSceneBuilder.ChangeFrame) return;
        mover!.Object.Transform.Position = WindowStillTestSceneBuilder.World(WindowStillTestSceneBuilder.MoverTo);
        leaver!.Object.SetActive(false);
        turner!.Sprite = green;
        lamp!.Color = WindowStillTestSceneBuilder.LampAfter;
    }
}
