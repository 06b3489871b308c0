using System.Diagnostics;
using Tavlimo.RoomServer;

namespace Tavlimo.Platform;

/// <summary>
/// Makes sure a room service is there and tells its base address: the configured one, or the game's own on
/// 127.0.0.1. The game's own runs as a process of its own (this executable with "--room-service"), started
/// by the first game that needs it and used by every later one, so that it outlives the window that started
/// it; it ends once no game has used it for a while. While a game runs it touches the service now and then,
/// and starts it again if it is gone. Where no process can be started, it runs inside the game as before.
/// </summary>
public sealed class RoomServiceHost
{
    private readonly object _gate = new();
    private readonly GameSettings _settings;
    private Task<Uri>? _embedded;
    private RoomServiceHandle? _inProcess;
    private CancellationTokenSource? _touching;

    /// <param name="embeddedPort">The loopback port of the game's own service; tests move it to a free one.</param>
    public RoomServiceHost(GameSettings settings, int? embeddedPort = null)
    {
        _settings = settings;
        EmbeddedPort = embeddedPort ?? settings.RoomServicePort;
    }

    public int EmbeddedPort { get; }

    private TimeSpan Idle => TimeSpan.FromSeconds(_settings.RoomServiceIdleSeconds);

    /// <summary>The room service's base address, without a trailing slash.</summary>
    public async Task<string> EnsureRunningAsync()
    {
        if (_settings.RoomServerUrl is { } configured) return configured.TrimEnd('/');
        var url = await Embedded().ConfigureAwait(false);
        return url.ToString().TrimEnd('/');
    }

    /// <summary>The world-time address: the setting, or the room service's "/api/ip".</summary>
    public async Task<string> WorldTimeUrlAsync() =>
        _settings.WorldTimeUrl ?? (await EnsureRunningAsync().ConfigureAwait(false)) + "/api/ip";

    /// <summary>
    /// At exit: stops touching the service, which then ends once no other game uses it (a service that runs
    /// inside this game ends now). A start under way is awaited, so that no half-started service is left.
    /// </summary>
    public async Task StopAsync()
    {
        Task<Uri>? embedded;
        lock (_gate)
        {
            embedded = _embedded;
            _embedded = null;
            _touching?.Cancel();
            _touching = null;
        }
        if (embedded != null) { try { await embedded.ConfigureAwait(false); } catch (Exception) { } }
        var inProcess = Interlocked.Exchange(ref _inProcess, null);
        if (inProcess != null) await inProcess.DisposeAsync().ConfigureAwait(false);
    }

    private Task<Uri> Embedded()
    {
        lock (_gate)
        {
            // A failed start is tried again by the next caller rather than remembered for the whole run.
            if (_embedded == null || _embedded.IsFaulted || _embedded.IsCanceled) _embedded = StartAsync();
            return _embedded;
        }
    }

    private async Task<Uri> StartAsync()
    {
        var url = new Uri($"http://127.0.0.1:{EmbeddedPort}/");
        if (!await RoomService.IsRoomService(url).ConfigureAwait(false) && !await SpawnAsync(url).ConfigureAwait(false))
        {
            var handle = await RoomService.StartEmbeddedAsync(new EmbeddedRoomServiceOptions { Port = EmbeddedPort, AccessKey = _settings.RoomAccessKey }).ConfigureAwait(false);
            if (handle.OwnsService) Interlocked.Exchange(ref _inProcess, handle);
            return url;
        }
        StartTouching(url);
        return url;
    }

    // Starts the service process and waits until it answers; false when it could not be started.
    private async Task<bool> SpawnAsync(Uri url)
    {
        Process? process;
        try
        {
            process = Process.Start(ServiceStartInfo());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
        if (process == null) return false;
        // Nobody reads the service's output; draining it while this game runs keeps it from ever blocking.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            if (await RoomService.IsRoomService(url).ConfigureAwait(false)) return true;
            // It ends at once when another game's service took the port first: that one serves.
            if (process.HasExited) return await RoomService.IsRoomService(url).ConfigureAwait(false);
            await Task.Delay(100).ConfigureAwait(false);
        }
        return false;
    }

    // This executable again (as the game's own launcher, or through the dotnet host that runs this game).
    private ProcessStartInfo ServiceStartInfo()
    {
        var dll = typeof(RoomServiceHost).Assembly.Location;
        var folder = Path.GetDirectoryName(dll)!;
        var current = Environment.ProcessPath ?? "dotnet";
        var launcher = Path.Combine(folder, OperatingSystem.IsWindows() ? "Tavlimo.exe" : "Tavlimo");
        ProcessStartInfo psi;
        if (Path.GetFileNameWithoutExtension(current) == "Tavlimo") psi = new ProcessStartInfo(current);
        else if (File.Exists(launcher)) psi = new ProcessStartInfo(launcher);
        else
        {
            psi = new ProcessStartInfo(Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet");
            psi.ArgumentList.Add(dll);
        }
        psi.ArgumentList.Add(RoomService.LocalServiceOption);
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add(EmbeddedPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--idle-seconds");
        psi.ArgumentList.Add(_settings.RoomServiceIdleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.UseShellExecute = false;
        psi.CreateNoWindow = true;
        psi.RedirectStandardInput = true;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = folder;
        // The key goes by the environment, which other users cannot read, not the command line.
        if (_settings.RoomAccessKey is { } key) psi.Environment["TAVLIMO_ROOM_KEY"] = key;
        else psi.Environment.Remove("TAVLIMO_ROOM_KEY");
        return psi;
    }

    // A game in the menu holds no connection; these touches keep the service from ending under it.
    private void StartTouching(Uri url)
    {
        var stop = new CancellationTokenSource();
        lock (_gate)
        {
            _touching?.Cancel();
            _touching = stop;
        }
        var every = TimeSpan.FromTicks(Math.Clamp(Idle.Ticks / 3, TimeSpan.FromMilliseconds(200).Ticks, TimeSpan.FromSeconds(60).Ticks));
        _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(every);
            try
            {
                while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
                {
                    if (await RoomService.IsRoomService(url, stop.Token).ConfigureAwait(false)) continue;
                    // Gone (ended, or killed): start it again; the room client reconnects by itself.
                    if (!stop.IsCancellationRequested) await SpawnAsync(url).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) { }
        });
    }
}
