using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// Runs an <see cref="App"/> with no window and no audio, as fast as the processor allows: the harness of every
/// behaviour test and benchmark.
/// </summary>
/// <remarks>
/// The host is the app's platform: the clipboard is kept in memory, opened links and quitting are recorded,
/// log lines are kept in <see cref="LogLines"/>. An exception caught in a hook or routine is rethrown after
/// the frame when <see cref="ThrowOnErrors"/> is set (the default), so tests fail where the game would only log.
/// Real time since start-up follows game time unless moved with <see cref="AdvanceRealTime"/>.
/// </remarks>
/// <example>
/// <code>
/// var host = new HeadlessHost(new AppOptions { Scenes = registry, Seed = 1 });
/// host.Load("SecondScene");
/// host.TapWorld(new Vector2(0, -2));   // press this frame, release the next
/// host.StepSeconds(0.5f);
/// </code>
/// </example>
public sealed class HeadlessHost : IPlatform
{
    private readonly List<string> _log = new();
    private readonly Action<string>? _forward;
    private readonly List<Exception> _errors = new();
    private static readonly Key[] NoKeys = Array.Empty<Key>();
    private Vector2 _pointer;
    private InputFrame? _idle;
    private double _realOffset;

    /// <summary>A host over the options; the host itself is the platform unless one is given, and the seed defaults to 0.</summary>
    public HeadlessHost(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _forward = options.Log;
        App = new App(new AppOptions
        {
            Scenes = options.Scenes,
            PreferencesStorage = options.PreferencesStorage,
            Platform = options.Platform ?? this,
            AudioBackend = options.AudioBackend,
            Seed = options.Seed ?? 0,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Log = Log,
        });
        App.Error += e => _errors.Add(e);
        App.Time.UseRealClock(() => App.Time.Seconds + _realOffset);
        _pointer = new Vector2(App.Screen.Width / 2f, App.Screen.Height / 2f);
    }

    /// <summary>A host over a scene registry, seeded with 0, preferences in memory.</summary>
    public HeadlessHost(SceneRegistry scenes, IPreferencesStorage? preferences = null)
        : this(new AppOptions { Scenes = scenes, PreferencesStorage = preferences, Seed = 0 }) { }

    /// <summary>The engine the host runs.</summary>
    public App App { get; }
    /// <summary>The running scene.</summary>
    public Scene Scene => App.Scene;

    /// <summary>Rethrow exceptions that hooks and routines raised, after the frame they happened in.</summary>
    public bool ThrowOnErrors { get; set; } = true;

    /// <summary>Lines the engine and the game logged.</summary>
    public IReadOnlyList<string> LogLines => _log;

    /// <summary>Where the pretend pointer is, in screen pixels.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>Loads a scene now and runs no frame.</summary>
    public HeadlessHost Load(string scene)
    {
        App.LoadSceneNow(scene);
        ThrowPending();
        return this;
    }

