namespace Tavlimo.Engine;

/// <summary>
/// The running engine: the scene registry and the current scene, time, input, preferences, physics, routines,
/// tweens, audio, the main-thread queue and the platform services. One per game instance; hosts drive it a
/// frame at a time with <see cref="Step()"/>.
/// </summary>
/// <remarks>
/// One frame runs, in this order: input (the host fed <see cref="Input"/>; the widgets take their pointer and
/// keyboard events); queued main-thread work; "before the first frame" hooks of new behaviours; "every frame"
/// hooks; timed routines resume; tweens and animators advance; contacts are detected and reported; drawing;
/// end-of-frame waits; deferred removals; a requested scene load.
/// An exception in a hook, routine, callback or queued work is logged and reported through <see cref="Error"/>;
/// the frame goes on.
/// </remarks>
public sealed class App
{
    private readonly Action<string>? _log;
    private IRenderer? _renderer;
    private string? _pendingScene;
    private long _serial;

    /// <summary>Makes the engine with an empty scene named ""; load the first scene with <see cref="LoadSceneNow"/>.</summary>
    public App(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Scenes = options.Scenes;
        _log = options.Log;
        Platform = options.Platform ?? new SimplePlatform(options.Log);
        Time = new GameTime();
        Input = new InputState();
        Preferences = new Preferences(options.PreferencesStorage ?? new MemoryPreferencesStorage());
        Physics = new Physics2D(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Audio = new AudioSystem(options.AudioBackend, Log);
        MainThread = new MainThreadQueue();
        Random = options.Seed is { } seed ? new Random(seed) : new Random();
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Ui = new UiSystem(this);
        Scene = new Scene(this, "");
    }

    /// <summary>The scene builders by name.</summary>
    public SceneRegistry Scenes { get; }

    /// <summary>The running scene (an empty one named "" before the first load).</summary>
    public Scene Scene { get; private set; }

    /// <summary>Game time (1/60 s a frame) and real time since start-up.</summary>
    public GameTime Time { get; }
    /// <summary>This frame's pointer, keys and typed text.</summary>
    public InputState Input { get; }
    /// <summary>The persistent preferences store.</summary>
    public Preferences Preferences { get; }
    /// <summary>Point queries, line casts and contacts.</summary>
    public Physics2D Physics { get; }
    /// <summary>Every running timed routine.</summary>
    public RoutineScheduler Routines { get; }
    /// <summary>Every running tween.</summary>
    public TweenRunner Tweens { get; }
    /// <summary>The sound device (or silence).</summary>
    public AudioSystem Audio { get; }
    /// <summary>Work from other threads, run at the start of the next frame.</summary>
    public MainThreadQueue MainThread { get; }
    /// <summary>Clipboard, links, quitting and the log.</summary>
    public IPlatform Platform { get; }

    /// <summary>The widgets' pointer and keyboard handling: what is focused, hovered, hit.</summary>
    public UiSystem Ui { get; }

    /// <summary>Randomness for the game; seeded through <see cref="AppOptions.Seed"/> for repeatable tests.</summary>
    public Random Random { get; }

    /// <summary>The logical screen in pixels (the letterboxed portrait area of the window).</summary>
    public ScreenInfo Screen { get; }

    /// <summary>True between a pause and the following resume.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Set once the app was asked to quit; hosts stop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The scene asked for with <see cref="LoadScene"/>, loaded at the end of this frame; null if none.</summary>
    public string? PendingSceneLoad => _pendingScene;

    /// <summary>Raised after a scene was built (its creation hooks have run).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised for every exception caught in a hook, routine, callback or queued work (after it is logged).</summary>
    public event Action<Exception>? Error;

    /// <summary>Writes a diagnostic line to the log.</summary>
    public void Log(string line)
    {
        if (_log != null) _log(line);
        else Platform.Log(line);
    }

    /// <summary>Builds the named scene now, replacing the current one (used at start-up).</summary>
    /// <remarks>
    /// The old scene's behaviours get <see cref="Behaviour.OnDisabled"/> and their routines stop; objects marked
    /// <see cref="SceneObject.SurvivesSceneLoad"/> carry over with their state.
    /// </remarks>
    public void LoadSceneNow(string name)
    {
        var builder = Scenes.Get(name);
        var old = Scene;
        old.ApplyRemovals();
        var survivors = old.End();
        var scene = new Scene(this, name);
        Scene = scene;
        scene.Adopt(survivors);
        Ui.OnSceneChanged();
        scene.Build(builder);
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Asks for a scene to be loaded at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        _pendingScene = name;
    }

    /// <summary>Feeds one frame's input, then runs the frame.</summary>
    public void Step(InputFrame input)
    {
        Input.Feed(input);
        Step();
    }

    /// <summary>Runs one frame of 1/60 s game time, in the documented order, with the given input already fed into <see cref="Input"/>.</summary>
    public void Step()
    {
        Time.FrameCount++;
        var scene = Scene;
        Ui.Process(scene);
        MainThread.Drain(this);
        Scene.RunFirstFrameHooks();
        Scene.RunFrameHooks();
        Routines.Resume();
        Tweens.Advance();
        AdvanceAnimators(Scene);
        Audio.Update(Scene);
        Physics.DetectContacts();
        if (_renderer != null)
        {
            try
            {
                _renderer.Draw(Scene);
            }
            catch (Exception e)
            {
                ReportError(_renderer, "drawing", e);
            }
        }
        Routines.ResumeEndOfFrame();
        Scene.ApplyRemovals();
        if (_pendingScene != null)
        {
            var next = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(next);
        }
    }

    private static void AdvanceAnimators(Scene scene)
    {
        var list = scene.Animators;
        for (int i = 0; i < list.Count; i++)
        {
            var a = (Animator)list[i];
            if (a.IsActiveAndEnabled) a.Advance(GameTime.FrameSeconds);
        }
    }

    /// <summary>Draws the current frame with the given renderer (the window host's drawing step).</summary>
    public void SetRenderer(IRenderer? renderer) => _renderer = renderer;

    /// <summary>Pauses or resumes: behaviours get <see cref="Behaviour.OnPaused"/>.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Scene.PauseChanged(paused);
    }

    /// <summary>
    /// Ends the running scene for good, surviving objects included, so every behaviour gets
    /// <see cref="Behaviour.OnDisabled"/> and its routines stop. Hosts call it once after their last frame.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        foreach (var obj in Scene.AllObjects) obj.SurvivesSceneLoad = false;
        Scene.ApplyRemovals();
        Scene.End();
    }

    /// <summary>Set by <see cref="Shutdown"/>; nothing runs after it.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Platform.Quit();
    }

    internal long NextSerial() => ++_serial;

    internal void Call(Behaviour b, Action<Behaviour> hook, string name)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            ReportError(b, name, e);
        }
    }

    internal void ReportError(object? source, string where, Exception e)
    {
        string who = source switch
        {
            Component c when c.Object != null => $"{c.GetType().Name} on '{c.Object.Name}'",
            null => "the app",
            _ => source.GetType().Name,
        };
        Log($"error in {where} of {who}: {e}");
        Error?.Invoke(e);
    }
}
