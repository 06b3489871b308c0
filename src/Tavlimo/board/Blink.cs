using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>Blinks the sprite of its own object: toggles it every short interval, shows it at each cycle's end.</summary>
public sealed class Blink : Behaviour
{
    public float spriteBlinkingTimer;
    public float spriteBlinkingMiniDuration = 0.1f;
    public float spriteBlinkingTotalTimer;
    public float spriteBlinkingTotalDuration = 3f;

    protected override void OnFrame()
    {
        if (GetComponent<SpriteRenderer>() is not { } sprite) return;
        BlinkTimer.Step(sprite, Time.DeltaTime, ref spriteBlinkingTimer, spriteBlinkingMiniDuration,
            ref spriteBlinkingTotalTimer, spriteBlinkingTotalDuration);
    }
}
