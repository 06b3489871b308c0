namespace Tavlimo.RoomServer;

/// <summary>How the game embeds the service when no room-service address is set.</summary>
public sealed class EmbeddedRoomServiceOptions
{
    /// <summary>The loopback port shared by every game window on this computer.</summary>
    public int Port { get; init; } = RoomService.DefaultPort;

    /// <summary>Optional data folder for the journal (rooms survive a restart of the game).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Optional access key, as for the standalone service.</summary>
    public string? AccessKey { get; init; }

    /// <summary>How long to wait for another window's service that is still starting.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(3);
}
