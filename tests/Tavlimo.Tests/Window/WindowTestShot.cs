/*
 * Runs the game once in its own temporary folder and keeps the screenshot, output and exit code
 * for several checks. The run starts on the first read of Image, so Output and ExitCode hold their
 * defaults until then. Dispose deletes the folder.
 */
using Tavlimo.Scenes;
using Tavlimo.WindowTestHost;
namespace Tavlimo.Tests.Window;

/// <summary>One run of the game on "WindowTestScene", shared by the checks of its screenshot.</summary>
public sealed class WindowTestShot : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavlimo-window-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<PngImage> _image;

    public WindowTestShot()
    {
        Directory.CreateDirectory(_folder);
        _image = new Lazy<PngImage>(Take);
    }

    public string Output { get; private set; } = "";
    public int ExitCode { get; private set; }
    public string ShotPath => Path.Combine(_folder, "shot.png");

    public PngImage Image => _image.Value;

    private PngImage Take()
    {
        (ExitCode, Output) = GameProcess.Run(_folder, TimeSpan.FromSeconds(90),
            "--scene", WindowTestSceneBuilder.Name, "--frames", "12", "--screenshot", ShotPath, "--frame-stats");
        // Lazy keeps a failure too: each later read of Image throws this again without starting
        // another run.
        Assert.True(ExitCode == 0 && File.Exists(ShotPath), $"the game exited with {ExitCode} and wrote no screenshot:\n{Output}");
        return PngImage.Load(ShotPath);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
