using System.Collections;
using Tavlimo.Engine;

namespace Tavlimo.Online;

/// <summary>The start countdown: "GAME IS STARTING IN " n " SECONDS", from 5 down, then the dialog hides.</summary>
public sealed class Counter : Behaviour
{
    /// <summary>Set to start the countdown; cleared when it starts and when it ends.</summary>
    public static bool startCount;

    public TextWidget? countDown;
    public SceneObject? Dialog;

    protected override void OnFrame()
    {
        if (!startCount) return;
        startCount = false;
        StartRoutine(CountDown(5));
    }

    private IEnumerator CountDown(int n)
    {
        while (n > 0)
        {
            yield return Wait.Seconds(1f);
            n--;
            if (countDown != null) countDown.Text = "GAME IS STARTING IN " + n + " SECONDS";
        }
        Dialog?.SetActive(false);
        startCount = false;
    }

    public void StartGame()
    {
        Dialog?.SetActive(false);
        startCount = false;
    }
}
