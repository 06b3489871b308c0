using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>
/// The three mode buttons of the mode list: offline opens the two variant buttons, the online ones open the
/// online menu. The leaf keeps the chosen mode where the online screens read it.
/// </summary>
public abstract class ModeButtons : Behaviour
{
    public SceneObject? Scroller;
    public SceneObject? buttons;
    public SceneObject? playerImage;
    public SceneObject? DailyRewardPanel;
    public SceneObject? scrollBarObj;
    public SceneObject? OnlineImageSetUp;

    /// <summary>Keeps the chosen online mode; empty for the offline game.</summary>
    protected abstract void Choose(string mode);

    public void button1()
    {
        Choose("");
        Scroller?.SetActive(false);
        buttons?.SetActive(true);
        playerImage?.SetActive(false);
        DailyRewardPanel?.SetActive(false);
    }

    public void BackBtn()
    {
        Scroller?.SetActive(true);
        buttons?.SetActive(false);
        playerImage?.SetActive(true);
        // The offline card hid the reward buttons; the mode list has them again.
        DailyRewardPanel?.SetActive(true);
    }

    protected void ShowOnline(string mode)
    {
        Choose(mode);
        scrollBarObj?.SetActive(false);
        OnlineImageSetUp?.SetActive(true);
        DailyRewardPanel?.SetActive(true);
    }
}
