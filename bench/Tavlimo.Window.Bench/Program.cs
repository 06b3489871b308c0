using System.Diagnostics;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Window.Bench;

// Window benchmarks; run under a display (a virtual one: xvfb-run -a -s "-screen 0 1280x1024x24" ...).
//   startup [--runs N]            process start to the first frame shown: the game against a bare window
//   frames [--scene S] [--frames N]  frame work (input, update, drawing, presentation), unthrottled, of each screen
//                                 in a process of its own, and of a bare window drawing as many pictures;
//                                 --draw-covered draws everything every frame (no cut of covered quads, no still picture)
//   idle [--seconds N]            the menu left alone at 60 frames a second: main-thread CPU and resident memory,
//                                 against a bare window drawing as many pictures
//   --game FILE                   with startup, idle or targets: the game's Tavlimo.dll to run (e.g. a published build)
//   targets [--runs N] [--frames N] [--seconds N]
//                                 all of the above in one run, then each target against the bare window, met or not
//   shot --scene S --out FILE [--theme night|day] [--frames N]
//                                 a screenshot of a screen after N frames, seeded, to compare builds pixel by pixel
const string Usage = "usage: Tavlimo.Window.Bench startup [--runs N] | frames [--scene NAME] [--frames N] | idle [--seconds N] | targets | shot --scene NAME --out FILE [--theme night|day] [--frames N]";
if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
int Number(string name, int fallback) => int.TryParse(Option(name), out var n) && n > 0 ? n : fallback;
Sibling.GameOverride = Option("--game") is { } game ? Path.GetFullPath(game) : null;
return args[0] switch
{
    "startup" => Startup.Run(Number("--runs", 10)),
    "frames" when Option("--scene") is { } scene => Frames.RunOne(Scenario.Get(scene), Number("--frames", 600), args.Contains("--draw-covered")),
    "frames" => Frames.RunAll(Number("--frames", 600)).Count > 0 ? 0 : 1,
    "targets" => Targets.Run(Number("--runs", 10), Number("--frames", 600), Number("--seconds", 20)),
    "idle" => Idle.Run(Number("--seconds", 20)),
    "shot" when Option("--scene") is { } scene && Option("--out") is { } file => Frames.Shot(Scenario.Get(scene), Number("--frames", 120), Option("--theme") == "day", file),
    _ => PrintUsage(),
};

int PrintUsage()
{
    Console.Error.WriteLine(Usage);
    return 2;
}

static class Startup
{
    public static int Run(int runs) => Measure(runs) > 0 ? 0 : 1;

    /// <summary>The median of the runs' ratios of the game's start to the bare window's.</summary>
    public static double Measure(int runs)
    {
        var config = Directory.CreateTempSubdirectory("tavlimo-bench-");
        Console.WriteLine($"start-up to first frame, {runs} runs each after one warm-up, alternating");
        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        for (int i = -1; i < runs; i++)
        {
            double g = TimeToFirstFrame(Sibling.Game, config.FullName, "--frames", "1", "--verbose");
            double b = TimeToFirstFrame(Sibling.Bare, config.FullName, "--frames", "1");
            if (i < 0) continue;
            gameTimes.Add(g);
            bareTimes.Add(b);
        }
        config.Delete(recursive: true);
        var ratios = gameTimes.Zip(bareTimes, (g, b) => g / b).ToList();
        Console.WriteLine($"game  (FirstScene): median {Stats.Median(gameTimes):0} ms  (min {gameTimes.Min():0}, max {gameTimes.Max():0})");
        Console.WriteLine($"bare window:        median {Stats.Median(bareTimes):0} ms  (min {bareTimes.Min():0}, max {bareTimes.Max():0})");
        Console.WriteLine($"ratio game/bare:    median {Stats.Median(ratios):0.00}  (min {ratios.Min():0.00}, max {ratios.Max():0.00}); target at most 1.30");
        return Stats.Median(ratios);
    }

    /// <summary>Milliseconds from starting the process to its "first frame shown" line.</summary>
    private static double TimeToFirstFrame(string dll, string configHome, params string[] args)
    {
        var psi = Sibling.StartInfo(dll, configHome, args);
        // The game says "first frame shown" only when asked to be verbose; the bare window always does.
        psi.ArgumentList.Add("--verbose");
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
}

static class Frames
{
    /// <summary>A line of frame statistics as the game and the bare window print it.</summary>
    public sealed record Line(string Name, double Median, double P99, double Max, double Bytes);

