namespace Tavlimo.Engine;

/// <summary>What a <see cref="WindowHost"/> opens and how long it runs.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; init; } = "Tavlimo";

    /// <summary>The window's first size, which is also the portrait shape that the picture keeps.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>A PNG (relative to <see cref="BaseDirectory"/>) for the window's icon; null: the system's default.</summary>
    public string? IconPath { get; init; }

    /// <summary>Where the window's size and place are kept between runs; null: always open at the fitted size.</summary>
    public string? PlacementFile { get; init; }

    /// <summary>Quit after this many frames; null: run until the window is closed or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames a second; 0 runs unthrottled (benchmarks only: game time is per frame).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Where sprite and font paths are resolved.</summary>
    public string BaseDirectory { get; init; } = AppContext.BaseDirectory;

    public Action<string> Log { get; init; } = Console.Error.WriteLine;

    /// <summary>Where progress lines go (first frame shown, screenshot written, full screen); null drops them.</summary>
    public Action<string>? Progress { get; init; }

    /// <summary>Pass the native library's informational lines through too (warnings and errors always are).</summary>
    public bool VerboseNativeLog { get; init; }

    /// <summary>Replaces the devices' input of a frame (benchmarks replay a recorded game); given the frame's number from 1.</summary>
    public Func<long, InputFrame, InputFrame>? Input { get; init; }

    /// <summary>Called after every frame with its work in seconds: input, update and drawing up to the end of presenting it, without the wait for the next frame.</summary>
    public Action<double>? FrameTimed { get; init; }
}
