namespace Tavlimo.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a place in the hierarchy, a transform and components.
/// </summary>
/// <remarks>
/// Create objects through <see cref="Scene.Create(string, SceneObject?, bool)"/> or by copying a
/// <see cref="Template"/>. Removal through <see cref="Scene.Remove(SceneObject)"/> is deferred to the end of the
/// frame: until then the object is still found by tag and name and still hit by casts.
/// Deactivating an object (itself or an ancestor) disables its behaviours (<see cref="Behaviour.OnDisabled"/>)
/// and ends their timed routines; activating it again calls <see cref="Behaviour.OnEnabled"/>.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    internal SceneObject(Scene scene, string name, bool isWidget)
    {
        Scene = scene;
        Name = name;
        Transform = isWidget ? new RectTransform() : new Transform();
        Transform.Object = this;
    }

    /// <summary>The object's name; names are compared exactly.</summary>
    public string Name { get; set; }

    /// <summary>Tags are compared exactly; the empty tag means untagged.</summary>
    public string Tag { get; set; } = "";

    /// <summary>The scene the object lives in (the current one for survivors).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>Position, rotation and scale.</summary>
    public Transform Transform { get; }

    /// <summary>The rectangle transform of a widget, or null for a plain object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The children in sibling order (later ones draw on top).</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components in the order they were added (the transform is not among them).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Marked for removal at the end of this frame (or already removed).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Removed from its scene for good (the end of the frame of its removal has passed).</summary>
    public bool IsGone { get; internal set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Creation order within the app; later objects are "on top" where nothing else decides.</summary>
    internal long Serial;

    /// <summary>Sets the object's own active flag; behaviours below it are enabled or disabled as the hierarchy's state changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Recomputes the cached hierarchy flag of this subtree and tells the scene about changes.</summary>
    private void RefreshActive()
    {
        bool now = _activeSelf && (Parent?._activeInHierarchy ?? true);
        if (now == _activeInHierarchy) return;
        PropagateActive(now);
        Scene.OnActiveInHierarchyChanged(this, now);
    }

    private void PropagateActive(bool now)
    {
        _activeInHierarchy = now;
        foreach (var child in _children)
        {
            bool childNow = child._activeSelf && now;
            if (childNow != child._activeInHierarchy) child.PropagateActive(childNow);
        }
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the root), keeping its world position,
    /// rotation and scale unless <paramref name="keepWorld"/> is false.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor.");

        var worldPos = Transform.Position;
        var worldRotation = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        var old = Parent;
        old?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Scene.OnParentChanged(this, old);
        Transform.MarkDirty();

        if (keepWorld)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRotation;
            Transform.SetLossyScale(worldScale);
        }
        RefreshActive();
    }

    /// <summary>Moves this object to position <paramref name="index"/> among its siblings (drawing order of widgets).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Scene.HierarchyVersion++;
    }

    /// <summary>Moves the object after its siblings (on top of them).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves the object before its siblings (under them).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The object's place among its siblings.</summary>
    public int SiblingIndex => (Parent?._children ?? Scene.RootList).IndexOf(this);

    /// <summary>Creates and attaches a component (see <see cref="AddComponent{T}(T)"/>).</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Attaches a component. A behaviour gets <see cref="Behaviour.OnCreated"/> at once, or, while a scene
    /// builder or a template runs, right after that build finishes.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("The component is attached already.");
        if (IsGone) throw new InvalidOperationException($"'{Name}' was removed.");
        component.Object = this;
        _components.Add(component);
        component.OnAttached();
        Scene.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or implementing it), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return Transform as T;
    }

    /// <summary>The first component of the type, if there is one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every component of the type on this object.</summary>
    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this);
        return found;

        void Collect(SceneObject o)
        {
            if (!includeInactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components)
                if (c is T t) found.Add(t);
            foreach (var child in o._children) Collect(child);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A direct child by name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by a path of names separated by '/', or null.</summary>
    public SceneObject? FindPath(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>All descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var child in _children)
        {
            yield return child;
            foreach (var d in child.Descendants()) yield return d;
        }
    }

    /// <summary>Whether this object is <paramref name="other"/> or lies under it.</summary>
    public bool IsSelfOrDescendantOf(SceneObject other)
    {
        for (var o = this; o != null; o = o.Parent)
            if (o == other) return true;
        return false;
    }

    /// <summary>Set on the root of a reusable template's copy: what it is put back to when reused.</summary>
    internal ReusedCopy? Reuse;

    /// <summary>An object of a reused copy, as its build left it, back in the scene under a new serial.</summary>
    internal void Revive(string name, string tag, bool activeSelf, bool survives, long serial)
    {
        Name = name;
        Tag = tag;
        _activeSelf = activeSelf;
        SurvivesSceneLoad = survives;
        IsRemoved = IsGone = false;
        Serial = serial;
    }

    /// <summary>A reused copy's root under its new parent (no hooks: its components are not registered yet).</summary>
    internal void AttachRevived(SceneObject? parent)
    {
        Parent = parent;
        parent?._children.Add(this);
        RecomputeActive(parent?._activeInHierarchy ?? true);
    }

    private void RecomputeActive(bool parentActive)
    {
        _activeInHierarchy = _activeSelf && parentActive;
        foreach (var child in _children) child.RecomputeActive(_activeInHierarchy);
    }

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void DetachFromParentInternal()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public override string ToString() => $"{Name} [{Tag}]";
}
