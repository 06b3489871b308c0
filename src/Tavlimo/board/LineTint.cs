using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// Gives a board part's lines the colour of the part: the theme tints the part's sprite renderer, and its
/// lines follow as a light inlay of that tint, so they read on the dark plate and the light one alike.
/// </summary>
public sealed class LineTint : Behaviour
{
    public List<LineRenderer> lines = new();

    /// <summary>The inlay's colour under a part's tint: the tint, well lightened.</summary>
    public static Color Inlay(Color tint) => Color.Lerp(tint, new Color(1, 1, 1, tint.A), 0.55f);

    protected override void OnFrame()
    {
        if (GetComponent<SpriteRenderer>() is not { } part) return;
        var colour = Inlay(part.Color);
        foreach (var line in lines) line.Color = colour;
    }
}
