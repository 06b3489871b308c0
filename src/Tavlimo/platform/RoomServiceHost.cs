using Tavlimo.RoomServer;

namespace Tavlimo.Platform;

/// <summary>
/// Makes sure a room service is there and tells its base address: the configured one, or the embedded one on
/// 127.0.0.1 (started by this game, or already listening there for another game window on this machine).
/// One start per run, shared by everything online and by the world-time fetcher.
/// </summary>
public static class RoomServiceHost
{
    private static readonly object Gate = new();
    private static Task<RoomServiceHandle>? _embedded;

    /// <summary>The loopback port of the embedded service; tests move it to a free one.</summary>
    internal static int EmbeddedPort { get; set; } = RoomService.DefaultPort;

    /// <summary>The room service's base address, without a trailing slash.</summary>
    public static async Task<string> EnsureRunningAsync(GameSettings settings)
    {
        if (settings.RoomServerUrl is { } configured) return configured.TrimEnd('/');
        var handle = await Embedded(settings).ConfigureAwait(false);
        return handle.BaseAddress.ToString().TrimEnd('/');
    }

    /// <summary>The world-time address: the setting, or the room service's "/api/ip".</summary>
    public static async Task<string> WorldTimeUrlAsync(GameSettings settings) =>
        settings.WorldTimeUrl ?? (await EnsureRunningAsync(settings).ConfigureAwait(false)) + "/api/ip";

    /// <summary>Stops the embedded service if this game started it (at exit).</summary>
    public static async Task StopAsync()
    {
        Task<RoomServiceHandle>? embedded;
        lock (Gate)
        {
            embedded = _embedded;
            _embedded = null;
        }
        if (embedded is { IsCompletedSuccessfully: true }) await embedded.Result.DisposeAsync().ConfigureAwait(false);
    }

    private static Task<RoomServiceHandle> Embedded(GameSettings settings)
    {
        lock (Gate)
        {
            // A failed start is tried again by the next caller rather than remembered for the whole run.
            if (_embedded == null || _embedded.IsFaulted || _embedded.IsCanceled)
                _embedded = RoomService.StartEmbeddedAsync(new EmbeddedRoomServiceOptions
                {
                    Port = EmbeddedPort,
                    AccessKey = settings.RoomAccessKey,
                });
            return _embedded;
        }
    }
}