    /// <summary>
    /// Each screen in a process of its own (one window a process), as drawn and with what opaque rectangles cover
    /// drawn too; the bare window with as many pictures before and after them. Ends with each screen against the
    /// bare window and the targets.
    /// </summary>
    public static List<Line> RunAll(int frames)
    {
        var self = Path.Combine(AppContext.BaseDirectory, "Tavlimo.Window.Bench.dll");
        Console.WriteLine($"frame work, unthrottled, {frames} frames after warm-up, each in a process of its own");
        var bare = new List<Line>();
        var screens = new List<Line>();
        string[] bareArgs = ["--frames", (frames + 600).ToString(), "--pictures", BarePictures.ToString(), "--unthrottled", "--frame-stats", "--skip", "600"];
        bare.AddRange(Child(Sibling.Bare, bareArgs));
        foreach (var name in Scenario.Names)
        {
            screens.AddRange(Child(self, "frames", "--scene", name, "--frames", frames.ToString()));
            Child(self, "frames", "--scene", name, "--frames", frames.ToString(), "--draw-covered");
        }
        bare.AddRange(Child(Sibling.Bare, bareArgs));
        if (bare.Count == 0) return screens;
        double yardstick = bare.Average(b => b.Median);
        Console.WriteLine($"against the bare window drawing {BarePictures} pictures (median {yardstick:0.00} ms, the mean of its run before and after):");
        foreach (var l in screens)
            Console.WriteLine($"  {l.Name,-12} median {l.Median,6:0.00} ms = {l.Median / yardstick:0.00}x the bare window; max {l.Max:0.00} ms; {l.Bytes:0} bytes a frame");
        Console.WriteLine("target: median at most 3 ms at the toss and in the game; no frame over 16 ms in the game; 0 bytes in a steady frame");
        return screens;
    }

    /// <summary>About as many pictures as the board draws mid-game: the background, 37 points, 32 pieces, the panels and buttons.</summary>
    public const int BarePictures = 100;

    private static readonly System.Text.RegularExpressions.Regex StatsLine = new(
        @"^(?<name>\S+)?\s*frame work ms: median (?<m>[\d.]+) p99 (?<p>[\d.]+) max (?<x>[\d.]+) over \d+ frames(?:;.*?(?<b>[\d.]+) bytes allocated a frame)?");

    private static List<Line> Child(string dll, params string[] args)
    {
        var config = Directory.CreateTempSubdirectory("tavlimo-bench-");
        var psi = Sibling.StartInfo(dll, config.FullName, args);
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        config.Delete(recursive: true);
        var found = new List<Line>();
        foreach (var raw in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var line = dll == Sibling.Bare ? $"{"bare window",-16} {raw}" : raw;
            Console.WriteLine(line);
            var m = StatsLine.Match(dll == Sibling.Bare ? "bare " + raw : raw);
            if (m.Success)
                found.Add(new Line(m.Groups["name"].Value, double.Parse(m.Groups["m"].Value), double.Parse(m.Groups["p"].Value),
                    double.Parse(m.Groups["x"].Value), m.Groups["b"].Success ? double.Parse(m.Groups["b"].Value) : 0));
        }
        if (process.ExitCode != 0) Console.WriteLine($"{Path.GetFileName(dll)} {string.Join(' ', args)} failed ({process.ExitCode}): {stderr.Result}");
        return found;
    }

