using System.Diagnostics;
using Tavlimo.WindowTestHost;

namespace Tavlimo.Tests.Window;

/// <summary>
/// Starts the built game as a process of its own under a virtual X server: the native library wants one
/// thread of one process, which a test runner's workers are not.
/// </summary>
public static class GameProcess
{
    public static string? Xvfb => VirtualDisplay.Xvfb;

    public static string SkipReason => "Xvfb is not installed (Debian package xvfb); the window tests need a virtual X server";

    /// <summary>The game's main assembly as the build left it beside the tests.</summary>
    public static string GameDll => Built("Tavlimo");

    /// <summary>The game with the window tests' own scenes added, which only tests start.</summary>
    public static string TestHostDll => Built("Tavlimo.WindowTestHost");

    private static string Built(string project)
    {
        var here = Path.Combine(AppContext.BaseDirectory, project + ".dll");
        if (File.Exists(Path.Combine(AppContext.BaseDirectory, project + ".runtimeconfig.json"))) return here;
        // The artifacts layout keeps each project's output apart: bin/<project>/<configuration>/.
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Name;
        var sibling = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", project, config, project + ".dll"));
        return File.Exists(sibling) ? sibling : here;
    }

    // The game's own scenes run in the game itself; the test scenes only in the test host.
    private static string DllFor(string[] gameArgs)
    {
        int i = Array.IndexOf(gameArgs, "--scene");
        var scene = i >= 0 && i + 1 < gameArgs.Length ? gameArgs[i + 1] : null;
        return scene is WindowTestSceneBuilder.Name or WindowInputTestSceneBuilder.Name or WindowAdTestSceneBuilder.Name or WindowStillTestSceneBuilder.Name
            or WindowGrowTestSceneBuilder.Name
            ? TestHostDll : GameDll;
    }

    /// <summary>Starts the game on a display of the test's own; the handle follows what it prints.</summary>
    public static RunningGame Start(string configHome, string display, params string[] gameArgs)
    {
        for (int attempt = 1; ; attempt++)
        {
            var game = new RunningGame(Process.Start(StartInfo(configHome, display, gameArgs))!);
            if (attempt == Attempts || !game.CouldNotReachDisplay(TimeSpan.FromSeconds(60))) return game;
            game.Dispose();
        }
    }

    // Connections to the virtual X server fail now and then on shared test machines, before the server sees
    // them; the native window layer then ends the process. Such a start is tried again.
    private const int Attempts = 3;

    internal static bool DisplayRefused(int exitCode, string output) =>
        exitCode != 0 && output.Contains("Failed to open display", StringComparison.Ordinal);

    /// <summary>
    /// Runs the game with the arguments on an X server of its own; returns its exit code and everything it
    /// printed. The server picks its display itself, so window tests running side by side never collide.
    /// </summary>
    public static (int ExitCode, string Output) Run(string configHome, TimeSpan timeout, params string[] gameArgs) =>
        Run(configHome, timeout, verbose: true, gameArgs);

    /// <summary>As <see cref="Run(string, TimeSpan, string[])"/>, but as a player starts it: no verbose option.</summary>
    public static (int ExitCode, string Output) RunAsPlayer(string configHome, TimeSpan timeout, params string[] gameArgs) =>
        Run(configHome, timeout, verbose: false, gameArgs);

    private static (int ExitCode, string Output) Run(string configHome, TimeSpan timeout, bool verbose, string[] gameArgs)
    {
        using var display = VirtualDisplay.Start(1280, 1024);
        for (int attempt = 1; ; attempt++)
        {
            using var process = Process.Start(StartInfo(configHome, display.Name, gameArgs, verbose))!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return (-1, $"timed out after {timeout.TotalSeconds} s\n{stdout.Result}{stderr.Result}");
            }
            var output = stdout.Result + stderr.Result;
            if (attempt < Attempts && DisplayRefused(process.ExitCode, output)) continue;
            return (process.ExitCode, output);
        }
    }

    /// <summary>The game process on a display, with its output captured and its folders isolated.</summary>
    private static ProcessStartInfo StartInfo(string configHome, string display, string[] gameArgs, bool verbose = true)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DllFor(gameArgs));
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        // The tests follow the progress lines ("window: first frame shown").
        if (verbose && !gameArgs.Contains("--verbose")) psi.ArgumentList.Add("--verbose");
        Isolate(psi, configHome);
        psi.Environment["DISPLAY"] = display;
        return psi;
    }

    /// <summary>
    /// The game's preferences and settings go to a folder of the test's own, and so does the sound setup:
    /// ALSA's null device stands in for a sound card, which test machines lack (unless the test wrote its own).
    /// </summary>
    private static void Isolate(ProcessStartInfo psi, string configHome)
    {
        psi.Environment["XDG_CONFIG_HOME"] = configHome;
        psi.Environment["HOME"] = configHome;
        // The room service a game starts outlives it; after the tests it should not linger for minutes.
        psi.Environment["TAVLIMO_ROOM_SERVICE_IDLE"] = "5";
        var sound = Path.Combine(configHome, ".asoundrc");
        if (!File.Exists(sound)) File.WriteAllText(sound, "pcm.!default {\n    type null\n}\n");
    }

    /// <summary>Whether the sound library that the native layer opens is installed (ALSA on Linux).</summary>
    public static bool HasSoundLibrary =>
        !OperatingSystem.IsLinux() || System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out _);
}

/// <summary>A game process whose output is followed line by line.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _output = new();
    private readonly List<(string Text, TaskCompletionSource<bool> Seen)> _awaited = new();
    private int _streamsOpen = 2;

    internal RunningGame(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits until the game prints a line containing the text; false at once when the game has ended without it.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        TaskCompletionSource<bool> seen;
        lock (_output)
        {
            if (_output.ToString().Contains(text)) return true;
            if (_streamsOpen == 0) return false;
            seen = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _awaited.Add((text, seen));
        }
        return seen.Task.Wait(timeout) && seen.Task.Result;
    }

    /// <summary>Waits for the first frame or the end; true when the game ended because the display refused it.</summary>
    internal bool CouldNotReachDisplay(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (Output.Contains("window: first frame shown", StringComparison.Ordinal)) return false;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                return GameProcess.DisplayRefused(_process.ExitCode, Output);
            }
            Thread.Sleep(50);
        }
        return false;
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            return -1;
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private void OnLine(string? line)
    {
        lock (_output)
        {
            if (line == null)
            {
                // Both streams closed: the game is gone, and no awaited line can come any more.
                if (--_streamsOpen == 0)
                    foreach (var (_, seen) in _awaited) seen.TrySetResult(false);
                return;
            }
            _output.AppendLine(line);
            foreach (var (text, seen) in _awaited)
                if (line.Contains(text)) seen.TrySetResult(true);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

/// <summary>A fact that needs a virtual X server; skipped with the reason when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameProcess.Xvfb == null) Skip = GameProcess.SkipReason;
    }
}

/// <summary>A theory that needs a virtual X server; skipped with the reason when there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (GameProcess.Xvfb == null) Skip = GameProcess.SkipReason;
    }
}
