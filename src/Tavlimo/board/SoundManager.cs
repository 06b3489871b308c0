using Tavlimo.Engine;
using Tavlimo.Shell;

namespace Tavlimo.Board;

/// <summary>
/// The scene's sound: background music that follows the "Sound" switch, and the capture and message sounds,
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
        bool off = ThemeColors.SoundOff(Prefs);
        backgroundMusic.Volume = off ? 0f : 0.5f;
        backgroundMusic.Play();
    }

    public void adjustVolume()
    {
        if (backgroundMusic == null || !Prefs.HasKey("Sound")) return;
        backgroundMusic.Volume = Prefs.GetInt("Sound") == 0 ? 0f : 0.5f;
    }

    public void PlayRandomDestroyNoise()
    {
        if (EffectsOn) AttackMusic?.Play();
    }

    public void PlayMsgSend()
    {
        if (EffectsOn) msgMusic?.Play();
    }

    private bool EffectsOn => !Prefs.HasKey("Sound") || Prefs.GetInt("Sound") == 1;
}
