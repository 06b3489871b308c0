using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// Gives a board part's lines the colour of the part: the theme tints the part's sprite renderer, and its
/// lines follow.
/// </summary>
public sealed class LineTint : Behaviour
{
    public List<LineRenderer> lines = new();

    protected override void OnFrame()
    {
        if (GetComponent<SpriteRenderer>() is not { } part) return;
        foreach (var line in lines) line.Color = part.Color;
    }
}
