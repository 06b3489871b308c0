using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Scenes;

/// <summary>
/// The board's own animations: a piece's walk bob, strike and fall, and the press of a round button. Piece clips
/// pose the sprite's animation channels (never the transform that the game moves) and may swap its picture; each
/// clip leaves the piece as it found it at its start and end.
/// </summary>
public static class BoardAnimations
{
    /// <summary>A hop of the token with a little sway, looped while "isWalk" is set.</summary>
    public static AnimationClip Walk() => new("walk", 0.36f, (obj, t) =>
    {
        if (obj.GetComponent<SpriteRenderer>() is not { } r) return;
        float phase = t / 0.36f;
        r.PoseOffset = new Vector2(0, 0.07f * MathF.Abs(MathF.Sin(MathF.PI * phase)));
        r.PoseRotation = 6f * MathF.Sin(2 * MathF.PI * phase);
        r.PoseScale = Vector2.One;
    });

    /// <summary>Lunges at the enemy and flashes in its lit-up picture, looped while "isAttack" is set.</summary>
    public static AnimationClip Strike(Sprite idle, Sprite struck) => new("strike", 0.25f, (obj, t) =>
    {
        if (obj.GetComponent<SpriteRenderer>() is not { } r) return;
        bool during = t > 0f && t < 0.25f;
        float k = MathF.Sin(MathF.PI * t / 0.25f);
        r.Sprite = during ? struck : idle;
        r.PoseOffset = new Vector2(0.12f * k, 0.03f * k);
        r.PoseRotation = -10f * k;
        r.PoseScale = new Vector2(1f + 0.1f * k);
    });

    /// <summary>
    /// Cracks, tips over and sinks under its attacker while "isDie" is set; the piece is taken off before the clip
    /// ends.
    /// </summary>
    public static AnimationClip Fall(Sprite idle, Sprite fallen, int restOrder) => new("fall", 1.5f, (obj, t) =>
    {
        if (obj.GetComponent<SpriteRenderer>() is not { } r) return;
        bool during = t > 0f && t < 1.5f;
        r.SortingOrder = during ? restOrder - 1 : restOrder;
        float k = during ? MathF.Min(1f, t / 0.35f) : 0f;
        float shake = during && t < 0.2f ? 0.03f * MathF.Sin(t * 90f) : 0f;
        r.Sprite = during ? fallen : idle;
        r.PoseOffset = new Vector2(shake, -0.1f * k);
        r.PoseRotation = 28f * k;
        r.PoseScale = new Vector2(1f - 0.22f * k);
    });

    /// <summary>A round button's press: it dips and springs back, then <paramref name="onEnd"/> runs.</summary>
    public static AnimationClip Press(string name, Action onEnd) => new(name, 0.22f, (obj, t) =>
    {
        float k = MathF.Sin(MathF.PI * Math.Clamp(t / 0.22f, 0f, 1f));
        obj.Transform.LocalScale = new Vector3(1f - 0.16f * k, 1f - 0.16f * k, 1f);
    })
    { OnEnd = _ => onEnd() };
}
