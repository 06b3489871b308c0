/*
 * Checks how screen points map to world points and how pointer, key and cross-thread work reach a
 * behaviour, using a headless host. The input tests hang a callback on a Probe's Frame hook, drive
 * the host by taps, keys or steps, and then compare the strings the callback wrote to Events.
 * Loading a scene runs no frame, so the first step is frame 1 and the expected frame numbers count
 * from there.
 */
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Engine.Tests;

public class CameraAndInputTests
{
    /// <summary>
    /// The 960 pixels of height cover 10 world units, so one unit is 96 pixels and half the width
    /// is 270 / 96 = 2.8125. Screen y grows downwards while world y grows upwards, and a turn of
    /// 180 degrees flips both signs.
    /// </summary>
    [Theory]
    [InlineData(0f, 270f, 480f, 0f, 0f)]        // centre of a 540 x 960 screen
    [InlineData(0f, 270f, 0f, 0f, 5f)]          // top edge: orthographic size 5
    [InlineData(0f, 540f, 960f, 2.8125f, -5f)]  // bottom-right corner
    [InlineData(180f, 270f, 0f, 0f, -5f)]       // player two's turned camera shows the board upside down
    [InlineData(180f, 0f, 480f, 2.8125f, 0f)]
    public void The_camera_maps_screen_to_world_and_back(float turn, float sx, float sy, float wx, float wy)
    {
        var host = Fixture.Empty();
        var cam = host.Scene.MainCamera!;
        cam.Transform.EulerAngles = new Vector3(0, 0, turn);

        var world = cam.ScreenToWorld(new Vector2(sx, sy));
        SceneTests.AssertClose(new Vector3(wx, wy, 0), world);
        // The way back must undo the turn as well, within a thousandth of a pixel.
        var back = cam.WorldToScreen(world);
        Assert.True(Vector2.Distance(new Vector2(sx, sy), back) < 1e-3f, $"{back}");
    }

    [Fact]
    public void A_tap_presses_in_one_frame_and_releases_in_the_next_over_the_world_point()
    {
        Probe probe = null!;
        var host = Fixture.Host(scene =>
        {
            Fixture.AddCamera(scene);
            Fixture.Circle(scene, "Piece", new Vector2(1, -2));
            probe = scene.Create("Watcher").AddComponent<Probe>();
        });
        probe.Frame = p =>
        {
            var input = p.Input;
            if (input.PointerPressed)
            {
                var world = p.Scene.MainCamera!.ScreenToWorld(input.PointerPosition);
                // The lookup runs inside the frame of the press, so it tests the position the
                // pointer has in that very frame.
                var hit = p.Scene.Physics.OverlapPoint(new Vector2(world.X, world.Y));
                p.Events.Add($"pressed {p.Time.FrameCount} {hit?.Object.Name}");
            }
            if (input.PointerReleased) p.Events.Add($"released {p.Time.FrameCount}");
        };

        host.TapWorld(new Vector2(1, -2));

        // The probe also logs its own hooks, which are filtered out so that only the pointer lines
        // are compared.
        Assert.Equal(new[] { "pressed 1 Piece", "released 2" }, probe.Events.Where(e => !e.StartsWith("frame") && e != "created" && e != "first"));
    }

    [Fact]
    public void Keys_count_as_pressed_in_the_frame_they_go_down()
    {
        Probe probe = null!;
        var host = Fixture.Host(scene => probe = scene.Create("P").AddComponent<Probe>());
        probe.Frame = p =>
        {
            if (p.Input.WasKeyPressed(Key.Escape)) p.Events.Add($"back {p.Time.FrameCount}");
            if (p.Input.TypedText.Length > 0) p.Events.Add($"typed {p.Input.TypedText}");
        };
        host.Press(Key.Escape).Type("ab");
        Assert.Equal(new[] { "back 1", "typed ab" }, probe.Events.Where(e => e.StartsWith("back") || e.StartsWith("typed")));
    }

    [Fact]
    public void A_taken_key_is_up_for_later_behaviours_until_it_is_let_go_and_pressed_again()
    {
        Probe first = null!, later = null!;
        var host = Fixture.Host(scene =>
        {
            // First is created before Later, so its frame hook runs earlier and can take the key
            // before Later looks.
            first = scene.Create("First").AddComponent<Probe>();
            later = scene.Create("Later").AddComponent<Probe>();
        });
        bool take = true;
        first.Frame = p =>
        {
            if (take && p.Input.WasKeyPressed(Key.Escape)) p.Input.TakeKey(Key.Escape);
        };
        later.Frame = p =>
        {
            if (p.Input.IsKeyHeld(Key.Escape) || p.Input.WasKeyPressed(Key.Escape)) p.Events.Add($"escape {p.Time.FrameCount}");
        };
        var held = new InputFrame { KeysHeld = [Key.Escape] };
        // Frames 1 to 3 keep the key down without a gap, so a key taken in frame 1 must stay
        // hidden in 2 and 3 too.
        host.Step(held).Step(held).Step(held);
        Assert.DoesNotContain(later.Events, e => e.StartsWith("escape"));

        take = false;
        // Frame 4 has no key held, which ends the taking, and frame 5 is a new press that Later
        // may see.
        host.Step(new InputFrame()).Step(held);
        Assert.Equal(new[] { "escape 5" }, later.Events.Where(e => e.StartsWith("escape")));
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        Probe probe = null!;
        var host = Fixture.Host(scene => probe = scene.Create("P").AddComponent<Probe>());
        int ranInFrame = -1;
        var thread = new Thread(() => host.App.MainThread.Post(() =>
        {
            ranInFrame = (int)host.App.Time.FrameCount;
            // Posting from inside posted work must wait for the following frame, otherwise work
            // that posts itself again would keep one frame from ending.
            host.App.MainThread.Post(() => probe.Events.Add("second"));
        }));
        thread.Start();
        // Joining first makes sure the work is queued before the step, so the result does not
        // depend on thread timing.
        thread.Join();

        host.Step();
        Assert.Equal(1, ranInFrame);
        Assert.DoesNotContain("second", probe.Events);
        host.Step();
        Assert.Contains("second", probe.Events);
    }
}
