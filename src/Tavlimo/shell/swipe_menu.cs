namespace Tavlimo.Shell;

/// <summary>The mode list's buttons, and the run-wide values that tell the online screens which online mode was chosen.</summary>
public sealed class swipe_menu : ModeButtons
{
    public const string PlayOnline = "PlayOnline";
    public const string PlayWithFrnds = "PlayWithFrnds";

    /// <summary>The online mode: random matching or rooms for friends; empty for none.</summary>
    public static string checkScene = "";

    /// <summary>The online menu's choice, cleared by every lobby exit.</summary>
    public static string checkString = "";

    public void button2() => ShowOnline(PlayOnline);

    public void button3() => ShowOnline(PlayWithFrnds);

    protected override void Choose(string mode)
    {
        checkString = mode;
        checkScene = mode;
    }
}
