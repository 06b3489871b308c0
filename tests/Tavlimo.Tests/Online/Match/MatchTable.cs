using System.Numerics;
using Tavlimo.Online;
using Tavlimo.Platform;
using Tavlimo.RoomServer;
using Tavlimo.Scenes;
using Tavlimo.Tests.Board;
using Tavlimo.Tests.Devices;
using Tavlimo.TreeDb;

namespace Tavlimo.Tests.Online.Match;

/// <summary>
/// Two game instances in a full room on a real loopback room service, as the lobby hands them over: the room
/// record, "Unique_ID" and "userID", the online mode and the lobby's statics. Player one ("Ann", red) is
/// <see cref="One"/>, player two ("Bob", green) <see cref="Two"/>.
/// </summary>
public sealed class MatchTable : IAsyncDisposable
{
    public const int Fee = 500;
    public const string Id1 = "11", Id2 = "22", Name1 = "Ann", Name2 = "Bob";
    private const string Menu = "Tavlimo.Shell.swipe_menu";
    private const string Lobby = "Tavlimo.Online.OnlinePun";

    private RoomServiceHandle _service;
    private RoomServerOptions? _options;
    private readonly BoardLayout _layout = new(BoardSceneKit.Spacing);

    public Device One { get; }
    public Device Two { get; }
    public string Key { get; }
    public bool Friends { get; }
    public TreeDbClient Watcher { get; }

    private MatchTable(RoomServiceHandle service, Device one, Device two, string key, bool friends, TreeDbClient watcher)
    {
        _service = service;
        One = one;
        Two = two;
        Key = key;
        Friends = friends;
        Watcher = watcher;
    }

    public string RoomPath => RoomLayout.RoomPath(Friends, Key);

    /// <summary>Both devices in the match scene, the toss not yet over.</summary>
    /// <param name="beforeTwo">Runs after player one's scene has written its toss and before player two's loads.</param>
    /// <param name="journal">A folder for the service's journal, so that <see cref="CutAsync"/> keeps the room.</param>
    public static async Task<MatchTable> Open(bool friends = false, int seed = 1, Action<MatchTable>? beforeTwo = null,
        string? journal = null)
    {
        // The cut stops the service, not the machine: no disk sync per write, whose time on a busy disk the
        // games' steps in game time would otherwise have to wait out.
        var options = new RoomServerOptions { Urls = "http://127.0.0.1:0", DataDirectory = journal, JournalFsync = false };
        var service = await RoomService.StartAsync(options);
        var url = service.BaseAddress.ToString();
        options.Urls = url.TrimEnd('/');
        var one = Device.Start("one", url, seed);
        var two = Device.Start("two", url, seed + 1);
        var watcher = new TreeDbClient(TreeDbClientOptions.For(url, new GameSettings().RoomAccessKey, a => a()));
        string key = friends ? "123456" : RoomWrites.NewRoomKey();
        var table = new MatchTable(service, one, two, key, friends, watcher) { _options = options };

        var record = RoomWrites.Create(Id1, Name1, 1, Fee, 1000);
        foreach (var (k, v) in RoomWrites.JoinFriend(new RoomRecord(key, new Dictionary<string, object> { ["check"] = 1L }), Id2, Name2, 2, 800))
            record[k] = v;
        var written = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        watcher.Reference(table.RoomPath).UpdateChildren(record, _ => written.TrySetResult());
        await written.Task.WaitAsync(TimeSpan.FromSeconds(10));

        foreach (var (device, id, second, coins) in new[] { (one, Id1, false, 1000), (two, Id2, true, 800) })
        {
            device.SetPrefString("Unique_ID", key).SetPrefString("userID", id).SetPrefInt("Coins", coins - Fee)
                .SetStatic(Menu, "checkScene", friends ? "PlayWithFrnds" : "PlayOnline")
                .SetStatic(Lobby, "isPlayer2nd", second)
                .SetStatic(Lobby, "Player1Coins", 1000 - Fee).SetStatic(Lobby, "Player2Coins", 800 - Fee);
        }
        one.Load(GameScenes.OnlineEasy);
        if (beforeTwo != null)
        {
            Require(Device.StepUntil(() => table.SlotText()?.StartsWith("SetRandom:", StringComparison.Ordinal) == true, 10f, one), "player one tossed");
            beforeTwo(table);
        }
        two.Load(GameScenes.OnlineEasy);
        return table;
    }

    /// <summary>The message slot as the service holds it.</summary>
    public string? SlotText() => Read()?.Child("Msg").Value as string;

    public DataSnapshot? Read()
    {
        var done = new TaskCompletionSource<DataSnapshot?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Watcher.Reference(RoomPath).GetValue(s => done.TrySetResult(s));
        return done.Task.Wait(TimeSpan.FromSeconds(10)) ? done.Task.Result : null;
    }

