using Tavlimo.Art;
using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>The board scenes' clips, made once from the synthesised sounds: the music, the capture sound and the message sound.</summary>
internal static class BoardSounds
{
    private static readonly Lazy<AudioClip> MusicClip = new(() => Clip(SoundSynth.BackgroundMusic()));
    private static readonly Lazy<AudioClip> CaptureClip = new(() => Clip(SoundSynth.Capture()));
    private static readonly Lazy<AudioClip> MessageClip = new(() => Clip(SoundSynth.Message()));

    public static AudioClip Music => MusicClip.Value;
    public static AudioClip Capture => CaptureClip.Value;
    public static AudioClip Message => MessageClip.Value;

    private static AudioClip Clip(SynthClip clip) => new(clip.Name, clip.Samples, clip.SampleRate);
}
