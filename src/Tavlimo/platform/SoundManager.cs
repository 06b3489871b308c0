using Tavlimo.Engine;

namespace Tavlimo.Platform;

/// <summary>
/// The scene's sound: background music that follows the SoundSetting.Key switch, and the capture and message sounds,
/// which play only while sound is on.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public AudioSource? backgroundMusic;
    public AudioSource? AttackMusic;
    public AudioSource? msgMusic;

    protected override void OnFirstFrame()
    {
        if (backgroundMusic == null) return;
        bool off = SoundSetting.IsOff(Prefs);
        backgroundMusic.Volume = off ? 0f : 0.5f;
        backgroundMusic.Play();
    }

    public void adjustVolume()
    {
        if (backgroundMusic == null || !Prefs.HasKey(SoundSetting.Key)) return;
        backgroundMusic.Volume = Prefs.GetInt(SoundSetting.Key) == 0 ? 0f : 0.5f;
    }

    public void PlayRandomDestroyNoise()
    {
        if (EffectsOn) AttackMusic?.Play();
    }

    public void PlayMsgSend()
    {
        if (EffectsOn) msgMusic?.Play();
    }

    private bool EffectsOn => !Prefs.HasKey(SoundSetting.Key) || Prefs.GetInt(SoundSetting.Key) == 1;
}
