using Tavlimo.Engine;
using Tavlimo.Scenes;
using Tavlimo.WindowTestHost;

namespace Tavlimo.Tests.Window;

/// <summary>The window opens at a size that fits the screen, and where the player left it last time.</summary>
public sealed class WindowPlacementTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Theory]
    // work area, decorated, the window
    [InlineData(0, 0, 1280, 1024, false, 370, 32, 540, 960)]    // room enough: the design size, centred
    [InlineData(0, 0, 1366, 768, false, 467, 0, 432, 768)]      // a laptop screen without a window manager
    [InlineData(0, 28, 1366, 740, true, 489, 74, 387, 688)]     // a top panel and a title bar
    [InlineData(1920, 0, 1080, 1920, true, 2190, 500, 540, 960)] // a second monitor, portrait
    [InlineData(0, 0, 1920, 1080, true, 690, 80, 540, 960)]
    [InlineData(0, 0, 100, 100, false, 23, 2, 54, 96)]          // tiny: still the shape
    public void The_first_window_is_the_largest_portrait_that_fits_the_work_area_and_no_larger_than_designed(
        int x, int y, int w, int h, bool decorated, int wx, int wy, int ww, int wh)
    {
        var place = WindowPlacement.Fit(new WindowRect(x, y, w, h), 540, 960, decorated);
        Assert.Equal(new WindowRect(wx, wy, ww, wh), place);
        Assert.Equal(9 * place.Height, 16 * place.Width);
    }

    public static TheoryData<WindowRect?, WindowRect?> Saved => new()
    {
        { new WindowRect(100, 50, 400, 700), new WindowRect(100, 50, 400, 700) },   // as left
        { new WindowRect(1000, 50, 600, 700), new WindowRect(766, 50, 600, 700) },  // partly off the right: pulled in
        { new WindowRect(100, 50, 2000, 2000), new WindowRect(0, 0, 1366, 768) },   // too big: shrunk to the screen
        { new WindowRect(3000, 50, 400, 700), null },                               // on a monitor that is gone
        { new WindowRect(100, -500, 400, 700), null },                              // title bar out of reach
        { new WindowRect(100, 50, 20, 30), null },                                  // smaller than the window may be
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void A_saved_place_is_kept_when_it_still_suits_the_screen(WindowRect? saved, WindowRect? restored)
    {
        Assert.Equal(restored, WindowPlacement.Restore(saved, new WindowRect(0, 0, 1366, 768), 135, 240));
    }

    [WindowFact]
    public void On_a_laptop_screen_the_whole_picture_shows_and_the_next_start_opens_where_the_last_one_ended()
    {
        var folder = Directory.CreateTempSubdirectory("tavlimo-place-").FullName;
        try
        {
            var placeFile = Path.Combine(folder, "Tavlimo", "window.json");
            var shot = Path.Combine(folder, "shot.png");
            using var display = VirtualDisplay.Start(1366, 768);

            Run(folder, display, shot);
            Assert.Equal((432, 768), Size(shot));
            Assert.Equal(new WindowRect(467, 0, 432, 768), WindowPlacement.Load(placeFile));

            // As if the player had moved and shrunk it.
            WindowPlacement.Save(placeFile, new WindowRect(50, 60, 360, 640));
            Run(folder, display, shot);
            Assert.Equal((360, 640), Size(shot));
            Assert.Equal(new WindowRect(50, 60, 360, 640), WindowPlacement.Load(placeFile));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Run(string folder, VirtualDisplay display, string shot)
    {
        using var game = GameProcess.Start(folder, display.Name, "--scene", WindowTestSceneBuilder.Name, "--frames", "20",
            "--screenshot", shot);
        int exit = game.WaitForExit(Patience);
        Assert.True(exit == 0, $"the game ended with {exit}:\n{game.Output}");
    }

    private static (int, int) Size(string png)
    {
        var image = PngImage.Load(png);
        return (image.Width, image.Height);
    }
}
