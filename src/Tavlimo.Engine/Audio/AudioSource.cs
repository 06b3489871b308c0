namespace Tavlimo.Engine;

/// <summary>Plays clips at a volume, looping or once. With no audio device it keeps its state and stays silent.</summary>
/// <remarks>
/// Without a device a looping clip counts as playing from <see cref="Play"/> until <see cref="Stop"/>, and a
/// clip played once for its length in game time. A source stops when its object is deactivated or removed.
/// </remarks>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private int _voice = -1;
    private bool _playing;
    private long _endFrame;
    private long _oneShotEndFrame;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1; changes reach a playing clip at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice >= 0) Device?.SetVolume(_voice, Effective(_volume));
        }
    }

    public bool Loop { get; set; }

    /// <summary>Starts <see cref="Clip"/> in the first frame the source is active.</summary>
    public bool PlayOnCreated { get; set; }

    internal bool AutoPlayed;

    public bool IsPlaying
    {
        get
        {
            long now = Now;
            if (_oneShotEndFrame > now) return true;
            if (!_playing) return false;
            if (_voice >= 0 && Device is { } d)
            {
                try
                {
                    return d.IsPlaying(_voice);
                }
                catch (Exception)
                {
                    return false;
                }
            }
            return Loop || now < _endFrame;
        }
    }

    /// <summary>How many times anything was started on this source (plays and one-shots), for tests.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The clip last started (by <see cref="Play"/> or <see cref="PlayOneShot"/>), for tests.</summary>
    public AudioClip? LastPlayed { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        StopVoice();
        PlayCount++;
        LastPlayed = Clip;
        _playing = true;
        _endFrame = Now + FramesOf(Clip);
        _voice = Start(Clip, _volume, Loop);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        PlayCount++;
        LastPlayed = clip;
        _oneShotEndFrame = Math.Max(_oneShotEndFrame, Now + FramesOf(clip));
        Start(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), false);
    }

    public void Stop()
    {
        StopVoice();
        _playing = false;
        _oneShotEndFrame = 0;
    }

    internal void AutoPlay()
    {
        AutoPlayed = true;
        Play();
    }

    private void StopVoice()
    {
        if (_voice < 0) return;
        try
        {
            Device?.Stop(_voice);
        }
        catch (Exception e)
        {
            Scene.App.ReportError(this, "stopping a sound", e);
        }
        _voice = -1;
    }

    private int Start(AudioClip clip, float volume, bool loop)
    {
        if (Device is not { } d) return -1;
        try
        {
            return d.Play(clip, Effective(volume), loop);
        }
        catch (Exception e)
        {
            Scene.App.ReportError(this, "playing a sound", e);
            return -1;
        }
    }

    private float Effective(float volume) => Scene.App.Audio.Muted ? 0 : volume;

    private IAudioBackend? Device => Object?.Scene.App.Audio.Device;

    private long Now => Object?.Scene.App.Time.FrameCount ?? 0;

    private static long FramesOf(AudioClip clip) => Math.Max(1, (long)Math.Ceiling(clip.LengthSeconds * 60));

    protected internal override void OnEnabledChanged()
    {
        if (!Enabled) Stop();
    }

    internal override void OnActiveChanged(bool active)
    {
        if (!active) Stop();
    }

    protected internal override void OnDetached() => Stop();
}
