namespace Tavlimo.Engine;

/// <summary>What an <see cref="App"/> is made with.</summary>
public sealed class AppOptions
{
    /// <summary>The scenes the app can load by name.</summary>
    public required SceneRegistry Scenes { get; init; }

    /// <summary>Where preferences live; a store in memory when null.</summary>
    public IPreferencesStorage? PreferencesStorage { get; init; }

    /// <summary>Clipboard, links, quitting and the log; a plain desktop stand-in when null.</summary>
    public IPlatform? Platform { get; init; }

    /// <summary>The sound device; none (silent) when null.</summary>
    public IAudioBackend? AudioBackend { get; init; }

    /// <summary>Seed of <see cref="App.Random"/>; a random seed when null.</summary>
    public int? Seed { get; init; }

    /// <summary>The logical screen size in pixels.</summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Diagnostic log lines; the platform's log when null.</summary>
    public Action<string>? Log { get; init; }
}