    public static int RunOne(Scenario scenario, int frames, bool drawCovered)
    {
        // Sized ahead, so that its growth is not counted as the frames' allocation.
        var times = new List<double>(4000 + frames);
        App? app = null;
        int warmUp = -1;
        long allocated = 0;
        int[] collections = new int[3];
        double coverage = 0;
        TimeSpan cpu = TimeSpan.Zero;
        double still = 0;
        int redrawn = 0;
        string? checkedState = null;
        WindowHost? host = null;
        host = new WindowHost(new WindowHostOptions
        {
            Title = "Tavlimo frame benchmark",
            TargetFps = 0,
            Log = _ => { },
            Input = (frame, input) => scenario.Input(frame, app!, input),
            FrameTimed = seconds =>
            {
                times.Add(seconds * 1000);
                if (warmUp >= 0)
                {
                    coverage += host!.Renderer.LastFrameCoverage;
                    still += host.Renderer.LastFrameStillQuads;
                    if (host.Renderer.LastFrameStillRedrawn) redrawn++;
                }
                if (warmUp < 0 && (scenario.WarmUpFrames is int w ? times.Count >= w : Steady(times)))
                {
                    warmUp = times.Count;
                    allocated = GC.GetAllocatedBytesForCurrentThread();
                    for (int g = 0; g < 3; g++) collections[g] = GC.CollectionCount(g);
                    cpu = Process.GetCurrentProcess().TotalProcessorTime;
                }
                else if (warmUp >= 0 && times.Count - warmUp == frames)
                {
                    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                    for (int g = 0; g < 3; g++) collections[g] = GC.CollectionCount(g) - collections[g];
                    cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
                    checkedState = scenario.Check?.Invoke(app!);
                    app!.Quit();
                }
            },
        });
        host.Renderer.SkipCovered = !drawCovered;
        using (host)
        {
            app = AppFor(scenario, host);
            host.Run(app, scenario.StartScene);
        }
        var measured = times.Skip(warmUp).Take(frames).ToList();
        if (scenario.Check != null) Console.WriteLine($"{scenario.Name,-16} {checkedState}");
        Console.WriteLine($"{scenario.Name + (drawCovered ? " (all)" : ""),-16} frame work ms: median {Stats.Median(measured):0.00} p99 {Stats.Quantile(measured, 0.99):0.00} max {measured.Max():0.00} over {measured.Count} frames; " +
            $"{coverage / measured.Count:0.00} screens of pixels drawn, {still / measured.Count:0} quads from the still picture (drawn afresh in {redrawn} frames), {cpu.TotalMilliseconds / measured.Count:0.00} ms of processor time (all threads), {allocated / (double)measured.Count:0} bytes allocated a frame, collections {collections[0]}/{collections[1]}/{collections[2]}; after {warmUp} warm-up frames");
        return 0;
    }

    /// <summary>The app of a screen in the window, with the benchmark's seed and preferences of its own.</summary>
    private static App AppFor(Scenario scenario, WindowHost host)
    {
        var app = new App(new AppOptions
        {
            Scenes = scenario.Scenes(),
            PreferencesStorage = new MemoryPreferencesStorage(),
            Platform = host,
            AudioBackend = host.Audio,
            Seed = Scenario.Seed,
            Log = _ => { },
        });
        scenario.Prefs?.Invoke(app.Preferences);
        return app;
    }

    /// <summary>Exactly <paramref name="frames"/> frames of a screen with the benchmark's seed, then its picture.</summary>
    public static int Shot(Scenario scenario, int frames, bool day, string file)
    {
        App? app = null;
        using var host = new WindowHost(new WindowHostOptions
        {
            Title = "Tavlimo screenshot",
            TargetFps = 0,
            Frames = frames,
            ScreenshotPath = file,
            Log = _ => { },
            Input = (frame, input) => scenario.Input(frame, app!, input),
        });
        app = AppFor(scenario, host);
        app.Preferences.SetString(ThemeColors.ThemeKey, day ? ThemeColors.Day : ThemeColors.Night);
        return host.Run(app, scenario.StartScene);
    }

    /// <summary>Warm when the medians of the last two 120-frame spans agree within 3 % (at most 3000 frames).</summary>
    private static bool Steady(List<double> times)
    {
        const int span = 120;
        if (times.Count < 2 * span || times.Count % span != 0) return false;
        if (times.Count >= 3000) return true;
        double a = Stats.Median(times.GetRange(times.Count - 2 * span, span));
        double b = Stats.Median(times.GetRange(times.Count - span, span));
        return Math.Abs(a - b) <= 0.03 * Math.Max(a, b);
    }
}

static class Idle
{
    public static int Run(int seconds)
    {
        Measure(seconds);
        return 0;
    }

    /// <summary>The game's main-thread CPU and resident memory as shares of the bare window's.</summary>
    public static (double Cpu, double Resident) Measure(int seconds)
    {
        int frames = seconds * 60;
        Console.WriteLine($"idle: {seconds} s at 60 frames a second, main-thread CPU over the last {seconds - 5} s, resident memory at the end");
        var game = Measure("game (menu)", Sibling.Game, "--frames", frames.ToString());
        var bare = Measure("bare window", Sibling.Bare, "--frames", frames.ToString(), "--pictures", Frames.BarePictures.ToString());
        var ratios = (game.Cpu / bare.Cpu, (double)game.Resident / bare.Resident);
        Console.WriteLine($"game/bare:   main thread {ratios.Item1:0.00}x, resident {ratios.Item2:0.00}x; target: main-thread CPU at most 1.2x the bare window's, resident memory at most 1.5x");
        return ratios;
    }

