using System.Collections;
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Economy;

/// <summary>
/// The coin pile: a group of coin pictures that pop up one by one, fly to a target, turn upright, grow once
/// more and shrink away. Shared by the lobby's fee piles, the prize piles and the daily reward.
/// </summary>
/// <remarks>
/// Coin i pops up at 0.2 i s, flies and turns from 0.2 i + 0.5 s, grows again at 0.2 i + 1.8 s and shrinks
/// from 0.2 i + 2 s; the last coin is gone at 0.2 (n - 1) + 2.3 s.
/// </remarks>
public static class CoinPileAnimation
{
    public const float CoinStep = 0.2f;

    /// <summary>Each coin's world position and rotation, in child order, into arrays of <paramref name="coinNo"/> entries.</summary>
    public static void Capture(SceneObject pile, int coinNo, out Vector3[] initialPos, out Quaternion[] initialRotation)
    {
        int n = Math.Max(coinNo, pile.Children.Count);
        initialPos = new Vector3[n];
        initialRotation = new Quaternion[n];
        for (int i = 0; i < pile.Children.Count; i++)
        {
            initialPos[i] = pile.Children[i].Transform.Position;
            initialRotation[i] = pile.Children[i].Transform.Rotation;
        }
    }

    /// <summary>Puts every coin back where it was captured; tweens still running on a coin are stopped first.</summary>
    public static void Reset(SceneObject pile, Vector3[] initialPos, Quaternion[] initialRotation)
    {
        for (int i = 0; i < pile.Children.Count && i < initialPos.Length; i++)
        {
            var coin = pile.Children[i].Transform;
            coin.KillTweens();
            coin.Position = initialPos[i];
            coin.Rotation = initialRotation[i];
        }
    }

    /// <summary>
    /// Starts every coin's tweens. <paramref name="fly"/> starts coin i's flight (or returns null to leave it in
    /// place); its delay and ease are set here. <paramref name="grown"/> runs when coin i's last growth ends.
    /// </summary>
    public static void Start(SceneObject pile, Func<int, Transform, Tween?> fly, Action<int>? grown = null)
    {
        for (int i = 0; i < pile.Children.Count; i++)
        {
            var coin = pile.Children[i].Transform;
            float d = CoinStep * i;
            coin.ScaleTo(Vector3.One, 0.3f).SetDelay(d).SetEase(Ease.OutBack);
            fly(i, coin)?.SetDelay(d + 0.5f).SetEase(Ease.InBack);
            coin.RotateTo(Vector3.Zero, 0.5f).SetDelay(d + 0.5f).SetEase(Ease.Flash);
            var grow = coin.ScaleTo(Vector3.One, 0.3f).SetDelay(d + 1.8f).SetEase(Ease.OutBack);
            if (grown != null)
            {
                int index = i;
                grow.OnComplete(() => grown(index));
            }
        }
    }

    /// <summary>Waits 2 s, then shrinks the coins one after another; the pile stays active.</summary>
    public static IEnumerator HideAll(SceneObject pile)
    {
        yield return Wait.Seconds(2f);
        for (int i = 0; i < pile.Children.Count; i++)
            pile.Children[i].Transform.ScaleTo(Vector3.Zero, 0.3f).SetDelay(CoinStep * i).SetEase(Ease.InBack);
    }
}
