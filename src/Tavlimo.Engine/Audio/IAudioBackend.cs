namespace Tavlimo.Engine;

/// <summary>The sound device: the window host's uses the native library; none in the headless host.</summary>
/// <remarks>A backend that finds no device reports <see cref="IsAvailable"/> false and logs nothing: the
/// <see cref="AudioSystem"/> says it once.</remarks>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    /// <summary>Starts a voice; returns a handle.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Called once a frame (stream refills).</summary>
    void Update();
}
