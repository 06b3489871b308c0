using System.Runtime.CompilerServices;
using Tavlimo.Platform;
using Tavlimo.TreeDb;

namespace Tavlimo.Online;

/// <summary>
/// This device's connection to the room service: one client per game instance, made on first use for the
/// configured address or the embedded service's. It keeps trying to connect by itself.
/// </summary>
public sealed class RoomLink
{
    private static readonly ConditionalWeakTable<GameServices, RoomLink> Links = new();
    private readonly GameSettings _settings;
    private readonly Action<string>? _log;
    private TreeDbClient? _client;

    private RoomLink(GameSettings settings, Action<string>? log)
    {
        _settings = settings;
        _log = log;
    }

    public static RoomLink For(GameServices services) => Links.GetValue(services, s => new RoomLink(s.Settings, null));

    /// <summary>The client; callbacks run on the client's own thread, so callers hand them to their main loop.</summary>
    public TreeDbClient Client
    {
        get
        {
            lock (this)
            {
                if (_client != null) return _client;
                if (_settings.RoomServerUrl == null) RoomServiceHost.EnsureRunningAsync(_settings).ContinueWith(_ => { });
                var address = _settings.RoomServerUrl ?? $"http://127.0.0.1:{RoomServiceHost.EmbeddedPort}";
                var options = TreeDbClientOptions.For(address, _settings.RoomAccessKey);
                _client = new TreeDbClient(new TreeDbClientOptions
                {
                    Servers = options.Servers, AccessKey = options.AccessKey, Log = _log,
                    ReconnectMaxDelay = TimeSpan.FromSeconds(2),
                });
                return _client;
            }
        }
    }

    /// <summary>The desktop's "network": whether the room service answers now.</summary>
    public bool IsReachable => Client.IsConnected;

    /// <summary>Gives unconfirmed writes (a leave at quitting) up to <paramref name="wait"/> to reach the service, then closes.</summary>
    public void Close(TimeSpan wait)
    {
        TreeDbClient? client;
        lock (this) client = _client;
        if (client == null) return;
        var until = DateTime.UtcNow + wait;
        while (client.PendingWrites > 0 && client.IsConnected && DateTime.UtcNow < until) Thread.Sleep(20);
        client.Dispose();
    }
}