    /// <summary>Writes keys into the room through the service, as any client could.</summary>
    public void Write(string key, object? value)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Watcher.Reference(RoomPath).UpdateChildren(new Dictionary<string, object?> { [key] = value }, _ => done.TrySetResult());
        done.Task.Wait(TimeSpan.FromSeconds(10));
    }

    public bool Step(Func<bool> until, float seconds = 10f) => Device.StepUntil(until, seconds, One, Two);

    public string Probe(Device d, string what) => d.Call<string>(typeof(MatchProbe), what);

    /// <summary>Both past the toss, agreeing on the first side.</summary>
    public string PastToss()
    {
        Require(Step(() => Probe(One, "Turn") != "" && Probe(Two, "Turn") != ""), "both tossed");
        Require(Step(() => One.Call<bool>(typeof(MatchProbe), "InPlay") && Two.Call<bool>(typeof(MatchProbe), "InPlay")
                           && One.Call<bool>(typeof(MatchProbe), "Settled") && Two.Call<bool>(typeof(MatchProbe), "Settled")), "both past the toss");
        return Probe(One, "Turn");
    }

    /// <summary>The device whose player is to move.</summary>
    public Device Mover => Probe(One, "Turn") == "Red" ? One : Two;

    public Device Watching => Mover == One ? Two : One;

    /// <summary>Both devices settled, and alike: same pieces on the same points, same side to move, same scores.</summary>
    public void SettleAlike(string after)
    {
        bool Alike() => One.Call<bool>(typeof(MatchProbe), "Settled") && Two.Call<bool>(typeof(MatchProbe), "Settled")
                        && Probe(One, "Board") == Probe(Two, "Board") && Probe(One, "Turn") == Probe(Two, "Turn")
                        && Probe(One, "Scores") == Probe(Two, "Scores");
        if (Step(Alike, 15f)) return;
        throw new Xunit.Sdk.XunitException($"The devices differ after {after}:\n one {Probe(One, "Turn")} {Probe(One, "Scores")} {Probe(One, "Board")}\n two {Probe(Two, "Turn")} {Probe(Two, "Scores")} {Probe(Two, "Board")}");
    }

    /// <summary>The piece tags per point, as one device holds the board.</summary>
    public string?[] Occupancy(Device d)
    {
        var board = new string?[_layout.Points.Count];
        foreach (var entry in Probe(d, "Board").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = entry.IndexOf('@');
            Require(PositionText.TryParse(entry[(at + 1)..], out var p), entry);
            int i = Enumerable.Range(0, _layout.Points.Count).First(k => Vector3.Distance(_layout.Position(k), p) < 0.02f);
            board[i] = entry.StartsWith("Red", StringComparison.Ordinal) ? "RedGuti" : "GreenGuti";
        }
        return board;
    }

    public Vector3 PointPosition(int index) => _layout.Position(index);

    /// <summary>The scripted players' next move for the side to move, as points (from, to).</summary>
    public (Vector3 From, Vector3 To) NextMove(Random random, double feedChance)
    {
        var side = Probe(One, "Turn") == "Red" ? "RedGuti" : "GreenGuti";
        var (from, to) = ScriptedGame.NextMove(_layout, Occupancy(One), side, random, feedChance);
        return (_layout.Position(from), _layout.Position(to));
    }

    /// <summary>The mover taps a piece, then its marker, as the player would.</summary>
    public void Play(Vector3 from, Vector3 to)
    {
        var mover = Mover;
        mover.TapWorld(from);
        Step(() => false, 0.05f);
        mover.TapWorld(to);
    }

    public static void Require(bool condition, string what)
    {
        if (!condition) throw new Xunit.Sdk.XunitException("Timed out waiting: " + what);
    }

    private readonly HashSet<Device> _closed = [];

    /// <summary>Closes a device's game as its window would close.</summary>
    public void Close(Device d)
    {
        if (_closed.Add(d)) d.Dispose();
    }

    /// <summary>Takes the service away, runs <paramref name="whileDown"/>, and brings it back on its port.</summary>
    public async Task CutAsync(Action whileDown)
    {
        await _service.DisposeAsync();
        whileDown();
        _service = await RoomService.StartAsync(_options!);
    }

    /// <summary>Changes "Msg" through the REST view, as any program could.</summary>
    public async Task PatchSlot(string text)
    {
        using var http = new HttpClient { BaseAddress = new Uri(_service.BaseAddress.ToString()) };
        var body = new StringContent(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["Msg"] = text }),
            System.Text.Encoding.UTF8, "application/json");
        var answer = await http.PatchAsync("db/" + RoomPath + ".json", body);
        answer.EnsureSuccessStatusCode();
    }

    public async ValueTask DisposeAsync()
    {
        Close(One);
        Close(Two);
        await Watcher.DisposeAsync();
        await _service.DisposeAsync();
    }
}
