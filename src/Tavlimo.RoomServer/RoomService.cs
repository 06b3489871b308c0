using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tavlimo.RoomServer.Hosting;

namespace Tavlimo.RoomServer;

/// <summary>Starts the room service: standalone (<see cref="RunAsync"/>), in a test, or embedded in the game.</summary>
public static class RoomService
{
    /// <summary>
    /// The loopback port of the embedded service: below the systems' ephemeral ranges (Linux 32768 and up,
    /// Windows and macOS 49152 and up), so a busy machine's outgoing connections never hold it.
    /// </summary>
    public const int DefaultPort = 27800;

    /// <summary>What "/healthz" names this service, so that a game can recognise another window's service.</summary>
    public const string ServiceName = "tavlimo-room";

    /// <summary>Starts an instance in this process and returns once it listens.</summary>
    public static async Task<RoomServiceHandle> StartAsync(RoomServerOptions options, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(RoomService).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls(options.Urls);
        RoomServiceState? state = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 2 * 1024 * 1024;
            // The gate counts connections from the moment they are accepted, and refuses with an answer;
            // the server's own bounds would refuse later, or with a failed request.
            k.Limits.MaxConcurrentConnections = null;
            k.Limits.MaxConcurrentUpgradedConnections = null;
            k.Limits.RequestHeadersTimeout = options.HeaderTimeout;
            // An idle connection holds a slot of its address until this ends.
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(10, options.HeaderTimeout.TotalSeconds));
            k.ConfigureEndpointDefaults(l => l.Use(next => state!.Gate.Wrap(next)));
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(3));
        var app = builder.Build();
        state = new RoomServiceState(options, app.Services.GetRequiredService<ILoggerFactory>(), options.MaxConnections ?? ConnectionBudget());
        var idle = options.IdleExit is { } idleTime ? new IdleWatch(idleTime) : null;
        if (idle != null) app.Use(idle.Track);
        try
        {
            await state.Store.StartAsync(cancel);
            try
            {
                var tree = await state.Store.SyncAsync([TreeDb.Protocol.TreePath.Root], null);
                state.Budget.Load(tree.Values[0], tree.Position);
            }
            catch (Store.StoreUnavailableException)
            {
                // A shared store that is away at start: the bounds then count what changes from now on.
                state.Budget.Load(null, default);
            }
            Endpoints.Map(app, state);
            await app.StartAsync(cancel);
        }
        catch
        {
            if (idle != null) await idle.DisposeAsync();
            state.Metrics.Dispose();
            await state.Store.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RoomServiceHandle(new Uri(address.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1")), app, state, idle);
    }

    // Every connection holds a file descriptor; the runtime needs a few hundred of its own, and failing to
    // get one there ends the process. Linux states the limit in /proc. Each connection also costs memory (its
    // buffers in the server and the kernel); a quarter of what the process may use goes to connections.
    private static long ConnectionBudget()
    {
        const long BytesPerConnection = 64 * 1024;
        var byMemory = Math.Max(64, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 4 / BytesPerConnection);
        return Math.Min(byMemory, DescriptorBudget() ?? long.MaxValue);
    }

    private static long? DescriptorBudget()
    {
        // The runtime holds some two hundred of its own (each assembly, among others), and each refusal at the
        // bound holds one while it is answered: without room for both, a service at its bound could accept
        // nothing more, not even the request that would be refused, nor /healthz.
        const int Reserve = 256 + Network.ConnectionGate.MaxAnswering;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line[14..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, out var n) ? Math.Max(64, n - Reserve) : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// The game's service when no address is set: starts one on 127.0.0.1 at <see cref="EmbeddedRoomServiceOptions.Port"/>,
    /// or, when that port is taken by another game window's service, uses that one. Throws
    /// <see cref="InvalidOperationException"/> when another program holds the port.
    /// </summary>
    public static async Task<RoomServiceHandle> StartEmbeddedAsync(EmbeddedRoomServiceOptions? options = null, CancellationToken cancel = default)
    {
        options ??= new EmbeddedRoomServiceOptions();
        var url = new Uri($"http://127.0.0.1:{options.Port}/");
        var deadline = DateTime.UtcNow + options.ProbeTimeout;
        while (true)
        {
            try
            {
                return await StartAsync(new RoomServerOptions
                {
                    Urls = url.ToString().TrimEnd('/'),
                    DataDirectory = options.DataDirectory,
                    AccessKey = options.AccessKey,
                }, cancel);
            }
            catch (IOException)
            {
                // The port is taken: most likely by another game window's service.
            }
            if (await IsRoomService(url, cancel)) return new RoomServiceHandle(url, null, null);
            if (DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"port {options.Port} on 127.0.0.1 is used by another program; set a room-service address instead");
            await Task.Delay(200, cancel);
        }
    }

    /// <summary>True when a room service answers at <paramref name="url"/> (another game's, or one this game started).</summary>
    public static async Task<bool> IsRoomService(Uri url, CancellationToken cancel = default)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
            using var doc = JsonDocument.Parse(await http.GetStringAsync(new Uri(url, "healthz"), cancel));
            return doc.RootElement.TryGetProperty("service", out var s) && s.GetString() == ServiceName;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return false;
        }
    }

    // Options that are flags ("--redis-allow-volatile") take no value; the configuration reader wants one.
    private static string[] WithFlagValues(string[] args)
    {
        string[] flags = ["--redis-allow-volatile", "--redis-cluster"];
        var result = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var bare = flags.Contains(args[i]) && (i + 1 == args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal));
            result.Add(bare ? args[i] + "=true" : args[i]);
        }
        return [.. result];
    }

    /// <summary>The option that makes the game's executable run its local room service instead of the game.</summary>
    public const string LocalServiceOption = "--room-service";

    /// <summary>
    /// The game's local service as a process of its own ("--room-service --port N --idle-seconds S"; the access
    /// key comes from TAVLIMO_ROOM_KEY): it listens on 127.0.0.1, ends once no game has used it for the idle
    /// time, and outlives the game window that started it. Silent: nobody reads its output.
    /// </summary>
    public static async Task<int> RunLocalAsync(IReadOnlyList<string> args)
    {
        int port = DefaultPort;
        var idleSeconds = 300.0;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536: i++; break;
                case "--idle-seconds" when double.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out idleSeconds) && idleSeconds > 0: i++; break;
                default:
                    Console.Error.WriteLine($"room service: bad option '{args[i]}'; usage: {LocalServiceOption} [--port N] [--idle-seconds S]");
                    return 2;
            }
        }
        RoomServiceHandle handle;
        try
        {
            handle = await StartAsync(new RoomServerOptions
            {
                Urls = $"http://127.0.0.1:{port}",
                AccessKey = Environment.GetEnvironmentVariable("TAVLIMO_ROOM_KEY") is { Length: > 0 } key ? key : null,
                IdleExit = TimeSpan.FromSeconds(idleSeconds),
            });
        }
        catch (IOException)
        {
            // Another game started one on this port at the same moment; the games use that one.
            return 1;
        }
        await using var _ = handle;
        var done = new TaskCompletionSource();
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
        // A terminal's Ctrl+C or hang-up is meant for the game that was started there, not for this service.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => c.Cancel = true);
        using var hangUp = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, c => c.Cancel = true);
        await Task.WhenAny(done.Task, handle.Idle);
        return 0;
    }

    /// <summary>The standalone service: reads the command line, logs to the console, runs until stopped.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        RoomServerOptions options;
        try
        {
            options = RoomServerOptions.FromConfiguration(new ConfigurationBuilder().AddCommandLine(WithFlagValues(args)).Build());
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine($"room service: {e.Message}");
            Console.Error.WriteLine("usage: Tavlimo.RoomServer [--urls http://127.0.0.1:PORT] [--store memory|redis] [--redis HOST:PORT[,HOST:PORT...]] [--redis-cluster] [--redis-partitions N] [--redis-allow-volatile] [--data DIR] [--access-key KEY] [--ads FILE]");
            return 2;
        }
        // The hosting layer's per-request log makes an activity for every connection; the service logs its own lines.
        options.ConfigureLogging = l => l.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft", LogLevel.Warning).AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None)
            // A failed start is reported below in one line.
            .AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        RoomServiceHandle handle;
        try
        {
            handle = await StartAsync(options);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Store.WriteNotStoredException)
        {
            // Most often the port is taken, Redis would lose writes, or the data folder is full; the operator needs the reason, not a stack.
            Console.Error.WriteLine($"room service: {e.Message}");
            return 1;
        }
        await using var _ = handle;
        Console.WriteLine($"room service listening on {handle.BaseAddress} (store: {options.Store.ToString().ToLowerInvariant()}{(options.DataDirectory != null ? ", data: " + options.DataDirectory : "")}{(options.AccessKey != null ? ", access key required" : "")})");
        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
        await done.Task;
        return 0;
    }
}
