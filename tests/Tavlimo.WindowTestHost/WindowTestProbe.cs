using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.WindowTestHost;

/// <summary>
/// Plays a loop and a one-shot in "WindowTestScene" and says in the log, a few frames later, what the sound
/// device made of them, so that a test of the real window can tell that sound works end to end.
/// </summary>
public sealed class WindowTestProbe : Behaviour
{
    public const string ReportPrefix = "window test: ";
    public const int ReportFrame = 10;

    public AudioSource? loop;
    public AudioSource? oneShot;

    protected override void OnFirstFrame()
    {
        loop?.Play();
        oneShot?.PlayOneShot(GameSounds.Coin);
    }

    protected override void OnFrame()
    {
        if (Time.FrameCount != ReportFrame) return;
        App.Log($"{ReportPrefix}sound {(App.Audio.IsAvailable ? "on" : "off")}, loop playing {loop?.IsPlaying == true}");
    }
}
