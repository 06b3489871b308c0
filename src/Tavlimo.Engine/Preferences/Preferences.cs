namespace Tavlimo.Engine;

/// <summary>
/// The persistent preferences store: strings, 32-bit integers and floats by case-sensitive key.
/// </summary>
/// <remarks>
/// Each key holds one type; reading it as another type gives the default. Every write is saved at once through
/// the storage (atomically for files), so a crash never loses the wallet.
/// </remarks>
public sealed class Preferences
{
    public Preferences(IPreferencesStorage storage) => throw new NotImplementedException();

    public bool HasKey(string key) => throw new NotImplementedException();
    public void DeleteKey(string key) => throw new NotImplementedException();
    public void DeleteAll() => throw new NotImplementedException();

    public string GetString(string key, string defaultValue = "") => throw new NotImplementedException();
    public int GetInt(string key, int defaultValue = 0) => throw new NotImplementedException();
    public float GetFloat(string key, float defaultValue = 0f) => throw new NotImplementedException();

    public void SetString(string key, string value) => throw new NotImplementedException();
    public void SetInt(string key, int value) => throw new NotImplementedException();
    public void SetFloat(string key, float value) => throw new NotImplementedException();
}

/// <summary>Where preferences are kept: a file in the user's configuration folder, or memory in tests.</summary>
public interface IPreferencesStorage
{
    IReadOnlyDictionary<string, PreferenceValue> Load();
    void Save(IReadOnlyDictionary<string, PreferenceValue> values);
}

/// <summary>One stored value with its type.</summary>
public readonly record struct PreferenceValue(PreferenceType Type, string? Text, int Int, float Float);

public enum PreferenceType { String, Int, Float }

/// <summary>Keeps preferences in memory (tests; the values can be shared between two App instances to mimic a restart).</summary>
public sealed class MemoryPreferencesStorage : IPreferencesStorage
{
    public IReadOnlyDictionary<string, PreferenceValue> Load() => throw new NotImplementedException();
    public void Save(IReadOnlyDictionary<string, PreferenceValue> values) => throw new NotImplementedException();
}

/// <summary>
/// Keeps preferences in a JSON file, written to a temporary file and renamed over the old one. A damaged file
/// is set aside (renamed with a ".damaged-…" suffix) with one log line, and the game starts with defaults.
/// </summary>
public sealed class FilePreferencesStorage : IPreferencesStorage
{
    public FilePreferencesStorage(string path, Action<string>? log = null) => throw new NotImplementedException();

    /// <summary>The preferences file in the user's configuration folder (XDG_CONFIG_HOME or ~/.config on Linux).</summary>
    public static string DefaultPath(string appName = "Tavlimo") => throw new NotImplementedException();

    public IReadOnlyDictionary<string, PreferenceValue> Load() => throw new NotImplementedException();
    public void Save(IReadOnlyDictionary<string, PreferenceValue> values) => throw new NotImplementedException();
}
