using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>Starts tweens on transforms, widgets and coloured things.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 world, float duration) =>
        Start(t, new Tween(Tween.Kind.Move, t, new Vector4(world, 0), duration));

    public static Tween MoveLocalTo(this Transform t, Vector3 local, float duration) =>
        Start(t, new Tween(Tween.Kind.MoveLocal, t, new Vector4(local, 0), duration));

    public static Tween AnchoredMoveTo(this RectTransform t, Vector2 anchored, float duration) =>
        Start(t, new Tween(Tween.Kind.Anchored, t, new Vector4(anchored, 0, 0), duration));

    /// <summary>Turns to the given Euler angles (degrees, the shortest way); with <paramref name="relative"/> by them (a full turn is 360).</summary>
    public static Tween RotateTo(this Transform t, Vector3 euler, float duration, bool relative = false) =>
        Start(t, new Tween(Tween.Kind.Rotate, t, new Vector4(euler, 0), duration, relative));

    /// <summary>Scales the local scale to the value.</summary>
    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration) =>
        Start(t, new Tween(Tween.Kind.Scale, t, new Vector4(scale, 0), duration));

    /// <summary>Scales the local scale to the same value on every axis.</summary>
    public static Tween ScaleTo(this Transform t, float scale, float duration) => t.ScaleTo(new Vector3(scale), duration);

    /// <summary>Fades or recolours a picture or text to the colour.</summary>
    public static Tween ColorTo(this IColored target, Color color, float duration) =>
        Start(target.Transform, new Tween(Tween.Kind.Color, target.Transform, new Vector4(color.R, color.G, color.B, color.A), duration, colored: target));

    /// <summary>Runs a number from one value to another, handing each step to <paramref name="set"/>; dies with the owner's object.</summary>
    public static Tween ValueTo(this Transform owner, float from, float to, float duration, Action<float> set) =>
        Start(owner, new Tween(Tween.Kind.Value, owner, new Vector4(to, 0, 0, 0), duration, setValue: set, valueFrom: from));

    /// <summary>Kills every tween on the transform.</summary>
    public static void KillTweens(this Transform t) => t.Object.Scene.App.Tweens.KillAll(t);

    private static Tween Start(Transform t, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Object.Scene.App.Tweens.Add(tween);
        return tween;
    }
}
