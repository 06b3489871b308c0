namespace Tavlimo;

/// <summary>
/// Makes sure a room service is there and tells its base address: the configured one, or the embedded one on
/// 127.0.0.1. One start per run, shared by everything online and by the world-time fetcher.
/// </summary>
public static class RoomServiceHost
{
    /// <summary>The room service's base address, without a trailing slash.</summary>
    public static Task<string> EnsureRunningAsync(GameSettings settings) =>
        settings.RoomServerUrl is { } configured
            ? Task.FromResult(configured.TrimEnd('/'))
            : Task.FromException<string>(new InvalidOperationException("the embedded room service is not built into this game yet"));

    /// <summary>The world-time address: the setting, or the room service's "/api/ip".</summary>
    public static async Task<string> WorldTimeUrlAsync(GameSettings settings) =>
        settings.WorldTimeUrl ?? (await EnsureRunningAsync(settings).ConfigureAwait(false)) + "/api/ip";

    /// <summary>Stops the embedded service if this game started it (at exit).</summary>
    public static Task StopAsync() => Task.CompletedTask;
}
