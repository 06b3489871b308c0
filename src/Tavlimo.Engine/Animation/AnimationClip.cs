namespace Tavlimo.Engine;

/// <summary>
/// An animation of our own: a length in seconds and a function that poses the object at a time; an optional
/// callback when a one-shot clip ends.
/// </summary>
/// <remarks>
/// Clips of world objects pose the <see cref="SpriteRenderer"/>'s Pose* channels, never the transform that the
/// game moves; clips of widgets may pose the widget's own scale.
/// </remarks>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<SceneObject, float> pose)
    {
        Name = name;
        Length = length;
        Pose = pose;
    }

    public string Name { get; }
    public float Length { get; }

    /// <summary>Poses the object at the given time (0..Length). Must leave the object as found at time 0 and Length.</summary>
    public Action<SceneObject, float> Pose { get; }

    /// <summary>Called when a one-shot play of the clip ends.</summary>
    public Action<SceneObject>? OnEnd { get; init; }
}
