using System.Diagnostics;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>The room service as a process of its own (the built Tavlimo.RoomServer.dll), for tests that kill it.</summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServiceProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    private readonly List<string> _output = [];

    /// <summary>What the process printed so far (standard output and error, line by line).</summary>
    public List<string> Output()
    {
        lock (_output) return [.. _output];
    }

    private void Note(string? line)
    {
        if (line != null) lock (_output) _output.Add(line);
    }

    /// <summary>File descriptors the process holds now (Linux).</summary>
    public int OpenFiles => Directory.GetFileSystemEntries($"/proc/{_process.Id}/fd").Length;

    /// <summary>False once the process ended.</summary>
    public bool IsRunning => !_process.HasExited;
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");
    public Uri Endpoint => new($"ws://127.0.0.1:{Port}/treedb");

    public static Task<ServiceProcess> StartAsync(params string[] args) => StartAsync(null, args);

    /// <summary>Starts the service with at most <paramref name="openFiles"/> file descriptors (with prlimit), or the usual limit.</summary>
    public static async Task<ServiceProcess> StartAsync(int? openFiles, params string[] args)
    {
        // Another process on this machine (a parallel test run) may bind the chosen port first: choose again.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnAsync(RedisServer.FreePort(), openFiles, args);
            }
            catch (PortTakenException) when (attempt < 3) { }
        }
    }

    private sealed class PortTakenException(string message) : InvalidOperationException(message);

    private static async Task<ServiceProcess> StartOnAsync(int port, int? openFiles, string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavlimo.RoomServer.dll");
        var psi = new ProcessStartInfo(openFiles == null ? "dotnet" : "prlimit") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (openFiles != null)
        {
            psi.ArgumentList.Add($"--nofile={openFiles}:{openFiles}");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        foreach (var a in args) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        var service = new ServiceProcess(process, port);
        process.OutputDataReceived += (_, e) => service.Note(e.Data);
        process.ErrorDataReceived += (_, e) => service.Note(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            try
            {
                if ((await http.GetAsync(new Uri(service.BaseAddress, "healthz"))).IsSuccessStatusCode) return service;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                await service.DisposeAsync();
                var said = string.Join(" | ", service.Output().TakeLast(5));
                throw said.Contains("address already in use", StringComparison.OrdinalIgnoreCase)
                    ? new PortTakenException("the room service process did not start: " + said)
                    : new InvalidOperationException("the room service process did not start: " + said);
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Kills the process at once.</summary>
    public async Task KillAsync()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }
}
