using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// The transform of a widget: a rectangle placed by anchors in its parent's rectangle.
/// </summary>
/// <remarks>
/// Units are the canvas's reference pixels (1080 x 1920 for the game), y up. The local origin of a widget is its
/// pivot; anchors are fractions of the parent's rectangle. When the two anchors differ the rectangle stretches
/// with the parent and <see cref="SizeDelta"/> is what it adds to the anchored span.
/// </remarks>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>The lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirty(); } }
    /// <summary>The upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirty(); } }
    /// <summary>The widget's origin as a fraction of its own rectangle (0.5, 0.5: the centre).</summary>
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkDirty(); } }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirty(); } }

    /// <summary>The size, or with stretched anchors what is added to the anchored span.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirty(); } }

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor { set { _anchorMin = value; _anchorMax = value; MarkDirty(); } }

    /// <summary>The rectangle's size after stretching.</summary>
    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in local space, relative to the pivot: (x, y, width, height).</summary>
    public RectF LocalRect
    {
        get
        {
            var size = Size;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Stretches to fill the parent exactly.</summary>
    public void Fill()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        MarkDirty();
    }

    /// <summary>The four corners in world (canvas) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] WorldCorners()
    {
        var r = LocalRect;
        return new[]
        {
            TransformPoint(new Vector3(r.X, r.Y, 0)),
            TransformPoint(new Vector3(r.X, r.Y + r.Height, 0)),
            TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0)),
            TransformPoint(new Vector3(r.X + r.Width, r.Y, 0)),
        };
    }

    /// <summary>Whether a world (canvas) point lies inside the rectangle.</summary>
    public bool Contains(Vector2 world)
    {
        // Only the flat part counts: a depth scale of 0 leaves the picture as it is and must not hide it from taps.
        var m = LocalToWorld;
        var flat = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (!Matrix3x2.Invert(flat, out var inv)) return false;
        return LocalRect.Contains(Vector2.Transform(world, inv));
    }

    protected override Vector3 LocalOrigin()
    {
        var a = AnchorReference();
        return new Vector3(a + _anchoredPosition, RawLocalPosition.Z);
    }

    protected override void SetLocalOrigin(Vector3 local)
    {
        _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
        RawLocalPosition = new Vector3(0, 0, local.Z);
    }

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.LocalRect;
        var min = new Vector2(pr.X, pr.Y) + _anchorMin * new Vector2(pr.Width, pr.Height);
        var max = new Vector2(pr.X, pr.Y) + _anchorMax * new Vector2(pr.Width, pr.Height);
        return min + (max - min) * _pivot;
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;
}
