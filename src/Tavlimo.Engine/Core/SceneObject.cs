namespace Tavlimo.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a place in the hierarchy, a transform and components.
/// </summary>
/// <remarks>
/// Create objects through <see cref="Scene.Create(string, SceneObject?, bool)"/> or by copying a
/// <see cref="Template"/>. Removal through <see cref="Scene.Remove(SceneObject)"/> is deferred to the end of the
/// frame: until then the object is still found by tag and name and still hit by casts.
/// </remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name, bool isWidget)
    {
        Scene = scene;
        Name = name;
        Transform = isWidget ? new RectTransform() : new Transform();
        Transform.Object = this;
    }

    public string Name { get; set; }

    /// <summary>Tags are compared exactly; the empty tag means untagged.</summary>
    public string Tag { get; set; } = "";

    public Scene Scene { get; internal set; }

    public Transform Transform { get; }

    /// <summary>The rectangle transform of a widget, or null for a plain object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Marked for removal at the end of this frame (or already removed).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy) Scene.OnActiveInHierarchyChanged(this, !wasActive);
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

        bool wasActive = ActiveInHierarchy;
        var worldPos = Transform.Position;
        var worldEuler = Transform.EulerAngles;
        var worldScale = Transform.LossyScale;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Transform.MarkDirty();

        if (keepWorld)
        {
            Transform.Position = worldPos;
            Transform.EulerAngles = worldEuler;
            Transform.SetLossyScale(worldScale);
        }
        if (wasActive != ActiveInHierarchy) Scene.OnActiveInHierarchyChanged(this, !wasActive);
    }

    /// <summary>Moves this object to position <paramref name="index"/> among its siblings (drawing order of widgets).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("The component is attached already.");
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
        return null;
    }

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

    /// <summary>A direct child by name, or null.</summary>
    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>All descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> Descendants()
    {
        foreach (var child in _children)
        {
            yield return child;
            foreach (var d in child.Descendants()) yield return d;
        }
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void DetachFromParentInternal()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public override string ToString() => $"{Name} [{Tag}]";
}
