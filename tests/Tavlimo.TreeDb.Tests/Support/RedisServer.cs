using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>
/// A redis-server of the test's own, on a free loopback port with its files in a temporary folder. Every
/// accepted write is synced to its append-only file, so a kill and restart loses nothing (unless it was
/// started without that file, as redis-server's defaults have it).
/// </summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly string _exe;
    private readonly bool _appendOnly;
    private readonly int? _clusterPort;
    private Process? _process;

    private RedisServer(string exe, int port, string dir, bool appendOnly, int? clusterPort)
    {
        _exe = exe;
        Port = port;
        Directory = dir;
        _appendOnly = appendOnly;
        _clusterPort = clusterPort;
    }

    public int Port { get; }

    /// <summary>The process's id (the fixture kills only the processes it started, by id).</summary>
    public int? ProcessId => _process is { HasExited: false } p ? p.Id : null;
    public string Directory { get; }

    /// <summary>The StackExchange.Redis configuration text.</summary>
    public string Configuration => $"127.0.0.1:{Port}";

    public static string? FindExecutable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    /// <summary>Why Redis tests are skipped here, or null when they run (always in CI, where redis-server must be installed).</summary>
    public static string? SkipReason =>
        FindExecutable() != null || Environment.GetEnvironmentVariable("CI") == "true"
            ? null
            : "redis-server is not installed (Debian package redis-server); Redis tests skipped";

    /// <summary>Starts a redis-server; with <paramref name="clusterNode"/>, one with cluster mode on, not yet in a cluster.</summary>
    public static async Task<RedisServer> StartAsync(bool appendOnly = true, bool clusterNode = false)
    {
        var exe = FindExecutable() ?? throw new InvalidOperationException("redis-server is not installed (Debian package redis-server)");
        for (var attempt = 1; ; attempt++)
        {
            var server = new RedisServer(exe, FreePort(), System.IO.Directory.CreateTempSubdirectory("tavlimo-redis-").FullName, appendOnly,
                clusterNode ? FreePort() : null);
            try
            {
                await server.StartAgainAsync();
                return server;
            }
            catch (TimeoutException e) when (attempt < 5 && e.Message.Contains("Address already in use", StringComparison.Ordinal))
            {
                // Another process took the free port before redis-server bound it: take another.
                await server.DisposeAsync();
            }
        }
    }

    public static int FreePort()
    {
        // A port handed out is free only until its taker binds it: the system may hand it out again meanwhile, so
        // this test run never hands one out twice.
        while (true)
        {
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            lock (HandedOut)
                if (HandedOut.Add(port)) return port;
        }
    }

    private static readonly HashSet<int> HandedOut = [];

    /// <summary>Starts redis-server (again) on the same port and folder, and waits until it answers.</summary>
    public async Task StartAgainAsync()
    {
        var psi = new ProcessStartInfo(_exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", Directory, "--appendonly", _appendOnly ? "yes" : "no",
                     "--appendfsync", "always", "--save", "", "--daemonize", "no", "--logfile", Path.Combine(Directory, "redis.log") })
            psi.ArgumentList.Add(a);
        if (_clusterPort is { } bus)
            foreach (var a in new[] { "--cluster-enabled", "yes", "--cluster-port", bus.ToString(), "--cluster-announce-ip", "127.0.0.1", "--cluster-config-file", Path.Combine(Directory, "nodes.conf"),
                         "--cluster-node-timeout", "5000" })
                psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, Port);
                var stream = tcp.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes("PING\r\n"));
                var buffer = new byte[64];
                var n = await stream.ReadAsync(buffer);
                if (Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG")) return;
            }
            catch (SocketException) { }
            catch (IOException) { }
            if (DateTime.UtcNow > deadline || _process.HasExited)
                throw new TimeoutException("redis-server did not start: " + File.ReadAllText(Path.Combine(Directory, "redis.log")));
            await Task.Delay(50);
        }
    }

    /// <summary>A counter of redis-server's "INFO" (e.g. "total_net_output_bytes"), read over a connection of its own.</summary>
    public async Task<long> InfoCounterAsync(string name)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("INFO\r\nQUIT\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var text = await reader.ReadToEndAsync();
        foreach (var line in text.Split("\r\n"))
            if (line.StartsWith(name + ":", StringComparison.Ordinal)) return long.Parse(line[(name.Length + 1)..]);
        throw new InvalidOperationException($"redis-server reports no {name}");
    }

    /// <summary>A copy of the data files as they are now (every write is already in them).</summary>
    public string Backup()
    {
        var copy = System.IO.Directory.CreateTempSubdirectory("tavlimo-redis-backup-").FullName;
        foreach (var file in System.IO.Directory.GetFiles(Directory, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".log", StringComparison.Ordinal)) continue;
            var target = Path.Combine(copy, Path.GetRelativePath(Directory, file));
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    /// <summary>Kills redis-server and starts it again on the data of an earlier <see cref="Backup"/>, as an operator restoring a copy would.</summary>
    public async Task RestoreAsync(string backup)
    {
        await KillAsync();
        foreach (var d in System.IO.Directory.GetDirectories(Directory)) System.IO.Directory.Delete(d, recursive: true);
        foreach (var f in System.IO.Directory.GetFiles(Directory)) if (!f.EndsWith(".log", StringComparison.Ordinal)) File.Delete(f);
        foreach (var file in System.IO.Directory.GetFiles(backup, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Directory, Path.GetRelativePath(backup, file));
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        System.IO.Directory.Delete(backup, recursive: true);
        await StartAgainAsync();
    }

    /// <summary>Kills redis-server at once, as a crash would.</summary>
    public async Task KillAsync()
    {
        if (_process is not { HasExited: false } p) return;
        p.Kill();
        await p.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process?.Dispose();
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}