    /// <summary>Runs frames (1/60 s each) with the pointer where it was and nothing pressed.</summary>
    public HeadlessHost Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame(_idle ??= new InputFrame { PointerPosition = _pointer });
        return this;
    }

    /// <summary>Runs frames until at least this much game time has passed.</summary>
    public HeadlessHost StepSeconds(float seconds) => Step(FramesFor(seconds));

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        if (condition()) return true;
        int frames = FramesFor(maxSeconds);
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs one frame with exactly this input (for gestures the other methods do not cover).</summary>
    public HeadlessHost Step(InputFrame input)
    {
        _pointer = input.PointerPosition;
        _idle = null;
        RunFrame(input);
        return this;
    }

    /// <summary>Presses the pointer at a screen point for one frame, releases it the next (two frames run).</summary>
    public HeadlessHost TapScreen(Vector2 screen)
    {
        Step(new InputFrame { PointerPosition = screen, PointerDown = true });
        Step(new InputFrame { PointerPosition = screen, PointerDown = false });
        return this;
    }

    /// <summary>Taps where the main camera shows a world point.</summary>
    public HeadlessHost TapWorld(Vector2 world) => TapScreen(WorldToScreen(world));

    /// <summary>Taps where the main camera shows a world point.</summary>
    public HeadlessHost TapWorld(Vector3 world) => TapWorld(new Vector2(world.X, world.Y));

    /// <summary>Taps the scene object's position (through the camera, as a player would).</summary>
    public HeadlessHost TapObject(SceneObject obj) => TapWorld(obj.Transform.Position);

    /// <summary>Taps the centre of a widget (through the UI, as a player would).</summary>
    public HeadlessHost TapWidget(SceneObject widget) => TapScreen(WidgetCentre(widget));

    /// <summary>Taps the centre of the widget with the name.</summary>
    public HeadlessHost TapWidget(string name) => TapWidget(Find(name));

    /// <summary>Where a widget's centre is on the screen.</summary>
    public Vector2 WidgetCentre(SceneObject widget)
    {
        var rect = widget.RectTransform ?? throw new ArgumentException($"'{widget.Name}' is not a widget.", nameof(widget));
        var canvas = widget.GetComponentInParent<Canvas>() ?? throw new ArgumentException($"'{widget.Name}' is not on a canvas.", nameof(widget));
        var r = rect.LocalRect;
        var centre = rect.TransformPoint(new Vector3(r.Center, 0));
        return canvas.CanvasToScreen(new Vector2(centre.X, centre.Y));
    }

    /// <summary>Drags the pointer from one screen point to another over the given frames, then releases.</summary>
    /// <remarks>Frame 1 presses at the start; frames 2..frames+1 move in equal steps; the next frame releases at the end.</remarks>
    public HeadlessHost Drag(Vector2 fromScreen, Vector2 toScreen, int frames = 10)
    {
        frames = Math.Max(1, frames);
        Step(new InputFrame { PointerPosition = fromScreen, PointerDown = true });
        for (int i = 1; i <= frames; i++)
            Step(new InputFrame { PointerPosition = Vector2.Lerp(fromScreen, toScreen, i / (float)frames), PointerDown = true });
        Step(new InputFrame { PointerPosition = toScreen, PointerDown = false });
        return this;
    }

    /// <summary>Turns the wheel over the given screen point for one frame (positive: away from the user).</summary>
    public HeadlessHost Scroll(Vector2 screen, float amount)
    {
        Step(new InputFrame { PointerPosition = screen, Scroll = amount });
        return this;
    }

    /// <summary>Types characters into whatever has focus (one frame).</summary>
    public HeadlessHost Type(string text)
    {
        Step(new InputFrame { PointerPosition = _pointer, TypedText = text });
        return this;
    }

    /// <summary>Presses and releases a key (two frames).</summary>
    public HeadlessHost Press(Key key)
    {
        Step(new InputFrame { PointerPosition = _pointer, KeysHeld = new[] { key }, KeysPressed = new[] { key } });
        Step(new InputFrame { PointerPosition = _pointer, KeysHeld = NoKeys });
        return this;
    }

    /// <summary>Presses a key while a modifier is held (Ctrl+V: <c>PressWith(Key.LeftControl, Key.V)</c>); two frames.</summary>
    public HeadlessHost PressWith(Key modifier, Key key)
    {
        Step(new InputFrame { PointerPosition = _pointer, KeysHeld = new[] { modifier, key }, KeysPressed = new[] { key } });
        Step(new InputFrame { PointerPosition = _pointer, KeysHeld = NoKeys });
        return this;
    }

    /// <summary>Puts text on the clipboard and pastes it with Ctrl+V.</summary>
    public HeadlessHost Paste(string text)
    {
        App.Platform.ClipboardText = text;
        return PressWith(Key.LeftControl, Key.V);
    }

    /// <summary>Minimises (paused) or restores the pretend window.</summary>
    public HeadlessHost SetPaused(bool paused)
    {
        App.SetPaused(paused);
        ThrowPending();
        return this;
    }

    /// <summary>Moves the real clock on without stepping frames (a long pause, a slow machine).</summary>
    public HeadlessHost AdvanceRealTime(double seconds)
    {
        _realOffset += seconds;
        return this;
    }

    /// <summary>Changes the pretend window's logical size.</summary>
    public HeadlessHost Resize(int width, int height)
    {
        App.Screen.Width = width;
        App.Screen.Height = height;
        return this;
    }

    /// <summary>The first object with the name, active or not, or throws.</summary>
    public SceneObject Find(string name) =>
        Scene.FindAnyByName(name) ?? throw new InvalidOperationException($"No object named '{name}' in scene '{Scene.Name}'.");

    /// <summary>The component of a type on the first object with the name, active or not, or throws.</summary>
    public T Find<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    /// <summary>The first behaviour (or component) of a type on an active object, or throws.</summary>
    public T FindBehaviour<T>() where T : class =>
        Scene.FindBehaviour<T>() ?? throw new InvalidOperationException($"No active {typeof(T).Name} in scene '{Scene.Name}'.");

    /// <summary>Where the main camera shows a world point, in screen pixels.</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var camera = Scene.MainCamera ?? throw new InvalidOperationException($"Scene '{Scene.Name}' has no main camera.");
        return camera.WorldToScreen(new Vector3(world, 0));
    }

    /// <summary>Each frame's input, before the frame runs (benchmarks record a game to replay it in the window).</summary>
    public event Action<InputFrame>? FrameInput;

    private void RunFrame(InputFrame input)
    {
        FrameInput?.Invoke(input);
        App.Step(input);
        ThrowPending();
    }

    private void ThrowPending()
    {
        if (_errors.Count == 0) return;
        var errors = _errors.ToArray();
        _errors.Clear();
        if (!ThrowOnErrors) return;
        throw errors.Length == 1
            ? new InvalidOperationException($"A hook failed in frame {App.Time.FrameCount}: {errors[0].Message}", errors[0])
            : new AggregateException($"{errors.Length} hooks failed in frame {App.Time.FrameCount}.", errors);
    }

    private static int FramesFor(float seconds) => Math.Max(0, (int)Math.Ceiling(seconds * 60.0 - 1e-4));

    // IPlatform: the clipboard is kept in memory, opened links are recorded, quitting is recorded.
    /// <summary>The pretend clipboard.</summary>
    public string ClipboardText { get; set; } = "";
    /// <summary>Links the game asked to open, in order.</summary>
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Whether the game asked to quit.</summary>
    public bool QuitCalled { get; private set; }

    /// <summary>Records the link.</summary>
    public void OpenUrl(string url) => OpenedUrls.Add(url);

    /// <summary>Records the request and tells the app.</summary>
    public void Quit()
    {
        QuitCalled = true;
        App.Quit();
    }

    /// <summary>Keeps the line (and forwards it to the options' log).</summary>
    public void Log(string line)
    {
        _log.Add(line);
        _forward?.Invoke(line);
    }
}
