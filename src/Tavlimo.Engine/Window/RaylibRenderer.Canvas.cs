/*
 * Draws the widgets of a scene's canvases, lowest sorting order first. For each canvas, one pass
 * over its tree fills the role tables, a second recursive pass draws the tree, and the tables are
 * then emptied. The first pass must finish before the second starts, because a component elsewhere
 * in the tree can decide how a widget is tinted, placed or clipped. Drawing reads the top of the
 * clip stack, so a clip must already be pushed when the walk begins.
 */
using System.Numerics;
using Raylib_cs;

namespace Tavlimo.Engine;

public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Kept between frames to reuse its storage; filled and emptied within one DrawCanvases call.
    /// </summary>
    private readonly List<(int Order, int Sequence, Canvas Canvas)> _canvases = new();

    // What the widgets of the canvas being drawn say about each other, gathered before drawing it.
    private readonly Dictionary<Graphic, Button> _buttonOfGraphic = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Button> _buttonOfObject = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// An input field may be entered twice, under its text and under its placeholder.
    /// </summary>
    private readonly Dictionary<TextWidget, InputField> _fieldOfText = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Graphic, Toggle> _toggleOfCheckmark = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Objects whose window bounds clip their own graphics and all that is drawn below them.
    /// </summary>
    private readonly HashSet<SceneObject> _viewports = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Scrollbar> _scrollbarOfHandle = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Graphic> _labelsOfDisabled = new(ReferenceEqualityComparer.Instance);

    private void DrawCanvases(Scene scene, Vector2 offset)
    {
        int sequence = 0;
        // Index loops: a foreach over the read-only lists would box an enumerator per list, every frame.
        var objects = scene.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            var canvas = obj.GetComponent<Canvas>();
            // A canvas below another is left out, because the walk from the outer one goes through
            // its children too.
            if (canvas == null || !canvas.IsActiveAndEnabled || (obj.Parent != null && UnderCanvas(obj.Parent))) continue;
            _canvases.Add((canvas.SortingOrder, sequence++, canvas));
        }
        // List.Sort is not stable, so the scene position breaks ties: orders 0, 5, 0 are drawn as
        // first, third, second.
        _canvases.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        foreach (var (_, _, canvas) in _canvases)
        {
            var canvasToWindow = Affine2.Sample(canvas, static (c, p) => c.CanvasToScreen(p)).Translated(offset);
            GatherWidgetRoles(canvas.Object, null);
            DrawWidgetTree(canvas.Object, canvasToWindow, Affine2.Identity);
            ClearWidgetRoles();
        }
        _canvases.Clear();
    }

    /// <summary>
    /// The disabled button is handed down to all descendants; an interactable button nested below
    /// it does not reset it.
    /// </summary>
    private void GatherWidgetRoles(SceneObject obj, Button? disabledAbove)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c)
            {
                case TextWidget label when disabledAbove != null:
                    _labelsOfDisabled.Add(label);
                    break;
                case Button b:
                    _buttonOfObject[obj] = b;
                    // Without a target graphic, the button tints the graphic on its own object. If
                    // two buttons share a graphic, the one visited later wins.
                    if ((b.TargetGraphic ?? obj.GetComponent<Graphic>()) is { } g) _buttonOfGraphic[g] = b;
                    break;
                case InputField f:
                    if (f.TextComponent != null) _fieldOfText[f.TextComponent] = f;
                    if (f.Placeholder != null) _fieldOfText[f.Placeholder] = f;
                    break;
                case Toggle t when t.Checkmark != null:
                    _toggleOfCheckmark[t.Checkmark] = t;
                    break;
                case ScrollView s:
                    _viewports.Add(s.Viewport?.Object ?? obj);
                    break;
                case Scrollbar bar when bar.Handle != null:
                    _scrollbarOfHandle[bar.Handle.Object] = bar;
                    break;
            }
        }
        // Looked up after the loop, so the order of components does not matter, and the button
        // counts as disabled only for the objects below it.
        var button = _buttonOfObject.GetValueOrDefault(obj);
        if (button is { Interactable: false }) disabledAbove = button;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) GatherWidgetRoles(children[i], disabledAbove);
    }

    private void ClearWidgetRoles()
    {
        // The next canvas must not see these roles, and leftover keys would keep removed objects
        // alive.
        _buttonOfGraphic.Clear();
        _buttonOfObject.Clear();
        _fieldOfText.Clear();
        _toggleOfCheckmark.Clear();
        _viewports.Clear();
        _scrollbarOfHandle.Clear();
        _labelsOfDisabled.Clear();
    }

    /// <param name="feedback">Extra window-space scaling of pressed or hovered buttons above this object.</param>
    private void DrawWidgetTree(SceneObject obj, in Affine2 canvasToWindow, Affine2 feedback)
    {
        // Returning here leaves out the whole subtree, not just this object.
        if (!obj.ActiveSelf || obj.IsRemoved) return;
        var toCanvas = Affine2.FromMatrix(obj.Transform.LocalToWorld);
        var rect = obj.RectTransform?.LocalRect ?? new RectF(0, 0, 0, 0);

        if (_scrollbarOfHandle.TryGetValue(obj, out var bar) && obj.Parent?.RectTransform is { } track)
        {
            // The handle's place follows the bar's value and size; it is drawn in its track's space.
            toCanvas = Affine2.FromMatrix(track.LocalToWorld);
            rect = HandleRect(track.LocalRect, bar);
        }

        if (_buttonOfObject.TryGetValue(obj, out var button) && button.Interactable && button.IsActiveAndEnabled)
        {
            // Big enough to see at a glance: a desktop player needs to know what the pointer is over.
            float scale = button.IsPressed ? 0.94f : button.IsHovered ? 1.06f : 1f;
            if (scale != 1f)
            {
                // The centre includes the feedback from above, so a nested button scales about
                // where it is really shown. A hovered button 100 pixels wide becomes 106, 3 more
                // on each side.
                var centre = toCanvas.Then(canvasToWindow).Then(feedback).Map(rect.Center);
                feedback = feedback.Then(Affine2.ScaleAbout(centre, scale));
            }
        }

        // Feedback comes last because its centres are in window pixels.
        var toWindow = toCanvas.Then(canvasToWindow).Then(feedback);
        var bounds = Bounds(rect, toWindow);
        bool clipped = _viewports.Contains(obj) && obj.RectTransform != null;
        // PushClip intersects with the clip in force, so a nested viewport can only narrow it.
        if (clipped) PushClip(bounds);

        // Widgets wholly outside the clip (rows scrolled out of a list) are skipped; a text may overflow its box a little.
        var clip = _clips[^1];
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is ImageWidget image)
            {
                if (Overlaps(bounds, clip, 0)) DrawImage(image, rect, toWindow);
            }
            else if (c is TextWidget text)
            {
                // The margin is one box height: a text 20 pixels high is still drawn when it lies
                // less than 20 pixels outside the clip.
                if (Overlaps(bounds, clip, bounds.Height)) DrawText(text, rect, toWindow);
            }
        }
        // Children are drawn after their parent's graphics, thus over them, and are visited even
        // if the parent lies outside the clip.
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) DrawWidgetTree(children[i], canvasToWindow, feedback);

        if (clipped) PopClip();
    }

    private static RectF HandleRect(RectF track, Scrollbar bar)
    {
        float size = Math.Clamp(bar.Size, 0f, 1f);
        // The value moves the handle over the room it leaves free. With size 0.25 and value 0.5,
        // start is 0.375: on a track of 200 the handle begins at 75 and is 50 long. Value 1 ends
        // exactly at the track's end.
        float start = Math.Clamp(bar.Value, 0f, 1f) * (1 - size);
        return bar.Vertical
            ? new RectF(track.X, track.Y + start * track.Height, track.Width, size * track.Height)
            : new RectF(track.X + start * track.Width, track.Y, size * track.Width, track.Height);
    }

    /// <summary>The window-space bounds of a rectangle mapped by <paramref name="map"/>.</summary>
    private static Rectangle Bounds(RectF r, in Affine2 map)
    {
        // All four corners are mapped, since a turned or mirrored map can make any of them the
        // outermost.
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = map.Map(new Vector2(r.X, r.Y));
        corners[1] = map.Map(new Vector2(r.X, r.Y + r.Height));
        corners[2] = map.Map(new Vector2(r.X + r.Width, r.Y + r.Height));
        corners[3] = map.Map(new Vector2(r.X + r.Width, r.Y));
        return Bounds(corners);
    }

    /// <summary>
    /// Rectangles that only touch do not overlap: one ending at 120 misses a clip starting at 120,
    /// unless a margin is given.
    /// </summary>
    private static bool Overlaps(Rectangle a, Rectangle clip, float margin) =>
        a.X - margin < clip.X + clip.Width && a.X + a.Width + margin > clip.X &&
        a.Y - margin < clip.Y + clip.Height && a.Y + a.Height + margin > clip.Y;

    /// <summary>The colour a graphic shows: its own, tinted by the state of the button it belongs to.</summary>
    private Color Tinted(Graphic graphic)
    {
        var c = graphic.Color;
        // Under a disabled button only texts are dimmed; other graphics there keep their colour.
        if (!_buttonOfGraphic.TryGetValue(graphic, out var button))
            return graphic is TextWidget && _labelsOfDisabled.Contains(graphic) ? Dimmed(c) : c;
        // The order sets the priority: disabled, then pressed, then hovered.
        if (!button.Interactable) return Dimmed(c);
        if (button.IsPressed) return new Color(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, c.A);
        if (button.IsHovered) return Color.Lerp(c, new Color(1, 1, 1, c.A), 0.3f);
        return c;
    }

    // A button that cannot be used now: greyed and darker, its label too, so it plainly reads as off.
    private static Color Dimmed(Color c)
    {
        // The weights add up to 1, so white becomes 0.55 grey and pure red 0.165.
        float grey = (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f) * 0.55f;
        return new Color(grey, grey, grey, c.A * 0.8f);
    }
}
