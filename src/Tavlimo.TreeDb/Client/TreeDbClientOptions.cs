using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.TreeDb;

/// <summary>How a <see cref="TreeDbClient"/> reaches its service and hands out its callbacks.</summary>
public sealed class TreeDbClientOptions
{
    /// <summary>
    /// The service's WebSocket endpoints ("ws://127.0.0.1:PORT/treedb"); after a lost connection the client
    /// tries the next one. An "http://host:port" address is taken as that service's endpoint.
    /// </summary>
    public required IReadOnlyList<Uri> Servers { get; init; }

    /// <summary>The service's access key, when it asks for one. Sent only inside the connection, never logged.</summary>
    public string? AccessKey { get; init; }

    /// <summary>
    /// Receives every callback (listener events, read continuations, write completions) in order. A game passes
    /// its main-loop queue; null runs them on the client's own thread.
    /// </summary>
    public Action<Action>? Sink { get; init; }

    /// <summary>First wait before reconnecting; it doubles up to <see cref="ReconnectMaxDelay"/>, with jitter.</summary>
    public TimeSpan ReconnectMinDelay { get; init; } = TimeSpan.FromMilliseconds(200);

    public TimeSpan ReconnectMaxDelay { get; init; } = TimeSpan.FromSeconds(10);

    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a one-time read may wait (also for a connection) before it fails.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Ping interval; a silent connection is dropped after twice this.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Diagnostic lines (connection lost, refused writes). Never receives the access key.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Options for one service address ("http://127.0.0.1:5000" or a "ws://…" endpoint).</summary>
    public static TreeDbClientOptions For(string address, string? accessKey = null, Action<Action>? sink = null) =>
        new() { Servers = [Endpoint(address)], AccessKey = accessKey, Sink = sink };

    /// <summary>The WebSocket endpoint of a service address.</summary>
    public static Uri Endpoint(string address)
    {
        var uri = new Uri(address);
        if (uri.Scheme is "ws" or "wss") return uri;
        var scheme = uri.Scheme == "https" ? "wss" : "ws";
        return new UriBuilder(uri) { Scheme = scheme, Path = Frames.EndpointPath, Port = uri.Port }.Uri;
    }
}
