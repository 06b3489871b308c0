/*
 * Runs iterators as coroutines measured in frames. Start registers a routine and runs it at once
 * to its first wait; Advance calls MoveNext, and SetWait turns each yielded value into a wait kind
 * with a due frame or an awaited object. On later frames Resume polls those waits through Ready,
 * while ResumeEndOfFrame handles the end-of-frame kind. Finish only marks and counts a routine,
 * and Compact drops the marked ones after the Resume loop, so indices hold while bodies start or
 * stop routines.
 */
using System.Collections;

namespace Tavlimo.Engine;

/// <summary>Runs every timed routine of the app; each routine belongs to its host behaviour.</summary>
public sealed class RoutineScheduler
{
    private static readonly Predicate<TimedRoutine> IsDoneRoutine = r => r.IsDone;
    private readonly App _app;
    private readonly List<TimedRoutine> _routines = new();
    private bool _inEndOfFrame;
    /// <summary>
    /// Finished routines still sitting in _routines: Finish adds one, Compact resets it, and Count
    /// subtracts it.
    /// </summary>
    private int _done;

    internal RoutineScheduler(App app) => _app = app;

    /// <summary>Routines currently running, for tests and benchmarks.</summary>
    public int Count => _routines.Count - _done;

    private long Frame => _app.Time.FrameCount;

    internal TimedRoutine Start(Behaviour host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new TimedRoutine(host, body);
        // A refused routine comes back already done without entering either list, so _done stays
        // untouched and a routine that yields it goes on at once.
        if (host.Object == null || host.Object.IsRemoved || host.Gone || !host.Object.ActiveInHierarchy)
        {
            routine.IsDone = true;
            _app.Log($"routine not started: '{host.Object?.Name}' is inactive or removed");
            return routine;
        }
        // Registered before the first run, because the body may end there and Finish then counts
        // it in _done and takes it off the host.
        host.Routines.Add(routine);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Behaviour host, TimedRoutine? routine)
    {
        if (routine == null || routine.Host != host) return;
        Finish(routine);
    }

    internal void StopAll(Behaviour host)
    {
        var list = host.Routines;
        if (list.Count == 0) return;
        // The host's list must not shrink under this index loop, so it is cleared once afterwards.
        for (int i = 0; i < list.Count; i++) Finish(list[i], removeFromHost: false);
        list.Clear();
    }

    private void Finish(TimedRoutine r, bool removeFromHost = true)
    {
        // A second call would count the same routine twice in _done and make Count too low.
        if (r.IsDone) return;
        r.IsDone = true;
        r.Condition = null;
        r.Awaited = null;
        r.AwaitedTween = null;
        _done++;
        if (removeFromHost) r.Host.Routines.Remove(r);
    }

    /// <summary>The routine step of a frame: resumes every routine whose wait is over.</summary>
    internal void Resume()
    {
        // Routines started during the pass land beyond n; Start has already run them to their
        // first wait.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Kind == RoutineWait.EndOfFrame) continue;
            if (Ready(r)) Advance(r);
        }
        Compact();
    }

    /// <summary>The end-of-frame step: resumes routines waiting for the end of this frame.</summary>
    internal void ResumeEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            int n = _routines.Count;
            for (int i = 0; i < n; i++)
            {
                var r = _routines[i];
                if (!r.IsDone && r.Kind == RoutineWait.EndOfFrame && r.ResumeFrame <= Frame) Advance(r);
            }
        }
        finally
        {
            // Left set after an exception, the flag would make later end-of-frame waits due one
            // frame late.
            _inEndOfFrame = false;
        }
    }

    private void Compact()
    {
        if (_done == 0) return;
        _routines.RemoveAll(IsDoneRoutine);
        _done = 0;
    }

    private bool Ready(TimedRoutine r)
    {
        switch (r.Kind)
        {
            case RoutineWait.Frame:
                return r.ResumeFrame <= Frame;
            case RoutineWait.Until:
                if (r.ResumeFrame > Frame) return false;
                try
                {
                    return r.Condition!();
                }
                catch (Exception e)
                {
                    // A throwing condition ends its own routine only; the pass goes on with the
                    // others.
                    _app.ReportError(r.Host, "a routine's wait condition", e);
                    Finish(r);
                    return false;
                }
            case RoutineWait.Routine:
                // If the awaited routine sits earlier in the list, the waiter resumes in the same
                // pass, otherwise in the next one. Being stopped counts as ending.
                return r.Awaited!.IsDone;
            case RoutineWait.Tween:
                return !r.AwaitedTween!.IsActive;
            default:
                return false;
        }
    }

    /// <summary>Runs the routine to its next real wait.</summary>
    private void Advance(TimedRoutine r)
    {
        if (r.Running) return;
        r.Running = true;
        try
        {
            while (!r.IsDone)
            {
                bool moved;
                try
                {
                    moved = r.Current.MoveNext();
                }
                catch (Exception e)
                {
                    _app.ReportError(r.Host, "a timed routine", e);
                    Finish(r);
                    return;
                }
                if (r.IsDone) return; // stopped from inside
                if (!moved)
                {
                    // A nested iterator has ended: its caller continues in the same frame, from
                    // just after its yield.
                    if (r.Outer is { Count: > 0 })
                    {
                        r.Current = r.Outer.Pop();
                        continue;
                    }
                    Finish(r);
                    return;
                }
                if (SetWait(r, r.Current.Current)) return;
            }
        }
        finally
        {
            r.Running = false;
        }
    }

    /// <summary>Records what the routine waits for; false when it may go on at once.</summary>
    private bool SetWait(TimedRoutine r, object? yielded)
    {
        r.Condition = null;
        r.Awaited = null;
        r.AwaitedTween = null;
        switch (yielded)
        {
            case null:
                r.Kind = RoutineWait.Frame;
                r.ResumeFrame = Frame + 1;
                return true;
            case Wait.SecondsWait s:
                r.Kind = RoutineWait.Frame;
                // Half a second yielded in frame 100 gives 30 frames, so the routine is due in
                // frame 130.
                r.ResumeFrame = Frame + s.FrameCount;
                return true;
            case Wait.FramesWait f:
                r.Kind = RoutineWait.Frame;
                r.ResumeFrame = Frame + f.Count;
                return true;
            case Wait.EndOfFrameWait:
                r.Kind = RoutineWait.EndOfFrame;
                // Yielded during the end-of-frame step of frame 100, the wait is due in 101;
                // yielded earlier in that frame, in 100. At frame 0 it is due in 1.
                r.ResumeFrame = _inEndOfFrame ? Frame + 1 : Math.Max(Frame, 1);
                return true;
            case Wait.UntilWait u:
                r.Kind = RoutineWait.Until;
                r.Condition = u.Condition;
                r.ResumeFrame = Frame + 1;
                return true;
            case TimedRoutine other:
                // Waiting for itself would never end, so that yield is passed over like one for a
                // finished routine.
                if (other.IsDone || other == r) return false;
                r.Kind = RoutineWait.Routine;
                r.Awaited = other;
                return true;
            case Tween tween:
                if (!tween.IsActive) return false;
                r.Kind = RoutineWait.Tween;
                r.AwaitedTween = tween;
                return true;
            // The caller is kept on the stack, and returning false makes Advance step the nested
            // iterator at once.
            case IEnumerator nested:
                (r.Outer ??= new Stack<IEnumerator>()).Push(r.Current);
                r.Current = nested;
                return false;
            default:
                r.Kind = RoutineWait.Frame;
                r.ResumeFrame = Frame + 1;
                return true;
        }
    }
}
