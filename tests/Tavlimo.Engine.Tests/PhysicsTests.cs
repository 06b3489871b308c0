/*
 * Exercises line casts, point overlaps and contact reports on small scenes of circles and boxes.
 * Queries are called straight on the scene's Physics and need no frame, whereas contacts come only
 * from stepping the host, which calls OnContact on the probes. Circles from the fixture have a
 * radius of 0.3 unless told otherwise, and the distances below rest on that.
 */
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Engine.Tests;

public class PhysicsTests
{
    [Fact]
    public void A_line_cast_returns_every_touched_collider_ordered_from_the_start()
    {
        var host = Fixture.Host(scene =>
        {
            // Objects are created out of line order, so a result in creation order would fail.
            Fixture.Circle(scene, "Far", new Vector2(4, 0));
            Fixture.Circle(scene, "Start", new Vector2(0, 0));
            var box = scene.Create("Box");
            // The box spans y from -0.1 to 0.9 and x from 1.5 to 2.5, so the line along y = 0
            // enters it at 1.5 although its centre lies off the line.
            box.Transform.Position = new Vector3(2, 0.4f, 0);
            box.AddComponent(new BoxCollider { Size = new Vector2(1, 1) });
            Fixture.Circle(scene, "Beside", new Vector2(2, 2));
            Fixture.Circle(scene, "End", new Vector2(6, 0));
        });

        var forward = host.Scene.Physics.LineCastAll(Vector2.Zero, new Vector2(6, 0));
        var backward = host.Scene.Physics.LineCastAll(new Vector2(6, 0), Vector2.Zero);

        Assert.Equal(new[] { "Start", "Box", "Far", "End" }, forward.Select(h => h.Object.Name));
        Assert.Equal(new[] { "End", "Far", "Box", "Start" }, backward.Select(h => h.Object.Name));
        // The line starts inside this circle, which counts as a touch at distance zero.
        Assert.Equal(0f, forward[0].Distance);
        Assert.Equal(1.5f, forward[1].Distance, 4);
    }

    /// <summary>
    /// A unit box reaches 0.5 along x, about 0.707 when turned by 45 degrees and 1.0 at scale 2,
    /// which decides the three box rows.
    /// </summary>
    [Theory]
    [InlineData("circle", 0f, 1f, 0.9f, true)]
    [InlineData("circle", 0f, 1f, 1.1f, false)]
    [InlineData("circle", 0f, 2f, 1.9f, true)]    // scale grows the radius
    [InlineData("box", 0f, 1f, 0.65f, false)]
    [InlineData("box", 45f, 1f, 0.65f, true)]     // a turned box reaches further along its diagonal
    [InlineData("box", 0f, 2f, 0.95f, true)]
    public void Shapes_follow_the_world_transform(string shape, float turn, float scale, float x, bool hit)
    {
        var host = Fixture.Empty();
        var o = host.Scene.Create("Shape");
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        o.Transform.EulerAngles = new Vector3(0, 0, turn);
        if (shape == "circle") o.AddComponent(new CircleCollider { Radius = 1f });
        else o.AddComponent(new BoxCollider { Size = Vector2.One });

        Assert.Equal(hit, host.Scene.Physics.OverlapPoint(new Vector2(x, 0)) != null);
        // A line only 0.002 long across the same point must agree with the point test.
        Assert.Equal(hit, host.Scene.Physics.LineCastAll(new Vector2(x, -0.001f), new Vector2(x, 0.001f)).Count == 1);
    }

    [Fact]
    public void A_contact_is_reported_to_both_objects_once_per_overlap()
    {
        Probe walker = null!, enemy = null!;
        var host = Fixture.Host(scene =>
        {
            walker = Fixture.Circle(scene, "Walker", new Vector2(-2, 0)).AddComponent<Probe>();
            enemy = Fixture.Circle(scene, "Enemy", new Vector2(0, 0)).AddComponent<Probe>();
        });
        // At 0.05 a frame the circles touch once the centres are 0.6 apart, which is after about
        // 28 frames, and part again at about +0.6.
        walker.Frame = p => p.Transform.Translate(new Vector3(0.05f, 0, 0));

        host.Step(60); // walks from -2 to +1: in contact from about -0.6 on
        Assert.Equal(new[] { "contact:Enemy" }, walker.Events.Where(e => e.StartsWith("contact")));
        Assert.Equal(new[] { "contact:Walker" }, enemy.Events.Where(e => e.StartsWith("contact")));

        host.Step(30); // out of reach at +2.5, then back through
        walker.Frame = p => p.Transform.Translate(new Vector3(-0.05f, 0, 0));
        // Forty frames lead from +2.5 to +0.5, just inside the reach of 0.6, so a second overlap
        // begins and is reported anew.
        host.Step(40);
        Assert.Equal(2, walker.Events.Count(e => e.StartsWith("contact")));
    }

    [Fact]
    public void Inactive_objects_and_disabled_colliders_take_no_part()
    {
        SceneObject a = null!, b = null!;
        Probe pa = null!;
        var host = Fixture.Host(scene =>
        {
            a = Fixture.Circle(scene, "A", Vector2.Zero);
            pa = a.AddComponent<Probe>();
            b = Fixture.Circle(scene, "B", new Vector2(0.1f, 0));
            b.SetActive(false);
        });
        host.Step(2);
        Assert.Equal(0, pa.Count("contact:B"));
        // The point lies within both circles, so the name found tells which collider is taking
        // part.
        Assert.Equal("A", host.Scene.Physics.OverlapPoint(new Vector2(0.1f, 0))!.Object.Name);

        a.GetComponent<Collider>()!.Enabled = false;
        b.SetActive(true);
        host.Step(2);
        Assert.Equal(0, pa.Count("contact:B"));
        Assert.Equal("B", host.Scene.Physics.OverlapPoint(new Vector2(0.1f, 0))!.Object.Name);

        // Both colliders are live only from here on, so the first contact arrives in the next
        // step.
        a.GetComponent<Collider>()!.Enabled = true;
        host.Step();
        Assert.Equal(1, pa.Count("contact:B"));
    }
}
