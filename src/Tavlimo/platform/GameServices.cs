using Tavlimo.Engine;
using Tavlimo.TreeDb;

namespace Tavlimo.Platform;

/// <summary>
/// What belongs to one running game (one device): its settings, preferences store, log, art folder, room
/// service and room client. The scene builders hand it to the behaviours they create. Made once by the
/// composition root (<see cref="Program"/>) or by a test; two of them never share a room client or a service start.
/// </summary>
public sealed class GameServices : IAsyncDisposable
{
    private readonly object _gate = new();
    private Task<TreeDbClient>? _rooms;
    private MainThreadQueue? _mainThread;

    public GameServices(GameSettings settings, IPreferencesStorage? preferences = null, Action<string>? log = null,
        string? artFolder = null, int? embeddedPort = null)
    {
        Settings = settings;
        Preferences = preferences ?? new MemoryPreferencesStorage();
        Log = log ?? (_ => { });
        ArtFolder = artFolder ?? AppContext.BaseDirectory;
        RoomService = new RoomServiceHost(settings, embeddedPort);
    }

    public GameSettings Settings { get; }

    /// <summary>The store the game's <see cref="App"/> keeps its preferences in.</summary>
    public IPreferencesStorage Preferences { get; }

    public Action<string> Log { get; }

    /// <summary>The folder the art paths are resolved against.</summary>
    public string ArtFolder { get; }

    /// <summary>The room service this device plays through: the configured one, or the embedded one it starts.</summary>
    public RoomServiceHost RoomService { get; }

    /// <summary>The app options of this device's game over the given scenes.</summary>
    public AppOptions AppOptions(SceneRegistry scenes, IPlatform? platform = null, IAudioBackend? audio = null, int? seed = null) => new()
    {
        Scenes = scenes,
        PreferencesStorage = Preferences,
        Platform = platform,
        AudioBackend = audio,
        Seed = seed,
        Log = Log,
    };

    /// <summary>Where the room client's callbacks run: the game's main loop, between frames.</summary>
    public void UseMainThread(App app)
    {
        lock (_gate) _mainThread = app.MainThread;
    }

    /// <summary>
    /// This device's one room client, made on first use from the room service's address (which may start the
    /// embedded service). Its callbacks reach the main loop given to <see cref="UseMainThread"/>.
    /// </summary>
    public Task<TreeDbClient> RoomsAsync()
    {
        lock (_gate)
        {
            var queue = _mainThread ?? throw new InvalidOperationException("the room client needs the game's main loop first (UseMainThread)");
            // A failed start (no service yet) is tried again by the next caller.
            if (_rooms == null || _rooms.IsFaulted || _rooms.IsCanceled) _rooms = Connect(queue);
            return _rooms;
        }
    }

    private async Task<TreeDbClient> Connect(MainThreadQueue queue)
    {
        var address = await RoomService.EnsureRunningAsync().ConfigureAwait(false);
        var options = TreeDbClientOptions.For(address, Settings.RoomAccessKey, queue.Post);
        return new TreeDbClient(new TreeDbClientOptions
        {
            Servers = options.Servers,
            AccessKey = options.AccessKey,
            Sink = options.Sink,
            Log = Log,
        });
    }

    /// <summary>Closes the room client and stops the embedded service this device started.</summary>
    public async ValueTask DisposeAsync()
    {
        Task<TreeDbClient>? rooms;
        lock (_gate)
        {
            rooms = _rooms;
            _rooms = null;
        }
        if (rooms is { IsCompletedSuccessfully: true }) await rooms.Result.DisposeAsync().ConfigureAwait(false);
        await RoomService.StopAsync().ConfigureAwait(false);
    }
}
