using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// Runs an <see cref="App"/> with no window and no audio, as fast as the processor allows: the harness of every
/// behaviour test and benchmark.
/// </summary>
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
    public HeadlessHost(AppOptions options) => throw new NotImplementedException();

    public App App { get; } = null!;
    public Scene Scene => App.Scene;

    /// <summary>Lines the engine and the game logged.</summary>
    public IReadOnlyList<string> LogLines => throw new NotImplementedException();

    /// <summary>Loads a scene now and runs no frame.</summary>
    public HeadlessHost Load(string scene) => throw new NotImplementedException();

    /// <summary>Runs frames (1/60 s each) with the pointer where it was and nothing pressed.</summary>
    public HeadlessHost Step(int frames = 1) => throw new NotImplementedException();

    /// <summary>Runs frames until at least this much game time has passed.</summary>
    public HeadlessHost StepSeconds(float seconds) => throw new NotImplementedException();

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f) => throw new NotImplementedException();

    /// <summary>Presses the pointer at a screen point for one frame, releases it the next (two frames run).</summary>
    public HeadlessHost TapScreen(Vector2 screen) => throw new NotImplementedException();

    /// <summary>Taps where the main camera shows a world point.</summary>
    public HeadlessHost TapWorld(Vector2 world) => throw new NotImplementedException();

    /// <summary>Taps the centre of a widget (through the UI, as a player would).</summary>
    public HeadlessHost TapWidget(SceneObject widget) => throw new NotImplementedException();

    /// <summary>Drags the pointer from one screen point to another over the given frames, then releases.</summary>
    public HeadlessHost Drag(Vector2 fromScreen, Vector2 toScreen, int frames = 10) => throw new NotImplementedException();

    /// <summary>Types characters into whatever has focus (one frame).</summary>
    public HeadlessHost Type(string text) => throw new NotImplementedException();

    /// <summary>Presses and releases a key (two frames).</summary>
    public HeadlessHost Press(Key key) => throw new NotImplementedException();

    /// <summary>Minimises (paused) or restores the pretend window.</summary>
    public HeadlessHost SetPaused(bool paused) => throw new NotImplementedException();

    /// <summary>The first object with the name, active or not, or throws.</summary>
    public SceneObject Find(string name) => throw new NotImplementedException();

    // IPlatform: the clipboard is kept in memory, opened links are recorded, quitting is recorded.
    public string ClipboardText { get; set; } = "";
    public List<string> OpenedUrls { get; } = new();
    public bool QuitCalled { get; private set; }
    public void OpenUrl(string url) => throw new NotImplementedException();
    public void Quit() => throw new NotImplementedException();
    public void Log(string line) => throw new NotImplementedException();
}
