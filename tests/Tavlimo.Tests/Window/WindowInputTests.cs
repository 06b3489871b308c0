using System.Numerics;
using Tavlimo.Engine;
using Scene = Tavlimo.WindowInputTestSceneBuilder;

namespace Tavlimo.Tests.Window;

/// <summary>
/// The real window under a pointer and a keyboard: a tap focuses the text field, typed keys land in it, a tap
/// on the button clicks it. Events go through the X server, the native library and the host's input reading.
/// </summary>
public sealed class WindowInputTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [InputWindowFact]
    public void Taps_and_typed_keys_reach_the_widgets_under_them()
    {
        var folder = Directory.CreateTempSubdirectory("tavlimo-input-").FullName;
        try
        {
            using var display = VirtualDisplay.Start(540, 960);
            var shotPath = Path.Combine(folder, "shot.png");
            using var game = GameProcess.Start(folder, display.Name,
                "--scene", Scene.Name, "--frames", "3600", "--screenshot", shotPath);
            Assert.True(game.WaitForLine("window: first frame shown", Patience), $"the game showed no frame:\n{game.Output}");

            using (var input = XInput.Open(display.Name))
            {
                input.Click(Centre(Scene.Field).X, Centre(Scene.Field).Y);
                input.Type("tav5");
                input.Click(Centre(Scene.ButtonRect).X, Centre(Scene.ButtonRect).Y);
            }

            int exit = game.WaitForExit(Patience);
            Assert.True(exit == 0, $"the game ended with {exit}:\n{game.Output}");
            Assert.Contains(WindowInputProbe.ReportPrefix + "typed 'tav5'", game.Output);

            var shot = PngImage.Load(shotPath);
            var m = Centre(Scene.Marker);
            var (r, g, b, _) = shot[m.X, m.Y];
            var want = Scene.MarkerAfter;
            Assert.True(Math.Abs(r - want.R * 255) < 12 && Math.Abs(g - want.G * 255) < 12 && Math.Abs(b - want.B * 255) < 12,
                $"the button's effect should show on the marker, it is ({r}, {g}, {b})");
            Assert.True(DarkPixels(shot, Scene.Field) > 100, "the typed text should show in the field");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (int X, int Y) Centre(RectF r) => ((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));

    private static int DarkPixels(PngImage image, RectF r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < r.Y + r.Height; y++)
        for (int x = (int)r.X; x < r.X + r.Width; x++)
            if (image[x, y] is var (red, green, blue, _) && red + green + blue < 200) n++;
        return n;
    }
}
