using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo;

/// <summary>
/// The composition root: reads the command line and the settings, makes the game's services, the scenes and
/// the preferences file, and runs the game in a window (or headless for automation).
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>Runs the game; a host of the window tests adds its own scenes to the game's.</summary>
    public static int Run(string[] args, Func<SceneRegistry, GameServices, SceneRegistry>? moreScenes = null)
    {
        // The game's own room service, started by a game (see RoomServiceHost): no window, no game.
        if (args is [Tavlimo.RoomServer.RoomService.LocalServiceOption, .. var serviceArgs]) return RunRoomService(serviceArgs);
        var (options, error) = LaunchOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine($"tavlimo: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (OnlineLaunchOf(options, out var launchError) is var launch && launchError != null)
        {
            Console.Error.WriteLine($"tavlimo: {launchError}");
            return 2;
        }

        Action<string> log = Console.Error.WriteLine;
        Prepared? prepared = null;
        try
        {
            if (!options.Headless) return RunWindow(options, log, () => prepared = SetUp(options, launch, moreScenes, log));
            prepared = SetUp(options, launch, moreScenes, log);
            return RunHeadless(options, prepared);
        }
        catch (LaunchRefused e)
        {
            Console.Error.WriteLine($"tavlimo: {e.Message}");
            return 2;
        }
        finally
        {
            if (prepared != null) Stop(prepared.Services);
        }
    }

    // Apart, so that the service's assemblies load only when it runs.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int RunRoomService(string[] serviceArgs) =>
        Tavlimo.RoomServer.RoomService.RunLocalAsync(serviceArgs).GetAwaiter().GetResult();

    private sealed record Prepared(GameServices Services, SceneRegistry Scenes);

    /// <summary>A command line that names what the game does not have: said in one line, exit status 2.</summary>
    private sealed class LaunchRefused(string message) : Exception(message);

    /// <summary>
    /// The game's services and scenes: settings, preferences, the sounds' synthesis and the room service's start.
    /// The window runs this on a worker while it opens.
    /// </summary>
    private static Prepared SetUp(LaunchOptions options, Online.OnlineLaunch? launch,
        Func<SceneRegistry, GameServices, SceneRegistry>? moreScenes, Action<string> log)
    {
        // The sounds take a while to synthesise, the music longest: they are ready by the time the window is open.
        GameSounds.Prepare();
        CompileStartupAhead();
        GameArt.Log = log;
        Online.OnlineLaunch.Pending = launch;
        var configFolder = Path.GetDirectoryName(FilePreferencesStorage.DefaultPath())!;
        var preferencesFile = ProfilePreferences(configFolder, options.Profile);
        var settings = GameSettings.Load(GameSettings.DefaultFile(configFolder), log: log);
        var services = new GameServices(settings, new FilePreferencesStorage(preferencesFile, log), log);
        var scenes = SceneBuilders.Create(services);
        if (moreScenes != null) scenes = moreScenes(scenes, services);
        if (!scenes.Contains(options.Scene))
            throw new LaunchRefused($"no scene named '{options.Scene}'; there are: {string.Join(", ", scenes.Names)}");
        StartRoomService(services);
        return new Prepared(services, scenes);
    }

    /// <summary>The preferences file: the player's own, or a profile's in a folder of its own beside it.</summary>
    internal static string ProfilePreferences(string configFolder, string? profile) =>
        profile == null ? Path.Combine(configFolder, "preferences.json") : Path.Combine(configFolder, "profiles", profile, "preferences.json");

    private static Online.OnlineLaunch? OnlineLaunchOf(LaunchOptions options, out string? error)
    {
        error = null;
        if (options.Online == null) return null;
        if (options.Fee is { } fee && !Online.FeeChooser.IsFee(fee))
        {
            error = "--fee needs one of the entry fees: " + string.Join(", ", Online.FeeChooser.Entries());
            return null;
        }
        var mode = options.Online == LaunchOptions.OnlineFriends ? Shell.swipe_menu.PlayWithFrnds : Shell.swipe_menu.PlayOnline;
        return new Online.OnlineLaunch(mode, options.Fee ?? 0, options.JoinCode, options.Create);
    }

    /// <summary>
    /// The runtime records which methods a start compiles and, on later starts, compiles them on other cores
    /// before they are needed: the scenes' builders and first-frame hooks then run without waiting for it.
    /// </summary>
    private static void CompileStartupAhead()
    {
        try
        {
            var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tavlimo");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only start-up speed is lost.
        }
    }

    /// <summary>
    /// Starts the embedded room service (when no address is set) on a worker thread while the window opens:
    /// the menu's world-time fetch needs it at once, and its start must not hold up the first frame.
    /// </summary>
    private static void StartRoomService(GameServices services)
    {
        if (services.Settings.RoomServerUrl != null) return;
        Task.Run(async () =>
        {
            try
            {
                await services.RoomService.EnsureRunningAsync();
            }
            catch (Exception e)
            {
                // The fetcher and the lobby try again when they need it.
                services.Log($"tavlimo: the embedded room service did not start ({e.GetType().Name}: {e.Message})");
            }
        });
    }

    private static void Stop(GameServices services)
    {
        try
        {
            if (!services.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5))) services.Log("tavlimo: the embedded room service took too long to stop");
        }
        catch (AggregateException e)
        {
            services.Log($"tavlimo: stopping the embedded room service failed ({e.InnerException?.GetType().Name})");
        }
    }

    private static int RunWindow(LaunchOptions options, Action<string> log, Func<Prepared> setUp)
    {
        WindowHost host;
        var stats = options.FrameStats ? new FrameStats() : null;
        try
        {
            host = new WindowHost(new WindowHostOptions
            {
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                Progress = options.Verbose ? log : null,
                VerboseNativeLog = options.Verbose,
                IconPath = Art.ArtPaths.Pieces.Red,
                PlacementFile = Path.Combine(Path.GetDirectoryName(FilePreferencesStorage.DefaultPath())!, "window.json"),
                Log = log,
                FrameTimed = stats == null ? null : stats.Add,
            });
        }
        catch (WindowUnavailableException e)
        {
            log($"tavlimo: {e.Message}; --headless runs the game without one");
            return 1;
        }
        using (host)
        {
            int status;
            try
            {
                status = host.Run(() =>
                {
                    var (services, scenes) = setUp();
                    var app = new App(services.AppOptions(scenes, host, host.Audio));
                    services.UseMainThread(app);
                    ChooseOpponent(options, app.Preferences);
                    return app;
                }, options.Scene);
            }
            catch (WindowUnavailableException e)
            {
                log($"tavlimo: {e.Message}; --headless runs the game without one");
                return 1;
            }
            if (stats != null) Console.WriteLine(stats.Line());
            return status;
        }
    }

    /// <summary>A launch against the computer stores that choice, as the menu would: play-again keeps it.</summary>
    private static void ChooseOpponent(LaunchOptions options, Preferences prefs)
    {
        if (options.Computer != null) Board.Computer.Opponent.Choose(prefs, Board.Computer.Opponent.Parse(options.Computer));
    }

    private static int RunHeadless(LaunchOptions options, Prepared prepared)
    {
        var (services, scenes) = prepared;
        // A behaviour's error is logged, as in the window, rather than ending the run.
        var host = new HeadlessHost(services.AppOptions(scenes)) { ThrowOnErrors = false };
        services.UseMainThread(host.App);
        ChooseOpponent(options, host.App.Preferences);
        host.Load(options.Scene);
        var stats = options.FrameStats ? new FrameStats() : null;
        var clock = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < options.Frames && !host.App.QuitRequested; i++)
        {
            clock.Restart();
            host.Step();
            stats?.Add(clock.Elapsed.TotalSeconds);
        }
        host.App.Shutdown();
        if (options.Verbose) services.Log($"tavlimo: ran {host.App.Time.FrameCount} frames headless");
        if (stats != null) Console.WriteLine(stats.Line());
        return 0;
    }
}
