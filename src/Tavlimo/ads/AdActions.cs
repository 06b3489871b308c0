using Tavlimo.Engine;
using Tavlimo.RoomServer.Ads;

namespace Tavlimo.Ads;

/// <summary>
/// The screens a house advert can lead to, as the scene that holds them opens them. A scene without this
/// behaviour ignores taps on adverts of its screens, so a tap never leaves a game.
/// </summary>
public sealed class AdActions : Behaviour
{
    public Action? dailyReward;
    public Action? spinWheel;
    public Action? playWithFriends;

    public void Run(string action)
    {
        var open = action switch
        {
            HouseAd.Actions.DailyReward => dailyReward,
            HouseAd.Actions.SpinWheel => spinWheel,
            HouseAd.Actions.PlayWithFriends => playWithFriends,
            _ => null,
        };
        open?.Invoke();
    }
}
