/*
 * Proves that two game instances in one process stay apart: what device a writes to its
 * preferences, statics and scene must not show up on device b. Each test starts both devices
 * first, then changes one and reads the other. The second test adds a local room service, so that
 * the devices meet only there, and checks that a value written by a reaches b's listener while b
 * is being stepped.
 */
using Tavlimo.Platform;
using Tavlimo.RoomServer;

namespace Tavlimo.Tests.Devices;

/// <summary>Two game instances in one test process, each with the statics and the preferences of its own phone.</summary>
public sealed class TwoDeviceTests
{
    /// <summary>
    /// Statics are reached by full type name, because each device loads its own copy of the game
    /// and the test's own types are not the device's.
    /// </summary>
    private const string Wallet = "Tavlimo.Economy.GameData";
    private const string Menu = "Tavlimo.Shell.swipe_menu";
    private const string Fetcher = "Tavlimo.Economy.WorldTimeFetcher";

    [Fact]
    public void Each_device_keeps_its_own_statics_and_preferences()
    {
        using var a = Device.Start("a");
        using var b = Device.Start("b");
        // Set before the first scene loads, since the wallet takes its value on first use. The two
        // amounts differ, so a shared store would show at once.
        a.SetPrefInt("Coins", 120);
        b.SetPrefInt("Coins", 5);
        a.Load(GameScenes.First).Step();
        b.Load(GameScenes.First).Step();

        // The wallet reads its own device's store on first use.
        Assert.Equal(120, a.Static<int>(Wallet, "Coins"));
        Assert.Equal(5, b.Static<int>(Wallet, "Coins"));

        a.SetStatic(Wallet, "Coins", 200).SetStatic(Menu, "checkScene", "Online");
        // Setting the wallet's Coins also writes the preference, so this 200 must reach a's store
        // while both of b's values stay at 5.
        Assert.Equal(200, a.PrefInt("Coins"));
        Assert.Equal(5, b.PrefInt("Coins"));
        Assert.Equal(5, b.Static<int>(Wallet, "Coins"));
        Assert.Equal("Online", a.Static<string>(Menu, "checkScene"));
        Assert.Equal("", b.Static<string>(Menu, "checkScene"));

        // One world-time fetcher per device, each surviving its own scene loads.
        var fetcherA = a.Static<object>(Fetcher, "Instance");
        // Without this check a missing fetcher on a would still count as "not the same" as b's.
        Assert.NotNull(fetcherA);
        Assert.NotSame(fetcherA, b.Static<object>(Fetcher, "Instance"));
        a.Load(GameScenes.Second).Step();
        Assert.Same(fetcherA, a.Static<object>(Fetcher, "Instance"));
        Assert.Equal(GameScenes.First, b.SceneName);
    }

    [Fact]
    public async Task Each_device_has_its_own_room_client_whose_news_arrive_between_its_own_frames()
    {
        // Port 0 lets the system pick a free port, so the address can be read only after the
        // start.
        await using var service = await RoomService.StartAsync(new RoomServerOptions { Urls = "http://127.0.0.1:0" });
        var url = service.BaseAddress.ToString();
        using var a = Device.Start("a", url);
        using var b = Device.Start("b", url);
        a.Load(GameScenes.Second).Step();
        b.Load(GameScenes.Second).Step();
        var roomsA = await a.RoomsAsync();
        var roomsB = await b.RoomsAsync();
        Assert.Same(roomsA, await a.RoomsAsync());
        Assert.NotSame(roomsA, roomsB);

        string? seen = null;
        int thread = -1;
        roomsB.Reference("Playwithfrnds/123456").ListenValue(s =>
        {
            seen = s.Child("Msg").Value as string;
            thread = Environment.CurrentManagedThreadId;
        });
        roomsA.Reference("Playwithfrnds/123456").SetValue(new Dictionary<string, object?> { ["Msg"] = "from a" });

        // Only b is stepped, for at most 10 seconds. No await follows, so the thread that steps b
        // is also the one compared below.
        Assert.True(Device.StepUntil(() => seen == "from a", 10f, b), string.Join("\n", b.Log));
        // Delivered by b's main loop, that is while the test stepped b.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }
}
