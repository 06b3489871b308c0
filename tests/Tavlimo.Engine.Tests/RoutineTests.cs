/*
 * Pins down when routines resume, counted in frames of a headless host where 60 steps make one
 * second. Start gives a host that has already run frame 1, and Probe.Run begins a routine, which
 * runs at once up to its first yield. Each test then steps the host and compares counters or log
 * lines holding the frame number. Expected numbers are therefore 1 plus the frames waited.
 */
using System.Collections;
using Tavlimo.Engine;

namespace Tavlimo.Engine.Tests;

public class RoutineTests
{
    private static (HeadlessHost Host, Probe Probe) Start()
    {
        Probe probe = null!;
        var host = Fixture.Host(scene => probe = scene.Create("Host").AddComponent<Probe>());
        host.Step(); // frame 1: the routine starts from within a frame, as the game's do
        return (host, probe);
    }

    /// <summary>
    /// Seconds times 60 gives the frames, for example 0.7 to 42, and adding up frame times must not
    /// round this to 43. A wait of zero, or one shorter than a frame, still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.2f, 12)]
    [InlineData(0.5f, 30)]
    [InlineData(0.7f, 42)]
    [InlineData(1f, 60)]
    [InlineData(2f, 120)]
    [InlineData(0f, 1)]
    [InlineData(0.001f, 1)]
    public void A_wait_of_seconds_resumes_when_that_much_game_time_has_passed(float seconds, int frames)
    {
        var (host, probe) = Start();
        long resumedAt = -1;
        long startedAt = host.App.Time.FrameCount;
        probe.Run(WaitThen(Wait.Seconds(seconds), () => resumedAt = probe.Time.FrameCount));

        // For a row of one frame this steps zero times, so it checks that the wait does not end
        // within the call to Run.
        host.Step(frames - 1);
        Assert.Equal(-1, resumedAt);
        host.Step();
        Assert.Equal(startedAt + frames, resumedAt);
    }

    [Fact]
    public void Null_waits_one_frame_and_end_of_frame_comes_after_the_frame_hooks_of_the_same_frame()
    {
        var (host, probe) = Start();
        var log = new List<string>();
        probe.Frame = p => log.Add($"frame {p.Time.FrameCount}");
        probe.Run(Steps());
        host.Step(2);
        Assert.Equal(new[] { "start 1", "frame 2", "next 2", "end-of-frame 2", "frame 3", "after 3" }, log);

        IEnumerator Steps()
        {
            log.Add($"start {probe.Time.FrameCount}");
            yield return null;
            log.Add($"next {probe.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            log.Add($"end-of-frame {probe.Time.FrameCount}");
            // Asked for at the end of frame 2, so it can only be met at the end of frame 3.
            yield return Wait.EndOfFrame;
            log.Add($"after {probe.Time.FrameCount}");
        }
    }

    [Fact]
    public void Until_nested_and_awaited_routines_resume_as_they_finish()
    {
        var (host, probe) = Start();
        bool open = false;
        var log = new List<string>();
        // Half a second from frame 1 ends in frame 31, long after Outer has begun to wait for it.
        var inner = probe.Run(WaitThen(Wait.Seconds(0.5f), () => log.Add("inner")));
        probe.Run(Outer());
        host.Step(10);
        open = true;
        // The condition turns true between frames and is noticed in frame 12.
        host.Step(1);
        Assert.Equal(new[] { "until 12" }, log);
        // The nested wait of 0.05 seconds is three frames, from 12 to 15, and Outer goes on in the
        // frame it ends.
        host.Step(3);
        Assert.Equal(new[] { "until 12", "nested 15" }, log);
        host.Step(16);
        // Outer resumes in the same frame in which the awaited routine finishes, right after its
        // last action.
        Assert.Equal(new[] { "until 12", "nested 15", "inner", "awaited 31" }, log);

        IEnumerator Outer()
        {
            yield return Wait.Until(() => open);
            log.Add($"until {probe.Time.FrameCount}");
            yield return Nested();
            log.Add($"nested {probe.Time.FrameCount}");
            yield return inner;
            log.Add($"awaited {probe.Time.FrameCount}");
        }

        IEnumerator Nested()
        {
            yield return Wait.Seconds(0.05f);
        }
    }

    [Fact]
    public void Routines_stop_one_at_a_time_or_all_at_once()
    {
        var (host, probe) = Start();
        int a = 0, b = 0, c = 0;
        var ra = probe.Run(Count(() => a++));
        var rb = probe.Run(Count(() => b++));
        probe.Run(Count(() => c++));
        Assert.Equal(3, host.App.Routines.Count);

        probe.StopRoutine(ra);
        host.Step(2);
        // Each counter is 1 from the start of its routine; the stopped one stays there while two
        // frames raise the others to 3.
        Assert.Equal((1, 3, 3), (a, b, c));
        probe.StopAllRoutines();
        host.Step(2);
        Assert.Equal((1, 3, 3), (a, b, c));
        Assert.True(rb.IsDone);
        Assert.Equal(0, host.App.Routines.Count);

        static IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        var (host, probe) = Start();
        probe.Object.SetActive(false);
        bool ran = false;
        var r = probe.Run(WaitThen(null, () => ran = true));
        // The handle comes back already done, so code that waits on it does not hang.
        Assert.True(r.IsDone);
        Assert.False(ran);
    }

    /// <summary>
    /// Waits once on the given object, where null means one frame, then runs the action.
    /// </summary>
    private static IEnumerator WaitThen(object? wait, Action then)
    {
        yield return wait;
        then();
    }
}
