using Tavlimo.Engine;

namespace Tavlimo.Platform;

/// <summary>
/// The advertising layer the adverts' behaviours stand on: initialisation, a banner view at the bottom of the
/// picture, and interstitials. Every callback runs on the main loop of the app that asked.
/// </summary>
public interface IAdvertising
{
    /// <summary>Gets the layer ready; <paramref name="onComplete"/> runs once it is, whether or not adverts can be had.</summary>
    void Initialize(App app, Action onComplete);

    /// <summary>A banner view of the standard size at the bottom of the picture, empty until it is loaded.</summary>
    IBannerView CreateBottomBanner(Scene scene, string adUnit);

    /// <summary>Loads an interstitial; the callback receives it, or null and what went wrong.</summary>
    void LoadInterstitial(App app, string adUnit, AdRequest request, Action<IInterstitialAd?, string?> onLoaded);
}

/// <summary>What an advert is asked for with; the default request asks for any advert of the unit.</summary>
public sealed record AdRequest
{
    public static AdRequest Default() => new();
}

/// <summary>The standard banner: 320 by 50 units of a phone's screen, stretched to the width of the picture.</summary>
public static class AdSize
{
    public const float BannerWidth = 320, BannerHeight = 50;

    /// <summary>The banner's height in a layout of the given width.</summary>
    public static float BannerHeightAt(float layoutWidth) => layoutWidth * BannerHeight / BannerWidth;
}

public interface IBannerView
{
    /// <summary>Asks for an advert; a failed load leaves the view empty.</summary>
    void Load(AdRequest request);

    void Hide();

    void Destroy();
}

public interface IInterstitialAd
{
    bool CanShowAd();

    /// <summary>Covers the whole picture until the player closes it.</summary>
    void Show();

    void Destroy();
}
