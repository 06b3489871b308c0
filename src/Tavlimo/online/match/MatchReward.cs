using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlimo.Economy;
using Tavlimo.Engine;

namespace Tavlimo.Online;

/// <summary>
/// The prize of an online game shown going to its winner: the coin pile flies to the winner's balance, which
/// counts up coin by coin. It starts when its panel is first shown.
/// </summary>
public abstract class MatchReward : Behaviour
{
    public SceneObject? pileOfCoinsParent;
    public Vector3[] initialPos = Array.Empty<Vector3>();
    public Quaternion[] initialRotation = Array.Empty<Quaternion>();
    public int coinNo;
    public SceneObject? pos1;
    public SceneObject? pos2;
    public TextWidget? rewardCoin1;
    public TextWidget? rewardCoin2;
    public int coin1;
    public int coin2;

    /// <summary>The name whose balance counts up.</summary>
    protected abstract string Winner { get; }

    protected override void OnFirstFrame()
    {
        if (pileOfCoinsParent != null) CoinPileAnimation.Capture(pileOfCoinsParent, coinNo, out initialPos, out initialRotation);
        BeforeAnimation();
        coin1 = OLGameController.Player1Coins;
        coin2 = OLGameController.Player2Coins;
        RewardPileofCoin(coinNo);
    }

    protected virtual void BeforeAnimation() { }

    /// <summary>Coins added to the counted balance per coin of the pile, by entry fee.</summary>
    public static int CountStep(int fee) => fee switch { 500 => 100, 1000 => 200, 2000 => 400, 5000 => 500, _ => 0 };

    public void RewardPileofCoin(int noCoin)
    {
        if (pileOfCoinsParent == null) return;
        Reset();
        pileOfCoinsParent.SetActive(true);
        var target = Winner == OLGameController.player1Name ? pos1 : Winner == OLGameController.player2Name ? pos2 : null;
        CoinPileAnimation.Start(pileOfCoinsParent,
            (_, coin) => target != null && coin is RectTransform rect
                ? rect.AnchoredMoveTo(new Vector2(target.Transform.LocalPosition.X, target.Transform.LocalPosition.Y), 0.8f)
                : null,
            _ => CountCoinsByComplete());
        StartRoutine(hideAll());
    }

    public void Reset()
    {
        if (pileOfCoinsParent != null) CoinPileAnimation.Reset(pileOfCoinsParent, initialPos, initialRotation);
    }

    public IEnumerator hideAll() => CoinPileAnimation.HideAll(pileOfCoinsParent!);

    public void CountCoinsByComplete()
    {
        int step = CountStep(OLGameController.bettingPrice);
        if (Winner == OLGameController.player1Name)
        {
            coin1 += step;
            if (rewardCoin1 != null) rewardCoin1.Text = coin1.ToString(CultureInfo.InvariantCulture);
        }
        else if (Winner == OLGameController.player2Name)
        {
            coin2 += step;
            if (rewardCoin2 != null) rewardCoin2.Text = coin2.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The win dialog's reward: the pile flies to the winner of sixteen captures, whose device is paid once.</summary>
public sealed class RewardWon : MatchReward
{
    public static string winner = "";

    protected override string Winner => winner;

    // The payment follows this game's result, never a name left from another game or a late message.
    protected override void BeforeAnimation() => FindBehaviour<OLGameController>()?.PayPrizeOnce();
}

/// <summary>The opponent-left panel's reward: the pile flies to the player who stayed (the controller paid it).</summary>
public sealed class RewardLeave : MatchReward
{
    public static string winner = "";

    protected override string Winner => winner;
}
