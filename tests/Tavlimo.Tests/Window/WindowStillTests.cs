using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Scenes;
using Scene = Tavlimo.WindowTestHost.WindowStillTestSceneBuilder;
using Grow = Tavlimo.WindowTestHost.WindowGrowTestSceneBuilder;

namespace Tavlimo.Tests.Window;

/// <summary>
/// A screen that stood still for a while and then changed must show the change whole: the window copies what
/// did not change from a picture it keeps, and nothing of that picture may outlive the change.
/// </summary>
public sealed class WindowStillTests
{
    [WindowFact]
    public void A_change_after_a_still_spell_shows_and_leaves_nothing_of_what_was_there_and_order_holds()
    {
        var folder = Directory.CreateTempSubdirectory("tavlimo-still-").FullName;
        try
        {
            var shot = Path.Combine(folder, "shot.png");
            const int frames = Scene.ChangeFrame + 15;
            var (exitCode, output) = GameProcess.Run(folder, TimeSpan.FromSeconds(90),
                "--scene", Scene.Name, "--frames", frames.ToString(), "--screenshot", shot);
            Assert.True(exitCode == 0 && File.Exists(shot), $"the game exited with {exitCode} and wrote no screenshot:\n{output}");
            var image = PngImage.Load(shot);

            var backdrop = Colour(Scene.Backdrop);
            Assert.True(Distance(Mean(image, Scene.MoverFrom), backdrop) <= 12, $"where the piece was: {Mean(image, Scene.MoverFrom)}");
            Assert.True(Distance(Mean(image, Scene.Leaver), backdrop) <= 12, $"where the removed piece was: {Mean(image, Scene.Leaver)}");
            var moved = Mean(image, Scene.MoverTo);
            Assert.True(moved.X > moved.Y + 60, $"the moved piece should show red where it went: {moved}");
            var turned = Mean(image, Scene.Turner);
            Assert.True(turned.Y > turned.X + 40, $"the piece that changed its picture should show green: {turned}");
            // The walker is under the cover now: the cover, drawn after it, stays on top; the walker shows beside it.
            var covered = Mean(image, Scene.Cover);
            Assert.True(covered.Y > covered.X + 40, $"the still piece drawn after the walking one should be on top: {covered}");
            var walker = Mean(image, new Vector2(Scene.WalkerStartX + Scene.WalkerStep * frames - 40, Scene.Cover.Y));
            Assert.True(walker.X > walker.Y + 60, $"the walking piece should show beside the still one: {walker}");
            var lamp = Mean(image, new Vector2(Scene.Lamp.X + Scene.Lamp.Width / 2, Scene.Lamp.Y + Scene.Lamp.Height / 2));
            Assert.True(Distance(lamp, Colour(Scene.LampAfter)) <= 12, $"the lamp should show its new colour: {lamp}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void A_picture_first_drawn_small_shows_all_its_detail_once_it_grows_and_its_small_drawing_still_shows()
    {
        var folder = Directory.CreateTempSubdirectory("tavlimo-grow-").FullName;
        try
        {
            var shot = Path.Combine(folder, "shot.png");
            var (exitCode, output) = GameProcess.Run(folder, TimeSpan.FromSeconds(90),
                "--scene", Grow.Name, "--frames", Grow.GrowFrame.ToString(), "--screenshot", shot);
            Assert.True(exitCode == 0 && File.Exists(shot), $"the game exited with {exitCode} and wrote no screenshot:\n{output}");
            var image = PngImage.Load(shot);
            // Both copies sit at whole pixels and sample the same levels: none apart. A coarse level stretched to the
            // large size is some 3 levels a pixel apart, a texture let go too soon a hundred.
            float large = MeanDifference(image, Grow.Grower, Grow.LargeReference, Grow.Large);
            Assert.True(large <= 0.5f, $"the grown picture should match one drawn large from the start: {large:F1} levels a pixel apart");
            float small = MeanDifference(image, Grow.Twin, Grow.SmallReference, Grow.Small);
            Assert.True(small <= 0.5f, $"the small drawing of the frame it grew in should match one drawn small: {small:F1} levels a pixel apart");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The mean difference a colour channel between two squares of one size round two centres.</summary>
    private static float MeanDifference(PngImage image, Vector2 a, Vector2 b, float size)
    {
        int half = (int)(size / 2) - 2;
        long sum = 0;
        for (int dy = -half; dy < half; dy++)
        for (int dx = -half; dx < half; dx++)
        {
            var p = image[(int)a.X + dx, (int)a.Y + dy];
            var q = image[(int)b.X + dx, (int)b.Y + dy];
            sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
        }
        return sum / (3f * 4 * half * half);
    }

    private static Vector3 Colour(Color c) => new Vector3(c.R, c.G, c.B) * 255f;

    private static float Distance(Vector3 a, Vector3 b) => MathF.Max(MathF.Abs(a.X - b.X), MathF.Max(MathF.Abs(a.Y - b.Y), MathF.Abs(a.Z - b.Z)));

    /// <summary>The mean colour of the 5 x 5 pixels round a point.</summary>
    private static Vector3 Mean(PngImage image, Vector2 at)
    {
        var sum = Vector3.Zero;
        for (int dy = -2; dy <= 2; dy++)
        for (int dx = -2; dx <= 2; dx++)
        {
            var (r, g, b, _) = image[(int)at.X + dx, (int)at.Y + dy];
            sum += new Vector3(r, g, b);
        }
        return sum / 25f;
    }
}
