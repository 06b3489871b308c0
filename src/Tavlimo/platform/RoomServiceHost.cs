using Tavlimo.RoomServer;

namespace Tavlimo.Platform;

/// <summary>
/// Makes sure a room service is there and tells its base address: the configured one, or the embedded one on
/// 127.0.0.1 (started by this game, or already listening there for another game window on this machine).
/// One start per device, shared by everything online and by the world-time fetcher.
/// </summary>
public sealed class RoomServiceHost
{
    private readonly object _gate = new();
    private readonly GameSettings _settings;
    private Task<RoomServiceHandle>? _embedded;

    /// <param name="embeddedPort">The loopback port of the embedded service; tests move it to a free one.</param>
    public RoomServiceHost(GameSettings settings, int? embeddedPort = null)
    {
        _settings = settings;
        EmbeddedPort = embeddedPort ?? RoomService.DefaultPort;
    }

    public int EmbeddedPort { get; }

    /// <summary>The room service's base address, without a trailing slash.</summary>
    public async Task<string> EnsureRunningAsync()
    {
        if (_settings.RoomServerUrl is { } configured) return configured.TrimEnd('/');
        var handle = await Embedded().ConfigureAwait(false);
        return handle.BaseAddress.ToString().TrimEnd('/');
    }

    /// <summary>The world-time address: the setting, or the room service's "/api/ip".</summary>
    public async Task<string> WorldTimeUrlAsync() =>
        _settings.WorldTimeUrl ?? (await EnsureRunningAsync().ConfigureAwait(false)) + "/api/ip";

    /// <summary>Stops the embedded service if this game started it (at exit).</summary>
    public async Task StopAsync()
    {
        Task<RoomServiceHandle>? embedded;
        lock (_gate)
        {
            embedded = _embedded;
            _embedded = null;
        }
        if (embedded is { IsCompletedSuccessfully: true }) await embedded.Result.DisposeAsync().ConfigureAwait(false);
    }

    private Task<RoomServiceHandle> Embedded()
    {
        lock (_gate)
        {
            // A failed start is tried again by the next caller rather than remembered for the whole run.
            if (_embedded == null || _embedded.IsFaulted || _embedded.IsCanceled)
                _embedded = RoomService.StartEmbeddedAsync(new EmbeddedRoomServiceOptions
                {
                    Port = EmbeddedPort,
                    AccessKey = _settings.RoomAccessKey,
                });
            return _embedded;
        }
    }
}
