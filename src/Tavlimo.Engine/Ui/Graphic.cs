namespace Tavlimo.Engine;

/// <summary>A drawable widget with a colour; pointer events hit it when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Component, IColored
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Pointer events stop at this widget (and go to the buttons, fields, toggles and drag handlers above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => (RectTransform)Transform;
}
