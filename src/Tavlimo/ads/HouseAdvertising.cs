using System.Runtime.CompilerServices;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.RoomServer.Ads;

namespace Tavlimo.Ads;

/// <summary>
/// Our advertising provider: house adverts, promotions of the game's own screens and its store page, which the
/// room service answers at "/ads/UNIT.json". Initialising finds the service (starting the embedded one when no
/// address is set); every load is one request, answered on the main loop.
/// </summary>
public sealed class HouseAdvertising : IAdvertising
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private static readonly ConditionalWeakTable<GameServices, HouseAdvertising> OfDevice = new();

    private readonly Func<Task<string>> _serviceAddress;
    private readonly object _gate = new();
    private Task<string>? _address;

    /// <param name="serviceAddress">Finds the room service's base address.</param>
    /// <param name="storePageUrl">Where a store-page advert leads.</param>
    public HouseAdvertising(Func<Task<string>> serviceAddress, string storePageUrl)
    {
        _serviceAddress = serviceAddress;
        StorePageUrl = storePageUrl;
    }

    public string StorePageUrl { get; }

    /// <summary>The one provider of a running game, over its room service and settings.</summary>
    public static HouseAdvertising For(GameServices services) =>
        OfDevice.GetValue(services, s => new HouseAdvertising(s.RoomService.EnsureRunningAsync, s.Settings.StorePageUrl));

    public void Initialize(App app, Action onComplete)
    {
        var address = Address();
        var queue = app.MainThread;
        address.ContinueWith(_ => queue.Post(onComplete), TaskScheduler.Default);
    }

    public IBannerView CreateBottomBanner(Scene scene, string adUnit) => HouseBanner.Create(this, scene, adUnit);

    public void LoadInterstitial(App app, string adUnit, AdRequest request, Action<IInterstitialAd?, string?> onLoaded) =>
        Fetch(app, adUnit, (ad, error) => onLoaded(ad == null ? null : new HouseInterstitial(this, app, ad), error));

    // A failed search is tried again by the next caller rather than kept for the whole run.
    private Task<string> Address()
    {
        lock (_gate)
        {
            if (_address == null || _address.IsFaulted || _address.IsCanceled)
            {
                try { _address = _serviceAddress(); }
                catch (Exception e) { _address = Task.FromException<string>(e); }
            }
            return _address;
        }
    }

    /// <summary>Asks the service for the unit's next advert; the answer (an advert, or null and why) comes on the main loop.</summary>
    internal void Fetch(App app, string adUnit, Action<HouseAd?, string?> done)
    {
        var queue = app.MainThread;
        if (!HouseAd.IsUnitName(adUnit))
        {
            queue.Post(() => done(null, $"\"{adUnit}\" is not an ad unit name"));
            return;
        }
        _ = Task.Run(async () =>
        {
            var (ad, error) = await FetchAsync(adUnit).ConfigureAwait(false);
            queue.Post(() => done(ad, error));
        });
    }

    private async Task<(HouseAd?, string?)> FetchAsync(string adUnit)
    {
        try
        {
            var address = await Address().ConfigureAwait(false);
            using var response = await Http.GetAsync($"{address.TrimEnd('/')}/ads/{adUnit}.json").ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode} for unit \"{adUnit}\"");
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return HouseAd.TryRead(body) is { } ad ? (ad, null) : (null, $"the answer for unit \"{adUnit}\" is not an advert");
        }
        catch (TaskCanceledException) { return (null, "the request timed out"); }
        // Whatever stopped it (no service, no network, a bad address), a failed load only means no advert.
        catch (Exception e) { return (null, e.GetBaseException().Message); }
    }

    /// <summary>What a tap on an advert does: the store page opens here; the game's screens are the scene's to show.</summary>
    internal void Follow(App app, HouseAd ad)
    {
        if (ad.Action == HouseAd.Actions.StorePage)
        {
            app.Platform.OpenUrl(StorePageUrl);
            return;
        }
        // Only a scene that holds the screen can show it (the menu); elsewhere the tap leaves the game alone.
        app.Scene.FindBehaviour<AdActions>()?.Run(ad.Action);
    }
}
