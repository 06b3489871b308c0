/*
 * Describes the life of scenes and objects: creating, copying, finding, deactivating, removing,
 * loading and shutting down, and the hooks a behaviour gets on the way. Scenes are built by a
 * callback, and a Probe records each hook in Events so that a test can compare the whole order.
 * Some changes take hold at once, such as SetActive, while Remove and LoadScene wait for the end
 * of a frame. Tests therefore look both before and after a step, and that order must be kept when
 * changing them.
 */
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void A_removal_is_seen_by_tag_search_and_line_cast_until_the_end_of_the_frame()
    {
        Probe probe = null!;
        var host = Fixture.Host(scene =>
        {
            Fixture.Circle(scene, "RedShadow(Clone)", new Vector2(1, 0), tag: "Shadows");
            Fixture.Circle(scene, "GreenShadow(Clone)", new Vector2(2, 0), tag: "Shadows");
            probe = scene.Create("ShadowCheck").AddComponent<Probe>();
        });
        int tagged = -1, hit = -1;
        probe.Frame = p =>
        {
            // Acts in frame 2 alone, so the counts are taken in the same frame as the removal.
            if (p.Time.FrameCount != 2) return;
            // Removing while looping is possible because a removed object stays in the search
            // results until the frame ends.
            foreach (var s in p.FindAllWithTag("Shadows")) p.Remove(s);
            tagged = p.FindAllWithTag("Shadows").Count;
            hit = p.Scene.Physics.LineCastAll(Vector2.Zero, new Vector2(3, 0)).Count;
        };

        host.Step(2);
        // Both shadows still count for the tag search and the line cast, although both were
        // removed just before.
        Assert.Equal((2, 2), (tagged, hit));
        Assert.Empty(host.Scene.FindAllWithTag("Shadows"));
        Assert.Empty(host.Scene.Physics.LineCastAll(Vector2.Zero, new Vector2(3, 0)));
        Assert.Null(host.Scene.FindByName("RedShadow(Clone)"));
    }

    /// <summary>
    /// A copy gets the template's name plus "(Clone)" unless it is renamed, and a search by name
    /// follows the new name at once, with no step between.
    /// </summary>
    [Theory]
    [InlineData("RedShadow", null, "RedShadow(Clone)")]
    [InlineData("RedShadow", "KhaiRedShadow", "KhaiRedShadow")]
    [InlineData("Coin", null, "Coin(Clone)")]
    public void A_copy_is_named_after_its_template_and_can_be_renamed(string template, string? rename, string expected)
    {
        var host = Fixture.Empty();
        var t = new Template(template, root => root.Tag = "Shadows");
        var copy = host.Scene.Copy(t, new Vector3(1, 2, 0));
        if (rename != null) copy.Name = rename;

        Assert.Same(copy, host.Scene.FindByName(expected));
        Assert.Equal("Shadows", copy.Tag);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_world_position_and_its_behaviours_see_it_when_created()
    {
        var host = Fixture.Empty();
        var parent = host.Scene.Create("Board");
        parent.Transform.Position = new Vector3(10, 0, 0);
        Vector3 seen = default;
        var t = new Template("Blood", root =>
        {
            // The callback is set after AddComponent and still runs, because the created hook
            // comes only once the builder has finished and the copy is in place.
            root.AddComponent<Probe>().Created = p => seen = p.Transform.Position;
            host.Scene.Create("Drop", root);
        });

        var copy = host.Scene.Copy(t, new Vector3(1, 1, 0), parent: parent);

        Assert.Equal(new Vector3(1, 1, 0), seen);
        // The position passed to Copy is a world position, so under a parent at x = 10 the local x
        // becomes 1 - 10 = -9.
        Assert.Equal(new Vector3(-9, 1, 0), copy.Transform.LocalPosition);
        Assert.Equal("Drop", Assert.Single(copy.Children).Name);
    }

    [Fact]
    public void Finding_looks_at_active_objects_only()
    {
        var host = Fixture.Host(scene =>
        {
            // Switched off itself, unlike Inner below, which is active but hidden by its inactive
            // parent. Both must be passed over.
            var a = scene.Create("Piece1"); a.Tag = "RedGuti"; a.SetActive(false);
            var b = scene.Create("Piece2"); b.Tag = "RedGuti"; b.AddComponent<Probe>();
            var dialog = scene.Create("Dialog"); dialog.SetActive(false);
            var inner = scene.Create("Inner", dialog); inner.Tag = "RedGuti"; inner.AddComponent<Probe>().Note = "hidden";
            // The object is active and only its behaviour is disabled, which is enough to leave
            // the behaviour out of typed searches.
            var off = scene.Create("Off"); off.AddComponent<Probe>().Enabled = false;
            var two = scene.Create("Two"); two.AddComponent<Probe>().Note = "first"; two.AddComponent<Probe>().Note = "second";
        });
        var walked = new List<string>();
        foreach (var p in host.Scene.Each<Probe>()) walked.Add(p.Note);
        Assert.Equal(host.Scene.FindAll<Probe>().Select(p => p.Note), walked);
        // The empty note is Piece2's. Off has an empty note too, so a second empty entry would
        // mean that a disabled behaviour got in.
        Assert.Equal(new[] { "", "first", "second" }, walked);

        Assert.Equal(new[] { "Piece2" }, host.Scene.FindAllWithTag("RedGuti").Select(o => o.Name));
        Assert.Equal("Piece2", host.Scene.FindWithTag("RedGuti")!.Name);
        Assert.Null(host.Scene.FindByName("Piece1"));
        Assert.Null(host.Scene.FindByName("Inner"));
        Assert.Equal("", host.Scene.FindBehaviour<Probe>()!.Note);
        // The host's own Find also reaches inactive objects, so tests can get hold of hidden ones.
        Assert.Equal("Inner", host.Find("Inner").Name);
    }

    [Fact]
    public void Builder_wiring_done_after_adding_a_behaviour_is_in_place_when_it_is_created()
    {
        string? seen = null;
        Fixture.Host(scene =>
        {
            var probe = scene.Create("Controller").AddComponent<Probe>();
            // Both this callback and the note are set after the behaviour is added; running the
            // created hook inside AddComponent would miss them.
            probe.Created = p => seen = p.Note;
            probe.Note = "wired";
        });
        Assert.Equal("wired", seen);
    }

    [Fact]
    public void Hooks_run_in_order_and_the_first_frame_hook_comes_once()
    {
        Probe probe = null!;
        var host = Fixture.Host(scene => probe = scene.Create("P").AddComponent<Probe>());
        host.Step(3);
        Assert.Equal(new[] { "created", "first", "frame", "frame", "frame" }, probe.Events);
    }

    [Fact]
    public void A_behaviour_added_during_a_frame_starts_in_the_next_frame()
    {
        Probe added = null!;
        Probe spawner = null!;
        var host = Fixture.Host(scene => spawner = scene.Create("Spawner").AddComponent<Probe>());
        spawner.Frame = p =>
        {
            // The new behaviour is created in frame 1, but its first-frame and frame hooks wait
            // for frame 2, even though frame 1 is still running.
            if (p.Time.FrameCount == 1) added = p.Scene.Create("New").AddComponent<Probe>();
        };
        host.Step();
        Assert.Equal(new[] { "created" }, added.Events);
        host.Step();
        Assert.Equal(new[] { "created", "first", "frame" }, added.Events);
    }

    [Fact]
    public void Deactivation_disables_behaviours_of_the_subtree_and_ends_their_routines()
    {
        SceneObject dialog = null!;
        Probe inner = null!;
        var host = Fixture.Host(scene =>
        {
            dialog = scene.Create("Dialog");
            inner = scene.Create("Toast", dialog).AddComponent<Probe>();
        });
        host.Step();
        var routine = inner.Run(Forever());

        dialog.SetActive(false);
        // No step lies between, so switching the parent off ends the child's routine and reports
        // "disabled" within the call itself.
        Assert.True(routine.IsDone);
        Assert.Equal("disabled", inner.Events[^1]);
        host.Step(2);
        Assert.Equal(1, inner.Count("frame"));

        dialog.SetActive(true);
        host.Step();
        // Coming back reports "enabled" but not "first" again, and the first activation of an
        // object is not reported as "enabled".
        Assert.Equal(new[] { "created", "first", "frame", "disabled", "enabled", "frame" }, inner.Events);

        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void A_removed_object_is_disabled_at_the_end_of_the_frame_and_its_routines_end()
    {
        Probe probe = null!;
        var host = Fixture.Host(scene => probe = scene.Create("P").AddComponent<Probe>());
        host.Step();
        var routine = probe.Run(Forever());
        host.Scene.Remove(probe.Object);
        // Unlike deactivation, a removal changes nothing yet: the routine lives and no hook has
        // run until the frame is over.
        Assert.False(routine.IsDone);
        Assert.DoesNotContain("disabled", probe.Events);
        host.Step();
        Assert.True(routine.IsDone);
        Assert.Equal("disabled", probe.Events[^1]);
        Assert.True(probe.Object.IsGone);

        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void A_scene_load_disables_the_old_scene_and_keeps_the_surviving_objects()
    {
        Probe board = null!, fetcher = null!;
        int ticks = 0;
        var scenes = new SceneRegistry()
            .Add("SecondScene", scene =>
            {
                // Board lacks the survival flag and WorldTime has it, so the two probes show both
                // outcomes of one load.
                board = scene.Create("Board").AddComponent<Probe>();
                var f = scene.Create("WorldTime");
                f.SurvivesSceneLoad = true;
                fetcher = f.AddComponent<Probe>();
            })
            .Add("FirstScene", scene => scene.Create("Menu").AddComponent<Probe>());
        var host = new HeadlessHost(scenes).Load("SecondScene");
        host.Step();
        var boardRoutine = board.Run(Forever(() => { }));
        // Starting the routine ticks once straight away, so ticks is already 1 before the next
        // step.
        var fetcherRoutine = fetcher.Run(Forever(() => ticks++));

        board.App.LoadScene("FirstScene");
        // The load is only noted here; the old scene stays current until the step carries it out.
        Assert.Equal("SecondScene", host.Scene.Name);
        host.Step();

        Assert.Equal("FirstScene", host.Scene.Name);
        Assert.Equal("disabled", board.Events[^1]);
        Assert.True(boardRoutine.IsDone);
        Assert.DoesNotContain("disabled", fetcher.Events);
        Assert.False(fetcherRoutine.IsDone);
        // The survivor is the same object moved into the new scene, not a copy of it.
        Assert.Same(fetcher.Object, host.Scene.FindByName("WorldTime"));
        Assert.Null(host.Scene.FindByName("Board"));
        int before = ticks;
        host.Step();
        // One tick for one frame shows that the routine kept running through the load and was not
        // started twice.
        Assert.Equal(before + 1, ticks);
        // One frame hook for each of the three steps, so the frame with the load is neither
        // skipped nor doubled for the survivor.
        Assert.Equal(3, fetcher.Count("frame"));

        static System.Collections.IEnumerator Forever(Action tick) { while (true) { tick(); yield return null; } }
    }

    [Fact]
    public void Shutting_down_disables_every_behaviour_survivors_included()
    {
        Probe board = null!, fetcher = null!;
        var host = Fixture.Host(scene =>
        {
            board = scene.Create("Board").AddComponent<Probe>();
            var f = scene.Create("WorldTime");
            f.SurvivesSceneLoad = true;
            fetcher = f.AddComponent<Probe>();
        });
        host.Step();
        var routine = fetcher.Run(Forever());

        host.App.Shutdown();
        // The second call must do nothing, which is why the counts below are exactly 1.
        host.App.Shutdown();

        Assert.Equal(1, board.Count("disabled"));
        Assert.Equal(1, fetcher.Count("disabled"));
        Assert.True(routine.IsDone);

        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void Pausing_reaches_the_active_behaviours()
    {
        Probe probe = null!;
        var host = Fixture.Host(scene => probe = scene.Create("P").AddComponent<Probe>());
        // The repeated true changes no state and brings no second "paused". No frame is run, so
        // "first" and "frame" are missing from the events.
        host.SetPaused(true).SetPaused(true).SetPaused(false);
        Assert.Equal(new[] { "created", "paused", "resumed" }, probe.Events);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        var host = Fixture.Empty();
        var parent = host.Scene.Create("Parent");
        parent.Transform.Position = new Vector3(2, 3, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = host.Scene.Create("Child");
        child.Transform.Position = new Vector3(5, 5, 0);
        child.Transform.EulerAngles = new Vector3(0, 180, 0);

        child.SetParent(parent);

        AssertClose(new Vector3(5, 5, 0), child.Transform.Position);
        // The offset from the parent is (3, 2); turning it back by 90 degrees gives (2, -3), and
        // dividing by the scale of 2 gives (1, -1.5).
        AssertClose(new Vector3(1, -1.5f, 0), child.Transform.LocalPosition);
        // A half turn about y points the local x axis to -x, and the parent's own turn must not
        // alter that in world space.
        var facing = Vector3.Transform(Vector3.UnitX, child.Transform.Rotation);
        AssertClose(new Vector3(-1, 0, 0), facing);
        Assert.Same(parent, host.Scene.FindByName("Child")!.Parent);
        Assert.DoesNotContain(child, host.Scene.Roots);
    }

    [Fact]
    public void Errors_in_hooks_are_logged_and_fail_the_headless_step()
    {
        Probe probe = null!;
        var host = Fixture.Host(scene => probe = scene.Create("P").AddComponent<Probe>());
        probe.Frame = _ => throw new InvalidOperationException("boom");
        var e = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Contains("boom", e.Message);
        // The log line names the hook as well as the message, so an error can be traced to the
        // place it came from.
        Assert.Contains(host.LogLines, l => l.Contains("OnFrame") && l.Contains("boom"));

        host.ThrowOnErrors = false;
        host.Step();
        // The probe notes "frame" before it calls the throwing callback, so 2 means that the hook
        // was called again after the first error.
        Assert.Equal(2, probe.Count("frame"));
    }

    /// <summary>
    /// Compares by distance, since turns and scales leave small rounding errors. The camera tests
    /// use it too.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
