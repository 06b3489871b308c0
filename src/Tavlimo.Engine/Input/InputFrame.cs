using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>One frame's raw input, as a host saw it.</summary>
public sealed class InputFrame
{
    /// <summary>The pointer in logical screen pixels (origin top-left, y down).</summary>
    public Vector2 PointerPosition { get; init; }

    /// <summary>The primary pointer (left button, or a touch) is down.</summary>
    public bool PointerDown { get; init; }

    /// <summary>Wheel movement (positive: away from the user).</summary>
    public float Scroll { get; init; }

    /// <summary>Characters typed since the last frame.</summary>
    public string TypedText { get; init; } = "";

    public IReadOnlyCollection<Key> KeysHeld { get; init; } = Array.Empty<Key>();

    /// <summary>Keys that went down since the last frame (also those already released again).</summary>
    public IReadOnlyCollection<Key> KeysPressed { get; init; } = Array.Empty<Key>();
}
