using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>How a tween's progress maps to its value.</summary>
public enum Ease { Linear, OutBack, InBack, Flash, OutQuad, InOutQuad, OutCubic }

/// <summary>
/// One running change of a transform over time: move, anchored move, rotate or scale. Fluent: set a delay,
/// an ease, loops and a completion callback right after starting it. A tween dies with its target.
/// </summary>
public sealed class Tween
{
    public Tween SetDelay(float seconds) => throw new NotImplementedException();
    public Tween SetEase(Ease ease) => throw new NotImplementedException();

    /// <summary>Restarts from the beginning this many times more; -1 loops forever.</summary>
    public Tween SetLoops(int loops) => throw new NotImplementedException();

    public Tween OnComplete(Action callback) => throw new NotImplementedException();

    /// <summary>Stops the tween where it is; its completion callback is not called.</summary>
    public void Kill() => throw new NotImplementedException();

    public bool IsActive => throw new NotImplementedException();

    /// <summary>Waits for the tween inside a timed routine: <c>yield return tween.WaitForCompletion();</c></summary>
    public Wait WaitForCompletion() => Wait.Until(() => !IsActive);
}

/// <summary>Starts tweens on transforms.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 world, float duration) => throw new NotImplementedException();
    public static Tween MoveLocalTo(this Transform t, Vector3 local, float duration) => throw new NotImplementedException();
    public static Tween AnchoredMoveTo(this RectTransform t, Vector2 anchored, float duration) => throw new NotImplementedException();
    /// <summary>Turns to the given Euler angles (degrees); with <paramref name="relative"/> by them (a full turn is 360).</summary>
    public static Tween RotateTo(this Transform t, Vector3 euler, float duration, bool relative = false) => throw new NotImplementedException();
    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration) => throw new NotImplementedException();
    /// <summary>Fades or recolours a picture or text to the colour.</summary>
    public static Tween ColorTo(this IColored target, Color color, float duration) => throw new NotImplementedException();
    /// <summary>Kills every tween on the transform.</summary>
    public static void KillTweens(this Transform t) => throw new NotImplementedException();
}

/// <summary>Advances every tween once a frame.</summary>
public sealed class TweenRunner
{
    public int Count => throw new NotImplementedException();
}
