namespace Tavlimo.Engine;

/// <summary>
/// Keeps preferences in memory (tests). The values stay with this instance, so a second <see cref="App"/> made
/// on the same instance sees what the first one saved: a restart.
/// </summary>
public sealed class MemoryPreferencesStorage : IPreferencesStorage
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    /// <summary>How many times the store was saved, for tests.</summary>
    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, PreferenceValue> Load() => new Dictionary<string, PreferenceValue>(_values, StringComparer.Ordinal);

    public void Save(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        // Copied into this store's own dictionary: the pieces store every move, and that should leave no garbage.
        _values.Clear();
        if (values is Dictionary<string, PreferenceValue> plain)
            foreach (var (key, value) in plain) _values[key] = value;
        else
            foreach (var (key, value) in values) _values[key] = value;
        SaveCount++;
    }
}
