using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// The objects of the running scene, and what finds, creates, copies and removes them.
/// </summary>
/// <remarks>
/// Finding looks at active objects only (objects marked for removal this frame are still found, until the
/// end of the frame). Objects that survive scene loads belong to every scene in turn.
/// </remarks>
public sealed class Scene
{
    internal Scene(App app, string name)
    {
        App = app;
        Name = name;
    }

    public string Name { get; }

    public App App { get; }

    /// <summary>The 2D physics of this scene: point queries, line casts, contacts.</summary>
    public Physics2D Physics => App.Physics;

    /// <summary>The main camera, or null before one is created.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Root objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => throw new NotImplementedException();

    /// <summary>Every live object (roots and descendants), in creation order.</summary>
    public IReadOnlyList<SceneObject> AllObjects => throw new NotImplementedException();

    /// <summary>
    /// Creates an object (a widget when <paramref name="widget"/> is true: it gets a <see cref="RectTransform"/>),
    /// optionally under <paramref name="parent"/>.
    /// </summary>
    public SceneObject Create(string name, SceneObject? parent = null, bool widget = false) => throw new NotImplementedException();

    /// <summary>Creates a widget object under <paramref name="parent"/>.</summary>
    public SceneObject CreateWidget(string name, SceneObject parent) => Create(name, parent, widget: true);

    /// <summary>
    /// Copies a template at a world position and rotation (Euler degrees; none: no rotation), optionally under a
    /// parent. The copy is named after the template followed by "(Clone)" and may be renamed afterwards.
    /// </summary>
    public SceneObject Copy(Template template, Vector3 position, Vector3? euler = null, SceneObject? parent = null) => throw new NotImplementedException();

    /// <summary>Marks an object and its descendants for removal at the end of the frame.</summary>
    public void Remove(SceneObject obj) => throw new NotImplementedException();

    /// <summary>Removes a single component at the end of the frame.</summary>
    public void Remove(Component component) => throw new NotImplementedException();

    /// <summary>All active objects with the tag, in creation order.</summary>
    public IReadOnlyList<SceneObject> FindAllWithTag(string tag) => throw new NotImplementedException();

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => throw new NotImplementedException();

    /// <summary>The first active object with the name, or null.</summary>
    public SceneObject? FindByName(string name) => throw new NotImplementedException();

    /// <summary>The first enabled behaviour (or component) of the type on an active object, or null.</summary>
    public T? FindBehaviour<T>() where T : class => throw new NotImplementedException();

    /// <summary>All enabled components of the type on active objects.</summary>
    public IReadOnlyList<T> FindAll<T>() where T : class => throw new NotImplementedException();

    internal void OnActiveInHierarchyChanged(SceneObject obj, bool nowActive) => throw new NotImplementedException();

    internal void OnComponentAdded(Component component) => throw new NotImplementedException();
}
