namespace Tavlimo.Engine;

/// <summary>Mono PCM samples (-1..1) made by our code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float LengthSeconds => Samples.Length / (float)SampleRate;
}

/// <summary>Plays clips at a volume, looping or once. With no audio device it keeps its state and stays silent.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnCreated { get; set; }
    public bool IsPlaying => throw new NotImplementedException();
    /// <summary>How many times anything was started on this source (plays and one-shots), for tests.</summary>
    public int PlayCount { get; private set; }
    public void Play() => throw new NotImplementedException();
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => throw new NotImplementedException();
    public void Stop() => throw new NotImplementedException();
}

/// <summary>The sound device: the window host's uses the native library; none in the headless host.</summary>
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

/// <summary>Connects audio sources to the backend.</summary>
public sealed class AudioSystem
{
    public bool IsAvailable => throw new NotImplementedException();
}
