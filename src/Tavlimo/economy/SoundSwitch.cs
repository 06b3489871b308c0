using Tavlimo.Engine;

namespace Tavlimo.Economy;

/// <summary>
/// The reward sounds follow the player's sound switch (the integer "Sound": on unless it holds 0), given as
/// the text "On" or "Off" that the reward behaviours keep in their <c>val</c>.
/// </summary>
public static class SoundSwitch
{
    public const string On = "On";
    public const string Off = "Off";

    public static string Val(Preferences prefs) =>
        !prefs.HasKey("Sound") || prefs.GetInt("Sound", 1) != 0 ? On : Off;
}
