using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Scenes;

public static partial class FirstSceneBuilder
{
    private const float PressLength = 0.3f;

    /// <summary>A button press: the button dips, springs back a little past its size and settles; then the action.</summary>
    private static AnimationClip Press(string name, Transform button, Action onEnd) =>
        new(name, PressLength, (_, t) =>
        {
            float s = PressScale(t / PressLength);
            button.LocalScale = new Vector3(s, s, 1f);
        }) { OnEnd = _ => onEnd() };

    /// <summary>The settings button's press: the gear turns a quarter and back while it dips.</summary>
    private static AnimationClip Turn(string name, Action onEnd) =>
        new(name, PressLength, (obj, t) =>
        {
            float u = MathF.Sin(MathF.PI * t / PressLength);
            obj.Transform.LocalEulerAngles = new Vector3(0, 0, -90f * u);
            obj.Transform.LocalScale = new Vector3(1f - 0.12f * u, 1f - 0.12f * u, 1f);
        }) { OnEnd = _ => onEnd() };

    /// <summary>The theme button's press: a quick rock from side to side while it dips.</summary>
    private static AnimationClip Wobble(string name, Action onEnd) =>
        new(name, PressLength, (obj, t) =>
        {
            float u = t / PressLength;
            float envelope = MathF.Sin(MathF.PI * u);
            obj.Transform.LocalEulerAngles = new Vector3(0, 0, 22f * MathF.Sin(2 * MathF.PI * u) * envelope);
            obj.Transform.LocalScale = new Vector3(1f - 0.1f * envelope, 1f - 0.1f * envelope, 1f);
        }) { OnEnd = _ => onEnd() };

    private static float PressScale(float u) => u switch
    {
        < 0.35f => 1f - 0.12f * (u / 0.35f),
        < 0.75f => 0.88f + 0.18f * ((u - 0.35f) / 0.4f),
        < 1f => 1.06f - 0.06f * ((u - 0.75f) / 0.25f),
        _ => 1f,
    };
}
