namespace Tavlimo.Engine;

/// <summary>
/// A named builder of scene objects. Copies are named after the template followed by "(Clone)".
/// </summary>
/// <remarks>
/// The build action receives a fresh root object (already named after the template) and adds its tag,
/// components and children. Scene builders create templates; behaviours hold them in fields and copy them
/// with <see cref="Scene.Copy"/>.
/// </remarks>
public sealed class Template
{
    /// <summary>A template named <paramref name="name"/> whose copies <paramref name="build"/> fills in.</summary>
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    /// <summary>The template's name; copies are called after it.</summary>
    public string Name { get; }

    /// <summary>Fills in a copy's root: tag, components, children.</summary>
    public Action<SceneObject> Build { get; }

    /// <summary>Copies are widgets (they get a <see cref="RectTransform"/>) even when not placed under a widget.</summary>
    public bool IsWidget { get; init; }

    /// <summary>The pictures its copies draw: the window decodes them with the scene, so that the first copy does not wait for them.</summary>
    public IReadOnlyList<Sprite> Pictures { get; init; } = Array.Empty<Sprite>();

    /// <summary>
    /// Copies removed from the scene are kept (a few dozen at most) and handed out again, put back as the build
    /// left them, instead of being built anew: for copies made and removed all through play. Removal looks the
    /// same to the game: the copy is found until the end of the frame, then gone, with the same hooks. A copy
    /// that gained or lost children or components is not reused, nor one whose components keep their state in
    /// collections of their own. Whoever still holds a removed copy must not use it: it may come back as another.
    /// </summary>
    public bool Reuse { get; init; }

    /// <summary>The name a copy gets unless renamed.</summary>
    public string CopyName => Name + "(Clone)";

    public override string ToString() => Name;
}
