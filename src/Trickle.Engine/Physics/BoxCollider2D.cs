/*
 * Builds a box as a four-corner polygon in the frame of the body it belongs to. Creating and
 * updating both go through Corners, so they accept the same sizes and place the corners alike.
 * Corners reads BuiltScale and, through ToBodyFrame, Attached, so both must be set first.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using NVector2 = System.Numerics.Vector2;

namespace Trickle.Engine.Physics;

/// <summary>A box (lids, plates, trigger areas); its size is scaled by the object's world scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private NVector2 _size = NVector2.One;

    /// <summary>Width and height in the object's local space.</summary>
    public NVector2 Size
    {
        get => _size;
        set => Set(ref _size, value);
    }

    internal override Shape? CreateShape(out string? problem)
    {
        Vertices? v = Corners(out problem);
        return v == null ? null : new PolygonShape(v, Density);
    }

    internal override bool UpdateShape(Shape shape)
    {
        if (shape is not PolygonShape polygon)
        {
            return false;
        }

        Vertices? v = Corners(out _);
        if (v == null)
        {
            return false;
        }

        polygon.Vertices = v;
        polygon.Density = Density;
        return true;
    }

    private Vertices? Corners(out string? problem)
    {
        // Only the check below uses this scaled size. Abs lets a mirrored object pass: size (2, 1)
        // at scale (-3, 1) gives (6, 1). The negated comparisons also reject NaN.
        NVector2 scaled = NVector2.Abs(_size * BuiltScale);
        if (!(scaled.X > 0) || !(scaled.Y > 0) || !AetherMath.IsFinite(scaled))
        {
            problem = $"Size must be above 0 on both axes after scaling (is {scaled.X}, {scaled.Y})";
            return null;
        }

        problem = null;
        // Half the unscaled size, because ToBodyFrame applies the scale; starting from scaled
        // would apply it twice.
        NVector2 h = _size * 0.5f;
        return
        [
            ToBodyFrame(Offset + new NVector2(-h.X, -h.Y)).ToAether(),
            ToBodyFrame(Offset + new NVector2(h.X, -h.Y)).ToAether(),
            ToBodyFrame(Offset + new NVector2(h.X, h.Y)).ToAether(),
            ToBodyFrame(Offset + new NVector2(-h.X, h.Y)).ToAether(),
        ];
    }
}
