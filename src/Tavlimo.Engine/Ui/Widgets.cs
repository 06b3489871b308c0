using System.Numerics;

namespace Tavlimo.Engine;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A font file relative to the app's folder; the window host loads it at the sizes it needs.</summary>
public sealed record FontRef(string Name, string Path);

/// <summary>Text in a rectangle: font, size (reference pixels), colour, alignment, wrapping.</summary>
public sealed class TextWidget : Graphic
{
    public string Text { get; set; } = "";
    public FontRef? Font { get; set; }
    public float FontSize { get; set; } = 40;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;
    /// <summary>Optional outline/shadow for readability on busy backgrounds.</summary>
    public Color? Outline { get; set; }
    public TextWidget() => RaycastTarget = false;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture in a rectangle, optionally filled partly: horizontally, vertically or radially over 360 degrees.</summary>
public sealed class ImageWidget : Graphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>0..1 of the picture shown.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Radial fill: start at the top and go clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
}

/// <summary>
/// A clickable widget: a press and release over it while <see cref="Interactable"/> calls <see cref="OnClick"/>.
/// Hover and press tint its <see cref="TargetGraphic"/> (its own image by default) and scale it slightly.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    public event Action? OnClick;
    public Graphic? TargetGraphic { get; set; }
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>Calls the click handlers (used by the UI system and by tests that press buttons directly).</summary>
    public void Click() { if (Interactable && IsActiveAndEnabled) OnClick?.Invoke(); }
}

/// <summary>A one-line text entry: focus by tap, caret, typed characters, backspace, delete, arrows, paste.</summary>
public sealed class InputField : Component
{
    public string Text { get; set; } = "";
    public TextWidget? TextComponent { get; set; }
    public TextWidget? Placeholder { get; set; }
    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }
    public int CaretPosition { get; set; }
    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;
    public void Focus() => throw new NotImplementedException();
    public void Blur() => throw new NotImplementedException();
}

/// <summary>An on/off switch; a click flips <see cref="IsOn"/>.</summary>
public sealed class Toggle : Component
{
    public bool IsOn { get; set; }
    public Graphic? Checkmark { get; set; }
    public bool Interactable { get; set; } = true;
    public event Action<bool>? OnValueChanged;
    /// <summary>Sets the value and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public void Set(bool on) => throw new NotImplementedException();
}

/// <summary>Pointer data of a drag.</summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector2 CanvasPosition, Vector2 Delta);

/// <summary>Components that want drag events of the widget they sit on (or a child of it).</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>
/// A scrolling view: a content rectangle moved inside a viewport by dragging or the wheel, with inertia.
/// <see cref="NormalizedPosition"/> is 0..1 on each axis (x: left to right, y: bottom to top).
/// </summary>
public sealed class ScrollView : Component, IDragHandler
{
    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public Vector2 Velocity { get; set; }
    public Scrollbar? HorizontalScrollbar { get; set; }
    public Scrollbar? VerticalScrollbar { get; set; }
    public Vector2 NormalizedPosition { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public bool IsDragging { get; private set; }
    public event Action<Vector2>? OnValueChanged;
    public event Action<PointerEvent>? BeginDrag;
    public event Action<PointerEvent>? Dragging;
    public event Action<PointerEvent>? EndDrag;
    public void OnBeginDrag(PointerEvent e) => throw new NotImplementedException();
    public void OnDrag(PointerEvent e) => throw new NotImplementedException();
    public void OnEndDrag(PointerEvent e) => throw new NotImplementedException();
}

/// <summary>A bar with a handle; <see cref="Value"/> 0..1, <see cref="Size"/> the handle's share.</summary>
public sealed class Scrollbar : Component
{
    public float Value { get; set; }
    public float Size { get; set; } = 0.2f;
    public bool Vertical { get; set; }
    public RectTransform? Handle { get; set; }
    public event Action<float>? OnValueChanged;
}
