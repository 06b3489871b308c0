using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// The objects of the running scene, and what finds, creates, copies and removes them.
/// </summary>
/// <remarks>
/// Finding looks at active objects only; objects marked for removal this frame are still found, until the
/// end of the frame. Objects that survive scene loads belong to every scene in turn.
/// </remarks>
public sealed class Scene
{
    private static readonly Predicate<SceneObject> IsGoneObject = o => o.IsGone;
    private static readonly Predicate<Behaviour> IsGoneBehaviour = b => b.Gone;
    private static readonly Predicate<Behaviour> IsStarted = b => b.FirstFrameCalled || b.Gone;
    private static readonly Predicate<Component> IsGoneComponent = c => c.Gone;

    internal readonly List<SceneObject> RootList = new();
    private readonly List<SceneObject> _objects = new();
    internal readonly List<Behaviour> Behaviours = new();
    private readonly List<Behaviour> _awaitingFirstFrame = new();
    private readonly List<Behaviour> _awaitingCreated = new();
    private readonly List<SceneObject> _pendingRemoval = new();
    private readonly List<Component> _pendingComponentRemoval = new();
    internal readonly List<Component> Animators = new();
    internal readonly List<Component> Cameras = new();
    internal readonly List<Component> Canvases = new();
    internal readonly List<Component> AudioSources = new();
    internal readonly List<Component> ScrollViews = new();
    private int _buildDepth;
    private Camera? _mainCamera;

    /// <summary>Bumped when the widget hierarchy changes order, so cached draw/hit orders can refresh.</summary>
    internal int HierarchyVersion;

    internal Scene(App app, string name)
    {
        App = app;
        Name = name;
    }

    /// <summary>The name the scene was loaded by.</summary>
    public string Name { get; }

    /// <summary>The running engine.</summary>
    public App App { get; }

    /// <summary>False once another scene has replaced this one.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The 2D physics of this scene: point queries, line casts, contacts.</summary>
    public Physics2D Physics => App.Physics;

