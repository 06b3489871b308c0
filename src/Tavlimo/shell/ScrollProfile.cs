/*
 * Keeps a scroll view's children circulating: an item that drifts past a margin is moved by the
 * length of the whole list to the opposite side. Init finds the view and collects its items.
 * OnScroll then runs on the view's scroll events and on every frame, measures the spacing the
 * first time it has two items, and wraps them through InView and Shift. Until Init has found a
 * view with content, OnScroll returns at once.
 */
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>
/// An endless list: items that scroll out on one side are moved to the other, so the list wraps for ever.
/// The content's items must be placed at a fixed spacing.
/// </summary>
public sealed class ScrollProfile : Behaviour
{
    /// <summary>When set, a caller runs <see cref="Init"/> itself.</summary>
    public bool InitByUser;
    public ScrollView? scrollRect;
    public bool isVertical, isHorizontal;
    public float disableMarginX, disableMarginY;
    public bool hasDisabledGridComponents;
    public List<RectTransform> items = new();
    public Vector2 newAnchoredPosition;
    public float treshold = 100f;
    public int itemCount;
    public float recordOffsetX, recordOffsetY;

    protected override void OnCreated()
    {
        if (!InitByUser) Init();
    }

    public void Init()
    {
        var view = GetComponent<ScrollView>();
        if (view?.Content == null) return;
        scrollRect = view;
        view.OnValueChanged += OnScroll;
        view.MovementType = ScrollMovement.Unrestricted;
        items = view.Content.Object.Children.Select(c => c.RectTransform).OfType<RectTransform>().ToList();
        isVertical = view.Vertical;
        isHorizontal = view.Horizontal;
        itemCount = view.Content.Object.Children.Count;
    }

    protected override void OnFrame() => OnScroll(Vector2.Zero);

    protected override void OnDisabled()
    {
        // Detach so a list that comes back does not listen twice.
        if (scrollRect != null) scrollRect.OnValueChanged -= OnScroll;
        listening = false;
    }

    protected override void OnEnabled()
    {
        // Init has already subscribed the first time, so only an enable that follows OnDisabled
        // adds the handler again.
        if (scrollRect != null && !listening) scrollRect.OnValueChanged += OnScroll;
        listening = true;
    }

    private bool listening = true;

    /// <summary>Wraps the items that went past either margin; the argument is not read.</summary>
    public void OnScroll(Vector2 position)
    {
        if (scrollRect?.Content == null || items.Count < 2) return;
        if (!hasDisabledGridComponents) MeasureSpacing();
        var content = scrollRect.Content.Object;

        // The loop walks the collected list, not the content's children, because the sibling order
        // changes inside it.
        foreach (var item in items)
        {
            if (isHorizontal)
            {
                float x = InView(item).X;
                // With five items 200 apart the margin is 500. At the default threshold an item at
                // 601 goes to -399, and one at -501 goes to 499. Both land inside the limits, so
                // the next frame does not throw them back.
                if (x > disableMarginX + treshold)
                {
                    Shift(item, new Vector2(-itemCount * recordOffsetX, 0));
                    // The sibling order follows the positions: the last child becomes the first as
                    // its item jumps to the front.
                    content.Children[itemCount - 1].SetSiblingIndex(0);
                }
                else if (x < -disableMarginX)
                {
                    Shift(item, new Vector2(itemCount * recordOffsetX, 0));
                    content.Children[0].SetAsLastSibling();
                }
            }
            if (isVertical)
            {
                float y = InView(item).Y;
                if (y > disableMarginY + treshold)
                {
                    Shift(item, new Vector2(0, -itemCount * recordOffsetY));
                    content.Children[itemCount - 1].SetSiblingIndex(0);
                }
                else if (y < -disableMarginY)
                {
                    Shift(item, new Vector2(0, itemCount * recordOffsetY));
                    content.Children[0].SetAsLastSibling();
                }
            }
        }
    }

    /// <summary>
    /// Takes the spacing from the first two items, which must be neighbours. It runs once, before
    /// anything wraps: with item 0 of five already at the far end, the difference would be 200 -
    /// 1000 = -800.
    /// </summary>
    private void MeasureSpacing()
    {
        if (isVertical)
        {
            // The subtraction is reversed here because a vertical list runs downwards, with Y
            // falling from item to item; the spacing must come out positive.
            recordOffsetY = items[0].AnchoredPosition.Y - items[1].AnchoredPosition.Y;
            disableMarginY = recordOffsetY * itemCount / 2;
        }
        if (isHorizontal)
        {
            recordOffsetX = items[1].AnchoredPosition.X - items[0].AnchoredPosition.X;
            disableMarginX = recordOffsetX * itemCount / 2;
        }
        hasDisabledGridComponents = true;
    }

    private void Shift(RectTransform item, Vector2 by)
    {
        newAnchoredPosition = item.AnchoredPosition + by;
        item.AnchoredPosition = newAnchoredPosition;
    }

    // The item's position in the scroll view's own space.
    private Vector2 InView(RectTransform item)
    {
        var world = item.Position;
        // A view scaled to zero has no inverse; the world position then stands in unchanged.
        if (!Matrix4x4.Invert(scrollRect!.Transform.LocalToWorld, out var toView)) return new Vector2(world.X, world.Y);
        var p = Vector3.Transform(world, toView);
        return new Vector2(p.X, p.Y);
    }
}
