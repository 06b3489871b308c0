using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// The widgets' pointer and keyboard handling, run in the input step of every frame.
/// </summary>
/// <remarks>
/// <para>A pointer event goes to the topmost widget under it: canvases with a higher
/// <see cref="Canvas.SortingOrder"/> first (a later canvas first among equals); within a canvas later siblings
/// and deeper children are on top. Only an enabled <see cref="Graphic"/> with
/// <see cref="Graphic.RaycastTarget"/> on an active object, inside its rectangle (and inside the viewport of
/// any scroll view above it), is hit. From the hit widget up, the nearest <see cref="Button"/>,
/// <see cref="Toggle"/>, <see cref="InputField"/> and drag handlers take the event.</para>
/// <para>World taps are not blocked: behaviours still see every press in <see cref="InputState"/>, which tells
/// them through <see cref="InputState.PointerOverUi"/> whether the press began over a widget.</para>
/// </remarks>
public sealed class UiSystem
{
    /// <summary>How far (screen pixels) a held pointer must move before a drag begins.</summary>
    public const float DragThreshold = 6f;

    private readonly App _app;
    private readonly List<Canvas> _canvases = new();
    private readonly List<IDragHandler> _dragHandlers = new();
    private readonly List<IDragHandler> _dragging = new();
    private Button? _pressedButton;
    private Toggle? _pressedToggle;
    private Button? _hovered;
    private Canvas? _pressCanvas;
    private Vector2 _pressScreen;
    private Vector2 _lastDragScreen;
    private bool _pressOverUi;
    private bool _dragBegan;

    internal UiSystem(App app) => _app = app;

    /// <summary>The input field that takes the keyboard, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The button under the pointer, or null.</summary>
    public Button? Hovered => _hovered;

    /// <summary>What the pointer should look like where it is: a hand over what can be clicked, a bar over a text field.</summary>
    public PointerLook PointerLook => _uiLook == PointerLook.Arrow && _worldHandFrame == _app.Time.FrameCount ? PointerLook.Hand : _uiLook;

    private PointerLook _uiLook;
    private long _worldHandFrame = -1;

    /// <summary>
    /// The game points at something in the world that a click would take (a piece, a marker): the pointer shows
    /// a hand for this frame, unless a widget under it has a look of its own.
    /// </summary>
    public void ShowHandThisFrame() => _worldHandFrame = _app.Time.FrameCount;

    /// <summary>A drag is under way.</summary>
    public bool IsDragging => _dragBegan;

    /// <summary>The topmost raycast-target widget under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen) => Raycast(_app.Scene, screen, out _);

