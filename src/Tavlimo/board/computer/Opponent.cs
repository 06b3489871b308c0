using Tavlimo.Engine;

namespace Tavlimo.Board.Computer;

/// <summary>
/// Who plays green in the offline games: a friend at the same screen, or the computer at a strength. The menu
/// remembers the last choice in the preferences, and the board scenes read it when they are built.
/// </summary>
public static class Opponent
{
    public const string Key = "Opponent";
    public const string Friend = "friend";

    /// <summary>The stored word of a choice: "friend", "easy", "medium" or "hard".</summary>
    public static string Word(Strength? strength) => strength?.ToString().ToLowerInvariant() ?? Friend;

    /// <summary>The strength a word names, or null for a friend (and for anything unknown).</summary>
    public static Strength? Parse(string? word) => word switch
    {
        "easy" => Strength.Easy,
        "medium" => Strength.Medium,
        "hard" => Strength.Hard,
        _ => null,
    };

    public static Strength? Current(Preferences prefs) => Parse(prefs.GetString(Key));

    public static void Choose(Preferences prefs, Strength? strength) => prefs.SetString(Key, Word(strength));

    /// <summary>
    /// Seats the computer at a built board when the stored choice is the computer: it plays green, and its
    /// name on the board is its strength's.
    /// </summary>
    public static ComputerPlayer? Seat(Scene scene, MatchController controller)
    {
        if (Current(scene.App.Preferences) is not { } strength) return null;
        controller.computerName = ComputerPlayer.Name(strength);
        // Its name is longer than any player's (at most 8 letters): a size smaller keeps it clear of the panel's star.
        if (controller.P2Text != null) controller.P2Text.FontSize *= 0.85f;
        return scene.Create("Computer").AddComponent(new ComputerPlayer { side = "Green", strength = strength });
    }
}
