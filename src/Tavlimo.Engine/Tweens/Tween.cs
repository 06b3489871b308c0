using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// One running change of a transform over time: move, anchored move, rotate, scale or colour. Fluent: set a
/// delay, an ease, loops and a completion callback right after starting it. A tween dies with its target.
/// </summary>
/// <remarks>
/// Tweens advance once a frame by 1/60 s of game time, after the timed routines. A tween started before the
/// tween step of a frame advances in that frame, so a 1 s tween started in a frame's hooks has run half its
/// course 30 frames later. The start value is taken when the delay is over. A tween whose target object is
/// removed, or whose target component is removed, ends silently (no completion callback).
/// </remarks>
public sealed class Tween
{
    internal enum Kind { Move, MoveLocal, Anchored, Rotate, Scale, Color, Value }

    private readonly Kind _kind;
    private readonly Transform _owner;
    private readonly IColored? _colored;
    private readonly Action<float>? _setValue;
    private readonly Vector4 _target;
    private readonly bool _relative;
    private Vector4 _from, _to;
    private float _delay;
    private Ease _ease = Ease.Linear;
    private int _loops;
    private Action? _onComplete;
    private long _frames;
    private long _cycleStart = -1;
    private bool _done;

    internal Tween(Kind kind, Transform owner, Vector4 target, float duration, bool relative = false,
        IColored? colored = null, Action<float>? setValue = null, float valueFrom = 0)
    {
        _kind = kind;
        _owner = owner;
        _target = target;
        Duration = Math.Max(0, duration);
        _relative = relative;
        _colored = colored;
        _setValue = setValue;
        _from = new Vector4(valueFrom, 0, 0, 0);
    }

    /// <summary>The transform whose object the tween belongs to.</summary>
    public Transform Target => _owner;

    /// <summary>Seconds from start to end of one loop.</summary>
    public float Duration { get; }

    /// <summary>Seconds before the tween starts.</summary>
    public float Delay => _delay;

    /// <summary>The ease in use.</summary>
    public Ease EaseKind => _ease;

    /// <summary>Waits this many game seconds before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Chooses the ease (linear by default).</summary>
    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Restarts from the beginning this many times more; -1 loops forever.</summary>
    public Tween SetLoops(int loops)
    {
        _loops = loops < 0 ? -1 : loops;
        return this;
    }

    /// <summary>Called once when the tween ends by itself (after its last loop); not when killed.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion callback is not called.</summary>
    public void Kill() => _done = true;

    /// <summary>Still running (not completed, killed or dead with its target).</summary>
    public bool IsActive => !_done;

    /// <summary>Waits for the tween inside a timed routine: <c>yield return tween.WaitForCompletion();</c></summary>
    public Wait WaitForCompletion() => Wait.Until(() => !IsActive);

    private bool TargetGone =>
        _owner.Gone || _owner.Object.IsRemoved || (_colored is Component c && (c.Gone || c.IsRemoved));

    /// <summary>One frame; false once the tween is over.</summary>
    internal bool Advance(App app)
    {
        if (_done) return false;
        if (TargetGone)
        {
            _done = true;
            return false;
        }
        _frames++;
        double elapsed = _frames / 60.0;
        if (_cycleStart < 0)
        {
            if (elapsed < _delay - 1e-6) return true;
            _cycleStart = (long)Math.Round(_delay * 60.0);
            Capture();
        }
        double t = Duration <= 0 ? 1 : (_frames - _cycleStart) / 60.0 / Duration;
        if (t < 1 - 1e-6)
        {
            Apply(Easing.Apply(_ease, (float)t));
            return true;
        }
        Apply(1);
        if (_loops != 0)
        {
            if (_loops > 0) _loops--;
            _cycleStart = _frames;
            return true;
        }
        _done = true;
        if (_onComplete != null)
        {
            try
            {
                _onComplete();
            }
            catch (Exception e)
            {
                app.ReportError(_owner, "a tween's completion callback", e);
            }
        }
        return false;
    }

    private void Capture()
    {
        switch (_kind)
        {
            case Kind.Move:
                _from = new Vector4(_owner.Position, 0);
                _to = _target;
                break;
            case Kind.MoveLocal:
                _from = new Vector4(_owner.LocalPosition, 0);
                _to = _target;
                break;
            case Kind.Anchored:
                var a = ((RectTransform)_owner).AnchoredPosition;
                _from = new Vector4(a.X, a.Y, 0, 0);
                _to = _target;
                break;
            case Kind.Rotate:
                var e = _owner.EulerAngles;
                _from = new Vector4(e, 0);
                _to = _relative
                    ? _from + _target
                    : new Vector4(e.X + DeltaAngle(e.X, _target.X), e.Y + DeltaAngle(e.Y, _target.Y), e.Z + DeltaAngle(e.Z, _target.Z), 0);
                break;
            case Kind.Scale:
                _from = new Vector4(_owner.LocalScale, 0);
                _to = _target;
                break;
            case Kind.Color:
                var c = _colored!.Color;
                _from = new Vector4(c.R, c.G, c.B, c.A);
                _to = _target;
                break;
            case Kind.Value:
                _to = _target;
                break;
        }
    }

    /// <summary>The shortest turn from one angle to another, in degrees (-180..180].</summary>
    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    private void Apply(float eased)
    {
        var v = _from + (_to - _from) * eased;
        switch (_kind)
        {
            case Kind.Move: _owner.Position = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.MoveLocal: _owner.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.Anchored: ((RectTransform)_owner).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case Kind.Rotate: _owner.EulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.Scale: _owner.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case Kind.Color: _colored!.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case Kind.Value: _setValue!(v.X); break;
        }
    }
}
