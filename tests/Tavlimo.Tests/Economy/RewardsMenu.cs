using DailyRewardSystem;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Economy;

/// <summary>
/// One run of the game's reward panels on the headless host: the menu's canvas with the rewards built into it,
/// over a preferences store that a later run (a restart) can share.
/// </summary>
internal sealed class RewardsMenu
{
    private RewardsMenu(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public DailyRewards Rewards => Host.Scene.FindBehaviour<DailyRewards>()!;
    public WorldTimeFetcher Fetcher => WorldTimeFetcher.Instance!;
    public Preferences Prefs => Host.App.Preferences;

    /// <summary>Starts a new run: run-wide values are forgotten, the store is kept.</summary>
    public static RewardsMenu Start(string worldTimeUrl, IPreferencesStorage storage, Action<Preferences>? before = null)
    {
        GameData.ResetForTests();
        WorldTimeFetcher.ResetForTests();
        var services = new GameServices(new GameSettings { WorldTimeUrl = worldTimeUrl });
        var scenes = new SceneRegistry().Add(GameScenes.First, scene =>
        {
            var canvas = UiKit.Canvas(scene, "MainCanvas");
            FirstSceneRewards.Build(scene, canvas, services);
        });
        var host = new HeadlessHost(new AppOptions { Scenes = scenes, PreferencesStorage = storage, Seed = 7 });
        before?.Invoke(host.App.Preferences);
        host.Load(GameScenes.First);
        return new RewardsMenu(host);
    }

    /// <summary>A run already built by the caller.</summary>
    public static RewardsMenu Attach(HeadlessHost host) => new(host);

    /// <summary>Runs the first frame (the fetch starts) and the frames until the world time's answer is in.</summary>
    public RewardsMenu AwaitWorldTime()
    {
        Host.Step();
        AwaitAnswer(Host);
        Assert.True(Fetcher.IsTimeLodaed, "the world time did not arrive");
        return this;
    }

    /// <summary>
    /// Waits, without running frames, for an outside answer (an HTTP reply) to be queued for the main loop, then
    /// runs the frame that takes it in. No game time passes while a request is on its way.
    /// </summary>
    public static void AwaitAnswer(HeadlessHost host)
    {
        Assert.True(SpinWait.SpinUntil(() => host.App.MainThread.Pending > 0, TimeSpan.FromSeconds(20)), "no answer arrived");
        host.Step();
    }

    public SceneObject Find(string name) => Host.Find(name);

    public void Click(Button? button)
    {
        Assert.NotNull(button);
        Host.TapWidget(button.Object);
    }
}
