using System.Numerics;
using Tavlimo.Platform;
using Tavlimo.RoomServer;
using Tavlimo.Tests.Devices;
using Tavlimo.TreeDb;

namespace Tavlimo.Tests.Online;

/// <summary>
/// A room service on loopback, the game instances that play through it (each with its own statics and
/// preferences), and a plain client that looks at the tree the way an operator would.
/// </summary>
internal sealed class Lobby : IAsyncDisposable
{
    public const string Wallet = "Tavlimo.Economy.GameData";
    public const string Pun = "Tavlimo.Online.OnlinePun";
    private readonly List<Device> _devices = new();

    private readonly RoomServerOptions _options;

    private Lobby(RoomServerOptions options, RoomServiceHandle service, TreeDbClient observer)
    {
        _options = options;
        Service = service;
        Observer = observer;
    }

    public RoomServiceHandle Service { get; private set; }
    public TreeDbClient Observer { get; }
    public string Url => Service.BaseAddress.ToString();

    /// <param name="journal">A folder for the service's journal, so that a restart keeps the rooms.</param>
    public static async Task<Lobby> StartAsync(string? journal = null)
    {
        var options = new RoomServerOptions { Urls = "http://127.0.0.1:0", DataDirectory = journal };
        var service = await RoomService.StartAsync(options);
        // A restart comes back on the same port, where the games' clients look for it.
        options.Urls = service.BaseAddress.ToString().TrimEnd('/');
        return new Lobby(options, service, new TreeDbClient(TreeDbClientOptions.For(service.BaseAddress.ToString())));
    }

    /// <summary>Stops the service and starts it again on its port: every game loses its connection and finds it again.</summary>
    public async Task RestartAsync(Action whileDown)
    {
        await Service.DisposeAsync();
        whileDown();
        Service = await RoomService.StartAsync(_options);
    }

    /// <summary>A player's game: its online name, picture and coins stored as a previous run left them.</summary>
    public Device Player(string name, int coins, int picture = 0, int seed = 1)
    {
        var d = Device.Start(name, Url, seed);
        d.SetPrefString("PlayerNameOnline", name).SetPrefInt("PlayerPicOnline", picture).SetPrefInt("Coins", coins);
        // Today's reward is claimed already, so the reward calendar does not open over the menu.
        d.SetPrefString("Reward_Claim_Datetime", DateTime.Now.ToString()).SetPrefString("Spin_Claim_Datetime", DateTime.Now.ToString());
        _devices.Add(d);
        return d;
    }

    /// <summary>Closes a game as its window would be closed.</summary>
    public void Close(Device d)
    {
        _devices.Remove(d);
        d.Dispose();
    }

    /// <summary>From the splash through the online menu to the lobby, by taps: the stored name, then the fee's step.</summary>
    public static void OpenRandomLobby(Device d, int feeStep)
    {
        d.Load(GameScenes.First);
        Assert.True(d.StepUntil(() => d.IsShown("Splash/PlayButton"), 3f), "no play button on the splash");
        d.TapWidget("Splash/PlayButton").StepSeconds(0.4f);
        var centre = d.WidgetCentre("ModeList/View");
        d.Drag(centre + new Vector2(170, 0), centre - new Vector2(170, 0), frames: 20).StepSeconds(1f);
        d.TapWidget("PlayOnline/Button").StepSeconds(0.4f);
        d.TapWidget("OnlineMenu/PlayButton").StepSeconds(0.4f);
        d.TapWidget("OnlineNameDialog/ContinueButton");
        Await(() => d.IsShown("FeePanel"),
            $"the fee chooser did not open (no-network toast: {d.IsShown("ConnectionToast")})", d);
        for (int i = 0; i < feeStep; i++) d.TapWidget("FeePanel/PlusButton").Step();
        d.TapWidget("FeePanel/FindButton").Step(2);
        Assert.Equal(GameScenes.Online, d.SceneName);
    }

    /// <summary>
    /// Steps the games until the condition holds, waiting for the network in real time (up to 30 s, for a
    /// loaded machine) while game time moves on slowly enough (at most 20 game seconds) that no search
    /// countdown runs out on the way.
    /// </summary>
    public static void Await(Func<bool> condition, string why, params Device[] devices)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, why);
            foreach (var d in devices) d.Step();
            Thread.Sleep(25);
        }
    }

    /// <summary>Steps the searching games until the service holds that many random rooms (their rooms are written).</summary>
    public Task AwaitRoomsAsync(int count, params Device[] devices) => AwaitRoomsAsync(count, "Online", devices);

    /// <summary>Steps the games until the service holds that many rooms in the list.</summary>
    public async Task AwaitRoomsAsync(int count, string list, params Device[] devices)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while ((await RoomsAsync(list)).Count != count)
        {
            Assert.True(DateTime.UtcNow < until, $"the service never held {count} rooms");
            foreach (var d in devices) d.Step();
            await Task.Delay(25);
        }
    }

    /// <summary>The random rooms as the service holds them now.</summary>
    public async Task<IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>>> RoomsAsync(string list = "Online")
    {
        var done = new TaskCompletionSource<DataSnapshot?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Observer.Reference(list).GetValue(s => done.TrySetResult(s));
        var snap = await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(snap);
        return snap.Children.ToDictionary(c => c.Key!, c => (IReadOnlyDictionary<string, object>)c.Value!);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var d in _devices) d.Dispose();
        await Observer.DisposeAsync();
        await Service.DisposeAsync();
    }
}
