namespace Tavlimo.Engine;

/// <summary>Scene builders by name: the game's "editor" data, turned into objects when a scene loads.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) the builder of a scene.</summary>
    public SceneRegistry Add(string name, Action<Scene> build)
    {
        _builders[name] = build;
        return this;
    }

    /// <summary>Whether a scene of that name can be loaded.</summary>
    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>The scenes' names.</summary>
    public IEnumerable<string> Names => _builders.Keys;

    internal Action<Scene> Get(string name) =>
        _builders.TryGetValue(name, out var b) ? b : throw new ArgumentException($"No scene named '{name}'.", nameof(name));
}
