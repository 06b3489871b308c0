using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent and in the world.
/// </summary>
/// <remarks>
/// Rotations are Euler angles in degrees, applied about z, then x, then y. The game is 2D: z turns a picture,
/// a half turn about y mirrors it left to right, a half turn about x mirrors it upside down.
/// </remarks>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;

    /// <summary>Position relative to the parent. For a rectangle transform it follows the anchored position.</summary>
    public Vector3 LocalPosition
    {
        get => LocalOrigin();
        set => SetLocalOrigin(value);
    }

    /// <summary>The stored local translation (rectangle transforms keep only its z here).</summary>
    private protected Vector3 RawLocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent, Euler degrees 0..360 per axis.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            // Kept as 0..360 per axis, the way they read back after any turn.
            _localEuler = new Vector3(WrapAngle(value.X), WrapAngle(value.Y), WrapAngle(value.Z));
            _localRotation = FromEuler(value);
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEuler = ToEuler(_localRotation);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>The parent object's transform, or null.</summary>
    public Transform? Parent => Object.Parent?.Transform;

    /// <summary>The local-to-world matrix (row vectors: p' = p * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                            * Matrix4x4.CreateFromQuaternion(_localRotation)
                            * Matrix4x4.CreateTranslation(LocalOrigin());
                _world = Parent is { } p ? local * p.LocalToWorld : local;
                _dirty = false;
            }
            return _world;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent is { } p && Matrix4x4.Invert(p.LocalToWorld, out var inv))
                SetLocalOrigin(Vector3.Transform(value, inv));
            else
                SetLocalOrigin(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        // Hamilton order: the right-hand rotation applies first, so the local turn comes before the parent's.
        get => Parent is { } p ? p.Rotation * _localRotation : _localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Parent is null ? _localEuler : ToEuler(Rotation);
        set
        {
            if (Parent is null) LocalEulerAngles = value;
            else Rotation = FromEuler(value);
        }
    }

    /// <summary>The world scale, ignoring shear.</summary>
    public Vector3 LossyScale => Parent is { } p ? _localScale * p.LossyScale : _localScale;

    internal void SetLossyScale(Vector3 world)
    {
        var parent = Parent?.LossyScale ?? Vector3.One;
        LocalScale = new Vector3(Div(world.X, parent.X), Div(world.Y, parent.Y), Div(world.Z, parent.Z));
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>Moves by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Maps a point from this transform's local space to the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    internal override void Revive()
    {
        base.Revive();
        _dirty = true;
    }

    internal void MarkDirty()
    {
        // A dirty parent implies dirty children: reading a child's matrix cleans its parents first.
        if (_dirty) return;
        _dirty = true;
        foreach (var child in Object.Children) child.Transform.MarkDirty();
    }

    /// <summary>The local translation fed into the matrix; rectangle transforms derive it from their anchors.</summary>
    protected virtual Vector3 LocalOrigin() => _localPosition;

    /// <summary>Sets the local translation; rectangle transforms turn it into an anchored position.</summary>
    protected virtual void SetLocalOrigin(Vector3 local) => RawLocalPosition = local;


    /// <summary>The rotation of Euler degrees (z, then x, then y).</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * r, degrees.X * r, degrees.Z * r);
    }

    /// <summary>Euler degrees (0..360) of a rotation; the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (z, then x, then y).
        const float d = 180f / MathF.PI;
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(WrapAngle(x * d), WrapAngle(y * d), WrapAngle(z * d));
    }

    private static float WrapAngle(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        return MathF.Abs(a - 360f) < 1e-3f ? 0 : a;
    }
}
