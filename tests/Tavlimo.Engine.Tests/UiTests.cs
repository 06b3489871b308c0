/*
 * Exercises canvas widgets by feeding pointer and key input to a headless host and reading the
 * resulting state and events. Ui builds a scene with one canvas, Box puts image widgets on it, and
 * List assembles a scroll view with its scrollbar. The default screen is 540 x 960 pixels over a
 * 1080 x 1920 canvas, so one pixel is two canvas units. Screen Y grows downwards and canvas Y
 * upwards, which decides the signs in the drag tests. Input methods return the host after running
 * frames, so calls can be chained.
 */
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Engine.Tests;

public class UiTests
{
    /// <summary>A widget with an image, centred on <paramref name="at"/> (canvas units) unless anchored otherwise.</summary>
    private static ImageWidget Box(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var obj = parent.Scene.CreateWidget(name, parent);
        var rect = obj.RectTransform!;
        // Anchoring to the parent's bottom left corner makes AnchoredPosition count from there,
        // for nested boxes too: (100, 50) is the middle of a 200 x 100 parent.
        rect.Anchor = Vector2.Zero;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return obj.AddComponent<ImageWidget>();
    }

    private static (HeadlessHost Host, Canvas Canvas) Ui(Action<Canvas> build)
    {
        // Filled in by the scene callback, which has to run before Fixture.Host returns. Widgets
        // captured by callers inside build rely on the same order.
        Canvas canvas = null!;
        var host = Fixture.Host(scene =>
        {
            canvas = scene.CreateCanvas("Canvas");
            build(canvas);
        });
        return (host, canvas);
    }

    [Theory]
    [InlineData("button", PointerLook.Hand)]
    [InlineData("label on the button", PointerLook.Hand)]
    [InlineData("disabled button", PointerLook.Arrow)]
    [InlineData("field", PointerLook.Text)]
    [InlineData("plain picture", PointerLook.Arrow)]
    public void The_pointer_asks_for_a_hand_over_what_can_be_clicked_and_a_bar_over_text_fields(string over, PointerLook look)
    {
        var (host, _) = Ui(c =>
        {
            var button = Box(c.Object, "button", new Vector2(200, 200), new Vector2(200, 100)).Object.AddComponent<Button>();
            // Carries no Button itself, so the hand expected over it must come from the button
            // above it in the hierarchy.
            Box(button.Object, "label on the button", new Vector2(100, 50), new Vector2(80, 40));
            Box(c.Object, "disabled button", new Vector2(600, 200), new Vector2(200, 100)).Object.AddComponent<Button>().Interactable = false;
            Box(c.Object, "field", new Vector2(200, 600), new Vector2(300, 100)).Object.AddComponent<InputField>();
            Box(c.Object, "plain picture", new Vector2(600, 600), new Vector2(200, 100));
        });
        host.Step(new InputFrame { PointerPosition = host.WidgetCentre(host.Find(over)) });
        Assert.Equal(look, host.App.Ui.PointerLook);
        // Canvas point (10, 20) lies outside all the boxes, so the look must fall back to the
        // arrow instead of keeping that of the last widget.
        host.Step(new InputFrame { PointerPosition = new Vector2(5, 950) });
        Assert.Equal(PointerLook.Arrow, host.App.Ui.PointerLook);
    }

    [Fact]
    public void A_widget_flattened_in_depth_still_takes_taps()
    {
        Button button = null!;
        var (host, _) = Ui(c => button = Box(c.Object, "Page", new Vector2(540, 960), new Vector2(300, 120)).Object.AddComponent<Button>());
        // A Z scale of 0 leaves the widget's 3D matrix without an inverse, so hit testing cannot
        // depend on inverting it.
        button.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0f);
        int clicks = 0;
        button.OnClick += () => clicks++;

