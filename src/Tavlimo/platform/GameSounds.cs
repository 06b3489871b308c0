using Tavlimo.Art;
using Tavlimo.Engine;

namespace Tavlimo.Platform;

/// <summary>
/// The game's sounds as engine clips: each synthesised on first use and then shared (clips are read-only
/// data, like the pictures).
/// </summary>
public static class GameSounds
{
    private static readonly AudioClip MusicClip = Deferred("music", SoundSynth.BackgroundMusic);
    private static readonly AudioClip CaptureClip = Deferred("capture", SoundSynth.Capture);
    private static readonly AudioClip MessageClip = Deferred("message", SoundSynth.Message);
    private static readonly AudioClip CoinClip = Deferred("coin", SoundSynth.Coin);
    private static readonly AudioClip CoinShakeClip = Deferred("coin-shake", SoundSynth.CoinShake);
    private static readonly AudioClip WheelTickClip = Deferred("wheel-tick", SoundSynth.WheelTick);

    private static readonly AudioClip[] All = [MusicClip, CaptureClip, MessageClip, CoinClip, CoinShakeClip, WheelTickClip];

    /// <summary>The background music, a seamless loop.</summary>
    public static AudioClip Music => MusicClip;

    /// <summary>The capture sound (the sound manager's `AttackMusic`).</summary>
    public static AudioClip Capture => CaptureClip;

    /// <summary>The chat message sound (`msgMusic`).</summary>
    public static AudioClip Message => MessageClip;

    public static AudioClip Coin => CoinClip;
    public static AudioClip CoinShake => CoinShakeClip;
    public static AudioClip WheelTick => WheelTickClip;

    /// <summary>
    /// Starts making every sound on worker threads, side by side, so that neither the first scene's building nor
    /// its first frame waits for them (the music alone takes about as long as opening the window). Pure
    /// arithmetic: no native call happens there.
    /// </summary>
    public static void Prepare()
    {
        foreach (var clip in All) ThreadPool.QueueUserWorkItem(static c => _ = c.Samples, clip, preferLocal: false);
    }

    // The clip stands at once; its samples are the synthesiser's, made once and shared.
    private static AudioClip Deferred(string name, Func<SynthClip> make) => new(name, () => make().Samples, SoundSynth.SampleRate);
}
