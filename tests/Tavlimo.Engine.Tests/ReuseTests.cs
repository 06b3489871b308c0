/*
 * Proves that a template with Reuse set hands out removed copies which cannot be told from new
 * ones. BuildMarker makes the same small object tree for a reusing and a plain template, and
 * AssertAlike compares a copy of each, field by field through reflection. A removed copy is let go
 * at the end of the frame, is held back for the next frame and can be handed out after that, so
 * the steps between Remove and Copy matter. Copies whose parts changed, or whose components hold a
 * collection, must be built anew.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Tavlimo.Engine;

namespace Tavlimo.Engine.Tests;

/// <summary>Copies of a reusable template: let go at the end of a frame, handed out again as a fresh copy would be.</summary>
public class ReuseTests
{
    /// <summary>A behaviour with state of its own that its life changes; it reports its hooks to the test.</summary>
    private sealed class Tally : Behaviour
    {
        /// <summary>
        /// Left out of the field comparison, because the two templates pass in different delegates.
        /// </summary>
        public Action<string>? Log;
        public int Level = 1;
        /// <summary>
        /// Frames and Drift change with each frame, so a copy put back without a reset would carry
        /// the totals of its former life.
        /// </summary>
        public int Frames;
        public Vector2 Drift;

        protected internal override void OnCreated() => Log?.Invoke("created " + Object.Name);
        protected internal override void OnFirstFrame() => Log?.Invoke("first");
        protected internal override void OnFrame()
        {
            Frames++;
            Drift += Vector2.One;
        }
        protected internal override void OnDisabled() => Log?.Invoke("disabled");
    }

    /// <summary>
    /// One shared instance, so the sprite fields of a reused and a plain copy compare equal.
    /// </summary>
    private static readonly Sprite Ring = new("ring", "ring.png", 64, 64);

    private static void BuildMarker(SceneObject root, Action<string> log)
    {
        root.Tag = "Shadows";
        var r = root.AddComponent<SpriteRenderer>();
        r.Sprite = Ring;
        r.SortingOrder = 3;
        root.AddComponent(new CircleCollider { Radius = 0.4f });
        // Level is 2 here while the field starts at 1, so a reset must restore what the builder
        // set and not the class default.
        root.AddComponent(new Tally { Level = 2, Log = log });
        var glow = root.Scene.Create("Glow", root);
        glow.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        glow.AddComponent<SpriteRenderer>().Color = new Color(1, 1, 0, 0.5f);
        // An inactive child checks that the active flag of each object is restored, not simply
        // switched on.
        root.Scene.Create("Spark", root).SetActive(false);
    }

    [Fact]
    public void A_reused_copy_starts_exactly_as_a_fresh_copy_and_its_removal_looks_the_same()
    {
        var log = new List<string>();
        var reused = new Template("Marker", root => BuildMarker(root, log.Add)) { Reuse = true };
        // The plain template logs nowhere, so the lines in the log come from copies of the reusing
        // template alone.
        var plain = new Template("Marker", root => BuildMarker(root, _ => { }));
        var host = Fixture.Empty();
        var scene = host.Scene;
        // Taken before any copy exists, as the base for the collider counts further down.
        int colliders = scene.Physics.ColliderCount;

        var first = scene.Copy(reused, new Vector3(1, 0, 0));
        host.Step(3);
        // A life that changes everything a copy has: names, tag, flags, transforms, components' fields.
        first.Name = "KhaiRedShadow";
        first.Tag = "Other";
        first.Transform.LocalScale = new Vector3(2, 2, 1);
        first.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var renderer = first.GetComponent<SpriteRenderer>()!;
        renderer.Color = new Color(1, 0, 0, 1);
        renderer.PoseScale = new Vector2(3);
        renderer.FlipX = true;
        first.GetComponent<CircleCollider>()!.Enabled = false;
        first.GetComponent<Tally>()!.Level = 9;
        first.FindChild("Glow")!.Transform.LocalPosition = new Vector3(5, 5, 0);
        first.FindChild("Glow")!.SetActive(false);
        first.FindChild("Spark")!.SetActive(true);
        host.Step();

        log.Clear();
        scene.Remove(first);
        // Removal waits for the end of the frame, so until the next step the object is still found
        // under its changed name.
        Assert.Same(first, scene.FindByName("KhaiRedShadow"));
        host.Step();
        Assert.True(first.IsGone);
        Assert.Null(scene.FindAnyByName("KhaiRedShadow"));
        Assert.DoesNotContain(first, scene.AllObjects);
        Assert.Equal(colliders, scene.Physics.ColliderCount);
        // Exactly one line: letting a copy go for reuse must report the same hook as a real
        // removal and nothing more.
        Assert.Equal(new[] { "disabled" }, log);

        // Let go at the end of the last frame: not handed out in the next, so that whatever still held it sees it gone.
        SceneObject? meanwhile = null;
        var watcher = scene.Create("Watcher").AddComponent<Probe>();
        // The assignment happens only while the variable is null, so one copy is made however
        // often the hook runs.
        watcher.Frame = _ => meanwhile ??= scene.Copy(reused, Vector3.Zero);
        host.Step();
        Assert.NotNull(meanwhile);
        Assert.NotSame(first, meanwhile);
        watcher.Frame = null;
        // This frame lets the copy made in the last one run its first-frame hook, so that "first"
        // is not mixed into the log cleared below. It also ends the wait after which the removed
        // copy can be handed out.
        host.Step();

        log.Clear();
        var again = scene.Copy(reused, new Vector3(-2, 1, 0), new Vector3(0, 0, 90));
        // Being the same instance is what shows that reuse took place; the checks after it show
        // that nothing else gives it away.
        Assert.Same(first, again);
        var fresh = scene.Copy(plain, new Vector3(-2, 1, 0), new Vector3(0, 0, 90));
        // The name is already back to the template's when the created hook runs, not the one given
        // in the former life.
        Assert.Equal(new[] { "created Marker(Clone)" }, log);
        // Compared before any step, while the counters of both copies still have to be at their
        // starting values.
        AssertAlike(fresh, again);

        // Back in the scene as a new object: after the older ones, found, hit, its hooks run again.
        var order = scene.AllObjects.ToList();
        Assert.True(order.IndexOf(meanwhile) < order.IndexOf(again) && order.IndexOf(again) < order.IndexOf(fresh));
        Assert.Equal(new[] { meanwhile, again, fresh }, scene.FindAllWithTag("Shadows"));
        // Three markers are alive now, each with one collider on its root.
        Assert.Equal(colliders + 3, scene.Physics.ColliderCount);
        // Both new copies stand at (-2, 1) on this line, so the test asks only that the reused one
        // is among the hits.
        Assert.Contains(again, scene.Physics.LineCastAll(new Vector2(-3, 1), new Vector2(-1, 1)).Select(h => h.Object));
        host.Step(2);
        Assert.Equal(new[] { "created Marker(Clone)", "first" }, log);
        Assert.Equal(2, again.GetComponent<Tally>()!.Frames);
        Assert.Equal(fresh.GetComponent<Tally>()!.Frames, again.GetComponent<Tally>()!.Frames);
    }

    /// <summary>
    /// Each row changes the copy's structure, which putting field values back could not undo. The
    /// text is shown when a row fails.
    /// </summary>
    public static TheoryData<string, Action<Scene, SceneObject>> Changes => new()
    {
        { "a component added", (_, copy) => copy.AddComponent<Camera>() },
        { "a child removed", (scene, copy) => scene.Remove(copy.FindChild("Glow")!) },
        { "a child added", (scene, copy) => scene.Create("Extra", copy) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_copy_that_gained_or_lost_parts_is_not_reused(string because, Action<Scene, SceneObject> change)
    {
        var template = new Template("Marker", root => BuildMarker(root, _ => { })) { Reuse = true };
        var host = Fixture.Empty();
        var copy = host.Scene.Copy(template, Vector3.Zero);
        change(host.Scene, copy);
        host.Step();
        host.Scene.Remove(copy);
        // Three frames are more than the wait before reuse, so getting another object here is due
        // to the change and not to asking too early.
        host.Step(3);
        var next = host.Scene.Copy(template, Vector3.Zero);
        Assert.True(next != copy, because);
    }

    [Fact]
    public void A_copy_whose_component_keeps_a_collection_is_built_anew()
    {
        // The probe keeps its hooks in a list: putting its fields back would hand the old list to the new copy.
        var template = new Template("Probed", root => root.AddComponent<Probe>()) { Reuse = true };
        var host = Fixture.Empty();
        var copy = host.Scene.Copy(template, Vector3.Zero);
        host.Step();
        host.Scene.Remove(copy);
        host.Step(3);
        var next = host.Scene.Copy(template, Vector3.Zero);
        Assert.NotSame(copy, next);
        // A list carried over would also hold the first, frame and disabled entries of the removed
        // copy.
        Assert.Equal(new[] { "created" }, next.GetComponent<Probe>()!.Events);
    }

    /// <summary>The same objects, names, tags, flags, transforms and component fields, object for object.</summary>
    private static void AssertAlike(SceneObject expected, SceneObject actual)
    {
        Assert.Equal((expected.Name, expected.Tag, expected.ActiveSelf, expected.ActiveInHierarchy, expected.IsRemoved, expected.IsGone),
            (actual.Name, actual.Tag, actual.ActiveSelf, actual.ActiveInHierarchy, actual.IsRemoved, actual.IsGone));
        Assert.Equal(expected.Parent?.Name, actual.Parent?.Name);
        // World values are compared exactly, without a tolerance, since both copies were placed
        // with the same arguments.
        Assert.Equal(expected.Transform.Position, actual.Transform.Position);
        Assert.Equal(expected.Transform.LossyScale, actual.Transform.LossyScale);
        Assert.Equal(expected.Transform.Rotation, actual.Transform.Rotation);
        AssertSameFields(expected.Transform, actual.Transform);
        Assert.Equal(expected.Components.Count, actual.Components.Count);
        for (int i = 0; i < expected.Components.Count; i++) AssertSameFields(expected.Components[i], actual.Components[i]);
        Assert.Equal(expected.Children.Count, actual.Children.Count);
        // Children are matched by index, so their order has to agree as well as their content.
        for (int i = 0; i < expected.Children.Count; i++) AssertAlike(expected.Children[i], actual.Children[i]);
    }

    private static void AssertSameFields(object expected, object actual)
    {
        Assert.Equal(expected.GetType(), actual.GetType());
        // Walks up the base classes one by one, because reflection on a derived type does not
        // return the private fields of its bases.
        for (var t = expected.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Which object a component belongs to, and its place among the colliders, differ by nature.
                if (f.Name is "<Object>k__BackingField" or "Id" or "Index" or "Log") continue;
                object? e = f.GetValue(expected), a = f.GetValue(actual);
                // Collections are compared by their elements, as each copy may own a separate
                // instance. Strings are enumerable too, but are compared as whole values.
                if (e is IEnumerable && e is not string)
                    Assert.Equal(((IEnumerable)e).Cast<object>(), ((IEnumerable)a!).Cast<object>());
                else
                    Assert.True(Equals(e, a), $"{t.Name}.{f.Name}: {e} against {a}");
            }
        }
    }
}
