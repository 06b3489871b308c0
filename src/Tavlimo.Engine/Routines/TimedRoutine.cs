using System.Collections;

namespace Tavlimo.Engine;

/// <summary>
/// A wait-and-continue sequence written as a C# iterator and hosted on a behaviour.
/// </summary>
/// <remarks>
/// An iterator may yield: <c>null</c> (resume next frame), <see cref="Wait.Seconds"/> (game seconds: a wait of
/// s seconds yielded in frame N resumes in frame N + ceil(60 s), at least the next frame),
/// <see cref="Wait.EndOfFrame"/> (after drawing, this frame), <see cref="Wait.Until"/> (a condition, checked
/// each frame from the next one), another <see cref="IEnumerator"/> (run it nested at once, resume when it ends),
/// a <see cref="TimedRoutine"/> (resume when that one ends) or a <see cref="Tween"/> (resume when it ends).
/// Anything else waits one frame. A routine ends when its iterator ends, when it is stopped, when its host
/// behaviour's object is removed or deactivated, or when the scene changes (unless its object survives).
/// </remarks>
public sealed class TimedRoutine
{
    internal TimedRoutine(Behaviour host, IEnumerator body)
    {
        Host = host;
        Body = body;
        Current = body;
    }

    public Behaviour Host { get; }

    internal IEnumerator Body { get; }

    /// <summary>Ended or stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Waits for this routine inside another: <c>yield return routine;</c> does the same.</summary>
    public Wait WaitForCompletion() => Wait.Until(() => IsDone);

    // Scheduling state.
    internal IEnumerator Current;
    internal Stack<IEnumerator>? Outer;
    internal RoutineWait Kind;
    internal long ResumeFrame;
    internal Func<bool>? Condition;
    internal TimedRoutine? Awaited;
    internal Tween? AwaitedTween;
    internal bool Running;
}

internal enum RoutineWait { Frame, EndOfFrame, Until, Routine, Tween }
