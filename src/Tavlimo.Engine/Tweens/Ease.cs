namespace Tavlimo.Engine;

/// <summary>How a tween's progress maps to its value.</summary>
public enum Ease { Linear, OutBack, InBack, Flash, OutQuad, InOutQuad, OutCubic, InQuad, InCubic, InOutCubic, OutSine, InOutSine }

/// <summary>The ease functions: progress 0..1 in, eased progress out (0 at 0 and 1 at 1 for every ease).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    public static float Apply(Ease ease, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.OutBack:
            {
                float u = t - 1;
                return 1 + (BackOvershoot + 1) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InBack:
                return (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t;
            case Ease.Flash:
                // Blinks: reaches the end value at 0.2, 0.6 and 1, dipping back by less each time.
                return 1 - MathF.Abs(MathF.Cos(t * 2.5f * MathF.PI)) * (1 - t);
            case Ease.OutQuad:
                return 1 - (1 - t) * (1 - t);
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.OutCubic:
            {
                float u = 1 - t;
                return 1 - u * u * u;
            }
            case Ease.InCubic:
                return t * t * t;
            case Ease.InOutCubic:
                return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default:
                return t;
        }
    }
}
