using Tavlimo.Ads;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

public static partial class OnlineSceneBuilder
{
    /// <summary>The banner at the lobby's bottom, in the strip its layout keeps free.</summary>
    private static void AddBanner(Scene scene, GameServices services) =>
        scene.Create("Adverts").AddComponent(new AdScript
        {
            advertising = HouseAdvertising.For(services),
            bannerAdUnit = services.Settings.BannerAdUnit,
        });
}
