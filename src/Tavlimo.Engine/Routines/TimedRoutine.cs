using System.Collections;

namespace Tavlimo.Engine;

/// <summary>
/// A wait-and-continue sequence written as a C# iterator and hosted on a behaviour.
/// </summary>
/// <remarks>
/// An iterator may yield: <c>null</c> (resume next frame), <see cref="Wait.Seconds"/> (game seconds),
/// <see cref="Wait.EndOfFrame"/> (after drawing, this frame), <see cref="Wait.Until"/> (a condition, checked
/// each frame), another <see cref="IEnumerator"/> (run it nested, resume when it ends) or a
/// <see cref="TimedRoutine"/> (resume when that one ends). A routine ends when its iterator ends, when it is
/// stopped, when its host behaviour's object is removed, or when the scene changes.
/// </remarks>
public sealed class TimedRoutine
{
    internal TimedRoutine(Behaviour host, IEnumerator body)
    {
        Host = host;
        Body = body;
    }

    public Behaviour Host { get; }

    internal IEnumerator Body { get; }

    /// <summary>Ended or stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>What a timed routine can wait for.</summary>
public abstract class Wait
{
    /// <summary>Resume after this many seconds of game time.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Resume on the first frame on which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Seconds { get; } = seconds;
    }

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}

/// <summary>Runs every timed routine of the app; each routine belongs to its host behaviour.</summary>
public sealed class RoutineScheduler
{
    internal TimedRoutine Start(Behaviour host, IEnumerator body) => throw new NotImplementedException();
    internal void Stop(Behaviour host, TimedRoutine? routine) => throw new NotImplementedException();
    internal void StopAll(Behaviour host) => throw new NotImplementedException();

    /// <summary>Routines currently running, for tests and benchmarks.</summary>
    public int Count => throw new NotImplementedException();
}
