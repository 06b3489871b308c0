using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// Pointer data of a drag: the pointer in screen pixels and in canvas units, and the movement since the last
/// drag event in canvas units (y up).
/// </summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector2 CanvasPosition, Vector2 Delta);
