namespace Tavlimo.Engine;

/// <summary>What a timed routine can wait for.</summary>
public abstract class Wait
{
    /// <summary>Resume after this many seconds of game time (whole frames of 1/60 s, at least one).</summary>
    public static Wait Seconds(float seconds)
    {
        long frames = SecondsWait.FramesFor(seconds);
        if (frames >= SharedSeconds.Length) return new SecondsWait(frames);
        // A wait is never changed once made, and routines yield the same few waits every few frames: share them.
        return SharedSeconds[frames] ??= new SecondsWait(frames);
    }

    // Up to ten seconds; a race between threads at worst makes one spare copy.
    private static readonly SecondsWait?[] SharedSeconds = new SecondsWait?[601];

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Resume on the first frame on which the condition holds (checked from the next frame on).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Resume on the first frame on which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    /// <summary>Resume after this many frames.</summary>
    public static Wait Frames(int frames) => new FramesWait(frames);

    internal sealed class SecondsWait(long frames) : Wait
    {
        /// <summary>Whole frames to wait: the first frame at which the game time has moved on by the seconds.</summary>
        public long FrameCount { get; } = frames;

        public static long FramesFor(float seconds) => Math.Max(1, (long)Math.Ceiling(seconds * 60.0 - 1e-4));
    }

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }

    internal sealed class FramesWait(int frames) : Wait
    {
        public int Count { get; } = Math.Max(1, frames);
    }
}
