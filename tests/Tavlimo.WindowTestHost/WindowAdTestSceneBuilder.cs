using Tavlimo.Ads;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.WindowTestHost;

/// <summary>
/// "WindowAdTestScene": the main menu as a player meets it after a normal game whose draw matched, so that a
/// window test can take a picture of the interstitial over the real menu.
/// </summary>
public static class WindowAdTestSceneBuilder
{
    public const string Name = "WindowAdTestScene";

    public static void Build(Scene scene, GameServices services)
    {
        IntrestitialAd.levelNum = IntrestitialAd.randomNumber = IntrestitialAd.NormalGame;
        FirstSceneBuilder.Build(scene, services);
    }
}
