namespace Tavlimo.Engine;

/// <summary>Where preferences are kept: a file in the user's configuration folder, or memory in tests.</summary>
public interface IPreferencesStorage
{
    IReadOnlyDictionary<string, PreferenceValue> Load();
    void Save(IReadOnlyDictionary<string, PreferenceValue> values);

    /// <summary>The last save did not reach the storage: the values live only in memory until one does.</summary>
    bool LastSaveFailed => false;
}
