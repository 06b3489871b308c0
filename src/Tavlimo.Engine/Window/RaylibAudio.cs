using Raylib_cs;

namespace Tavlimo.Engine;

/// <summary>
/// The sound device through the native library. One-shots play as aliases of a clip's sound (many may
/// overlap); looping voices stream the clip so that the loop has no gap. With no device every call is a
/// silent no-op. The device opens on a worker (it can take as long as the window), and the first call that
/// needs it waits for that.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    // Frames per stream refill: about 93 ms at 44.1 kHz, two refills queued, topped up every frame.
    private const int StreamFrames = 4096;

    private readonly Action<string> _log;
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly float[] _chunk = new float[StreamFrames];
    private readonly List<int> _finished = new();
    private int _nextVoice = 1;
    private bool _paused;
    private bool _disposed;

    private readonly Task<bool> _opening;

    public RaylibAudio(Action<string> log)
    {
        _log = log;
        // A thread of its own rather than the pool's: the pool's first start costs the window's thread a few
        // milliseconds, and the window's start is what waits.
        var opened = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _opening = opened.Task;
        new Thread(static state =>
        {
            var done = (TaskCompletionSource<bool>)state!;
            try
            {
                Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
                SoundLibraryErrors.Silence();
                RaylibLog.Quietly(Raylib.InitAudioDevice);
                done.SetResult(Raylib.IsAudioDeviceReady());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }) { IsBackground = true, Name = "sound device" }.Start(opened);
    }

    /// <summary>Whether a device is open (waits for it to open). None: the audio system says once that the game runs silent.</summary>
    public bool IsAvailable => _opening.GetAwaiter().GetResult();

    /// <summary>Voices still known (playing or paused), for tests and benchmarks.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>A voice handle, or -1 when nothing could start.</summary>
    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!IsAvailable || _disposed || clip.Samples.Length == 0 || clip.SampleRate <= 0) return -1;
        var voice = loop ? StartLoop(clip) : StartOneShot(clip);
        if (voice == null) return -1;
        voice.SetVolume(volume);
        if (_paused) voice.Pause();
        int id = _nextVoice++;
        _voices[id] = voice;
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.SetVolume(volume);
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) v.Release();
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (_paused || v.IsPlaying);

    public void Update()
    {
        if (_voices.Count == 0 || _paused) return;
        foreach (var (id, voice) in _voices)
        {
            if (voice is LoopVoice loop) loop.Refill(_chunk);
            else if (!voice.IsPlaying) _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
        _finished.Clear();
    }

    /// <summary>Holds every voice while the window is minimised, and lets them go on after.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var voice in _voices.Values)
        {
            if (paused) voice.Pause();
            else voice.Resume();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices.Values) voice.Release();
        _voices.Clear();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        // A device still opening is waited for, so that it is closed and not left to a worker.
        if (IsAvailable) Raylib.CloseAudioDevice();
    }

    private Voice? StartOneShot(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            fixed (float* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib.IsSoundValid(sound))
            {
                _log($"audio: the sound '{clip.Name}' could not be loaded; it stays silent");
                return null;
            }
            _sounds[clip] = sound;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.PlaySound(alias);
        return new OneShotVoice(alias);
    }

    private Voice? StartLoop(AudioClip clip)
    {
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            _log($"audio: the loop '{clip.Name}' could not be streamed; it stays silent");
            return null;
        }
        var voice = new LoopVoice(stream, clip);
        voice.Refill(_chunk);
        Raylib.PlayAudioStream(stream);
        return voice;
    }

    private abstract class Voice
    {
        public abstract bool IsPlaying { get; }
        public abstract void SetVolume(float volume);
        public abstract void Pause();
        public abstract void Resume();
        public abstract void Release();
    }

    private sealed class OneShotVoice(Sound alias) : Voice
    {
        public override bool IsPlaying => Raylib.IsSoundPlaying(alias);
        public override void SetVolume(float volume) => Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        public override void Pause() => Raylib.PauseSound(alias);
        public override void Resume() => Raylib.ResumeSound(alias);

        public override void Release()
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    private sealed class LoopVoice(AudioStream stream, AudioClip clip) : Voice
    {
        private int _position;

        public override bool IsPlaying => Raylib.IsAudioStreamPlaying(stream);
        public override void SetVolume(float volume) => Raylib.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f));
        public override void Pause() => Raylib.PauseAudioStream(stream);
        public override void Resume() => Raylib.ResumeAudioStream(stream);

        public override void Release()
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }

        /// <summary>Tops up every refill the device has used, wrapping round the clip.</summary>
        public void Refill(float[] chunk)
        {
            var samples = clip.Samples;
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                for (int i = 0; i < chunk.Length; i++)
                {
                    chunk[i] = samples[_position];
                    if (++_position == samples.Length) _position = 0;
                }
                fixed (float* data = chunk) Raylib.UpdateAudioStream(stream, data, chunk.Length);
            }
        }
    }
}
