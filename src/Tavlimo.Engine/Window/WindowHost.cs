using System.Diagnostics;
using Raylib_cs;

namespace Tavlimo.Engine;

/// <summary>
/// Runs an <see cref="App"/> in a desktop window: portrait, resizable, letterboxed, 60 frames a second,
/// F11 for full screen, paused while minimised. It is also the desktop's platform services: clipboard,
/// links and quitting.
/// </summary>
/// <remarks>
/// Every call into the window or the graphics context happens on the thread that made the host. A frame:
/// window events, input, then the app's frame (which draws through <see cref="Renderer"/>), then presentation
/// and the wait for the next.
/// While minimised the game does not step, as a phone app in the background; its pause hooks measure the gap.
/// </remarks>
public sealed class WindowHost : IPlatform, IDisposable
{
    private readonly WindowHostOptions _options;
    private readonly InputReader _input = new();
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private bool _quitRequested;
    private bool _disposed;
    private (int W, int H) _windowSize = (-1, -1);
    private readonly FramePacer _pacer;
    private WindowRect? _windowed;
    private PointerLook _pointerLook;
    // Real time since start-up: the world clock of the rewards counts in it, paused or not.
    private readonly Stopwatch _sinceStartup = Stopwatch.StartNew();

    /// <summary>
    /// Makes the host; throws <see cref="WindowUnavailableException"/> when there is no display. The sound
    /// device starts opening on a thread of its own once <see cref="Audio"/> is first asked for; the window
    /// opens in <see cref="Run(App, string)"/>.
    /// </summary>
    public WindowHost(WindowHostOptions options)
    {
        _options = options;
        _probe = DisplayProbe.Connect(out var why);
        if (why != null) throw new WindowUnavailableException($"no window can be opened: {why}");
        RaylibLog.Route(options.Log, options.VerboseNativeLog);
        // Both made by the first to need them: the worker that prepares the app, while the window opens (the
        // sound device then opens on a thread of its own).
        _audio = new Lazy<RaylibAudio>(() => new RaylibAudio(options.Log));
        _renderer = new Lazy<RaylibRenderer>(() => new RaylibRenderer(options.BaseDirectory, options.Log));
        _pacer = new FramePacer(options.TargetFps);
    }

    // Held until the window is open (see DisplayProbe).
    private DisplayProbe? _probe;
    private bool _windowOpen;

    private void OpenWindow()
    {
        // No multisampling: lines and shapes draw their own soft edges, and software renderers pay dearly for it.
        // Opened hidden: it is sized and placed before the player sees it. Vertical sync where the display offers
        // it; the host's own pacing sleeps for the rest (or all, where there is none).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (_options.TargetFps > 0 ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        _probe?.Dispose();
        _probe = null;
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("no window could be opened (is there a display?)");
        _windowOpen = true;
    }

    private void ShowWindow(Task<Image?> icon)
    {
        Raylib.SetWindowMinSize(Math.Max(1, _options.Width / 4), Math.Max(1, _options.Height / 4));
        Place();
        SetIcon(icon, show: true);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The native library's own pacing would spin; the host sleeps instead.
        Raylib.SetTargetFPS(0);
    }

    public RaylibAudio Audio => _audio.Value;
    private readonly Lazy<RaylibAudio> _audio;
    public RaylibRenderer Renderer => _renderer.Value;
    private readonly Lazy<RaylibRenderer> _renderer;

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Opens the window, loads <paramref name="startScene"/> and runs frames until the end; 0, or 1 when the
    /// screenshot could not be written. Throws <see cref="WindowUnavailableException"/> when the window cannot open.
    /// </summary>
    public int Run(App app, string startScene) => Run(() => app, startScene);

