namespace Tavlimo.Engine;

/// <summary>
/// The running engine: the scene registry and the current scene, time, input, preferences, physics, routines,
/// tweens, audio, the main-thread queue and the platform services. One per game instance; hosts drive it a
/// frame at a time with <see cref="Step"/>.
/// </summary>
public sealed class App
{
    public App(AppOptions options) => throw new NotImplementedException();

    public SceneRegistry Scenes { get; } = null!;

    /// <summary>The running scene.</summary>
    public Scene Scene { get; private set; } = null!;

    public GameTime Time { get; } = null!;
    public InputState Input { get; } = null!;
    public Preferences Preferences { get; } = null!;
    public Physics2D Physics { get; } = null!;
    public RoutineScheduler Routines { get; } = null!;
    public TweenRunner Tweens { get; } = null!;
    public AudioSystem Audio { get; } = null!;
    public MainThreadQueue MainThread { get; } = null!;
    public IPlatform Platform { get; } = null!;

    /// <summary>Randomness for the game; seeded through <see cref="AppOptions.Seed"/> for repeatable tests.</summary>
    public Random Random { get; } = null!;

    /// <summary>The logical screen in pixels (the letterboxed portrait area of the window).</summary>
    public ScreenInfo Screen { get; } = null!;

    /// <summary>True between a pause and the following resume.</summary>
    public bool IsPaused { get; }

    /// <summary>Set once the app was asked to quit; hosts stop after the current frame.</summary>
    public bool QuitRequested { get; }

    /// <summary>Builds the named scene now, replacing the current one (used at start-up).</summary>
    public void LoadSceneNow(string name) => throw new NotImplementedException();

    /// <summary>Asks for a scene to be loaded at the end of the current frame.</summary>
    public void LoadScene(string name) => throw new NotImplementedException();

    /// <summary>Runs one frame of 1/60 s game time, in the documented order, with the given input already fed into <see cref="Input"/>.</summary>
    public void Step() => throw new NotImplementedException();

    /// <summary>Draws the current frame with the given renderer (the window host's drawing step).</summary>
    public void SetRenderer(IRenderer? renderer) => throw new NotImplementedException();

    /// <summary>Pauses or resumes: behaviours get <see cref="Behaviour.OnPaused"/>.</summary>
    public void SetPaused(bool paused) => throw new NotImplementedException();

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit() => throw new NotImplementedException();
}

/// <summary>What an <see cref="App"/> is made with.</summary>
public sealed class AppOptions
{
    public required SceneRegistry Scenes { get; init; }

    /// <summary>Where preferences live; a store in memory when null.</summary>
    public IPreferencesStorage? PreferencesStorage { get; init; }

    public IPlatform? Platform { get; init; }
    public IAudioBackend? AudioBackend { get; init; }

    /// <summary>Seed of <see cref="App.Random"/>; a random seed when null.</summary>
    public int? Seed { get; init; }

    /// <summary>The logical screen size in pixels.</summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Diagnostic log lines.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>The logical screen: its size in pixels and the safe area (the whole screen on the desktop).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; }
    public int Height { get; set; }
    public RectF SafeArea => new(0, 0, Width, Height);
}
