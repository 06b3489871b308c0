using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// What the player did this frame: the primary pointer, keys and typed characters. Hosts feed it before each
/// frame; behaviours only read it.
/// </summary>
/// <remarks>Screen points are pixels of the logical screen, origin at the top-left corner, y down.</remarks>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _taken = new bool[KeyCount];

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary pointer is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame, in screen pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float Scroll { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    public bool IsKeyHeld(Key key) => Index(key) is var i && i >= 0 && _held[i];

    /// <summary>The key went down this frame.</summary>
    public bool WasKeyPressed(Key key) => Index(key) is var i && i >= 0 && _pressed[i];

    /// <summary>
    /// A behaviour that handled the key takes it: for the rest of the frame, and until the key is let go, it
    /// counts as up, so a later behaviour does not handle the same press again.
    /// </summary>
    public void TakeKey(Key key)
    {
        if (Index(key) is var i && i >= 0)
        {
            _taken[i] = _held[i] || _pressed[i];
            _held[i] = _pressed[i] = false;
        }
    }

    /// <summary>Either control key is held.</summary>
    public bool ControlHeld => IsKeyHeld(Key.LeftControl) || IsKeyHeld(Key.RightControl);

    /// <summary>Either shift key is held.</summary>
    public bool ShiftHeld => IsKeyHeld(Key.LeftShift) || IsKeyHeld(Key.RightShift);

    /// <summary>Set by a widget that took this frame's pointer press, so world taps can tell (optional use).</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>Hosts call this once before each frame with what happened since the last one.</summary>
    /// <remarks>A key counts as pressed when the frame lists it as pressed or when it is held now and was not before.</remarks>
    public void Feed(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        bool wasHeld = PointerHeld;
        PointerHeld = frame.PointerDown;
        PointerPressed = frame.PointerDown && !wasHeld;
        PointerReleased = !frame.PointerDown && wasHeld;
        PointerDelta = frame.PointerPosition - PointerPosition;
        PointerPosition = frame.PointerPosition;
        Scroll = frame.Scroll;
        TypedText = frame.TypedText ?? "";
        PointerOverUi = false;

        Span<bool> before = stackalloc bool[KeyCount];
        _held.CopyTo(before);
        Array.Clear(_held);
        Array.Clear(_pressed);
        foreach (var k in frame.KeysHeld)
            if (Index(k) is var i && i >= 0) _held[i] = true;
        foreach (var k in frame.KeysPressed)
            if (Index(k) is var i && i >= 0) _pressed[i] = true;
        for (int i = 0; i < KeyCount; i++)
        {
            if (_held[i] && !before[i] && !_taken[i]) _pressed[i] = true;
            if (!_taken[i]) continue;
            if (_held[i]) _held[i] = _pressed[i] = false;
            else _taken[i] = false;
        }
    }

    private static int Index(Key key) => (uint)key < (uint)KeyCount ? (int)key : -1;
}
