namespace Tavlimo.Engine;

/// <summary>
/// A clickable widget: a press and release over it while <see cref="Interactable"/> calls <see cref="OnClick"/>.
/// Hover and press tint its <see cref="TargetGraphic"/> (its own image by default) and scale it slightly.
/// </summary>
/// <remarks>
/// The press and the release must both land on this button (on a raycast-target graphic of it or of a child);
/// a drag that begins in between cancels the click.
/// </remarks>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    public event Action? OnClick;
    public Graphic? TargetGraphic { get; set; }
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Calls the click handlers (used by the UI system and by tests that press buttons directly).</summary>
    public void Click() { if (Interactable && IsActiveAndEnabled) OnClick?.Invoke(); }

    /// <summary>Drops every click handler (a builder rewiring a button).</summary>
    public void ClearClickHandlers() => OnClick = null;
}
