using System.Numerics;

namespace Trickle.Engine;

/// <summary>
/// Where a scene object is: a local position, z angle (degrees, counter-clockwise) and scale relative
/// to its parent. World values are derived on every read; the board is shallow, so that stays cheap.
/// </summary>
public sealed class Transform
{
    private Vector2 _localPosition;
    private float _localAngle;
    private Vector2 _localScale = Vector2.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    /// <summary>Raised by one on every change of this transform's own local values.</summary>
    public int Version { get; private set; }

    /// <summary>Changes whenever this transform or any of its parents changes (versions only grow).</summary>
    public long WorldVersion
    {
        get
        {
            long v = 0;
            for (SceneObject? o = Owner; o != null; o = o.Parent)
            {
                v += o.Transform.Version + ((long)o.ParentVersion << 20);
            }

            return v;
        }
    }

    private Transform? ParentTransform => Owner.Parent?.Transform;

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Version++;
        }
    }

    /// <summary>Z angle relative to the parent, in degrees.</summary>
    public float LocalAngle
    {
        get => _localAngle;
        set
        {
            _localAngle = value;
            Version++;
        }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Version++;
        }
    }

    public Vector2 Position
    {
        get => ParentTransform is { } p ? p.TransformPoint(_localPosition) : _localPosition;
        set => LocalPosition = ParentTransform is { } p ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>World z angle in degrees.</summary>
    public float Angle
    {
        get => ParentTransform is { } p ? p.Angle + _localAngle : _localAngle;
        set => LocalAngle = ParentTransform is { } p ? value - p.Angle : value;
    }

    /// <summary>The product of the scales up the parent chain (no skew is kept).</summary>
    public Vector2 WorldScale => ParentTransform is { } p ? p.WorldScale * _localScale : _localScale;

    /// <summary>The object's local +y axis in the world.</summary>
    public Vector2 Up => Rotate(Vector2.UnitY, Angle);

    /// <summary>The object's local +x axis in the world.</summary>
    public Vector2 Right => Rotate(Vector2.UnitX, Angle);

    public Vector2 TransformPoint(Vector2 local) => Position + Rotate(local * WorldScale, Angle);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Vector2 s = WorldScale;
        Vector2 r = Rotate(world - Position, -Angle);
        return new Vector2(s.X == 0 ? 0 : r.X / s.X, s.Y == 0 ? 0 : r.Y / s.Y);
    }

    /// <summary>Sets world position and angle at once.</summary>
    public void SetPose(Vector2 position, float angle)
    {
        Angle = angle;
        Position = position;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }

        float rad = degrees * (MathF.PI / 180f);
        (float sin, float cos) = MathF.SinCos(rad);
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localAngle = other._localAngle;
        _localScale = other._localScale;
        Version++;
    }
}
