using Tavlimo.Engine;

namespace Tavlimo.Platform;

/// <summary>
/// The player's sound switch, the integer "Sound": sound is off only while it holds 0, so a first run (no key)
/// has sound. The reward behaviours keep it as the text "On" or "Off" in their <c>val</c>.
/// </summary>
public static class SoundSetting
{
    public const string Key = "Sound";
    public const string On = "On";
    public const string Off = "Off";

    public static bool IsOff(Preferences prefs) => prefs.HasKey(Key) && prefs.GetInt(Key) == 0;

    public static string Val(Preferences prefs) => IsOff(prefs) ? Off : On;
}