    internal void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = null;
        old?.Blurred(_app);
        if (field != null)
        {
            Focused = field;
            field.Focused();
        }
    }

    internal void OnSceneChanged()
    {
        if (Focused is { } f && (f.Gone || f.Object.IsGone)) Focused = null;
        _pressedButton = null;
        _pressedToggle = null;
        _hovered = null;
        _uiLook = PointerLook.Arrow;
        _worldHandFrame = -1;
        _dragHandlers.Clear();
        _dragging.Clear();
        _dragBegan = false;
    }

    internal void Process(Scene scene)
    {
        var input = _app.Input;
        bool pointerActive = input.PointerPressed || input.PointerHeld || input.PointerReleased
                             || input.PointerDelta != Vector2.Zero || input.Scroll != 0;
        if (scene.Canvases.Count > 0 && pointerActive)
        {
            var hit = Raycast(scene, input.PointerPosition, out var canvas);
            if (input.PointerPressed) Press(hit, canvas, input);
            if (input.PointerHeld && !input.PointerPressed) Hold(input);
            if (input.Scroll != 0 && hit != null) Wheel(hit, input.Scroll);
            if (input.PointerReleased) Release(hit, input);
            Hover(input.PointerHeld ? null : hit);
            input.PointerOverUi = _pressOverUi && (input.PointerPressed || input.PointerHeld || input.PointerReleased);
            if (input.PointerReleased) _pressOverUi = false;
        }
        else if (input.PointerPressed)
        {
            // No widget can take the press: an edit in progress ends.
            SetFocus(null);
        }

        if (Focused is { } field)
        {
            if (!field.IsActiveAndEnabled || field.Gone) SetFocus(null);
            else if (field.Edit(input, _app.Platform, _app)) SetFocus(null);
        }

        var views = scene.ScrollViews;
        for (int i = 0; i < views.Count; i++)
        {
            var view = (ScrollView)views[i];
            if (view.IsActiveAndEnabled) view.Tick(GameTime.FrameSeconds);
        }
    }

    private void Press(Graphic? hit, Canvas? canvas, InputState input)
    {
        _pressOverUi = hit != null;
        _pressScreen = input.PointerPosition;
        _lastDragScreen = input.PointerPosition;
        _pressCanvas = canvas;
        _dragBegan = false;
        _dragHandlers.Clear();
        _dragging.Clear();
        ReleaseButton();
        _pressedToggle = null;

        if (hit == null)
        {
            SetFocus(null);
            return;
        }
        var obj = hit.Object;
        _pressedButton = Nearest<Button>(obj, b => b.Interactable);
        if (_pressedButton != null) _pressedButton.IsPressed = true;
        _pressedToggle = Nearest<Toggle>(obj, t => t.Interactable);
        var field = Nearest<InputField>(obj, f => f.Interactable);
        if (field != null) field.Focus();
        else SetFocus(null);
        GatherDragHandlers(obj);
    }

    private void Hold(InputState input)
    {
        if (_dragHandlers.Count == 0 || _pressCanvas == null) return;
        var pos = input.PointerPosition;
        if (!_dragBegan)
        {
            if (Vector2.Distance(pos, _pressScreen) < DragThreshold) return;
            _dragBegan = true;
            // A drag cancels the click that the press started.
            ReleaseButton();
            _pressedToggle = null;
            var begin = Event(pos, _pressScreen);
            foreach (var h in _dragHandlers)
            {
                if (!IsLive(h)) continue;
                _dragging.Add(h);
                Deliver(h, begin, static (x, e) => x.OnBeginDrag(e));
            }
            _lastDragScreen = _pressScreen;
        }
        if (pos == _lastDragScreen) return;
        var drag = Event(pos, _lastDragScreen);
        _lastDragScreen = pos;
        foreach (var h in _dragging)
            if (IsLive(h)) Deliver(h, drag, static (x, e) => x.OnDrag(e));
    }

    private void Release(Graphic? hit, InputState input)
    {
        if (_dragBegan)
        {
            var end = Event(input.PointerPosition, _lastDragScreen);
            // Every handler that began gets the end, even if it was switched off meanwhile.
            foreach (var h in _dragging) Deliver(h, end, static (x, e) => x.OnEndDrag(e));
        }
        else if (hit != null)
        {
            var obj = hit.Object;
            if (_pressedButton != null && Nearest<Button>(obj, b => b.Interactable) == _pressedButton)
            {
                var button = _pressedButton;
                try
                {
                    button.Click();
                }
                catch (Exception e)
                {
                    _app.ReportError(button, "a click handler", e);
                }
            }
            if (_pressedToggle != null && Nearest<Toggle>(obj, t => t.Interactable) == _pressedToggle)
            {
                var toggle = _pressedToggle;
                try
                {
                    toggle.Click();
                }
                catch (Exception e)
                {
                    _app.ReportError(toggle, "a toggle handler", e);
                }
            }
        }
        ReleaseButton();
        _pressedToggle = null;
        _dragHandlers.Clear();
        _dragging.Clear();
        _dragBegan = false;
    }

    private void Wheel(Graphic hit, float amount)
    {
        for (var o = hit.Object; o != null; o = o.Parent)
        {
            var view = o.GetComponent<ScrollView>();
            if (view != null && view.IsActiveAndEnabled)
            {
                view.OnScroll(amount);
                return;
            }
        }
    }

    private void Hover(Graphic? hit)
    {
        var now = hit == null ? null : Nearest<Button>(hit.Object, b => b.Interactable);
        _uiLook = now != null || (hit != null && Nearest<Toggle>(hit.Object, t => t.Interactable) != null) ? PointerLook.Hand
            : hit != null && Nearest<InputField>(hit.Object, f => f.Interactable) != null ? PointerLook.Text
            : PointerLook.Arrow;
        if (now == _hovered) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = now;
        if (now != null) now.IsHovered = true;
    }

    private void ReleaseButton()
    {
        if (_pressedButton != null) _pressedButton.IsPressed = false;
        _pressedButton = null;
    }

    private void GatherDragHandlers(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            foreach (var c in o.ComponentList)
                if (c is IDragHandler h && c.IsActiveAndEnabled) _dragHandlers.Add(h);
            if (_dragHandlers.Count > 0) return;
        }
    }

    private PointerEvent Event(Vector2 screen, Vector2 previousScreen)
    {
        var canvas = _pressCanvas!;
        return new PointerEvent(screen, canvas.ScreenToCanvas(screen), canvas.ScreenDeltaToCanvas(screen - previousScreen));
    }

    private static bool IsLive(IDragHandler h) => h is not Component c || c.IsActiveAndEnabled;

    private void Deliver(IDragHandler h, PointerEvent e, Action<IDragHandler, PointerEvent> call)
    {
        try
        {
            call(h, e);
        }
        catch (Exception ex)
        {
            _app.ReportError(h, "a drag handler", ex);
        }
    }

    private static T? Nearest<T>(SceneObject obj, Func<T, bool> usable) where T : Component
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            foreach (var c in o.ComponentList)
                if (c is T t && c.IsActiveAndEnabled && usable(t)) return t;
        }
        return null;
    }

    private Graphic? Raycast(Scene scene, Vector2 screen, out Canvas? hitCanvas)
    {
        hitCanvas = null;
        _canvases.Clear();
        foreach (var c in scene.Canvases)
        {
            var canvas = (Canvas)c;
            if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            _canvases.Add(canvas);
        }
        // Topmost first: higher sorting order, then the later canvas.
        _canvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder
            ? b.SortingOrder.CompareTo(a.SortingOrder)
            : b.Object.Serial.CompareTo(a.Object.Serial));
        foreach (var canvas in _canvases)
        {
            var p = canvas.ScreenToCanvas(screen);
            var hit = HitTree(canvas.Object, p);
            if (hit != null)
            {
                hitCanvas = canvas;
                return hit;
            }
        }
        return null;
    }

    private static bool IsNested(Canvas canvas)
    {
        for (var o = canvas.Object.Parent; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null) return true;
        return false;
    }

    /// <summary>The topmost hit in a subtree: later children first, children before their parent.</summary>
    private static Graphic? HitTree(SceneObject obj, Vector2 p)
    {
        if (!obj.ActiveInHierarchy || obj.IsRemoved) return null;
        if (IsClip(obj) && obj.RectTransform is { } clip && !clip.Contains(p)) return null;
        var children = obj.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(children[i], p);
            if (hit != null) return hit;
        }
        var components = obj.ComponentList;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true, Enabled: true } g && !g.IsRemoved && g.Rect.Contains(p))
                return g;
        }
        return null;
    }

    /// <summary>Whether the object is a scroll view's viewport (or a scroll view without one): nothing outside it is hit.</summary>
    private static bool IsClip(SceneObject obj)
    {
        if (obj.GetComponent<ScrollView>() is { Viewport: null }) return true;
        return obj.Parent?.GetComponent<ScrollView>() is { Viewport: { } vp } && vp.Object == obj;
    }
}
