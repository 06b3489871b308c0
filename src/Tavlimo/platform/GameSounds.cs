using Tavlimo.Art;
using Tavlimo.Engine;

namespace Tavlimo.Platform;

/// <summary>
/// The game's sounds as engine clips: each synthesised on first use and then shared (clips are read-only
/// data, like the pictures).
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip> MusicClip = new(() => Clip(SoundSynth.BackgroundMusic()));
    private static readonly Lazy<AudioClip> CaptureClip = new(() => Clip(SoundSynth.Capture()));
    private static readonly Lazy<AudioClip> MessageClip = new(() => Clip(SoundSynth.Message()));
    private static readonly Lazy<AudioClip> CoinClip = new(() => Clip(SoundSynth.Coin()));
    private static readonly Lazy<AudioClip> CoinShakeClip = new(() => Clip(SoundSynth.CoinShake()));
    private static readonly Lazy<AudioClip> WheelTickClip = new(() => Clip(SoundSynth.WheelTick()));

    /// <summary>The background music, a seamless loop.</summary>
    public static AudioClip Music => MusicClip.Value;

    /// <summary>The capture sound (the sound manager's `AttackMusic`).</summary>
    public static AudioClip Capture => CaptureClip.Value;

    /// <summary>The chat message sound (`msgMusic`).</summary>
    public static AudioClip Message => MessageClip.Value;

    public static AudioClip Coin => CoinClip.Value;
    public static AudioClip CoinShake => CoinShakeClip.Value;
    public static AudioClip WheelTick => WheelTickClip.Value;

    /// <summary>
    /// Starts making the music loop on a worker thread, so that the first scene does not wait for it.
    /// Pure arithmetic: no native call happens there.
    /// </summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(_ => _ = MusicClip.Value);

    private static AudioClip Clip(SynthClip clip) => new(clip.Name, clip.Samples, clip.SampleRate);
}
