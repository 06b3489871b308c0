using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// The one blink of the board scenes (turn indicators, the countdown at time out, the blood flash): the target
/// toggles every short interval and is shown again when a cycle ends. The timers stay the caller's own fields.
/// </summary>
internal static class BlinkTimer
{
    public static void Step(Component target, float deltaTime, ref float timer, float miniDuration,
        ref float totalTimer, float totalDuration)
    {
        totalTimer += deltaTime;
        if (totalTimer >= totalDuration)
        {
            totalTimer = 0f;
            target.Enabled = true;
            return;
        }
        timer += deltaTime;
        if (timer >= miniDuration)
        {
            timer = 0f;
            target.Enabled = !target.Enabled;
        }
    }
}
