using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// The root of a widget tree: scales a reference layout (1080 x 1920 by default) to the logical screen,
/// keeping its aspect (match by height or width, whichever fits), and draws above the world.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize { get; set; } = new(1080, 1920);

    /// <summary>Higher canvases draw and take pointer events first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Reference units per screen pixel at the current screen size.</summary>
    public float ScaleFactor => throw new NotImplementedException();

    /// <summary>Maps a screen pixel (top-left origin, y down) to canvas space (bottom-left origin, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => throw new NotImplementedException();

    public Vector2 CanvasToScreen(Vector2 canvas) => throw new NotImplementedException();
}

/// <summary>A drawable widget with a colour; pointer events hit it when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Component, IColored
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public RectTransform Rect => (RectTransform)Transform;
}