    /// <summary>
    /// The main camera: the one set here, or else the first enabled <see cref="Camera"/> with
    /// <see cref="Camera.IsMain"/> on an active object; null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera is { Gone: false }) return _mainCamera;
            foreach (var c in Cameras)
                if (c is Camera { IsMain: true } cam && cam.IsActiveAndEnabled) return cam;
            return null;
        }
        set => _mainCamera = value;
    }

    /// <summary>Root objects in creation order (sibling order once reordered).</summary>
    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>Every live object (roots and descendants), in creation order.</summary>
    public IReadOnlyList<SceneObject> AllObjects => _objects;

    /// <summary>True while a scene builder or a template build runs.</summary>
    public bool IsBuilding => _buildDepth > 0;

    /// <summary>
    /// Creates an object (a widget when <paramref name="widget"/> is true: it gets a <see cref="RectTransform"/>),
    /// optionally under <paramref name="parent"/>.
    /// </summary>
    public SceneObject Create(string name, SceneObject? parent = null, bool widget = false)
    {
        var obj = new SceneObject(this, name, widget) { Serial = App.NextSerial() };
        _objects.Add(obj);
        RootList.Add(obj);
        if (parent != null) obj.SetParent(parent, keepWorld: false);
        return obj;
    }

    /// <summary>Creates a widget object under <paramref name="parent"/>.</summary>
    public SceneObject CreateWidget(string name, SceneObject parent) => Create(name, parent, widget: true);

    /// <summary>Creates a widget of the given size at an anchored position (anchored at the parent's centre by default).</summary>
    public SceneObject CreateWidget(string name, SceneObject parent, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var obj = CreateWidget(name, parent);
        var rect = obj.RectTransform!;
        rect.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>Creates a root widget with a <see cref="Canvas"/> that fills the screen.</summary>
    public Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var obj = Create(name, null, widget: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// Copies a template at a world position and rotation (Euler degrees; none: no rotation), optionally under a
    /// parent. The copy is named after the template followed by "(Clone)" and may be renamed afterwards.
    /// </summary>
    /// <remarks>
    /// The copy is a widget when the template says so or the parent is a widget. Behaviours added by the
    /// template get <see cref="Behaviour.OnCreated"/> after the build, once the copy stands at its position.
    /// </remarks>
    public SceneObject Copy(Template template, Vector3 position, Vector3? euler = null, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject root;
        _buildDepth++;
        try
        {
            root = NewCopy(template, parent);
            root.Transform.Position = position;
            root.Transform.EulerAngles = euler ?? Vector3.Zero;
        }
        finally
        {
            _buildDepth--;
        }
        if (_buildDepth == 0) FlushCreated();
        return root;
    }

    /// <summary>Copies a template under a parent keeping the position and rotation its build gave it (local to the parent).</summary>
    public SceneObject Copy(Template template, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject root;
        _buildDepth++;
        try
        {
            root = NewCopy(template, parent);
        }
        finally
        {
            _buildDepth--;
        }
        if (_buildDepth == 0) FlushCreated();
        return root;
    }

    // Copies of reusable templates let go at the end of a frame, oldest first, by template.
    private readonly Dictionary<Template, Queue<SceneObject>> _spares = new(ReferenceEqualityComparer.Instance);
    private List<Component>? _recording;

    /// <summary>Spare copies kept of one reusable template; more are let go.</summary>
    public const int SparesPerTemplate = 64;

    /// <summary>A named copy as its build left it: a spare one put back, or a new one.</summary>
    private SceneObject NewCopy(Template template, SceneObject? parent)
    {
        bool widget = template.IsWidget || parent?.RectTransform != null;
        if (template.Reuse && _spares.TryGetValue(template, out var spares) && spares.Count > 0
            && spares.Peek().Reuse is { } spare && spare.IsWidget == widget
            // Let go at the end of one frame, seen gone by everything through the next, back in the one after.
            && spare.RetiredAt + 2 <= App.Time.FrameCount)
        {
            spares.Dequeue();
            return spare.Revive(this, parent);
        }

        var recording = template.Reuse ? new List<Component>() : null;
        var outer = _recording;
        _recording = recording;
        SceneObject root;
        try
        {
            root = Create(template.Name, parent, widget);
            template.Build(root);
            root.Name = template.CopyName;
        }
        finally
        {
            _recording = outer;
        }
        if (recording != null) root.Reuse = ReusedCopy.Take(template, widget, root, recording);
        return root;
    }

    internal void AddRevived(SceneObject obj) => _objects.Add(obj);

    internal void AttachRevived(SceneObject root, SceneObject? parent)
    {
        if (parent == null) RootList.Add(root);
        root.AttachRevived(parent);
        HierarchyVersion++;
    }

    private void Retire(SceneObject root, ReusedCopy copy)
    {
        if (!_spares.TryGetValue(copy.Template, out var spares)) _spares[copy.Template] = spares = new Queue<SceneObject>();
        if (spares.Count >= SparesPerTemplate) return;
        copy.RetiredAt = App.Time.FrameCount;
        spares.Enqueue(root);
    }

    /// <summary>Marks an object and its descendants for removal at the end of the frame.</summary>
    public void Remove(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsRemoved) return;
        MarkRemoved(obj);
        _pendingRemoval.Add(obj);

        static void MarkRemoved(SceneObject o)
        {
            o.IsRemoved = true;
            foreach (var c in o.ChildList) MarkRemoved(c);
        }
    }

    /// <summary>Removes a single component at the end of the frame.</summary>
    public void Remove(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsRemoved || component is Transform) return;
        component.IsRemoved = true;
        _pendingComponentRemoval.Add(component);
    }

    /// <summary>All active objects with the tag, in creation order (objects removed this frame included, until its end).</summary>
    public IReadOnlyList<SceneObject> FindAllWithTag(string tag) => FindAllWithTag(tag, new List<SceneObject>());

    /// <summary>
    /// The same objects as <see cref="FindAllWithTag(string)"/>, put into <paramref name="into"/> (cleared first):
    /// a list the caller keeps, for lookups made every frame or every move.
    /// </summary>
    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        foreach (var o in _objects)
            if (Tagged(o, tag)) into.Add(o);
        return into;
    }

    /// <summary>Marks every active object with the tag for removal at the end of the frame, as removing each found one does.</summary>
    public void RemoveAllWithTag(string tag)
    {
        // Removing only marks: the list of objects stays as it is while it is walked.
        foreach (var o in _objects)
            if (Tagged(o, tag)) Remove(o);
    }

    /// <summary>The first active object with the tag, or null (objects removed this frame included).</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (Tagged(o, tag)) return o;
        return null;
    }

    private static bool Tagged(SceneObject o, string tag) =>
        o.ActiveInHierarchy && !o.IsGone && string.Equals(o.Tag, tag, StringComparison.Ordinal);

    /// <summary>The first active object with the name, or null (objects removed this frame included).</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (o.ActiveInHierarchy && !o.IsGone && string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
        return null;
    }

    /// <summary>The first object with the name, active or not, or null (for tests and builders).</summary>
    public SceneObject? FindAnyByName(string name)
    {
        foreach (var o in _objects)
            if (!o.IsGone && string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
        return null;
    }

    /// <summary>The first enabled behaviour (or component) of the type on an active object, or null.</summary>
    public T? FindBehaviour<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy || o.IsGone) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && c.Enabled && !c.Gone) return t;
        }
        return null;
    }

    /// <summary>All enabled components of the type on active objects.</summary>
    public IReadOnlyList<T> FindAll<T>() where T : class
    {
        var found = new List<T>();
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy || o.IsGone) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && c.Enabled && !c.Gone) found.Add(t);
        }
        return found;
    }

    /// <summary>
    /// The same components as <see cref="FindAll{T}"/>, met one by one without gathering them first: for checks
    /// that every piece makes every frame. The scene must not change while they are walked.
    /// </summary>
    public Components<T> Each<T>() where T : class => new(_objects);

    /// <summary>Walks the enabled components of a type on active objects; made by <see cref="Each{T}"/>.</summary>
    public struct Components<T> where T : class
    {
        private readonly List<SceneObject> _objects;
        private int _object, _component;

        internal Components(List<SceneObject> objects)
        {
            _objects = objects;
            _object = _component = 0;
            Current = null!;
        }

        public T Current { get; private set; }

        public readonly Components<T> GetEnumerator() => this;

        public bool MoveNext()
        {
            for (; _object < _objects.Count; _object++, _component = 0)
            {
                var obj = _objects[_object];
                if (!obj.ActiveInHierarchy || obj.IsGone) continue;
                var list = obj.ComponentList;
                while (_component < list.Count)
                {
                    var c = list[_component++];
                    if (c is T t && c.Enabled && !c.Gone)
                    {
                        Current = t;
                        return true;
                    }
                }
            }
            return false;
        }
    }

    // ---- engine side -------------------------------------------------------------------------------------

    internal void OnParentChanged(SceneObject obj, SceneObject? oldParent)
    {
        if (oldParent == null) RootList.Remove(obj);
        if (obj.Parent == null) RootList.Add(obj);
        HierarchyVersion++;
    }

    internal void OnActiveInHierarchyChanged(SceneObject obj, bool nowActive)
    {
        Walk(obj);

        void Walk(SceneObject o)
        {
            // Children whose own flag is off were inactive before and stay so.
            if (!o.ActiveSelf && o != obj) return;
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour b) UpdateLive(b);
                c.OnActiveChanged(nowActive);
            }
            foreach (var child in o.ChildList) Walk(child);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b) => UpdateLive(b);

    private void UpdateLive(Behaviour b)
    {
        bool now = b.Enabled && b.Object.ActiveInHierarchy && !b.Gone && !b.Object.IsGone;
        if (!b.Object.ActiveInHierarchy) App.Routines.StopAll(b);
        if (now == b.Live) return;
        b.Live = now;
        if (!b.CreatedCalled) return;
        if (now) App.Call(b, static x => x.OnEnabled(), "OnEnabled");
        else App.Call(b, static x => x.OnDisabled(), "OnDisabled");
    }

    internal void OnComponentAdded(Component component)
    {
        _recording?.Add(component);
        switch (component)
        {
            case Behaviour b:
                Behaviours.Add(b);
                _awaitingFirstFrame.Add(b);
                b.Live = b.Enabled && b.Object.ActiveInHierarchy;
                if (_buildDepth > 0) _awaitingCreated.Add(b);
                else CallCreated(b);
                break;
            default:
                Register(component);
                break;
        }
    }

    /// <summary>Hands a component to the system that runs it.</summary>
    private void Register(Component c)
    {
        switch (c)
        {
            case Collider col: App.Physics.Register(col); break;
            case Animator: Animators.Add(c); break;
            case Camera: Cameras.Add(c); break;
            case Canvas: Canvases.Add(c); HierarchyVersion++; break;
            case AudioSource: AudioSources.Add(c); break;
            case ScrollView: ScrollViews.Add(c); break;
        }
    }

    private void CallCreated(Behaviour b)
    {
        if (b.CreatedCalled || b.Gone) return;
        b.CreatedCalled = true;
        App.Call(b, static x => x.OnCreated(), "OnCreated");
    }

    /// <summary>Runs a scene builder, then the creation hooks of what it added.</summary>
    internal void Build(Action<Scene> builder)
    {
        _buildDepth++;
        try
        {
            builder(this);
        }
        finally
        {
            _buildDepth--;
        }
        FlushCreated();
    }

    private void FlushCreated()
    {
        for (int i = 0; i < _awaitingCreated.Count; i++) CallCreated(_awaitingCreated[i]);
        _awaitingCreated.Clear();
    }

    internal void RunFirstFrameHooks()
    {
        int n = _awaitingFirstFrame.Count;
        if (n == 0) return;
        bool any = false;
        for (int i = 0; i < n && i < _awaitingFirstFrame.Count; i++)
        {
            var b = _awaitingFirstFrame[i];
            if (b.FirstFrameCalled || b.Gone) { any = true; continue; }
            if (!b.CreatedCalled || !b.IsActiveAndEnabled) continue;
            b.FirstFrameCalled = true;
            any = true;
            App.Call(b, static x => x.OnFirstFrame(), "OnFirstFrame");
            if (!IsLoaded) return;
        }
        if (any) _awaitingFirstFrame.RemoveAll(IsStarted);
    }

    internal void RunFrameHooks()
    {
        var list = Behaviours;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.FirstFrameCalled || !b.IsActiveAndEnabled) continue;
            try
            {
                b.OnFrame();
            }
            catch (Exception e)
            {
                App.ReportError(b, "OnFrame", e);
            }
            if (!IsLoaded) return;
        }
    }

    internal void PauseChanged(bool paused)
    {
        var list = Behaviours;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.CreatedCalled && b.IsActiveAndEnabled) App.Call(b, x => x.OnPaused(paused), "OnPaused");
        }
    }

    internal bool HasPendingRemovals => _pendingRemoval.Count > 0 || _pendingComponentRemoval.Count > 0;

    /// <summary>Applies the removals asked for this frame (the end-of-frame step).</summary>
    internal void ApplyRemovals()
    {
        if (!HasPendingRemovals) return;
        // Removal hooks may remove more; those go in the same pass.
        for (int i = 0; i < _pendingRemoval.Count; i++)
        {
            var obj = _pendingRemoval[i];
            if (obj.IsGone) continue;
            Destroy(obj);
            if (obj.Parent != null) obj.DetachFromParentInternal();
            else RootList.Remove(obj);
            HierarchyVersion++;
            if (obj.Reuse is { } copy && copy.Intact(obj)) Retire(obj, copy);
        }
        for (int i = 0; i < _pendingComponentRemoval.Count; i++)
        {
            var c = _pendingComponentRemoval[i];
            if (c.Gone) continue;
            DestroyComponent(c);
            c.Object.RemoveComponentInternal(c);
        }
        _pendingRemoval.Clear();
        _pendingComponentRemoval.Clear();
        Compact();
    }

    private void Compact()
    {
        _objects.RemoveAll(IsGoneObject);
        Behaviours.RemoveAll(IsGoneBehaviour);
        _awaitingFirstFrame.RemoveAll(IsGoneBehaviour);
        Animators.RemoveAll(IsGoneComponent);
        Cameras.RemoveAll(IsGoneComponent);
        Canvases.RemoveAll(IsGoneComponent);
        AudioSources.RemoveAll(IsGoneComponent);
        ScrollViews.RemoveAll(IsGoneComponent);
    }

    /// <summary>Takes an object and its subtree out of the game: behaviours disabled, routines and systems let go.</summary>
    private void Destroy(SceneObject obj)
    {
        obj.IsRemoved = true;
        foreach (var c in obj.ComponentList)
            if (c is Behaviour b) Disable(b);
        foreach (var child in obj.ChildList) Destroy(child);
        obj.IsGone = true;
        foreach (var c in obj.ComponentList) DestroyComponent(c);
        obj.Transform.Gone = true;
    }

    private void Disable(Behaviour b)
    {
        App.Routines.StopAll(b);
        if (b.Live && b.CreatedCalled)
        {
            b.Live = false;
            App.Call(b, static x => x.OnDisabled(), "OnDisabled");
        }
        b.Live = false;
    }

    private void DestroyComponent(Component c)
    {
        if (c.Gone) return;
        if (c is Behaviour b) Disable(b);
        c.IsRemoved = true;
        c.Gone = true;
        if (c is Collider col) App.Physics.Unregister(col);
        try
        {
            c.OnDetached();
        }
        catch (Exception e)
        {
            App.ReportError(c, "OnDetached", e);
        }
    }

    /// <summary>Ends this scene: every behaviour not surviving is disabled and everything not surviving is let go.</summary>
    internal List<SceneObject> End()
    {
        IsLoaded = false;
        var survivors = new List<SceneObject>();
        // A flagged object under a parent that does not survive is lifted to the root first.
        foreach (var o in _objects.ToArray())
            if (o.SurvivesSceneLoad && o.Parent != null && !Survives(o.Parent)) o.SetParent(null, keepWorld: true);
        foreach (var root in RootList)
            if (root.SurvivesSceneLoad) survivors.Add(root);

        foreach (var b in Behaviours)
            if (!Survives(b.Object)) Disable(b);
        foreach (var o in _objects)
        {
            if (Survives(o)) continue;
            o.IsRemoved = true;
            o.IsGone = true;
            foreach (var c in o.ComponentList) DestroyComponent(c);
            o.Transform.Gone = true;
        }
        return survivors;

        static bool Survives(SceneObject o)
        {
            for (var p = o; p != null; p = p.Parent)
                if (p.SurvivesSceneLoad) return true;
            return false;
        }
    }

    /// <summary>Takes in the surviving objects of the previous scene, keeping their state.</summary>
    internal void Adopt(IReadOnlyList<SceneObject> survivors)
    {
        foreach (var root in survivors.OrderBy(r => r.Serial))
        {
            RootList.Add(root);
            AdoptTree(root);
        }
        _objects.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));

        void AdoptTree(SceneObject o)
        {
            o.Scene = this;
            _objects.Add(o);
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour b)
                {
                    Behaviours.Add(b);
                    if (!b.FirstFrameCalled) _awaitingFirstFrame.Add(b);
                }
                else if (c is not Collider) Register(c);
            }
            foreach (var child in o.ChildList) AdoptTree(child);
        }
    }

    public override string ToString() => Name;
}
