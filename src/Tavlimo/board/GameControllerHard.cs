using System.Collections;
using Tavlimo.Ads;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Board;

/// <summary>
/// The match controller of the timed offline game: a turn toast that is only a text, and the <see cref="stop"/>
/// flag that freezes a running chain-capture countdown.
/// </summary>
public sealed class GameControllerHard : MatchController
{
    public bool stop;

    protected override string OwnScene => GameScenes.Third;

    protected override void OnFirstFrame()
    {
        // The banner stays through a timed game; its scene number never meets the menu's draw.
        IntrestitialAd.levelNum = IntrestitialAd.TimedGame;
        base.OnFirstFrame();
    }

    /// <summary>Writes whose turn it is at once; the text stays until the next change of turn.</summary>
    public override IEnumerator hideToast(string playerTurn)
    {
        var name = playerTurn == "Red" ? Shardname1 : Shardname2;
        if (textToast != null) textToast.Text = MatchTexts.Turn(playerTurn, name);
        return ToastTime();
    }

    private static IEnumerator ToastTime()
    {
        yield return Wait.Seconds(2f);
    }
}
