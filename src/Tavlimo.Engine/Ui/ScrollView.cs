using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// A scrolling view: a content rectangle moved inside a viewport by dragging or the wheel, with inertia.
/// <see cref="NormalizedPosition"/> is 0..1 on each axis (x: left to right, y: bottom to top).
/// </summary>
/// <remarks>
/// The content is a descendant of the viewport (the scroll view's own rectangle when no viewport is set) and
/// is moved through its anchored position. Drags move it one to one; on release it glides on with the last
/// speed, slowed by <see cref="DecelerationRate"/> (the share of speed left after one second). Scrollbars set
/// here follow the position and move it when dragged. Widgets outside the viewport take no pointer events.
/// </remarks>
public sealed class ScrollView : Component, IDragHandler
{
    private Vector2 _lastPosition;
    private bool _hasLast;
    private Scrollbar? _horizontalBar, _verticalBar;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content movement per wheel step, in canvas units.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Clamped;

    /// <summary>The glide speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => Bind(ref _horizontalBar, value, vertical: false);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => Bind(ref _verticalBar, value, vertical: true);
    }

    public bool IsDragging { get; private set; }
    public event Action<Vector2>? OnValueChanged;
    public event Action<PointerEvent>? BeginDrag;
    public event Action<PointerEvent>? Dragging;
    public event Action<PointerEvent>? EndDrag;

    private RectTransform? View => Viewport ?? Object.RectTransform;

    /// <summary>0..1 on each axis: 0 shows the content's left (bottom) edge, 1 its right (top) edge.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return Vector2.Zero;
            return new Vector2(Normalized(view.X, view.Width, content.X, content.Width),
                Normalized(view.Y, view.Height, content.Y, content.Height));
        }
        set
        {
            if (Content == null || !Bounds(out var view, out var content)) return;
            var shift = Vector2.Zero;
            if (content.Width > view.Width)
                shift.X = (view.X - Math.Clamp(value.X, 0, 1) * (content.Width - view.Width)) - content.X;
            if (content.Height > view.Height)
                shift.Y = (view.Y - Math.Clamp(value.Y, 0, 1) * (content.Height - view.Height)) - content.Y;
            MoveContent(shift, clamp: false);
        }
    }

    private static float Normalized(float viewMin, float viewSize, float contentMin, float contentSize) =>
        contentSize > viewSize ? Math.Clamp((viewMin - contentMin) / (contentSize - viewSize), 0f, 1f) : 0f;

    public void OnBeginDrag(PointerEvent e)
    {
        if (!IsActiveAndEnabled) return;
        IsDragging = true;
        Velocity = Vector2.Zero;
        Raise(BeginDrag, e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!IsDragging || !IsActiveAndEnabled) return;
        var d = new Vector2(Horizontal ? e.Delta.X : 0, Vertical ? e.Delta.Y : 0);
        MoveContent(d, clamp: MovementType == ScrollMovement.Clamped);
        Raise(Dragging, e);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!IsDragging) return;
        IsDragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
        Raise(EndDrag, e);
    }

    /// <summary>The wheel: positive moves the content down (shows what lies above).</summary>
    public void OnScroll(float amount)
    {
        if (!IsActiveAndEnabled || amount == 0) return;
        var d = Vertical ? new Vector2(0, -amount) : new Vector2(amount, 0);
        MoveContent(d * ScrollSensitivity, clamp: MovementType == ScrollMovement.Clamped);
        Velocity = Vector2.Zero;
    }

    /// <summary>Once a frame, in the input step: the glide, the drag speed, the bars and the change event.</summary>
    internal void Tick(float dt)
    {
        if (Content == null) return;
        var pos = ContentWorld();
        if (IsDragging)
        {
            if (_hasLast)
            {
                var v = (pos - _lastPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, v, MathF.Min(1f, dt * 10f));
            }
        }
        else if (Inertia && Velocity != Vector2.Zero)
        {
            var v = Velocity * MathF.Pow(DecelerationRate, dt);
            if (v.Length() < 1f) v = Vector2.Zero;
            var before = ContentWorld();
            MoveContent(v * dt, clamp: MovementType == ScrollMovement.Clamped);
            var moved = ContentWorld() - before;
            // A clamped edge stops the glide on that axis.
            if (MathF.Abs(moved.X - v.X * dt) > 1e-3f) v.X = 0;
            if (MathF.Abs(moved.Y - v.Y * dt) > 1e-3f) v.Y = 0;
            Velocity = v;
        }
        else if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }

        pos = ContentWorld();
        if (_hasLast && pos != _lastPosition)
        {
            var n = NormalizedPosition;
            try
            {
                OnValueChanged?.Invoke(n);
            }
            catch (Exception e)
            {
                Object.Scene.App.ReportError(this, "OnValueChanged", e);
            }
        }
        _lastPosition = ContentWorld();
        _hasLast = true;
        SyncBars();
    }

    /// <summary>Moves the content by a canvas-space amount, then keeps it over the viewport when clamped.</summary>
    private void MoveContent(Vector2 canvasDelta, bool clamp)
    {
        if (Content == null) return;
        if (canvasDelta != Vector2.Zero)
        {
            var parentScale = Content.Parent?.LossyScale ?? Vector3.One;
            var local = new Vector2(Div(canvasDelta.X, parentScale.X), Div(canvasDelta.Y, parentScale.Y));
            Content.AnchoredPosition += local;
        }
        if (clamp) Clamp();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private void Clamp()
    {
        if (Content == null || !Bounds(out var view, out var content)) return;
        var shift = Vector2.Zero;
        shift.X = Offset(view.X, view.Width, content.X, content.Width, alignEnd: false);
        shift.Y = Offset(view.Y, view.Height, content.Y, content.Height, alignEnd: true);
        if (shift != Vector2.Zero) MoveContent(shift, clamp: false);

        static float Offset(float viewMin, float viewSize, float contentMin, float contentSize, bool alignEnd)
        {
            if (contentSize <= viewSize)
                return alignEnd ? (viewMin + viewSize) - (contentMin + contentSize) : viewMin - contentMin;
            if (contentMin > viewMin) return viewMin - contentMin;
            if (contentMin + contentSize < viewMin + viewSize) return (viewMin + viewSize) - (contentMin + contentSize);
            return 0;
        }
    }

    /// <summary>The viewport's and the content's rectangles in canvas space.</summary>
    private bool Bounds(out RectF view, out RectF content)
    {
        view = content = default;
        if (Content == null || View is not { } v) return false;
        view = CanvasRect(v);
        content = CanvasRect(Content);
        return true;
    }

    private static RectF CanvasRect(RectTransform r)
    {
        var lr = r.LocalRect;
        var a = r.TransformPoint(new Vector3(lr.X, lr.Y, 0));
        var b = r.TransformPoint(new Vector3(lr.X + lr.Width, lr.Y + lr.Height, 0));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private Vector2 ContentWorld()
    {
        var p = Content!.Position;
        return new Vector2(p.X, p.Y);
    }

    private void Bind(ref Scrollbar? slot, Scrollbar? bar, bool vertical)
    {
        if (slot == bar) return;
        if (slot != null) slot.OnValueChanged -= vertical ? OnVerticalBar : OnHorizontalBar;
        slot = bar;
        if (bar != null)
        {
            bar.Vertical = vertical;
            bar.OnValueChanged += vertical ? OnVerticalBar : OnHorizontalBar;
        }
    }

    private void OnVerticalBar(float value) => NormalizedPosition = NormalizedPosition with { Y = value };

    private void OnHorizontalBar(float value) => NormalizedPosition = NormalizedPosition with { X = value };

    private void SyncBars()
    {
        if (_horizontalBar == null && _verticalBar == null) return;
        if (!Bounds(out var view, out var content)) return;
        var n = NormalizedPosition;
        if (_horizontalBar != null)
        {
            _horizontalBar.SetValueWithoutNotify(n.X);
            _horizontalBar.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1f;
        }
        if (_verticalBar != null)
        {
            _verticalBar.SetValueWithoutNotify(n.Y);
            _verticalBar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1f;
        }
    }

    private void Raise(Action<PointerEvent>? handler, PointerEvent e)
    {
        try
        {
            handler?.Invoke(e);
        }
        catch (Exception ex)
        {
            Object.Scene.App.ReportError(this, "a drag event", ex);
        }
    }

    protected internal override void OnEnabledChanged()
    {
        if (Enabled) return;
        IsDragging = false;
        Velocity = Vector2.Zero;
    }
}
