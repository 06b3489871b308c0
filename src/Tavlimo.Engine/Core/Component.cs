namespace Tavlimo.Engine;

/// <summary>
/// Something attached to a <see cref="SceneObject"/>: a renderer, a collider, a widget, a behaviour.
/// </summary>
public abstract class Component
{
    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>The transform of <see cref="Object"/>.</summary>
    public Transform Transform => Object.Transform;

    /// <summary>The scene the owning object lives in.</summary>
    public Scene Scene => Object.Scene;

    /// <summary>A disabled component is skipped by its system (not drawn, not hit, not called).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }
    private bool _enabled = true;

    /// <summary>Enabled, its object active in the hierarchy, and neither marked for removal.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsRemoved && Object.ActiveInHierarchy && !Object.IsRemoved;

    /// <summary>Marked for removal with <see cref="Scene.Remove(Component)"/> (or its object removed).</summary>
    public bool IsRemoved { get; internal set; }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Called after the component is attached to its object.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when <see cref="Enabled"/> changes.</summary>
    protected internal virtual void OnEnabledChanged() { }

    /// <summary>Left its scene for good: the removal was applied or the scene ended.</summary>
    internal bool Gone;

    /// <summary>Called when the object's active-in-hierarchy state changes.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Called when the component leaves its scene for good (removal applied, or its scene ended).</summary>
    protected internal virtual void OnDetached() { }

    /// <summary>A copy of every field, kept by a reusable template's copy to put the component back as built.</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>The engine's own state of a component just put back for reuse: attached again, not removed.</summary>
    internal virtual void Revive()
    {
        IsRemoved = false;
        Gone = false;
    }
}
