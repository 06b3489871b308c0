using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// The root of a widget tree: scales a reference layout (1080 x 1920 by default) to the logical screen,
/// keeping its aspect (match by height or width, whichever fits), and draws above the world.
/// </summary>
/// <remarks>
/// Canvas space is the reference layout in reference pixels, origin at its bottom-left corner, y up; it is
/// the world space of the widgets under the canvas (the canvas object stays at the origin, unturned). The
/// layout is scaled by the smaller of the two screen-to-reference ratios and centred, so on a screen of
/// another aspect it is letterboxed, never stretched. When attached to a widget object the canvas sets its
/// rectangle to the reference layout (pivot and anchors at the bottom-left).
/// </remarks>
public sealed class Canvas : Component
{
    private Vector2 _referenceSize = new(1080, 1920);

    public Vector2 ReferenceSize
    {
        get => _referenceSize;
        set
        {
            _referenceSize = value;
            if (Object?.RectTransform is { } rect) rect.SizeDelta = value;
        }
    }

    /// <summary>Higher canvases draw and take pointer events first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per reference unit at the current screen size.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = Object.Scene.App.Screen;
            return MathF.Min(s.Width / _referenceSize.X, s.Height / _referenceSize.Y);
        }
    }

    /// <summary>Reference units per screen pixel at the current screen size.</summary>
    public float ScaleFactor => 1f / PixelsPerUnit;

    /// <summary>Where the layout's bottom-left corner lands on the screen, as an offset from the screen's top-left (letterbox margins).</summary>
    private Vector2 Margin
    {
        get
        {
            var s = Object.Scene.App.Screen;
            float k = PixelsPerUnit;
            return new Vector2((s.Width - _referenceSize.X * k) / 2f, (s.Height - _referenceSize.Y * k) / 2f);
        }
    }

    /// <summary>Maps a screen pixel (top-left origin, y down) to canvas space (bottom-left origin, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float k = PixelsPerUnit;
        var m = Margin;
        return new Vector2((screen.X - m.X) / k, _referenceSize.Y - (screen.Y - m.Y) / k);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float k = PixelsPerUnit;
        var m = Margin;
        return new Vector2(m.X + canvas.X * k, m.Y + (_referenceSize.Y - canvas.Y) * k);
    }

    /// <summary>A screen-pixel movement in canvas units (y up).</summary>
    public Vector2 ScreenDeltaToCanvas(Vector2 screenDelta) => new Vector2(screenDelta.X, -screenDelta.Y) / PixelsPerUnit;

    protected internal override void OnAttached()
    {
        if (Object.RectTransform is not { } rect) return;
        rect.Pivot = Vector2.Zero;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = _referenceSize;
    }
}
