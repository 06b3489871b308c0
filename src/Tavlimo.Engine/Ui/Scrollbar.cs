using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>A bar with a handle; <see cref="Value"/> 0..1, <see cref="Size"/> the handle's share.</summary>
/// <remarks>
/// The handle is drawn within the bar's own rectangle (its track) at the value's place. Dragging the bar
/// moves the value by the pointer's travel along the track.
/// </remarks>
public sealed class Scrollbar : Component, IDragHandler
{
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            try
            {
                OnValueChanged?.Invoke(v);
            }
            catch (Exception e)
            {
                Object?.Scene.App.ReportError(this, "OnValueChanged", e);
            }
        }
    }

    public float Size { get; set; } = 0.2f;
    public bool Vertical { get; set; }
    public RectTransform? Handle { get; set; }
    public event Action<float>? OnValueChanged;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (the scroll view following its content).</summary>
    public void SetValueWithoutNotify(float value) => _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (!IsActiveAndEnabled || Object.RectTransform is not { } track) return;
        var lossy = track.LossyScale;
        float length = Vertical ? track.Size.Y * MathF.Abs(lossy.Y) : track.Size.X * MathF.Abs(lossy.X);
        float travel = length * (1 - Math.Clamp(Size, 0f, 1f));
        if (travel <= 0) return;
        Value += (Vertical ? e.Delta.Y : e.Delta.X) / travel;
    }

    public void OnEndDrag(PointerEvent e) { }
}
