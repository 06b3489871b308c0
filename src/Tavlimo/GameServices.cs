using Tavlimo.Ads;
using Tavlimo.Platform;
namespace Tavlimo;

/// <summary>
/// What the scene builders hand to the behaviours they create: settings and the run's shared services.
/// Made once by the composition root (<see cref="Program"/>) or by a test.
/// </summary>
public sealed class GameServices
{
    public GameServices(GameSettings settings)
    {
        Settings = settings;
        Advertising = new HouseAdvertising(() => RoomServiceHost.EnsureRunningAsync(settings), settings.StorePageUrl);
    }

    public GameSettings Settings { get; }

    /// <summary>The adverts: house adverts from the room service.</summary>
    public IAdvertising Advertising { get; }
}
