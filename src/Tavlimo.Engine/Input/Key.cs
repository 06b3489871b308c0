namespace Tavlimo.Engine;

/// <summary>The keys the game knows. Escape is the platform's back key.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space, F11,
    LeftControl, RightControl, LeftShift, RightShift, V, C, A,
}
