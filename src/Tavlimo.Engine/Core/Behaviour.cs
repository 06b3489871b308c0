using System.Collections;

namespace Tavlimo.Engine;

/// <summary>
/// A piece of game logic attached to a scene object. The engine calls its hooks; buttons call its public methods.
/// </summary>
/// <remarks>
/// Hook order for one behaviour: <see cref="OnCreated"/> when it is added (or its scene is built), then
/// <see cref="OnFirstFrame"/> once before its first <see cref="OnFrame"/>, then <see cref="OnFrame"/> every frame
/// while it is enabled and its object is active. <see cref="OnContact"/> comes when a collider of its object
/// begins to overlap another. <see cref="OnDisabled"/> comes when it or its object stops being active, and when
/// its scene ends. <see cref="OnPaused"/> comes when the window is minimised or restored.
/// One frame runs: input; queued main-thread work; first-frame hooks; frame hooks; timed routines;
/// tweens; contacts; drawing; end-of-frame waits; deferred removals; a requested scene load.
/// </remarks>
public abstract class Behaviour : Component
{
    internal bool CreatedCalled;
    internal bool FirstFrameCalled;
    internal readonly List<TimedRoutine> Routines = new();

    /// <summary>The running engine: time, input, preferences, scenes, platform services.</summary>
    public App App => Scene.App;

    public GameTime Time => App.Time;
    public InputState Input => App.Input;
    public Preferences Prefs => App.Preferences;

    /// <summary>Called once when the behaviour comes into being (added, or its scene built).</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Called once, before the first <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Called every frame while enabled and active.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called once when a collider of this object begins to overlap <paramref name="other"/>.</summary>
    protected internal virtual void OnContact(Collider other) { }

    /// <summary>Called when enabled again after being disabled.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called when the behaviour or its object stops being active, and when its scene ends.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called with true when the app is paused (window minimised) and false when it resumes.</summary>
    protected internal virtual void OnPaused(bool paused) { }

    /// <summary>Starts a timed routine hosted on this behaviour. See <see cref="TimedRoutine"/> for what it may yield.</summary>
    public TimedRoutine StartRoutine(IEnumerator routine) => App.Routines.Start(this, routine);

    /// <summary>Stops one routine of this behaviour; stopping a finished or foreign routine does nothing.</summary>
    public void StopRoutine(TimedRoutine? routine) => App.Routines.Stop(this, routine);

    public void StopAllRoutines() => App.Routines.StopAll(this);

    // Shorthands the behaviours use all the time.
    public SceneObject? FindWithTag(string tag) => Scene.FindWithTag(tag);
    public IReadOnlyList<SceneObject> FindAllWithTag(string tag) => Scene.FindAllWithTag(tag);
    public SceneObject? FindByName(string name) => Scene.FindByName(name);
    public T? FindBehaviour<T>() where T : class => Scene.FindBehaviour<T>();
    public SceneObject Copy(Template template, System.Numerics.Vector3 position, System.Numerics.Vector3? euler = null, SceneObject? parent = null)
        => Scene.Copy(template, position, euler, parent);
    public void Remove(SceneObject obj) => Scene.Remove(obj);
}
