using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// What the player did this frame: the primary pointer, keys and typed characters. Hosts feed it before each
/// frame; behaviours only read it.
/// </summary>
/// <remarks>Screen points are pixels of the logical screen, origin at the top-left corner, y down.</remarks>
public sealed class InputState
{
    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary pointer is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float Scroll { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    public bool IsKeyHeld(Key key) => throw new NotImplementedException();

    public bool WasKeyPressed(Key key) => throw new NotImplementedException();

    /// <summary>Set by a widget that took this frame's pointer press, so world taps can tell (optional use).</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>Hosts call this once before each frame with what happened since the last one.</summary>
    public void Feed(InputFrame frame) => throw new NotImplementedException();
}

/// <summary>One frame's raw input, as a host saw it.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition { get; init; }
    public bool PointerDown { get; init; }
    public float Scroll { get; init; }
    public string TypedText { get; init; } = "";
    public IReadOnlyCollection<Key> KeysHeld { get; init; } = Array.Empty<Key>();
    public IReadOnlyCollection<Key> KeysPressed { get; init; } = Array.Empty<Key>();
}

/// <summary>The keys the game knows. Escape is the platform's back key.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space, F11,
    LeftControl, RightControl, LeftShift, RightShift, V, C, A,
}
