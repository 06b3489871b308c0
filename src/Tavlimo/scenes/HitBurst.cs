using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Scenes;

/// <summary>
/// The capture effect's motion: the burst pops up past its size, settles, and keeps turning and pulsing a little
/// for as long as the fight shows it. It poses the picture only; when it is made and removed stays the fight's.
/// </summary>
public sealed class HitBurst : Behaviour
{
    private float _age;

    protected override void OnFrame()
    {
        if (GetComponent<SpriteRenderer>() is not { } r) return;
        _age += Time.DeltaTime;
        // Overshoots to 1.2 in 0.1 s, back to 1 by 0.2 s, then a slow pulse.
        float pop = _age < 0.1f ? 0.35f + 0.85f * (_age / 0.1f)
            : _age < 0.2f ? 1.2f - 0.2f * ((_age - 0.1f) / 0.1f)
            : 1f + 0.05f * MathF.Sin((_age - 0.2f) * 18f);
        r.PoseScale = new Vector2(pop);
        r.PoseRotation = 40f * _age;
    }
}
