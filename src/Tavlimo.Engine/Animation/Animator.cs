namespace Tavlimo.Engine;

/// <summary>
/// Plays the clips of an object: boolean parameters choose a looping state clip ("isWalk", "isAttack", "isDie");
/// named clips play once when asked ("quit_btn") and may call a method when they end.
/// </summary>
public sealed class Animator : Component
{
    public void SetBool(string name, bool value) => throw new NotImplementedException();
    public bool GetBool(string name) => throw new NotImplementedException();

    /// <summary>Plays a named clip from its start.</summary>
    public void Play(string clipName) => throw new NotImplementedException();

    /// <summary>The clip playing now, or null.</summary>
    public string? CurrentClip => throw new NotImplementedException();

    /// <summary>Adds a clip that plays once when asked by name.</summary>
    public Animator AddClip(AnimationClip clip) => throw new NotImplementedException();

    /// <summary>Adds a clip that loops while the boolean parameter is true; earlier states win ties.</summary>
    public Animator AddState(string parameter, AnimationClip clip) => throw new NotImplementedException();
}

/// <summary>
/// An animation of our own: a length in seconds and a function that poses the object at a time; an optional
/// callback when a one-shot clip ends.
/// </summary>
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
