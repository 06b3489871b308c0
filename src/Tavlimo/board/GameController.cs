using System.Collections;
using Tavlimo.Ads;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Board;

/// <summary>The match controller of the normal offline game: its turn toast is a tinted panel beside the side to move.</summary>
public sealed class GameController : MatchController
{
    public SceneObject? turnToast;
    public SceneObject? board;
    public SceneObject? guties;
    public SceneObject? points;

    public static readonly Color NightTint = ThemeColors.FrameNight;
    public static readonly Color DayTint = ThemeColors.FrameDay;

    protected override string OwnScene => GameScenes.Second;

    protected override void OnFirstFrame()
    {
        // No banner during a normal game; its scene number is what the menu's draw meets afterwards.
        AdScript.RemoveBanner();
        IntrestitialAd.levelNum = IntrestitialAd.NormalGame;
        base.OnFirstFrame();
    }

    public override IEnumerator hideToast(string playerTurn)
    {
        bool red = playerTurn == "Red";
        var place = red ? redPos : greenPos;
        if (turnToast != null)
        {
            if (place != null) turnToast.Transform.Position = place.Position;
            if (turnToast.GetComponent<ImageWidget>() is { } toastImage) toastImage.Color = red ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1);
        }
        if (textToast != null) textToast.Text = MatchTexts.Turn(playerTurn, red ? Shardname1 : Shardname2);

        turnToast?.SetActive(true);
        yield return Wait.Seconds(2f);
        turnToast?.SetActive(false);
    }
}
