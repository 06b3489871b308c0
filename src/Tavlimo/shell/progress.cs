using Tavlimo.Engine;

namespace Tavlimo.Shell;

#pragma warning disable CS8981 // the class keeps the game's own lower-case name
/// <summary>A loading spinner: turns its icon clockwise one step at a time.</summary>
public sealed class progress : Behaviour
#pragma warning restore CS8981
{
    public SceneObject? mainIcon;

    /// <summary>Seconds per step.</summary>
    public float Timestep = 0.08f;

    /// <summary>Degrees per step.</summary>
    public float onestepAngle = 30f;

    /// <summary>The time of the last step, in seconds.</summary>
    public float startTime;

    protected override void OnFirstFrame() => startTime = (float)Time.Seconds;

    protected override void OnFrame()
    {
        float now = (float)Time.Seconds;
        if (now - startTime < Timestep || mainIcon == null) return;
        var e = mainIcon.Transform.LocalEulerAngles;
        mainIcon.Transform.LocalEulerAngles = e with { Z = e.Z - onestepAngle };
        startTime = now;
    }
}
