using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Scenes;

/// <summary>
/// The toss dialog's show: the winner's piece spins like a tossed coin for a moment, then its line appears. The
/// toss itself, the turn and the dialog's button are the controller's and are not held up.
/// </summary>
public sealed class TossFlip : Behaviour
{
    public const float SpinSeconds = 0.8f;

    public ImageWidget? picture;
    public TextWidget? line;
    private float _age;

    protected override void OnEnabled() => _age = 0;

    protected override void OnFrame()
    {
        if (_age > SpinSeconds + 0.2f) return;
        _age += Time.DeltaTime;
        bool spinning = _age < SpinSeconds;
        // Four half-turns, edge-on at each quarter: it lands face up as the spin ends.
        float width = spinning ? MathF.Max(0.06f, MathF.Abs(MathF.Cos(MathF.PI * _age / (SpinSeconds / 4)))) : 1f;
        if (picture != null) picture.Rect.LocalScale = new Vector3(width, 1f, 1f);
        if (line != null) line.Color = line.Color.WithAlpha(spinning ? 0f : Math.Min(1f, (_age - SpinSeconds) / 0.15f));
    }
}
