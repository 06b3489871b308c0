using Tavlimo.Engine;

namespace Tavlimo.Tests.Online;

/// <summary>Stepping a game while the room service answers in real time, not game time.</summary>
internal static class RealTime
{
    /// <summary>Steps frames, giving the network a moment between them, until the condition holds.</summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }
}
