using Tavlimo.Ads;
using Tavlimo.Platform;
using Tavlimo.Engine;

namespace Tavlimo.Scenes;

public static partial class FirstSceneBuilder
{
    /// <summary>
    /// The banner at the bottom (the layout keeps <see cref="FirstSceneLayout.Banner"/> free), the interstitial that
    /// may follow a game or the lobby, and the screens that the adverts lead to.
    /// </summary>
    private static void AddAdverts(Scene scene, Parts m, GameServices services, DailyRewardSystem.DailyRewards rewards)
    {
        var ads = scene.Create("Adverts");
        var advertising = HouseAdvertising.For(services);
        ads.AddComponent(new AdScript { advertising = advertising, bannerAdUnit = services.Settings.BannerAdUnit });
        ads.AddComponent(new IntrestitialAd { advertising = advertising, adID = services.Settings.InterstitialAdUnit });
        ads.AddComponent(new AdActions
        {
            dailyReward = rewards.OnOpenButtonClick,
            spinWheel = rewards.OnOpenWheelButtonClick,
            playWithFriends = () =>
            {
                // Whatever the menu shows, the friends' page of the online menu takes its place.
                m.Splash.SetActive(false);
                m.OfflineButtons.SetActive(false);
                m.Title.SetActive(true);
                m.SwipeMenu!.button3();
            },
        });
    }
}
