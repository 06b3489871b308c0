namespace Tavlimo.Engine;

/// <summary>How far a scroll view's content may move.</summary>
public enum ScrollMovement
{
    /// <summary>The content never leaves the viewport uncovered (a smaller content stays at the top left).</summary>
    Clamped,

    /// <summary>The content moves freely (endless lists that wrap their items).</summary>
    Unrestricted,
}
