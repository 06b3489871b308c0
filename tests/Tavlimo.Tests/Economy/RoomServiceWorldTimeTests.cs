/*
 * Runs the reward menu against a live room service on loopback and checks that the service's clock
 * reaches the fetcher. Both tests create a GameServices, let Menu load a fresh headless run over
 * it and hand that run to AssertLocalTimeArrives. They differ in the services alone: one set holds
 * the address of a service already started, the other only a port on which to start its own.
 */
using System.Net;
using System.Net.Sockets;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.RoomServer;
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Economy;

/// <summary>The world time from the real room service: configured, or embedded when no address is set.</summary>
[Collection(EconomyCollection.Name)]
public sealed class RoomServiceWorldTimeTests
{
    /// <summary>
    /// Takes ready-made services, unlike RewardsMenu.Start, which builds its own, so the run-wide
    /// statics have to be reset here before the scene loads.
    /// </summary>
    private static RewardsMenu Menu(GameServices services)
    {
        GameData.ResetForTests();
        WorldTimeFetcher.ResetForTests();
        var scenes = new SceneRegistry().Add(GameScenes.First, scene =>
            FirstSceneRewards.Build(scene, UiKit.Canvas(scene, "MainCanvas"), services));
        var host = new HeadlessHost(new AppOptions { Scenes = scenes, Seed = 1 });
        host.Load(GameScenes.First);
        return RewardsMenu.Attach(host);
    }

    private static void AssertLocalTimeArrives(RewardsMenu menu)
    {
        var before = DateTime.Now;
        menu.Host.Step();
        // The address is resolved first (starting the service when needed), then the time is asked.
        for (int answers = 0; answers < 2 && !menu.Fetcher.IsTimeLodaed; answers++) RewardsMenu.AwaitAnswer(menu.Host);
        Assert.True(menu.Fetcher.IsTimeLodaed);
        // The service shares this machine's clock; two seconds either side allow for the fractions
        // the fetcher drops.
        Assert.InRange(menu.Fetcher._currentDateTime, before.AddSeconds(-2), DateTime.Now.AddSeconds(2));
        menu.Host.Step(2);
        Assert.True(menu.Rewards.isRewardReady);
    }

    [Fact]
    public async Task The_configured_room_service_answers_the_world_time()
    {
        await using var service = await RoomService.StartAsync(new RoomServerOptions { Urls = "http://127.0.0.1:0" });
        AssertLocalTimeArrives(Menu(new GameServices(new GameSettings { RoomServerUrl = service.BaseAddress.ToString() })));
    }

    [Fact]
    public async Task Without_an_address_the_game_starts_its_own_service_and_asks_it()
    {
        int port = FreePort();
        await using var services = new GameServices(new GameSettings { RoomServiceIdleSeconds = 5 }, embeddedPort: port);
        AssertLocalTimeArrives(Menu(services));
        Assert.Equal($"http://127.0.0.1:{port}", await services.RoomService.EnsureRunningAsync());
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port, which disposal then releases for the
        // service to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
