using Tavlimo.Ads;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.RoomServer;
using Tavlimo.RoomServer.Ads;
using Tavlimo.Tests.Shell;

namespace Tavlimo.Tests.Ads;

/// <summary>
/// The game from the menu on the headless host against a real room service on loopback that serves the given
/// adverts (the built-in ones when none are given).
/// </summary>
internal sealed class AdRun : IAsyncDisposable
{
    private readonly RoomServiceHandle? _service;

    private AdRun(RoomServiceHandle? service, MenuRun menu, GameSettings settings)
    {
        _service = service;
        Menu = menu;
        Settings = settings;
    }

    public MenuRun Menu { get; }
    public GameSettings Settings { get; }
    public HeadlessHost Host => Menu.Host;

    /// <param name="catalogue">The service's adverts as an operator's file would give them.</param>
    /// <param name="serviceDown">No service at all: the room service address is a closed port.</param>
    /// <param name="before">Run before the menu loads (statics, preferences).</param>
    public static async Task<AdRun> StartAsync(string? catalogue = null, bool serviceDown = false, Action<Preferences>? before = null,
        Func<GameSettings, GameSettings>? settings = null)
    {
        RoomServiceHandle? service = null;
        if (!serviceDown)
            service = await RoomService.StartAsync(new RoomServerOptions
            {
                Urls = "http://127.0.0.1:0",
                Ads = catalogue == null ? null : HouseAdCatalogue.Parse(System.Text.Encoding.UTF8.GetBytes(catalogue)),
            });
        var s = new GameSettings
        {
            WorldTimeUrl = "http://127.0.0.1:9/api/ip",
            RoomServerUrl = service?.BaseAddress.ToString() ?? "http://127.0.0.1:9",
        };
        s = settings?.Invoke(s) ?? s;
        var menu = MenuRun.Start(before: before, settings: s);
        return new AdRun(service, menu, s);
    }

    /// <summary>One unit with one advert, as the operator's file gives it.</summary>
    public static string OneAdvert(string unit, string action, string title = "Winter cup", string picture = "wheel") =>
        $$"""{ "{{unit}}": [ { "title": "{{title}}", "text": "Three wins in a row", "picture": "{{picture}}", "action": "{{action}}" } ] }""";

    public static string Both(string action) =>
        $$"""{ "house-banner": [ { "title": "Banner", "text": "b", "picture": "chest", "action": "{{action}}" } ], "house-interstitial": [ { "title": "Interstitial", "text": "i", "picture": "store", "action": "{{action}}" } ] }""";

    /// <summary>
    /// Lets the outside answers in (the service's address, then each advert) without letting game time pass
    /// while they are on their way, until the condition holds.
    /// </summary>
    public void AwaitAdverts(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            SpinWait.SpinUntil(() => Host.App.MainThread.Pending > 0, TimeSpan.FromMilliseconds(200));
            Host.Step();
        }
    }

    public HouseBanner? Banner => AdScript.bannerAd as HouseBanner;

    public bool BannerShown => Host.Scene.AllObjects.Any(o => o.Name == "Strip" && o.Parent?.Name == "AdBanner" && o.ActiveInHierarchy && !o.IsRemoved);

    public bool InterstitialShown => Host.Scene.AllObjects.Any(o => o.Name == "AdInterstitial" && o.ActiveInHierarchy && !o.IsRemoved);

    public IntrestitialAd Interstitial => Menu.Behaviour<IntrestitialAd>();

    /// <summary>The banner has arrived and the interstitial has been loaded (or both loads have failed).</summary>
    public AdRun AwaitBoth()
    {
        AwaitAdverts(() => (Banner?.Ad != null || Failed("banner")) && (Interstitial.interstitialAd != null || Failed("interstitial")), "both adverts");
        return this;
    }

    public bool Failed(string kind) => Host.LogLines.Any(l => l.StartsWith($"ads: no {kind}", StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        Host.App.Shutdown();
        if (_service != null) await _service.DisposeAsync();
    }
}
