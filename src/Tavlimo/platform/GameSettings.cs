using System.Text.Json;

namespace Tavlimo.Platform;

/// <summary>
/// The operator's settings: the room-service address and access key, the world-time address, the advert
/// units and the store page. Defaults here, then an optional settings file in the configuration folder, then
/// environment variables (TAVLIMO_…), the last one winning. None of them is shown or logged.
/// </summary>
public sealed record GameSettings
{
    /// <summary>The room service; null: start the embedded one on 127.0.0.1 (or use the one already there).</summary>
    public string? RoomServerUrl { get; init; }

    /// <summary>The loopback port of the game's own room service (when no address is set).</summary>
    public int RoomServicePort { get; init; } = Tavlimo.RoomServer.RoomService.DefaultPort;

    /// <summary>How long the game's own room service stays after no game has used it.</summary>
    public double RoomServiceIdleSeconds { get; init; } = 300;

    /// <summary>Optional access key the room service checks when a client connects.</summary>
    public string? RoomAccessKey { get; init; }

    /// <summary>The world-time answer; null: the room service's "/api/ip".</summary>
    public string? WorldTimeUrl { get; init; }

    public string BannerAdUnit { get; init; } = "house-banner";
    public string InterstitialAdUnit { get; init; } = "house-interstitial";
    public string StorePageUrl { get; init; } = "https://tavlimo.example/store";

    /// <summary>The settings file: "settings.json" in the configuration folder.</summary>
    public static string DefaultFile(string configFolder) => Path.Combine(configFolder, "settings.json");

    /// <summary>Reads the settings file (when present and readable) and then the environment.</summary>
    public static GameSettings Load(string? file, Func<string, string?>? env = null, Action<string>? log = null)
    {
        var read = env ?? Environment.GetEnvironmentVariable;
        // An empty variable means "not set", as a shell's VAR= would be read by a person.
        env = name => read(name) is { Length: > 0 } value && !string.IsNullOrWhiteSpace(value) ? value : null;
        var s = new GameSettings();
        if (file != null && File.Exists(file))
        {
            try
            {
                s = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(file), JsonOptions) ?? s;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                log?.Invoke($"settings: {Path.GetFileName(file)} is unreadable ({e.GetType().Name}); using defaults");
            }
        }
        return s with
        {
            RoomServerUrl = env("TAVLIMO_ROOM_SERVER") ?? s.RoomServerUrl,
            RoomAccessKey = env("TAVLIMO_ROOM_KEY") ?? s.RoomAccessKey,
            RoomServicePort = int.TryParse(env("TAVLIMO_ROOM_PORT"), System.Globalization.CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536 ? port : s.RoomServicePort,
            RoomServiceIdleSeconds = double.TryParse(env("TAVLIMO_ROOM_SERVICE_IDLE"), System.Globalization.CultureInfo.InvariantCulture, out var idle) && idle > 0 ? idle : s.RoomServiceIdleSeconds,
            WorldTimeUrl = env("TAVLIMO_WORLD_TIME") ?? s.WorldTimeUrl,
            BannerAdUnit = env("TAVLIMO_BANNER_AD_UNIT") ?? s.BannerAdUnit,
            InterstitialAdUnit = env("TAVLIMO_INTERSTITIAL_AD_UNIT") ?? s.InterstitialAdUnit,
            StorePageUrl = env("TAVLIMO_STORE_PAGE") ?? s.StorePageUrl,
        };
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // Keeps the access key out of logs and exception messages.
    public override string ToString() =>
        $"GameSettings {{ RoomServerUrl = {RoomServerUrl ?? "(embedded)"}, RoomAccessKey = {(RoomAccessKey == null ? "(none)" : "(set)")} }}";
}
