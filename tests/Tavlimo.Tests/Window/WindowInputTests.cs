using Tavlimo.Engine;
using Tavlimo.Scenes;
using Tavlimo.WindowTestHost;
using Scene = Tavlimo.WindowTestHost.WindowInputTestSceneBuilder;

namespace Tavlimo.Tests.Window;

/// <summary>
/// The real window under a pointer and a keyboard: a tap focuses the text field, typed keys land in it, a tap
/// on the button clicks it. Events go through the X server, the native library and the host's input reading;
/// in full screen the picture is letterboxed and the pointer is mapped into it.
/// </summary>
public sealed class WindowInputTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [InputWindowTheory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 1024, true)]
    public void Taps_and_typed_keys_reach_the_widgets_under_them(int displayWidth, int displayHeight, bool fullScreen)
    {
        var folder = Directory.CreateTempSubdirectory("tavlimo-input-").FullName;
        try
        {
            using var display = VirtualDisplay.Start(displayWidth, displayHeight);
            var shotPath = Path.Combine(folder, "shot.png");
            using var game = GameProcess.Start(folder, display.Name,
                "--scene", Scene.Name, "--frames", "3600", "--screenshot", shotPath);
            Assert.True(game.WaitForLine("window: first frame shown", Patience), $"the game showed no frame:\n{game.Output}");

            // Where the picture sits on the display, and how big: the window is centred, or the whole display.
            var box = fullScreen
                ? Letterbox.Fit(displayWidth, displayHeight, 540, 960)
                : new Letterbox((displayWidth - 540) / 2, (displayHeight - 960) / 2, 540, 960);
            float scale = box.Height / 960f;
            (int, int) OnDisplay(RectF r) => ((int)(box.X + (r.X + r.Width / 2) * scale), (int)(box.Y + (r.Y + r.Height / 2) * scale));

            using (var input = XInput.Open(display.Name))
            {
                if (fullScreen)
                {
                    input.Press("F11");
                    Assert.True(game.WaitForLine("window: full screen", Patience), $"F11 did not go full screen:\n{game.Output}");
                    // The line comes as the window asks for the new size; on a busy machine the X server takes a
                    // moment more to give it, and a click before then lands in the old layout.
                    Thread.Sleep(TimeSpan.FromSeconds(1));
                }
                var (fx, fy) = OnDisplay(Scene.Field);
                input.Click(fx, fy);
                input.Type("tav5");
                var (bx, by) = OnDisplay(Scene.ButtonRect);
                input.Click(bx, by);
            }

            int exit = game.WaitForExit(Patience);
            Assert.True(exit == 0, $"the game ended with {exit}:\n{game.Output}");
            Assert.Contains(WindowInputProbe.ReportPrefix + "typed 'tav5'", game.Output);

            // The screenshot is the picture alone, at the size it is shown.
            var shot = PngImage.Load(shotPath);
            Assert.Equal((box.Width, box.Height), (shot.Width, shot.Height));
            var m = Scaled(Scene.Marker, scale);
            var (r, g, b, _) = shot[(int)(m.X + m.Width / 2), (int)(m.Y + m.Height / 2)];
            var want = Scene.MarkerAfter;
            Assert.True(Math.Abs(r - want.R * 255) < 12 && Math.Abs(g - want.G * 255) < 12 && Math.Abs(b - want.B * 255) < 12,
                $"the button's effect should show on the marker, it is ({r}, {g}, {b})");
            Assert.True(DarkPixels(shot, Scaled(Scene.Field, scale)) > 100, "the typed text should show in the field");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [InputWindowTheory]
    [InlineData(3)]
    public void Every_quick_tap_of_Escape_counts_even_when_it_is_let_go_within_the_frame(int taps)
    {
        var folder = Directory.CreateTempSubdirectory("tavlimo-escape-").FullName;
        try
        {
            using var display = VirtualDisplay.Start(540, 960);
            using var game = GameProcess.Start(folder, display.Name, "--scene", Scene.Name, "--frames", "3600");
            Assert.True(game.WaitForLine("window: first frame shown", Patience), $"the game showed no frame:\n{game.Output}");
            using (var input = XInput.Open(display.Name))
            {
                for (int i = 0; i < taps; i++) input.Tap("Escape");
                input.Click((int)(Scene.ButtonRect.X + Scene.ButtonRect.Width / 2), (int)(Scene.ButtonRect.Y + Scene.ButtonRect.Height / 2));
            }
            Assert.True(game.WaitForExit(Patience) == 0, game.Output);
            int seen = game.Output.Split('\n').Count(l => l.Contains(WindowInputProbe.ReportPrefix + "Escape pressed"));
            Assert.True(seen == taps, $"{taps} taps of Escape, {seen} seen:\n{game.Output}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static RectF Scaled(RectF r, float k) => new(r.X * k, r.Y * k, r.Width * k, r.Height * k);

    private static int DarkPixels(PngImage image, RectF r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < r.Y + r.Height; y++)
        for (int x = (int)r.X; x < r.X + r.Width; x++)
            if (image[x, y] is var (red, green, blue, _) && red + green + blue < 200) n++;
        return n;
    }
}