        host.TapWidget("Page");

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(540, 960, 0f, 0f, 0f, 1920f)]
    [InlineData(540, 960, 540f, 960f, 1080f, 0f)]
    [InlineData(1080, 960, 270f, 0f, 0f, 1920f)]   // wider screen: the layout sits in the middle, letterboxed
    [InlineData(540, 1200, 0f, 120f, 0f, 1920f)]   // taller screen
    public void A_canvas_fits_the_reference_layout_to_the_screen_keeping_its_aspect(int w, int h, float sx, float sy, float cx, float cy)
    {
        var (host, canvas) = Ui(_ => { });
        host.Resize(w, h);
        var c = canvas.ScreenToCanvas(new Vector2(sx, sy));
        Assert.True(Vector2.Distance(new Vector2(cx, cy), c) < 1e-2f, $"{c}");
        // Converting back must return the starting point, so the two conversions have to apply the
        // same scale and margins.
        Assert.True(Vector2.Distance(new Vector2(sx, sy), canvas.CanvasToScreen(c)) < 1e-2f);
    }

    [Fact]
    public void A_button_clicks_on_release_over_the_button_that_took_the_press()
    {
        Button button = null!;
        var (host, canvas) = Ui(c => button = Box(c.Object, "Play", new Vector2(540, 960), new Vector2(300, 120)).Object.AddComponent<Button>());
        int clicks = 0;
        button.OnClick += () => clicks++;

        host.TapWidget("Play");
        Assert.Equal(1, clicks);

        // Pressed on the button, released beside it: no click.
        var centre = host.WidgetCentre(button.Object);
        host.Step(new InputFrame { PointerPosition = centre, PointerDown = true });
        Assert.True(button.IsPressed);
        // 200 pixels are 400 canvas units, well past the button's half width of 150. The pointer
        // is still down here; the next frame omits PointerDown and so is the release.
        host.Step(new InputFrame { PointerPosition = centre + new Vector2(200, 0), PointerDown = true });
        host.Step(new InputFrame { PointerPosition = centre + new Vector2(200, 0) });
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        button.Interactable = false;
        host.TapWidget("Play");
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(0, 0, "Top")]      // same canvas: the later sibling is on top
    [InlineData(5, 0, "Under")]    // a higher canvas takes the event first
    [InlineData(0, 5, "Top")]
    public void Pointer_events_go_to_the_topmost_widget(int underOrder, int topOrder, string expected)
    {
        // A list, not a flag, so that a click delivered to both buttons fails as well.
        var clicked = new List<string>();
        var host = Fixture.Host(scene =>
        {
            var a = scene.CreateCanvas("A", underOrder);
            var under = Box(a.Object, "Under", new Vector2(540, 960), new Vector2(400, 400)).Object.AddComponent<Button>();
            under.OnClick += () => clicked.Add("Under");
            // Equal orders share one canvas, leaving sibling order to decide; otherwise the canvas
            // orders do.
            var parent = underOrder == topOrder ? a.Object : scene.CreateCanvas("B", topOrder).Object;
            var top = Box(parent, "Top", new Vector2(540, 960), new Vector2(400, 400)).Object.AddComponent<Button>();
            top.OnClick += () => clicked.Add("Top");
        });
        host.TapScreen(new Vector2(270, 480));
        Assert.Equal(new[] { expected }, clicked);
    }

    [Fact]
    public void Only_enabled_raycast_targets_on_active_objects_are_hit_and_the_press_is_marked_over_the_ui()
    {
        ImageWidget panel = null!, cover = null!;
        var (host, canvas) = Ui(c =>
        {
            panel = Box(c.Object, "Panel", new Vector2(540, 960), new Vector2(400, 400));
            cover = Box(c.Object, "Cover", new Vector2(540, 960), new Vector2(400, 400));
        });
        var centre = new Vector2(270, 480);
        // Raycast is asked directly with no frame stepped between the changes, so each setting has
        // to take effect at once.
        Assert.Same(cover, host.App.Ui.Raycast(centre));
        cover.RaycastTarget = false;
        Assert.Same(panel, host.App.Ui.Raycast(centre));
        panel.Enabled = false;
        // Cover becomes a raycast target again so that only its inactive object can keep it from
        // being hit, while Panel is ruled out by Enabled alone.
        cover.RaycastTarget = true;
        cover.Object.SetActive(false);
        Assert.Null(host.App.Ui.Raycast(centre));

        panel.Enabled = true;
        bool overUi = false;
        var watcher = host.Scene.Create("Watcher").AddComponent<Probe>();
        // Written only in the frame of a press. The later tap on empty canvas must therefore be
        // seen by the watcher to turn the flag from true back to false.
        watcher.Frame = p => { if (p.Input.PointerPressed) overUi = p.Input.PointerOverUi; };
        host.Step().TapScreen(centre);
        Assert.True(overUi);
        host.TapScreen(new Vector2(10, 10));
        Assert.False(overUi);
    }

    /// <summary>
    /// Rows hold the starting text, the keys, the resulting text and the caret index. The tap that
    /// focuses the field leaves the caret at the end, so two Lefts in "Ravi" put it at 2 and typing
    /// "xy" gives "Raxyvi" with the caret at 4. A paste that is too long is cut, not refused: "Ab"
    /// has room for six more characters.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, string, int> Edits => new()
    {
        { "", h => h.Type("Ravi"), "Ravi", 4 },
        { "Ravi", h => h.Press(Key.Backspace), "Rav", 3 },
        { "Ravi", h => h.Press(Key.Home).Press(Key.Delete), "avi", 0 },
        { "Ravi", h => h.Press(Key.Left).Press(Key.Left).Type("xy"), "Raxyvi", 4 },
        { "Ravi", h => h.Press(Key.Home).Press(Key.Right).Press(Key.Backspace), "avi", 0 },
        { "Ravi", h => h.Press(Key.Home).Press(Key.End).Type("!"), "Ravi!", 5 },
        { "", h => h.Type("Abcdefghijk"), "Abcdefgh", 8 },         // the character limit
        { "Ab", h => h.Paste("cd\nef"), "Abcdef", 6 },              // line breaks are dropped
        { "Ab", h => h.Paste("0123456789"), "Ab012345", 8 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_tapped_input_field_edits_its_text(string start, Action<HeadlessHost> keys, string expected, int caret)
    {
        InputField field = null!;
        var (host, _) = Ui(c =>
        {
            field = Box(c.Object, "Name", new Vector2(540, 960), new Vector2(600, 120)).Object.AddComponent<InputField>();
            field.CharacterLimit = 8;
            field.Text = start;
        });
        var changes = new List<string>();
        // Subscribed after the starting text is set, so the list holds only changes made by the
        // keys.
        field.OnValueChanged += changes.Add;

        host.TapWidget("Name");
        Assert.True(field.IsFocused);
        keys(host);

        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        // The last value reported must be the final text. If nothing was reported, the index
        // throws and the test fails too.
        if (expected != start) Assert.Equal(expected, changes[^1]);
    }

    [Fact]
    public void Typing_reaches_only_a_focused_field_and_a_tap_elsewhere_ends_the_edit()
    {
        InputField field = null!;
        var (host, _) = Ui(c => field = Box(c.Object, "Name", new Vector2(540, 960), new Vector2(600, 120)).Object.AddComponent<InputField>());
        string? ended = null;
        field.OnEndEdit += t => ended = t;

        // No field has focus yet, so these characters must be dropped, not kept for the field that
        // is focused next.
        host.Type("lost");
        Assert.Equal("", field.Text);
        host.TapWidget("Name").Type("Mina").TapScreen(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        Assert.Equal("Mina", ended);
        host.Type("more");
        Assert.Equal("Mina", field.Text);
    }

    [Fact]
    public void A_toggle_flips_on_a_click()
    {
        Toggle toggle = null!;
        var (host, _) = Ui(c => toggle = Box(c.Object, "Tick", new Vector2(540, 960), new Vector2(100, 100)).Object.AddComponent<Toggle>());
        var values = new List<bool>();
        toggle.OnValueChanged += values.Add;
        // The toggle starts off, so two taps must report true and then false, one value per click.
        host.TapWidget("Tick").TapWidget("Tick");
        Assert.Equal(new[] { true, false }, values);
    }

    /// <summary>A vertical list: a 400-unit viewport at the canvas's centre over 1000 units of content, top aligned.</summary>
    private static (HeadlessHost Host, ScrollView View, RectTransform Content, Button Item) List()
    {
        ScrollView view = null!;
        RectTransform content = null!;
        Button item = null!;
        var (host, _) = Ui(c =>
        {
            var viewport = Box(c.Object, "List", new Vector2(540, 960), new Vector2(600, 400));
            view = viewport.Object.AddComponent<ScrollView>();
            view.Horizontal = false;
            var contentObj = c.Object.Scene.CreateWidget("Content", viewport.Object);
            content = contentObj.RectTransform!;
            // The anchors stretch along the viewport's top edge and the pivot is the content's
            // top, so AnchoredPosition.Y is 0 at the top of the list and grows as it scrolls. The
            // end is at 1000 - 400 = 600.
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            // With stretched anchors the width is relative to the viewport: 0 means equally wide.
            content.SizeDelta = new Vector2(0, 1000);
            view.Content = content;
            item = Box(contentObj, "Item", new Vector2(300, -100), new Vector2(500, 150)).Object.AddComponent<Button>();
            // Box anchors to the bottom left. Measured from the top left instead, Y -100 puts the
            // item's centre 100 units below the content's top, within the visible part.
            item.Object.RectTransform!.Anchor = new Vector2(0, 1);
            // Sits on the canvas beside the list, whose right edge is at 840, so presses on the
            // bar do not land on the viewport.
            view.VerticalScrollbar = Box(c.Object, "Bar", new Vector2(860, 960), new Vector2(20, 400)).Object.AddComponent<Scrollbar>();
        });
        host.Step();
        return (host, view, content, item);
    }

    [Fact]
    public void A_scroll_view_follows_a_drag_within_its_bounds_and_cancels_the_click()
    {
        var (host, view, content, item) = List();
        int clicks = 0;
        item.OnClick += () => clicks++;
        var drags = new List<string>();
        view.BeginDrag += _ => drags.Add("begin");
        view.EndDrag += _ => drags.Add("end");
        // Without inertia the content stops where the drag leaves it, which the exact positions
        // below need.
        view.Inertia = false;
        Assert.Equal(1f, view.NormalizedPosition.Y, 3);

        // 100 screen pixels up are 200 canvas units.
        var start = host.WidgetCentre(item.Object);
        host.Drag(start, start - new Vector2(0, 100), frames: 5);
        Assert.Equal(200f, content.AnchoredPosition.Y, 2);
        Assert.Equal(1 - 200f / 600f, view.NormalizedPosition.Y, 3);
        Assert.Equal(view.NormalizedPosition.Y, view.VerticalScrollbar!.Value, 3);
        Assert.Equal(0.4f, view.VerticalScrollbar.Size, 3);
        // The item scrolls along with the pointer and is still under it at release, so only the
        // drag itself can have cancelled the click.
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "begin", "end" }, drags);

        // Far past the end: clamped at the bottom of the content.
        host.Drag(start, start - new Vector2(0, 1000), frames: 5);
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, view.NormalizedPosition.Y, 3);

        view.NormalizedPosition = new Vector2(0, 1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        // A negative amount scrolls towards the end, by 60 units per step: 2 x 60 = 120.
        host.Scroll(start, -2);
        Assert.Equal(120f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Dragging_the_scrollbar_moves_the_content()
    {
        var (host, view, content, _) = List();
        var bar = view.VerticalScrollbar!;
        // The value is 1, so the handle covers the top 160 units of the track and this press at
        // the track's centre falls below it. The bar must move by the distance dragged, 120 / 240
        // = 0.5; jumping to the pointer would end at 0.
        var at = host.WidgetCentre(bar.Object);
        // The bar's track is 400 units, the handle 40 % of it: 240 units of travel span the whole list.
        host.Drag(at, at + new Vector2(0, 60), frames: 4); // 60 pixels down are 120 units
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(300f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_flick_glides_on_and_slows_down()
    {
        var (host, view, content, item) = List();
        var start = host.WidgetCentre(item.Object);
        // Inertia keeps its default here. The drag covers 120 units in three frames, leaving a
        // speed at release that carries the content on.
        host.Drag(start, start - new Vector2(0, 60), frames: 3);
        float atRelease = content.AnchoredPosition.Y;
        Assert.True(view.Velocity.Y > 0);
        host.Step(10);
        float later = content.AnchoredPosition.Y;
        Assert.True(later > atRelease);
        host.Step(300);
        // The speed must reach exactly zero, not just become small. The range below also rules out
        // sliding back or gliding past the end at 600.
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, later, 600f);
    }

    /// <summary>
    /// Records drag callbacks in the order they arrive, with the horizontal delta rounded to a
    /// whole number so that the list can be compared as text.
    /// </summary>
    private sealed class DragLog : Behaviour, IDragHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEvent e) => Events.Add("begin");
        public void OnDrag(PointerEvent e) => Events.Add($"drag {e.Delta.X:0}");
        public void OnEndDrag(PointerEvent e) => Events.Add("end");
    }

    [Fact]
    public void Drag_events_reach_handlers_on_the_pressed_widget_or_above_it()
    {
        DragLog log = null!;
        var (host, _) = Ui(c =>
        {
            var page = Box(c.Object, "Pages", new Vector2(540, 960), new Vector2(800, 800));
            log = page.Object.AddComponent<DragLog>();
            // Has no handler of its own, so a drag that starts on it must be passed up to the log
            // on its parent.
            Box(page.Object, "Picture", new Vector2(400, 400), new Vector2(200, 200));
        });
        var at = host.WidgetCentre(host.Find("Picture"));
        // Thirty pixels over three frames are 10 per frame, reported as 20 because deltas are in
        // canvas units. Three drags are expected besides the begin, so the first movement must be
        // delivered and not used up by starting the drag.
        host.Drag(at, at + new Vector2(30, 0), frames: 3);
        Assert.Equal(new[] { "begin", "drag 20", "drag 20", "drag 20", "end" }, log.Events);
    }
}
