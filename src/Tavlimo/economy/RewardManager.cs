using System.Collections;
using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Economy;

/// <summary>
/// Shows an entry fee going into the game: the lobby's coin pile flies right (target 1) or left (target 2).
/// It pays and takes nothing; the lobby takes the fee and only starts the animation.
/// </summary>
public sealed class RewardManager : Behaviour
{
    public SceneObject? pileOfCoinsParent;
    public Vector3[] initialPos = Array.Empty<Vector3>();
    public Quaternion[] initialRotation = Array.Empty<Quaternion>();
    public int coinNo;

    /// <summary>1: the coins fly to the anchored position (130, 0); 2: to (-130, 0); anything else: they stay.</summary>
    public int target;

    public SceneObject? pos;
    public AudioSource? src;
    public AudioClip? clip;
    public string val = "";

    private TimedRoutine? _hiding;

    protected override void OnFirstFrame()
    {
        if (pileOfCoinsParent != null)
            CoinPileAnimation.Capture(pileOfCoinsParent, coinNo, out initialPos, out initialRotation);
        val = SoundSetting.Val(Prefs);
    }

    public void RewardPileofCoin(int noCoin)
    {
        if (pileOfCoinsParent == null) return;
        Reset();
        pileOfCoinsParent.SetActive(true);

        val = SoundSetting.Val(Prefs);
        if (val == SoundSetting.On && src != null && clip != null) src.PlayOneShot(clip);

        CoinPileAnimation.Start(pileOfCoinsParent, (_, coin) => target switch
        {
            1 when coin is RectTransform rect => rect.AnchoredMoveTo(new Vector2(130, 0), 0.8f),
            2 when coin is RectTransform rect => rect.AnchoredMoveTo(new Vector2(-130, 0), 0.8f),
            _ => null,
        });

        // A second pile while the first still shrinks starts over cleanly.
        StopRoutine(_hiding);
        _hiding = StartRoutine(hideAll());
    }

    /// <summary>Puts every coin back at its captured position and rotation.</summary>
    public void Reset()
    {
        if (pileOfCoinsParent != null)
            CoinPileAnimation.Reset(pileOfCoinsParent, initialPos, initialRotation);
    }

    public IEnumerator hideAll() => CoinPileAnimation.HideAll(pileOfCoinsParent!);
}
