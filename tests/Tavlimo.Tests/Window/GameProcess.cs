using System.Diagnostics;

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
    public static string GameDll
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "Tavlimo.dll");
            if (File.Exists(Path.Combine(AppContext.BaseDirectory, "Tavlimo.runtimeconfig.json"))) return here;
            // The artifacts layout keeps each project's output apart: bin/<project>/<configuration>/.
            var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Name;
            var sibling = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "Tavlimo", config, "Tavlimo.dll"));
            return File.Exists(sibling) ? sibling : here;
        }
    }

    /// <summary>Starts the game on a display of the test's own; the handle follows what it prints.</summary>
    public static RunningGame Start(string configHome, string display, params string[] gameArgs)
    {
        return new RunningGame(Process.Start(StartInfo(configHome, display, gameArgs))!);
    }

    /// <summary>
    /// Runs the game with the arguments on an X server of its own; returns its exit code and everything it
    /// printed. The server picks its display itself, so window tests running side by side never collide.
    /// </summary>
    public static (int ExitCode, string Output) Run(string configHome, TimeSpan timeout, params string[] gameArgs)
    {
        using var display = VirtualDisplay.Start(1280, 1024);
        using var process = Process.Start(StartInfo(configHome, display.Name, gameArgs))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"timed out after {timeout.TotalSeconds} s\n{stdout.Result}{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The game process on a display, with its output captured and its folders isolated.</summary>
    private static ProcessStartInfo StartInfo(string configHome, string display, string[] gameArgs)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        Isolate(psi, configHome);
        psi.Environment["DISPLAY"] = display;
        return psi;
    }

    /// <summary>
    /// The game's preferences and settings go to a folder of the test's own, and so does the sound setup:
    /// ALSA's null device stands in for a sound card, which test machines lack.
    /// </summary>
    private static void Isolate(ProcessStartInfo psi, string configHome)
    {
        psi.Environment["XDG_CONFIG_HOME"] = configHome;
        psi.Environment["HOME"] = configHome;
        // The room service a game starts outlives it; after the tests it should not linger for minutes.
        psi.Environment["TAVLIMO_ROOM_SERVICE_IDLE"] = "5";
        File.WriteAllText(Path.Combine(configHome, ".asoundrc"), "pcm.!default {\n    type null\n}\n");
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
    private readonly List<(string Text, TaskCompletionSource Seen)> _awaited = new();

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

    /// <summary>Waits until the game prints a line containing the text.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        TaskCompletionSource seen;
        lock (_output)
        {
            if (_output.ToString().Contains(text)) return true;
            seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _awaited.Add((text, seen));
        }
        return seen.Task.Wait(timeout);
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
        if (line == null) return;
        lock (_output)
        {
            _output.AppendLine(line);
            foreach (var (text, seen) in _awaited)
                if (line.Contains(text)) seen.TrySetResult();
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
