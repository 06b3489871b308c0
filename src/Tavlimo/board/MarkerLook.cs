using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// The look of a move marker: a capture marker (renamed after copying, "Khai…") shows the target picture,
/// a plain one the ring; both pulse gently so that they catch the eye.
/// </summary>
public sealed class MarkerLook : Behaviour
{
    public Sprite? plain;
    public Sprite? capture;

    protected override void OnFrame()
    {
        if (GetComponent<SpriteRenderer>() is not { } r) return;
        r.Sprite = Object.Name.StartsWith("Khai", StringComparison.Ordinal) ? capture : plain;
        r.PoseScale = new Vector2(1f + 0.07f * MathF.Sin((float)Time.Seconds * 6f));
    }
}
