using System.Collections;
using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// A piece of game logic attached to a scene object. The engine calls its hooks; buttons call its public methods.
/// </summary>
/// <remarks>
/// <para>Hook order for one behaviour:</para>
/// <list type="number">
/// <item><see cref="OnCreated"/>, once. For a behaviour added by a scene builder or inside a template's build it
/// comes right after that build finishes, in the order the behaviours were added, so fields the builder wires
/// after <c>AddComponent</c> are already set. A behaviour added at any other time gets it at once. Inactive
/// objects get it too.</item>
/// <item><see cref="OnFirstFrame"/>, once, at the start of the first frame in which the behaviour is enabled and
/// its object active, before its first <see cref="OnFrame"/>. A behaviour added during a frame gets it in the
/// next frame.</item>
/// <item><see cref="OnFrame"/> every frame while it is enabled and its object active.</item>
/// <item><see cref="OnContact"/> when a collider of its object begins to overlap another.</item>
/// <item><see cref="OnDisabled"/> when it or its object stops being active, when its object is removed (at the
/// end of that frame) and when its scene ends; <see cref="OnEnabled"/> when it becomes active again.</item>
/// <item><see cref="OnPaused"/> when the window is minimised or restored.</item>
/// </list>
/// <para>One frame runs: input (and the widgets' pointer events); queued main-thread work; first-frame hooks;
/// frame hooks; timed routines; tweens and animators; contacts; drawing; end-of-frame waits; deferred removals;
/// a requested scene load.</para>
/// <para>Timed routines belong to their behaviour: they end when its object is removed or deactivated, and
/// when the scene changes (unless the object survives scene loads).</para>
/// </remarks>
public abstract class Behaviour : Component
{
    internal override void Revive()
    {
        base.Revive();
        CreatedCalled = FirstFrameCalled = Live = false;
        Routines.Clear();
    }

    internal bool CreatedCalled;
    internal bool FirstFrameCalled;
    /// <summary>Whether the engine last told this behaviour it is enabled (OnEnabled/OnDisabled balance).</summary>
    internal bool Live;
    internal readonly List<TimedRoutine> Routines = new();

    /// <summary>The running engine: time, input, preferences, scenes, platform services.</summary>
    public App App => Scene.App;

    /// <summary>Game time: 1/60 s a frame.</summary>
    public GameTime Time => App.Time;
    /// <summary>This frame's pointer, keys and typed text.</summary>
    public InputState Input => App.Input;
    /// <summary>The persistent preferences store.</summary>
    public Preferences Prefs => App.Preferences;

    /// <summary>Called once when the behaviour comes into being (added, or its scene built).</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Called once, before the first <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Called every frame while enabled and active.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called once when a collider of this object begins to overlap <paramref name="other"/>.</summary>
    protected internal virtual void OnContact(Collider other) { }

    /// <summary>Called each time the behaviour becomes enabled and active again after being disabled or inactive (not at creation).</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called when the behaviour or its object stops being active, when its object is removed, and when its scene ends.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called with true when the app is paused (window minimised) and false when it resumes.</summary>
    protected internal virtual void OnPaused(bool paused) { }

    protected internal sealed override void OnEnabledChanged() => Scene.OnBehaviourEnabledChanged(this);

    /// <summary>Starts a timed routine hosted on this behaviour. See <see cref="TimedRoutine"/> for what it may yield.</summary>
    /// <remarks>The routine runs at once up to its first yield. On an inactive or removed object it does not start.</remarks>
    public TimedRoutine StartRoutine(IEnumerator routine) => App.Routines.Start(this, routine);

    /// <summary>Stops one routine of this behaviour; stopping a finished or foreign routine does nothing.</summary>
    public void StopRoutine(TimedRoutine? routine) => App.Routines.Stop(this, routine);

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => App.Routines.StopAll(this);

    // Shorthands the behaviours use all the time.
    /// <summary>The first active object with the tag, or null (see <see cref="Scene.FindWithTag"/>).</summary>
    public SceneObject? FindWithTag(string tag) => Scene.FindWithTag(tag);
    /// <summary>All active objects with the tag, including those removed this frame.</summary>
    public IReadOnlyList<SceneObject> FindAllWithTag(string tag) => Scene.FindAllWithTag(tag);
    /// <summary>The first active object with the name, or null.</summary>
    public SceneObject? FindByName(string name) => Scene.FindByName(name);
    /// <summary>The first enabled behaviour of the type on an active object, or null.</summary>
    public T? FindBehaviour<T>() where T : class => Scene.FindBehaviour<T>();
    /// <summary>Copies a template (see <see cref="Scene.Copy(Template, Vector3, Vector3?, SceneObject?)"/>).</summary>
    public SceneObject Copy(Template template, Vector3 position, Vector3? euler = null, SceneObject? parent = null)
        => Scene.Copy(template, position, euler, parent);
    /// <summary>Removes an object at the end of the frame.</summary>
    public void Remove(SceneObject obj) => Scene.Remove(obj);
}
