using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Ads;

/// <summary>
/// The interstitial advert of a scene that players come back to after a game or the lobby (the menu). Each
/// scene's controller writes its scene number into <see cref="levelNum"/> as it starts; when the number that
/// was left matches the one-in-three draw, this scene shows an interstitial.
/// </summary>
public sealed class IntrestitialAd : Behaviour
{
    /// <summary>Scene numbers written by the scenes' controllers as they start.</summary>
    public const int Lobby = 1, OnlineMatch = 2, NormalGame = 3, TimedGame = 4;

    /// <summary>Which scene started last; reset to 0 when it matched the draw.</summary>
    public static int levelNum;

    /// <summary>The draw (1 to 3) that the next scene number is compared with. The timed game's 4 never matches.</summary>
    public static int randomNumber;

    /// <summary>The advert this behaviour has loaded, or none.</summary>
    public IInterstitialAd? interstitialAd;

    /// <summary>The interstitial ad unit (a setting).</summary>
    public string adID = "";

    public IAdvertising? advertising;

    /// <summary>
    /// Seconds after the scene's start in which a matched draw still shows the advert when it arrives: a new
    /// behaviour holds none yet at its start, and one that turned up much later would interrupt the player.
    /// </summary>
    public float showWithin = 3f;

    private bool _showWhenLoaded;
    private double _startedAt;

    protected override void OnFirstFrame()
    {
        _startedAt = Time.Seconds;
        advertising?.Initialize(App, () =>
        {
            if (IsActiveAndEnabled) LoadInterstitialAd();
        });
        if (levelNum != 0 && levelNum == randomNumber)
        {
            ShowAd();
            _showWhenLoaded = interstitialAd == null;
            levelNum = 0;
        }
        randomNumber = App.Random.Next(1, 4);
    }

    protected override void OnDisabled()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
    }

    public void ShowAd()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd()) interstitialAd.Show();
    }

    public void LoadInterstitialAd()
    {
        if (advertising == null) return;
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        advertising.LoadInterstitial(App, adID, AdRequest.Default(), (ad, error) =>
        {
            if (!IsActiveAndEnabled)
            {
                ad?.Destroy();
                return;
            }
            if (ad == null || error != null)
            {
                App.Log($"ads: no interstitial ({error})");
                return;
            }
            interstitialAd = ad;
            if (_showWhenLoaded && Time.Seconds - _startedAt <= showWithin) ShowAd();
            _showWhenLoaded = false;
        });
    }

    /// <summary>Forgets the run's scene number and draw, so the next test starts as a run does.</summary>
    internal static void ResetForTests() => levelNum = randomNumber = 0;
}
