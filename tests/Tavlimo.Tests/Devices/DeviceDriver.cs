using System.Numerics;
using System.Reflection;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;
using Tavlimo.TreeDb;

namespace Tavlimo.Tests.Devices;

/// <summary>
/// One game instance on its own headless host, preferences and services, made inside a
/// <see cref="DeviceContext"/>. The test reaches it through <see cref="Device"/>; every member takes and gives
/// only types both sides share (the runtime's, the room client's), never the game's own.
/// </summary>
public sealed class DeviceDriver : IDisposable
{
    private readonly GameServices _services;

    public DeviceDriver(string name, string? roomServerUrl, int seed)
    {
        // The world time points at a closed port unless a room service is given, so no reward opens by itself.
        var settings = new GameSettings
        {
            RoomServerUrl = roomServerUrl,
            WorldTimeUrl = roomServerUrl == null ? "http://127.0.0.1:9/api/ip" : null,
        };
        _services = new GameServices(settings, new MemoryPreferencesStorage(), line => Log.Add($"{name}: {line}"));
        Host = new HeadlessHost(_services.AppOptions(SceneBuilders.Create(_services), seed: seed));
        _services.UseMainThread(Host.App);
    }

    internal HeadlessHost Host { get; }

    public List<string> Log { get; } = [];

    public string SceneName => Host.Scene.Name;

    public void Load(string scene) => Host.Load(scene);

    public void Step(int frames) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, float maxSeconds) => Host.StepUntil(condition, maxSeconds);

    public void TapWorld(Vector2 world) => Host.TapWorld(world);

    public void TapScreen(Vector2 screen) => Host.TapScreen(screen);

    public void TapWidget(string path) => Host.TapWidget(Find(path));

    public void Type(string text) => Host.Type(text);

    public void Paste(string text) => Host.Paste(text);

    public string Clipboard => Host.ClipboardText;

    public List<string> OpenedUrls => Host.OpenedUrls;

    public void Drag(Vector2 fromScreen, Vector2 toScreen, int frames) => Host.Drag(fromScreen, toScreen, frames);

    public Vector2 WidgetCentre(string path) => Host.WidgetCentre(Find(path));

    public void SetPaused(bool paused) => Host.SetPaused(paused);

    /// <summary>The art path of the picture the image widget at a path shows ("" for none).</summary>
    public string Picture(string path) =>
        (Find(path).GetComponent<ImageWidget>() ?? throw new InvalidOperationException($"'{path}' shows no picture")).Sprite?.Path ?? "";

    public bool Exists(string path) => TryFind(path) != null;

    public bool IsShown(string path) => TryFind(path)?.ActiveInHierarchy ?? false;

    public Vector3 Position(string path) => Find(path).Transform.Position;

    /// <summary>The text of the widget or input field at a path.</summary>
    public string Text(string path)
    {
        var obj = Find(path);
        return obj.GetComponent<TextWidget>()?.Text ?? obj.GetComponent<InputField>()?.Text
            ?? throw new InvalidOperationException($"'{path}' shows no text");
    }

    /// <summary>The names of the scene's objects with a tag, active or not.</summary>
    public string[] Tagged(string tag) => Host.Scene.AllObjects.Where(o => o.Tag == tag).Select(o => o.Name).ToArray();

    public string? PrefString(string key) => Host.App.Preferences.HasKey(key) ? Host.App.Preferences.GetString(key) : null;

    public int? PrefInt(string key) => Host.App.Preferences.HasKey(key) ? Host.App.Preferences.GetInt(key) : null;

    public void SetPrefString(string key, string value) => Host.App.Preferences.SetString(key, value);

    public void SetPrefInt(string key, int value) => Host.App.Preferences.SetInt(key, value);

    /// <summary>A static field or property of a game type, by its full name ("Tavlimo.Economy.GameData").</summary>
    public object? GetStatic(string type, string member)
    {
        var t = GameType(type);
        return t.GetProperty(member, Static)?.GetValue(null)
            ?? (t.GetField(member, Static) ?? throw Missing(type, member)).GetValue(null);
    }

    public void SetStatic(string type, string member, object? value)
    {
        var t = GameType(type);
        if (t.GetProperty(member, Static) is { CanWrite: true } p) p.SetValue(null, value);
        else (t.GetField(member, Static) ?? throw Missing(type, member)).SetValue(null, value);
    }

    /// <summary>
    /// Runs a static probe of this test assembly inside the device (typed against the device's own game), with
    /// the device's host as first argument; it must take and give shared types only.
    /// </summary>
    public object? Call(string probeType, string method, object?[] args)
    {
        var t = typeof(DeviceDriver).Assembly.GetType(probeType, throwOnError: true)!;
        var m = t.GetMethod(method, BindingFlags.Public | BindingFlags.Static) ?? throw Missing(probeType, method);
        return m.Invoke(null, [Host, .. args]);
    }

    /// <summary>This device's own room client (its callbacks run between this device's frames).</summary>
    public Task<TreeDbClient> RoomsAsync() => _services.RoomsAsync();

    public void Dispose()
    {
        Host.App.Shutdown();
        _services.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }

    private const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;

    private static Type GameType(string name) =>
        typeof(GameServices).Assembly.GetType(name) ?? typeof(App).Assembly.GetType(name)
        ?? throw new ArgumentException($"no game type {name}");

    private static MissingMemberException Missing(string type, string member) => new(type, member);

    private SceneObject Find(string path) =>
        TryFind(path) ?? throw new InvalidOperationException($"no '{path}' in {SceneName}");

    // A path of names, each found among the descendants of the one before ("NameDialog/PlayButton").
    private SceneObject? TryFind(string path)
    {
        var names = path.Split('/');
        var obj = Host.Scene.AllObjects.FirstOrDefault(o => o.Name == names[0]);
        foreach (var name in names.Skip(1))
            obj = obj?.Descendants().FirstOrDefault(d => d.Name == name);
        return obj;
    }
}
