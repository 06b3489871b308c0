namespace Tavlimo.Engine;

/// <summary>
/// The persistent preferences store: strings, 32-bit integers and floats by case-sensitive key.
/// </summary>
/// <remarks>
/// Each key holds one type; reading it as another type gives the default. Every write is saved at once through
/// the storage (atomically for files), so a crash never loses the wallet. Main thread only.
/// </remarks>
public sealed class Preferences
{
    private readonly IPreferencesStorage _storage;
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    /// <summary>Loads what the storage holds.</summary>
    public Preferences(IPreferencesStorage storage)
    {
        _storage = storage ?? throw new ArgumentNullException(nameof(storage));
        foreach (var (key, value) in storage.Load()) _values[key] = value;
    }

    /// <summary>The last write did not reach the storage (a read-only folder, a full disk): progress is not kept.</summary>
    public bool SaveFailed => _storage.LastSaveFailed;

    /// <summary>Every key now stored.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Removes the key (saved at once).</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    /// <summary>Removes every key (saved at once).</summary>
    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Save();
    }

    /// <summary>The key's text, or the default when it is missing or holds another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == PreferenceType.String ? v.Text ?? "" : defaultValue;

    /// <summary>The key's integer, or the default when it is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == PreferenceType.Int ? v.Int : defaultValue;

    /// <summary>The key's float, or the default when it is missing or holds another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Type == PreferenceType.Float ? v.Float : defaultValue;

    /// <summary>Stores a text under the key (saved at once).</summary>
    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));

    /// <summary>Stores an integer under the key (saved at once).</summary>
    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    /// <summary>Stores a float under the key (saved at once).</summary>
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        Save();
    }

    private void Save() => _storage.Save(_values);
}
