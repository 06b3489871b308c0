namespace Tavlimo.Engine;

/// <summary>Connects audio sources to the backend. With no device the game runs silent and says so once in the log.</summary>
public sealed class AudioSystem
{
    /// <summary>The log line written once when a backend finds no device.</summary>
    public const string NoDeviceMessage = "no audio device: running silent";

    private readonly IAudioBackend? _backend;
    private readonly Action<string> _log;
    private int _asked;

    internal AudioSystem(IAudioBackend? backend, Action<string> log)
    {
        _backend = backend;
        _log = log;
    }

    /// <summary>A sound device is there and plays.</summary>
    /// <remarks>Asked first when a sound is wanted, not when the app is made: a device may still be opening then.</remarks>
    public bool IsAvailable
    {
        get
        {
            if (_backend == null) return false;
            bool available = _backend.IsAvailable;
            if (!available && Interlocked.Exchange(ref _asked, 1) == 0) _log(NoDeviceMessage);
            return available;
        }
    }

    /// <summary>Mutes every source at once (kept apart from each source's volume).</summary>
    public bool Muted { get; set; }

    internal IAudioBackend? Device => IsAvailable ? _backend : null;

    internal void Update(Scene scene)
    {
        var list = scene.AudioSources;
        for (int i = 0; i < list.Count; i++)
        {
            var s = (AudioSource)list[i];
            if (s.PlayOnCreated && !s.AutoPlayed && s.IsActiveAndEnabled) s.AutoPlay();
        }
        var device = Device;
        if (device == null) return;
        try
        {
            device.Update();
        }
        catch (Exception e)
        {
            scene.App.ReportError(device, "the audio device", e);
        }
    }
}
