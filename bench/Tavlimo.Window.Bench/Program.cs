using System.Diagnostics;
using Tavlimo.Engine;
using Tavlimo.Window.Bench;

// Window benchmarks; run under a display (a virtual one: xvfb-run -a -s "-screen 0 1280x1024x24" ...).
//   startup [--runs N]   time from process start to the first frame shown: the game against a bare window
//   frames [--frames N]  frame time (input, update, drawing, presentation) of a busy scene, unthrottled
const string Usage = "usage: Tavlimo.Window.Bench startup [--runs N] | frames [--frames N]";
if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
int count = args.Length >= 3 && int.TryParse(args[2], out var c) && c > 0 ? c : 0;
return args[0] switch
{
    "startup" => Startup.Run(count == 0 ? 10 : count),
    "frames" => Frames.Run(count == 0 ? 600 : count),
    _ => PrintUsage(),
};

static int PrintUsage()
{
    Console.Error.WriteLine(Usage);
    return 2;
}

static class Startup
{
    public static int Run(int runs)
    {
        var game = Sibling("Tavlimo", "Tavlimo.dll");
        var bare = Sibling("Tavlimo.BareWindow", "Tavlimo.BareWindow.dll");
        var config = Directory.CreateTempSubdirectory("tavlimo-bench-");
        Console.WriteLine($"start-up to first frame, {runs} runs each after one warm-up, alternating");
        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        for (int i = -1; i < runs; i++)
        {
            double g = TimeToFirstFrame(game, config.FullName, "--frames", "1", "--verbose");
            double b = TimeToFirstFrame(bare, config.FullName, "--frames", "1");
            if (i < 0) continue;
            gameTimes.Add(g);
            bareTimes.Add(b);
        }
        config.Delete(recursive: true);
        var ratios = gameTimes.Zip(bareTimes, (g, b) => g / b).ToList();
        Console.WriteLine($"game  (FirstScene): median {Stats.Median(gameTimes):0} ms  (min {gameTimes.Min():0}, max {gameTimes.Max():0})");
        Console.WriteLine($"bare window:        median {Stats.Median(bareTimes):0} ms  (min {bareTimes.Min():0}, max {bareTimes.Max():0})");
        Console.WriteLine($"ratio game/bare:    median {Stats.Median(ratios):0.00}  (min {ratios.Min():0.00}, max {ratios.Max():0.00}); target at most 1.50");
        return 0;
    }

    /// <summary>Milliseconds from starting the process to its "first frame shown" line.</summary>
    private static double TimeToFirstFrame(string dll, string configHome, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = configHome;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        double shown = double.NaN;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains("window: first frame shown") && double.IsNaN(shown)) shown = clock.Elapsed.TotalMilliseconds;
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (double.IsNaN(shown)) throw new InvalidOperationException($"{Path.GetFileName(dll)} showed no frame (exit {process.ExitCode})");
        return shown;
    }

    private static string Sibling(string project, string file)
    {
        // The artifacts layout: bin/<project>/<configuration>/.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var path = Path.Combine(here.Parent!.Parent!.FullName, project, here.Name, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"build {project} first", path);
        return path;
    }
}

static class Frames
{
    public static int Run(int frames)
    {
        const int warmUp = 120;
        var times = new List<double>();
        using var host = new WindowHost(new WindowHostOptions
        {
            Title = "Tavlimo frame benchmark",
            TargetFps = 0,
            Frames = warmUp + frames,
            Log = _ => { },
            FrameTimed = seconds => times.Add(seconds * 1000),
        });
        var app = new App(new AppOptions
        {
            Scenes = new SceneRegistry().Add(BusyScene.Name, BusyScene.Build),
            Platform = host,
            AudioBackend = host.Audio,
            Seed = 1,
        });
        host.Run(app, BusyScene.Name);
        var measured = times.Skip(warmUp).ToList();
        Console.WriteLine($"busy scene, {measured.Count} frames after {warmUp} warm-up frames, unthrottled:");
        Console.WriteLine($"frame time: median {Stats.Median(measured):0.00} ms, p90 {Stats.Quantile(measured, 0.9):0.00} ms, p99 {Stats.Quantile(measured, 0.99):0.00} ms, max {measured.Max():0.00} ms; target median at most 4 ms");
        return 0;
    }
}

static class Stats
{
    public static double Median(IReadOnlyCollection<double> xs) => Quantile(xs, 0.5);

    public static double Quantile(IReadOnlyCollection<double> xs, double q)
    {
        var sorted = xs.OrderBy(x => x).ToArray();
        double at = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