    private static (double Cpu, long Resident) Measure(string label, string dll, params string[] args)
    {
        var config = Directory.CreateTempSubdirectory("tavlimo-bench-");
        using var process = Process.Start(Sibling.StartInfo(dll, config.FullName, args))!;
        process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        double? startCpu = null, startWall = null, lastCpu = 0, lastWall = 0, processCpu = 0;
        long rss = 0;
        while (!process.HasExited)
        {
            Thread.Sleep(100);
            // The main thread's own line: its id is the process's.
            var thread = Read($"/proc/{process.Id}/task/{process.Id}/stat");
            var whole = Read($"/proc/{process.Id}/stat");
            var status = Read($"/proc/{process.Id}/status");
            if (thread == null || whole == null || status == null) break;
            double cpu = Ticks(thread), wall = clock.Elapsed.TotalSeconds;
            if (wall >= 5 && startCpu == null) { startCpu = cpu; startWall = wall; }
            lastCpu = cpu;
            lastWall = wall;
            processCpu = Ticks(whole);
            var vm = status.Split('\n').FirstOrDefault(l => l.StartsWith("VmRSS:"));
            if (vm != null) rss = long.Parse(vm.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        process.WaitForExit();
        config.Delete(recursive: true);
        double share = startCpu == null ? double.NaN : (lastCpu!.Value - startCpu.Value) / (lastWall!.Value - startWall!.Value);
        Console.WriteLine($"{label,-12} main thread {share * 100:0.0} % of a core; process CPU {processCpu:0.00} s in all; resident {rss / 1024.0:0} MiB");
        return (share, rss);
    }

    private static string? Read(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return null; }
    }

    /// <summary>User and system seconds from a stat line (fields 14 and 15, after the command's parentheses).</summary>
    private static double Ticks(string stat)
    {
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}

/// <summary>Every target of the window in one run, each side by side with the bare window, and a summary at the end.</summary>
static class Targets
{
    public static int Run(int runs, int frames, int seconds)
    {
        Console.WriteLine($"load average at the start: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        double startup = Startup.Measure(runs);
        var screens = Frames.RunAll(frames);
        var (cpu, resident) = Idle.Measure(seconds);
        Frames.Line? Screen(string name) => screens.FirstOrDefault(l => l.Name == name);
        string Met(bool met) => met ? "met" : "NOT met";
        Console.WriteLine();
        Console.WriteLine($"load average at the end: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"start-up to the first frame: {startup:0.00}x the bare window (at most 1.30): {Met(startup <= 1.3)}");
        foreach (var name in new[] { "toss", "game" })
            if (Screen(name) is { } l) Console.WriteLine($"board frame median, {name}: {l.Median:0.00} ms (at most 3): {Met(l.Median <= 3)}");
        if (Screen("game") is { } g) Console.WriteLine($"slowest frame of the replayed game: {g.Max:0.00} ms (at most 16): {Met(g.Max <= 16)}");
        foreach (var name in new[] { "menu", "menu-later", "toss", "countdown" })
            if (Screen(name) is { } l) Console.WriteLine($"bytes allocated in a steady frame, {name}: {l.Bytes:0} (0): {Met(l.Bytes < 1)}");
        Console.WriteLine($"idle main-thread CPU: {cpu:0.00}x the bare window (at most 1.2): {Met(cpu <= 1.2)}");
        Console.WriteLine($"resident memory in the menu: {resident:0.00}x the bare window (at most 1.5): {Met(resident <= 1.5)}");
        return 0;
    }
}

static class Sibling
{
    /// <summary>The game's build beside this one, or the one that --game names (a published build, say).</summary>
    public static string Game => GameOverride ?? Find("Tavlimo", "Tavlimo.dll");
    public static string? GameOverride;
    public static string Bare => Find("Tavlimo.BareWindow", "Tavlimo.BareWindow.dll");

    public static ProcessStartInfo StartInfo(string dll, string configHome, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = configHome;
        return psi;
    }

    private static string Find(string project, string file)
    {
        // The artifacts layout: bin/<project>/<configuration>/.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var path = Path.Combine(here.Parent!.Parent!.FullName, project, here.Name, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"build {project} first", path);
        return path;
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
