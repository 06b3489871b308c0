using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Ads;

/// <summary>
/// The banner advert of a scene that keeps the bottom strip free for it (the menu, the lobby). The banner is the
/// run's: it stays through scene loads until a game controller or the spin wheel removes it, and a scene with
/// this behaviour brings a new one.
/// </summary>
public sealed class AdScript : Behaviour
{
    /// <summary>The banner view now on screen, or none.</summary>
    public static IBannerView? bannerAd;

    /// <summary>The last request built for the banner.</summary>
    public AdRequest? request;

    public IAdvertising? advertising;

    /// <summary>The banner ad unit (a setting).</summary>
    public string bannerAdUnit = "";

    protected override void OnFirstFrame() =>
        advertising?.Initialize(App, () =>
        {
            // The scene may have ended while the layer got ready.
            if (IsActiveAndEnabled) showBannerAd();
        });

    public void showBannerAd()
    {
        if (advertising == null) return;
        if (bannerAd != null) DestroyAd();
        request = AdRequest.Default();
        bannerAd = advertising.CreateBottomBanner(Scene, bannerAdUnit);
        bannerAd.Load(request);
    }

    public void DestroyAd()
    {
        bannerAd?.Destroy();
        bannerAd = null;
    }

    /// <summary>
    /// The hook of the scenes where the banner must not stay: the normal game and the online match as they
    /// start, and the menu while the spin wheel is open.
    /// </summary>
    public static void RemoveBanner()
    {
        if (bannerAd == null) return;
        bannerAd.Hide();
        bannerAd.Destroy();
        bannerAd = null;
    }

    /// <summary>Forgets the run's banner, so the next test's scenes start without one.</summary>
    internal static void ResetForTests() => bannerAd = null;
}
