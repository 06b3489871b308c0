using System.Globalization;

namespace Tavlimo.Platform;

/// <summary>The command line: the scene to start in, and the automation options of the window.</summary>
public sealed record LaunchOptions
{
    public const string Usage =
        "usage: Tavlimo [--scene NAME] [--frames N] [--screenshot FILE.png] [--headless] [--frame-stats]\n" +
        "  --scene NAME        start in the named scene (default FirstScene)\n" +
        "  --frames N          quit after N frames\n" +
        "  --screenshot FILE   write a PNG of the last frame before quitting\n" +
        "  --headless          run without a window or sound (needs --frames; no screenshot)\n" +
        "  --frame-stats       at exit, print the frames' work times (update and drawing, without the wait)";

    public string Scene { get; init; } = GameScenes.First;
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public bool FrameStats { get; init; }
    public bool Help { get; init; }

    /// <summary>The options, or an error text saying what is wrong with the command line.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) return (null, "--scene needs a scene name");
                    o = o with { Scene = scene };
                    break;
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return (null, "--frames needs a whole number of at least 1");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) return (null, "--screenshot needs a file name");
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (null, "--screenshot writes PNG files: give a name ending in .png");
                    o = o with { ScreenshotPath = file };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--frame-stats":
                    o = o with { FrameStats = true };
                    break;
                case "-h" or "--help":
                    o = o with { Help = true };
                    break;
                default:
                    return (null, $"unknown option '{arg}'");
            }
        }
        if (o.Headless && o.ScreenshotPath != null) return (null, "--screenshot needs the window; leave out --headless");
        if (o.Headless && o.Frames == null) return (null, "--headless needs --frames N (it runs as fast as it can)");
        return (o, null);
    }
}
