using System.Collections;
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Engine.Tests;

/// <summary>A behaviour whose hooks are set by the test, and which records the hooks it got.</summary>
internal sealed class Probe : Behaviour
{
    public readonly List<string> Events = new();
    public Action<Probe>? Created, Frame;
    public string Note = "";

    protected internal override void OnCreated() { Events.Add("created"); Created?.Invoke(this); }
    protected internal override void OnFirstFrame() => Events.Add("first");
    protected internal override void OnFrame() { Events.Add("frame"); Frame?.Invoke(this); }
    protected internal override void OnContact(Collider other) => Events.Add("contact:" + other.Object.Name);
    protected internal override void OnEnabled() => Events.Add("enabled");
    protected internal override void OnDisabled() => Events.Add("disabled");
    protected internal override void OnPaused(bool paused) => Events.Add(paused ? "paused" : "resumed");

    public int Count(string hook) => Events.Count(e => e == hook);

    public TimedRoutine Run(IEnumerator routine) => StartRoutine(routine);
}

internal static class Fixture
{
    public const string SceneName = "Test";

    /// <summary>A host with one scene built by <paramref name="build"/>, already loaded (no frame run).</summary>
    public static HeadlessHost Host(Action<Scene> build, IPreferencesStorage? preferences = null)
    {
        var scenes = new SceneRegistry().Add(SceneName, build);
        return new HeadlessHost(scenes, preferences).Load(SceneName);
    }

    /// <summary>A scene with a camera at the origin and nothing else.</summary>
    public static HeadlessHost Empty() => Host(AddCamera);

    public static void AddCamera(Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.AddComponent<Camera>();
    }

    public static SceneObject Circle(Scene scene, string name, Vector2 at, float radius = 0.3f, string tag = "")
    {
        var o = scene.Create(name);
        o.Tag = tag;
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent(new CircleCollider { Radius = radius });
        return o;
    }
}
