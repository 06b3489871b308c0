using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>
/// The three mode buttons of the mode list, and the run-wide values that tell the online screens which online
/// mode was chosen.
/// </summary>
public sealed class swipe_menu : Behaviour
{
    public const string PlayOnline = "PlayOnline";
    public const string PlayWithFrnds = "PlayWithFrnds";

    /// <summary>The online mode: random matching or rooms for friends; empty for none.</summary>
    public static string checkScene = "";

    /// <summary>The online menu's choice, cleared by every lobby exit.</summary>
    public static string checkString = "";

    public SceneObject? Scroller;
    public SceneObject? buttons;
    public SceneObject? playerImage;
    public SceneObject? DailyRewardPanel;
    public SceneObject? scrollBarObj;
    public SceneObject? OnlineImageSetUp;

    public void button1()
    {
        checkString = "";
        checkScene = "";
        Scroller?.SetActive(false);
        buttons?.SetActive(true);
        playerImage?.SetActive(false);
        DailyRewardPanel?.SetActive(false);
    }

    public void button2() => ShowOnline(PlayOnline);

    public void button3() => ShowOnline(PlayWithFrnds);

    public void BackBtn()
    {
        Scroller?.SetActive(true);
        buttons?.SetActive(false);
        playerImage?.SetActive(true);
        // The offline card hid the reward buttons; the mode list has them again.
        DailyRewardPanel?.SetActive(true);
    }

    private void ShowOnline(string mode)
    {
        checkString = mode;
        checkScene = mode;
        scrollBarObj?.SetActive(false);
        OnlineImageSetUp?.SetActive(true);
        DailyRewardPanel?.SetActive(true);
    }
}
