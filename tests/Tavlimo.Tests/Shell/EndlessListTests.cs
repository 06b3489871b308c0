/*
 * Checks that ScrollProfile makes a list endless by moving items that pass a margin round to the
 * other end. The test builds a scene with ten items in a ScrollView, shifts the content by hand,
 * steps one frame and measures the items along the scroll direction. A wrap moves an item by 1000,
 * which is ten items times 100. The same steps serve both directions.
 */
using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Scenes;
using Tavlimo.Shell;

namespace Tavlimo.Tests.Shell;

public sealed class EndlessListTests
{
    // Ten items 100 apart: the margin is 500, so an item wraps past 600 on the leading side and past -500 on the other.
    private static (HeadlessHost Host, RectTransform Content, List<RectTransform> Items) List(bool vertical)
    {
        // The list and the content are filled by the scene builder, so they are usable only once
        // the scene is loaded.
        var items = new List<RectTransform>();
        RectTransform content = null!;
        var scenes = new SceneRegistry().Add("List", scene =>
        {
            var canvas = UiKit.Canvas(scene);
            var view = UiKit.Group(canvas, "View", Vector2.Zero, new Vector2(300, 300));
            var scroll = view.AddComponent<ScrollView>();
            scroll.Horizontal = !vertical;
            scroll.Vertical = vertical;
            content = UiKit.Group(view, "Content", Vector2.Zero, new Vector2(1000, 1000)).RectTransform!;
            scroll.Content = content;
            for (int i = 0; i < 10; i++)
            {
                // Centres the items on zero, from -450 to 450. The vertical list negates this, so
                // Item0 starts at the leading end there and at the trailing end in the horizontal
                // one.
                float offset = (i - 4.5f) * 100;
                var at = vertical ? new Vector2(0, -offset) : new Vector2(offset, 0);
                items.Add(UiKit.Group(content.Object, "Item" + i, at, new Vector2(90, 90)).RectTransform!);
            }
            view.AddComponent(new ScrollProfile());
        });
        var host = new HeadlessHost(scenes).Load("List");
        host.Step();
        return (host, content, items);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Items_wrap_to_the_other_end_past_the_margins(bool vertical)
    {
        var (host, content, items) = List(vertical);
        var lead = vertical ? new Vector2(0, 1) : new Vector2(1, 0);
        // Signed distance from the middle of the view, positive towards the leading side. Leader
        // and trailer are picked by this and not by index, since the item order differs between
        // the directions.
        float Along(RectTransform r) => Vector2.Dot(new Vector2(r.Position.X, r.Position.Y) - new Vector2(540, 960), lead);
        var leader = items.OrderByDescending(Along).First();
        var trailer = items.OrderBy(Along).First();
        Assert.Equal(450f, Along(leader), 0.01f);

        // The leading item sits at 450: 150 more is still in, 151 takes it past 600.
        content.AnchoredPosition += lead * 150;
        host.Step();
        // Exactly 600 does not wrap yet; one unit more gives 601, which becomes -399.
        Assert.Equal(600f, Along(leader), 0.01f);
        content.AnchoredPosition += lead * 1;
        host.Step();
        Assert.Equal(601f - 1000f, Along(leader), 0.01f);

        // Back the other way: the trailing item (now at -299) passes -500 after 202 more.
        content.AnchoredPosition -= lead * 202;
        host.Step();
        // The trailing item goes from -299 to -501 and wraps to 499. The former leader, at -399,
        // reaches -601 and wraps as well, to 399.
        Assert.True(Along(trailer) > 0, "the trailing item went round to the leading side");
        Assert.All(items, i => Assert.InRange(Along(i), -500f, 600f));
    }
}
