namespace Tavlimo.Engine;

/// <summary>
/// Game time advances exactly 1/60 s a frame, whatever the machine; real time is kept apart.
/// </summary>
public sealed class GameTime
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The frame just stepped: always 1/60 s.</summary>
    public float DeltaTime => FrameSeconds;

    /// <summary>Frames stepped since start-up.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Game seconds since start-up (frames / 60).</summary>
    public double Seconds => FrameCount / 60.0;

    /// <summary>Real seconds since start-up, from the host's clock.</summary>
    public double RealSecondsSinceStartup => _realClock();

    private Func<double> _realClock = () => 0;

    internal void UseRealClock(Func<double> clock) => _realClock = clock;
}
