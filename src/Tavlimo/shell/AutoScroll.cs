/*
 * Moves a scroll view's content by a fixed step each frame, once a wait of 0.1 seconds begun on
 * the first frame has set canMove. OnFirstFrame looks up the ScrollView on the same object and its
 * content; OnFrame then goes through Move to Shift, which does nothing while there is no content.
 */
using System.Collections;
using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>A list that scrolls itself upwards a little every frame; a drag holds the scroll view still until it ends.</summary>
public sealed class AutoScroll : Behaviour, IDragHandler
{
    /// <summary>Canvas units per frame.</summary>
    public float scrollSpeed = 20f;
    public ScrollView? scrollRect;
    public RectTransform? contenRectTransform;
    public bool canMove;

    protected override void OnFirstFrame()
    {
        scrollRect = GetComponent<ScrollView>();
        contenRectTransform = scrollRect?.Content;
        StartRoutine(Begin());
    }

    private IEnumerator Begin()
    {
        yield return Wait.Seconds(0.1f);
        canMove = true;
    }

    protected override void OnFrame()
    {
        if (canMove) Move();
    }

    public void Move() => Shift(scrollSpeed);

    public void Move1() => Shift(-scrollSpeed);

    private void Shift(float dy)
    {
        if (contenRectTransform == null) return;
        var p = contenRectTransform.Position;
        // X is kept and Z is set to 0; at the default speed, Y 100 becomes 120.
        contenRectTransform.Position = new System.Numerics.Vector3(p.X, p.Y + dy, 0f);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (scrollRect != null) scrollRect.Enabled = false;
    }

    public void OnDrag(PointerEvent e) { }

    public void OnEndDrag(PointerEvent e)
    {
        if (scrollRect != null) scrollRect.Enabled = true;
    }
}
