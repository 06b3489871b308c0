using System.Numerics;
using Tavlimo.TreeDb;

namespace Tavlimo.Tests.Devices;

/// <summary>
/// One game instance in its own load context, as a second phone would be: its own statics, preferences,
/// services and room client, driven frame by frame from the test. Two of them play against one room service.
/// </summary>
/// <example><code>
/// using var a = Device.Start("a", service.BaseAddress.ToString());
/// using var b = Device.Start("b", service.BaseAddress.ToString());
/// a.Load(GameScenes.First); b.Load(GameScenes.First);
/// a.TapWidget("Online/Button"); Device.StepUntil(() => b.IsShown("MatchFound"), a, b);
/// </code></example>
public sealed class Device : IDisposable
{
    private readonly DeviceContext _context;
    private readonly dynamic _driver;

    private Device(DeviceContext context, object driver)
    {
        _context = context;
        _driver = driver;
    }

    /// <summary>A new game instance; its room service is the given address, or none (the world time then never arrives).</summary>
    public static Device Start(string name, string? roomServerUrl = null, int seed = 1)
    {
        var context = new DeviceContext(name);
        try
        {
            var tests = context.LoadFromAssemblyName(typeof(DeviceDriver).Assembly.GetName());
            var type = tests.GetType(typeof(DeviceDriver).FullName!, throwOnError: true)!;
            return new Device(context, Activator.CreateInstance(type, name, roomServerUrl, seed)!);
        }
        catch
        {
            context.Unload();
            throw;
        }
    }

    /// <summary>Steps every device one frame at a time until the condition holds; false when time ran out.</summary>
    public static bool StepUntil(Func<bool> condition, float maxSeconds, params Device[] devices)
    {
        for (int frame = 0; frame < maxSeconds * 60; frame++)
        {
            if (condition()) return true;
            foreach (var d in devices) d.Step();
            // Room messages arrive on the client's threads; give them a moment between frames.
            Thread.Sleep(1);
        }
        return condition();
    }

    public string SceneName => _driver.SceneName;
    public IReadOnlyList<string> Log => (List<string>)_driver.Log;

    public Device Load(string scene) { _driver.Load(scene); return this; }
    public Device Step(int frames = 1) { _driver.Step(frames); return this; }
    public Device StepSeconds(float seconds) { _driver.StepSeconds(seconds); return this; }
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f) => _driver.StepUntil(condition, maxSeconds);
    public Device TapWorld(Vector2 world) { _driver.TapWorld(world); return this; }
    public Device TapWorld(Vector3 world) => TapWorld(new Vector2(world.X, world.Y));
    public Device TapScreen(Vector2 screen) { _driver.TapScreen(screen); return this; }
    public Device TapWidget(string path) { _driver.TapWidget(path); return this; }

    public Device Type(string text) { _driver.Type(text); return this; }
    public Device Paste(string text) { _driver.Paste(text); return this; }
    public string Clipboard => _driver.Clipboard;
    public IReadOnlyList<string> OpenedUrls => (List<string>)_driver.OpenedUrls;
    public Device Drag(Vector2 fromScreen, Vector2 toScreen, int frames = 10) { _driver.Drag(fromScreen, toScreen, frames); return this; }
    public Vector2 WidgetCentre(string path) => _driver.WidgetCentre(path);
    public Device SetPaused(bool paused) { _driver.SetPaused(paused); return this; }
    public string Picture(string path) => _driver.Picture(path);

    public bool Exists(string path) => _driver.Exists(path);
    public bool IsShown(string path) => _driver.IsShown(path);
    public Vector3 Position(string path) => _driver.Position(path);
    public string Text(string path) => _driver.Text(path);
    public string[] Tagged(string tag) => _driver.Tagged(tag);

    public string? PrefString(string key) => _driver.PrefString(key);
    public int? PrefInt(string key) => _driver.PrefInt(key);
    public Device SetPrefString(string key, string value) { _driver.SetPrefString(key, value); return this; }
    public Device SetPrefInt(string key, int value) { _driver.SetPrefInt(key, value); return this; }

    /// <summary>A static of a game type by full name, such as ("Tavlimo.Economy.GameData", "Coins").</summary>
    public T? Static<T>(string type, string member) => (T?)_driver.GetStatic(type, member);
    public Device SetStatic(string type, string member, object? value) { _driver.SetStatic(type, member, value); return this; }

    /// <summary>Runs a static method of a probe type of this test assembly inside the device (see <see cref="DeviceDriver.Call"/>).</summary>
    public T Call<T>(Type probe, string method, params object?[] args) => (T)_driver.Call(probe.FullName!, method, args)!;

    /// <summary>The device's own room client; step the device to receive its callbacks.</summary>
    public Task<TreeDbClient> RoomsAsync() => _driver.RoomsAsync();

    public void Dispose()
    {
        _driver.Dispose();
        _context.Unload();
    }
}
