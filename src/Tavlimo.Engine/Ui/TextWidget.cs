namespace Tavlimo.Engine;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A font file relative to the app's folder; the window host loads it at the sizes it needs. Characters it
/// lacks come from the <see cref="Fallbacks"/> in order (emoji, say), else show as a box.
/// </summary>
public sealed record FontRef(string Name, string Path)
{
    public IReadOnlyList<string> Fallbacks { get; init; } = Array.Empty<string>();
}

/// <summary>Text in a rectangle: font, size (reference pixels), colour, alignment, wrapping.</summary>
/// <remarks>Texts take no pointer events unless <see cref="Graphic.RaycastTarget"/> is set.</remarks>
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