    /// <summary>
    /// Opens the window while <paramref name="setUp"/> makes the app on a worker, then runs it as
    /// <see cref="Run(App, string)"/> does. An exception of the set-up comes out of here, before the window is shown.
    /// </summary>
    /// <remarks>
    /// Opening the window is mostly waiting for the display and the graphics driver. Meanwhile the worker makes
    /// the app, builds the start scene (whose pictures start decoding at once) and goes through its first drawing
    /// without the graphics context (<see cref="RaylibRenderer.Rehearse"/>), so that the first frame is little
    /// more than uploading and drawing. The app is this thread's again before its first frame. Neither touches
    /// the window.
    /// </remarks>
    public int Run(Func<App> setUp, string startScene)
    {
        EnsureOwnerThread();
        if (_windowOpen) throw new InvalidOperationException("A window host runs once.");
        var ready = new TaskCompletionSource<App>(TaskCreationOptions.RunContinuationsAsynchronously);
        var icon = new TaskCompletionSource<Image?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A thread of its own, which starts the pool for the rest: see RaylibAudio.
        new Thread(() =>
        {
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try { icon.SetResult(LoadIcon()); }
                catch (Exception) { icon.SetResult(null); }
            });
            try
            {
                ready.SetResult(Prepare(setUp(), startScene));
            }
            catch (Exception e)
            {
                ready.SetException(e);
            }
        }) { IsBackground = true, Name = "start-up" }.Start();
        try
        {
            OpenWindow();
        }
        catch
        {
            // The app is not left to a worker, whatever became of it.
            _abandoned = true;
            try { ready.Task.Wait(); }
            catch (AggregateException) { }
            SetIcon(icon.Task, show: false);
            throw;
        }
        App app;
        try
        {
            app = ready.Task.GetAwaiter().GetResult();
        }
        catch
        {
            SetIcon(icon.Task, show: false);
            throw;
        }
        ShowWindow(icon.Task);
        FitViewport(app);

        var clock = new Stopwatch();
        bool paused = false, captured = false, ok = true;
        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
            bool minimised = Raylib.IsWindowMinimized();
            if (minimised != paused)
            {
                paused = minimised;
                if (_audio.IsValueCreated) Audio.SetPaused(paused);
                app.SetPaused(paused);
            }
            if (paused)
            {
                if (app.QuitRequested || _quitRequested) break;
                // Presenting nothing still pumps the window's events and keeps the frame pace.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                _pacer.Wait();
                continue;
            }

            clock.Restart();
            NoteWindowed();
            FitViewport(app);
            var input = _input.Read(Renderer.Viewport);
            app.Input.Feed(_options.Input?.Invoke(Frames + 1, input) ?? input);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            app.Step();
            ShowPointerLook(app.Ui.PointerLook);
            Frames++;
            bool last = (_options.Frames is int n && Frames >= n) || app.QuitRequested || _quitRequested;
            if (last && _options.ScreenshotPath != null)
            {
                ok = Capture(_options.ScreenshotPath);
                captured = true;
            }
            Raylib.EndDrawing();
            _options.FrameTimed?.Invoke(clock.Elapsed.TotalSeconds);
            if (Frames == 1) _options.Progress?.Invoke("window: first frame shown");
            if (last) break;
            if (Frames == _compactAt) Compact();
            _pacer.Wait();
        }

        if (_options.ScreenshotPath != null && !captured)
        {
            // Closed by the window's button: draw the final state once more to picture it.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Renderer.Draw(app.Scene);
            ok = Capture(_options.ScreenshotPath);
            Raylib.EndDrawing();
        }
        if (_windowed is { } place) WindowPlacement.Save(_options.PlacementFile, place, _options.Log);
        app.SceneLoaded -= Renderer.Prefetch;
        app.SceneLoaded -= CompactSoon;
        app.SetRenderer(null);
        app.Shutdown();
        return ok ? 0 : 1;
    }

    // Set when the window failed to open: the worker skips what only the window needed.
    private volatile bool _abandoned;

    private App Prepare(App app, string startScene)
    {
        app.Time.UseRealClock(() => _sinceStartup.Elapsed.TotalSeconds);
        app.Screen.Width = _options.Width;
        app.Screen.Height = _options.Height;
        app.SetRenderer(Renderer);
        app.SceneLoaded += Renderer.Prefetch;
        app.SceneLoaded += CompactSoon;
        if (_abandoned) return app;
        app.LoadSceneNow(startScene);
        if (!_abandoned) Renderer.Rehearse(app.Scene);
        return app;
    }

    // A scene's building and its pictures' decoding leave garbage that no later collection would come for (a
    // steady frame allocates nothing), and the runtime keeps the memory it freed: once a scene has settled, one
    // thorough collection hands it back. It takes some 10 ms, in place of the wait for the next frame.
    private const int CompactAfterFrames = 90;
    private long _compactAt = -1;

    private void CompactSoon(Scene scene) => _compactAt = Frames + CompactAfterFrames;

    private static void Compact() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    private void FitViewport(App app)
    {
        var size = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (size == _windowSize) return;
        _windowSize = size;
        var box = Letterbox.Fit(size.Item1, size.Item2, _options.Width, _options.Height);
        Renderer.Viewport = box;
        app.Screen.Width = box.Width;
        app.Screen.Height = box.Height;
    }

    /// <summary>Where the player left the window last time if that still fits, else the fitted size, centred.</summary>
    private void Place()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        var screen = new WindowRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screen.Width <= 0 || screen.Height <= 0) return;
        // Elsewhere than X11 there is always a window manager; on X11 one publishes the work area.
        bool x11 = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        var published = x11 ? WindowPlacement.X11WorkArea() : null;
        bool decorated = !x11 || published != null;
        var work = published is { } p && p.Intersect(screen) is { Width: > 0 } both ? both : screen;
        if (!x11) work = work with { Height = work.Height * 92 / 100 }; // room for a task bar

        var place = WindowPlacement.Restore(WindowPlacement.Load(_options.PlacementFile, _options.Log), work,
                        Math.Max(1, _options.Width / 4), Math.Max(1, _options.Height / 4))
                    ?? WindowPlacement.Fit(work, _options.Width, _options.Height, decorated);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    /// <summary>The icon's picture, read and decoded off the window's thread (it needs no window); null without one.</summary>
    private Image? LoadIcon()
    {
        if (_options.IconPath is not { } icon) return null;
        var file = Path.Combine(_options.BaseDirectory, icon);
        if (!File.Exists(file))
        {
            _options.Log($"window: no icon at {file}");
            return null;
        }
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image)) return null;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    private static void SetIcon(Task<Image?> icon, bool show)
    {
        if (icon.GetAwaiter().GetResult() is not { } image) return;
        if (show) Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    // The windowed place, kept while the window is neither full screen nor minimised, is what the next run restores.
    private void NoteWindowed()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.FullscreenMode)) return;
        var at = Raylib.GetWindowPosition();
        _windowed = new WindowRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void ShowPointerLook(PointerLook look)
    {
        if (look == _pointerLook) return;
        _pointerLook = look;
        Raylib.SetMouseCursor(look switch
        {
            PointerLook.Hand => MouseCursor.PointingHand,
            PointerLook.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    private void ToggleFullScreen()
    {
        // Borderless at the desktop's own resolution: no video mode change, quick to switch back.
        Raylib.ToggleBorderlessWindowed();
        _options.Progress?.Invoke(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "window: full screen" : "window: windowed");
    }

    /// <summary>Writes the logical screen of the frame being drawn (not the desktop) as a PNG.</summary>
    private unsafe bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var box = Renderer.Viewport;
        Raylib.ImageCrop(ref image, new Rectangle(box.X, box.Y, box.Width, box.Height));
        int length = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &length);
        Raylib.UnloadImage(image);
        if (png == null || length <= 0)
        {
            _options.Log("window: the screenshot could not be encoded");
            return false;
        }
        try
        {
            var bytes = new ReadOnlySpan<byte>(png, length).ToArray();
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
            _options.Progress?.Invoke($"window: screenshot written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _options.Log($"window: the screenshot could not be written ({e.GetType().Name}: {e.Message})");
            return false;
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    // IPlatform -----------------------------------------------------------------------------------------

    public unsafe string ClipboardText
    {
        get
        {
            EnsureOwnerThread();
            var text = Raylib.GetClipboardText();
            return text == null ? "" : Utf8(text);
        }
        set
        {
            EnsureOwnerThread();
            Raylib.SetClipboardText(value ?? "");
        }
    }

    public void OpenUrl(string url) => DesktopLinks.Open(url, _options.Log);

    public void Quit() => _quitRequested = true;

    public void Log(string line) => _options.Log(line);

    private static unsafe string Utf8(sbyte* text) =>
        System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)text) ?? "";

    private void EnsureOwnerThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("The window may only be used from the thread that opened it; post work to the main thread.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _probe?.Dispose();
        if (_windowOpen && _renderer.IsValueCreated) Renderer.Dispose();
        if (_audio.IsValueCreated) Audio.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
    }
}

/// <summary>No window could be opened: no display, or no usable graphics driver.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
