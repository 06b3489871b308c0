using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.WindowTestHost;

/// <summary>
/// "WindowGrowTestScene": a detailed picture drawn small for two frames, then, in the third, drawn large and
/// small at once, beside the same picture by another path (a texture of its own) at the same two sizes from the
/// start, so that a test can tell that a picture first uploaded for a small drawing shows all its detail once
/// it grows, and that the small drawing of the frame in which it grew still shows.
/// </summary>
public static class WindowGrowTestSceneBuilder
{
    public const string Name = "WindowGrowTestScene";
    public const int GrowFrame = 3;
    public const float Large = 240, Small = 60;

    /// <summary>Screen centres (pixels, y down): the grown picture and its twin drawn small, and their references.</summary>
    public static readonly Vector2 Grower = new(140, 300), Twin = new(140, 700), LargeReference = new(396, 300), SmallReference = new(396, 700);

    public static void Build(Scene scene, GameServices services)
    {
        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 4.8f;
        camera.Background = Color.Black;
        scene.MainCamera = camera;

        var picture = GameArt.Sprite(ArtPaths.Icons.WheelFace);
        // The same file by other paths: textures uploaded for their own drawings only.
        var largeReference = GameArt.Sprite(Path.Combine(GameArt.BaseDirectory, ArtPaths.Icons.WheelFace));
        var smallReference = GameArt.Sprite("art/icons/../icons/wheel_face.png");
        var grower = Sprite(scene, "Grower", picture, Grower, Small, 0);
        Sprite(scene, "Twin", picture, Twin, Small, -1);
        Sprite(scene, "LargeReference", largeReference, LargeReference, Large, 0);
        Sprite(scene, "SmallReference", smallReference, SmallReference, Small, 0);
        scene.Create("Probe").AddComponent(new WindowGrowProbe { grower = grower });
    }

    private static SpriteRenderer Sprite(Scene scene, string name, Sprite sprite, Vector2 screen, float size, int order)
    {
        var obj = scene.Create(name);
        obj.Transform.Position = WindowStillTestSceneBuilder.World(screen);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Size = new Vector2(size / 100f, size / 100f);
        renderer.SortingOrder = order;
        return renderer;
    }
}

/// <summary>Makes the picture large in its <see cref="WindowGrowTestSceneBuilder.GrowFrame"/>th frame.</summary>
public sealed class WindowGrowProbe : Behaviour
{
    public SpriteRenderer? grower;
    private int _frames;

    protected override void OnFrame()
    {
        if (++_frames != WindowGrowTestSceneBuilder.GrowFrame) return;
        grower!.Size = new Vector2(WindowGrowTestSceneBuilder.Large / 100f, WindowGrowTestSceneBuilder.Large / 100f);
    }
}
