using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>
/// A Redis cluster of the test's own: redis-server processes in cluster mode, each with its append-only file
/// in a temporary folder, joined by <c>redis-cli --cluster create</c> with the slots shared out evenly (one node
/// takes all slots by itself). Killed by their process ids and removed at the end.
/// </summary>
public sealed class RedisCluster : IAsyncDisposable
{
    private RedisCluster(IReadOnlyList<RedisServer> nodes) => Nodes = nodes;

    public IReadOnlyList<RedisServer> Nodes { get; }

    /// <summary>The StackExchange.Redis configuration text: every node.</summary>
    public string Configuration => string.Join(",", Nodes.Select(n => n.Configuration));

    public static string? FindCli() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "redis-cli")).FirstOrDefault(File.Exists);

    /// <summary>Starts the nodes and joins them; node <paramref name="snapshotsOnly"/> (if any) runs without its append-only file.</summary>
    public static async Task<RedisCluster> StartAsync(int nodes = 3, int snapshotsOnly = -1)
    {
        var servers = new List<RedisServer>();
        try
        {
            for (var i = 0; i < nodes; i++) servers.Add(await RedisServer.StartAsync(appendOnly: i != snapshotsOnly, clusterNode: true));
            var cluster = new RedisCluster(servers);
            if (nodes == 1) await cluster.CommandAsync(servers[0], "CLUSTER", "ADDSLOTSRANGE", "0", "16383");
            else
            {
                var cli = FindCli() ?? throw new InvalidOperationException("redis-cli is not installed (Debian package redis-tools)");
                var args = new List<string> { "--cluster", "create" };
                args.AddRange(servers.Select(s => s.Configuration));
                args.AddRange(["--cluster-replicas", "0", "--cluster-yes"]);
                var (code, output) = await RunAsync(cli, args);
                if (code != 0) throw new InvalidOperationException("redis-cli --cluster create failed: " + output);
            }
            await cluster.UntilReadyAsync();
            return cluster;
        }
        catch
        {
            foreach (var s in servers) await s.DisposeAsync();
            throw;
        }
    }

    // Every node agrees that all slots are served before a test starts.
    private async Task UntilReadyAsync()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var ready = true;
            foreach (var node in Nodes)
            {
                var info = await CommandAsync(node, "CLUSTER", "INFO");
                ready &= info.Contains("cluster_state:ok", StringComparison.Ordinal) && info.Contains("cluster_slots_assigned:16384", StringComparison.Ordinal);
                var nodes = await CommandAsync(node, "CLUSTER", "NODES");
                ready &= nodes.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length == Nodes.Count;
            }
            if (ready) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the Redis cluster did not become ready");
            await Task.Delay(100);
        }
    }

    /// <summary>A command sent to one node as redis-cli would, its answer as text (arrays one item a line).</summary>
    public async Task<string> CommandAsync(RedisServer node, params string[] command)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, node.Port);
        var stream = tcp.GetStream();
        var request = new StringBuilder($"*{command.Length}\r\n");
        foreach (var part in command) request.Append($"${Encoding.UTF8.GetByteCount(part)}\r\n{part}\r\n");
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request.ToString()));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = new StringBuilder();
        await ReadReplyAsync(reader, text);
        return text.ToString();
    }

    private static async Task ReadReplyAsync(StreamReader reader, StringBuilder text)
    {
        var line = await reader.ReadLineAsync() ?? throw new IOException("Redis closed the connection");
        switch (line[0])
        {
            case '+' or ':' or '-':
                text.AppendLine(line[1..]);
                break;
            case '$':
                var length = int.Parse(line[1..]);
                if (length < 0) { text.AppendLine(); break; }
                var buffer = new char[length];
                var read = 0;
                // Bulk texts here are ASCII (keys and INFO), so characters count as bytes.
                while (read < length) read += await reader.ReadAsync(buffer.AsMemory(read, length - read));
                await reader.ReadLineAsync();
                text.Append(buffer).AppendLine();
                break;
            case '*':
                var count = int.Parse(line[1..]);
                for (var i = 0; i < count; i++) await ReadReplyAsync(reader, text);
                break;
        }
    }

    /// <summary>Every key held by the node.</summary>
    public async Task<IReadOnlyList<string>> KeysAsync(RedisServer node) =>
        (await CommandAsync(node, "KEYS", "*")).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(k => k.TrimEnd('\r')).ToList();

    private static async Task<(int Code, string Output)> RunAsync(string exe, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await output + await error);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in Nodes) await node.DisposeAsync();
    }
}
