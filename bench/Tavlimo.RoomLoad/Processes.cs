/*
 * Launches the child processes of a load run on the loopback address and finds out when they are
 * usable. StartServiceAsync and StartRedisAsync take a port from FreePort unless given one, launch
 * through Start, then poll until the child answers or the tries run out. StartRedisClusterAsync
 * builds on StartRedisAsync, hands out the slots and asks the nodes for their state through
 * RedisCommandAsync. The running Process goes to the caller. Service warnings gather in one static
 * queue, filled by output callbacks while the run goes on.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tavlimo.RoomLoad;

/// <summary>Processes the tool starts on this machine: room services, a redis-server, its own workers.</summary>
public static class Processes
{
    /// <summary>The started services' warnings, with the time and the service's port.</summary>
    public static readonly System.Collections.Concurrent.ConcurrentQueue<string> ServiceWarnings = new();

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener is disposed on return
    /// so that the child can bind the number, which is therefore free but not reserved.
    /// </summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public static Process Start(string file, IEnumerable<string> args, bool stdin = false, IReadOnlyDictionary<string, string>? env = null)
    {
        // UseShellExecute has to be false, both for redirected streams and for the environment
        // changes below.
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin, UseShellExecute = false };
        // ArgumentList quotes each argument itself, so a path with spaces needs no escaping.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These entries are laid over the inherited environment: a name already there is replaced,
        // the others pass through.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
    }

    /// <summary>Starts a room service and waits until its health answers; returns the process and its base address.</summary>
    public static async Task<(Process Process, string Http)> StartServiceAsync(string store, string? redis, IEnumerable<string> extra, IReadOnlyDictionary<string, string> env, int port = 0)
    {
        if (port == 0) port = FreePort();
        var args = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "Tavlimo.RoomServer.dll"), "--urls", $"http://127.0.0.1:{port}", "--store", store,
            "--max-connections-per-address", "0", "--max-writes-per-second", "0", "--max-frames-per-second", "0",
        };
        if (redis != null) args.AddRange(["--redis", redis]);
        args.AddRange(extra);
        var p = Start("dotnet", args, env: env);
        // Its warnings (its long collector pauses among them) go with the report; the rest is routine.
        p.OutputDataReceived += (_, e) =>
        {
            // Data is null at the end of the stream, which the pattern rejects. The level must
            // begin the line: "warn: x" is kept, "info: warn: x" is dropped.
            if (e.Data is { } line && (line.StartsWith("warn:", StringComparison.Ordinal) || line.StartsWith("fail:", StringComparison.Ordinal) || line.StartsWith("crit:", StringComparison.Ordinal)))
            {
                Console.Error.WriteLine($"service {port}: {line}");
                ServiceWarnings.Enqueue($"{DateTime.UtcNow:HH:mm:ss.f} service {port}: {line}");
            }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
        // Reading starts only after the handlers are attached, so no early line is lost, and it
        // keeps the pipes from filling and blocking the service.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var http = $"http://127.0.0.1:{port}";
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        // A refused connection costs little more than the 100 ms delay, so 200 tries last about 20
        // seconds; a try that hangs adds up to the client's one-second timeout.
        for (var i = 0; i < 200; i++)
        {
            // While the service is starting, a refused connection gives HttpRequestException and a
            // timeout gives TaskCanceledException; both just mean another try.
            try
            {
                if ((await client.GetAsync(http + "/healthz")).IsSuccessStatusCode) return (p, http);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            // A child that has exited can't answer any more, so the remaining tries are skipped.
            if (p.HasExited) break;
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the room service did not start");
    }

    /// <summary>
    /// Returns once the port accepts a TCP connection; no command is sent. Passing the port and
    /// directory of an earlier start brings the server back at the same address with the data of
    /// its append-only file.
    /// </summary>
    public static async Task<(Process Process, string Address, string Dir)> StartRedisAsync(int port = 0, string? dir = null, bool clusterNode = false)
    {
        if (port == 0) port = FreePort();
        dir ??= Directory.CreateTempSubdirectory("roomload-redis-").FullName;
        // Without daemonizing, redis-server stays in the foreground, so the returned Process is
        // the server itself and not a parent that exits.
        List<string> args = ["--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--save", "",
            "--appendonly", "yes", "--appendfsync", "everysec", "--daemonize", "no"];
        // The cluster bus port defaults to the client port plus 10000, which for a chosen port
        // such as 60000 would be 70000, beyond the valid range; hence a port of its own.
        if (clusterNode) args.AddRange(["--cluster-enabled", "yes", "--cluster-port", FreePort().ToString(), "--cluster-announce-ip", "127.0.0.1", "--cluster-config-file", Path.Combine(dir, "nodes.conf")]);
        var p = Start("redis-server", args);
        // The empty handler discards the log but keeps the pipe drained, so the server doesn't
        // block on a full one.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, port);
                return (p, $"127.0.0.1:{port}", dir);
            }
            catch (SocketException) { await Task.Delay(50); }
        }
        throw new InvalidOperationException("redis-server did not start");
    }

    /// <summary>
    /// A Redis cluster of <paramref name="nodes"/> redis-servers, the slots shared out evenly (by redis-cli; one
    /// node takes them all itself); returns when every node reports the cluster ready.
    /// </summary>
    public static async Task<List<(Process Process, string Address, string Dir)>> StartRedisClusterAsync(int nodes)
    {
        var started = new List<(Process Process, string Address, string Dir)>();
        // Started one after another, so a node already holds its port when FreePort looks for the
        // next.
        for (var i = 0; i < nodes; i++) started.Add(await StartRedisAsync(clusterNode: true));
        if (nodes == 1) await RedisCommandAsync(started[0].Address, "CLUSTER", "ADDSLOTSRANGE", "0", "16383");
        else
        {
            var cli = Start("redis-cli", ["--cluster", "create", .. started.Select(s => s.Address), "--cluster-replicas", "0", "--cluster-yes"]);
            // Both reads begin before the wait: redis-cli could otherwise fill a pipe, block on it
            // and never exit.
            var output = cli.StandardOutput.ReadToEndAsync();
            var error = cli.StandardError.ReadToEndAsync();
            await cli.WaitForExitAsync();
            if (cli.ExitCode != 0) throw new InvalidOperationException("redis-cli --cluster create failed: " + await output + await error);
        }
        for (var i = 0; i < 300; i++)
        {
            var ready = true;
            // Each node has its own view of the cluster, so one node's "ok" isn't enough. The &=
            // keeps a single "not ready" for the whole round.
            foreach (var s in started) ready &= (await RedisCommandAsync(s.Address, "CLUSTER", "INFO")).Contains("cluster_state:ok", StringComparison.Ordinal);
            if (ready) return started;
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the Redis cluster did not become ready");
    }

    // One command in Redis's wire form; the raw answer as text.
    private static async Task<string> RedisCommandAsync(string address, params string[] command)
    {
        var parts = address.Split(':');
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        var stream = tcp.GetStream();
        // CLUSTER INFO becomes "*2", "$7", "CLUSTER", "$4", "INFO", each ended by CR LF. Lengths
        // count characters, which equal bytes only for ASCII text. The QUIT sent along makes the
        // server close the connection, which is what ends ReadToEndAsync; an error reply comes
        // back as text, not as an exception.
        var request = $"*{command.Length + 0}\r\n" + string.Concat(command.Select(c => $"${c.Length}\r\n{c}\r\n")) + "*1\r\n$4\r\nQUIT\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, System.Text.Encoding.ASCII);
        return await reader.ReadToEndAsync();
    }

    /// <summary>Resident memory of a process in bytes (Linux); 0 when it is gone.</summary>
    public static long Resident(int pid)
    {
        var status = $"/proc/{pid}/status";
        if (!File.Exists(status))
        {
            Console.Error.WriteLine($"process {pid} has exited");
            return 0;
        }
        // The kernel gives the figure in units of 1024 bytes: 2048 kB becomes 2,097,152. A process
        // without this line, such as a zombie, falls through to 0.
        foreach (var line in File.ReadLines(status))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }
}
