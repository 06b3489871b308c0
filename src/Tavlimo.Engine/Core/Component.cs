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

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Object.ActiveInHierarchy && !Object.IsRemoved;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Called after the component is attached to its object.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when <see cref="Enabled"/> changes.</summary>
    protected internal virtual void OnEnabledChanged() { }
}
