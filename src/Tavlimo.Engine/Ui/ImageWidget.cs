namespace Tavlimo.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture in a rectangle, optionally filled partly: horizontally, vertically or radially over 360 degrees.</summary>
public sealed class ImageWidget : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>0..1 of the picture shown.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radial fill: start at the top and go clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the widget's rectangle to the sprite's pixel size (reference pixels).</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s && Object.RectTransform is { } rect) rect.SizeDelta = new System.Numerics.Vector2(s.Width, s.Height);
    }
}
