namespace Tavlimo.Engine;

/// <summary>Where preferences are kept: a file in the user's configuration folder, or memory in tests.</summary>
public interface IPreferencesStorage
{
    IReadOnlyDictionary<string, PreferenceValue> Load();
    void Save(IReadOnlyDictionary<string, PreferenceValue> values);
}
