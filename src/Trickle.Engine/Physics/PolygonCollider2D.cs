using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using NVector2 = System.Numerics.Vector2;

namespace Trickle.Engine.Physics;

/// <summary>
/// A convex polygon of 3 to 8 points in the object's local space (plus <see cref="Collider2D.Offset"/>).
/// Points that do not form a convex outline are wrapped by their convex hull.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public const int MaxPoints = 8;

    private NVector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)];

    /// <summary>The outline; assign a new array, or call <see cref="Collider2D.Refresh"/> after editing it in place.</summary>
    public NVector2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            Changed();
        }
    }

    internal override Shape? CreateShape(out string? problem)
    {
        Vertices? v = Outline(out problem);
        return v == null ? null : new PolygonShape(v, Density);
    }

    internal override bool UpdateShape(Shape shape)
    {
        Vertices? v = Outline(out _);
        if (shape is not PolygonShape polygon || v == null)
        {
            return false;
        }

        polygon.Vertices = v;
        polygon.Density = Density;
        return true;
    }

    private Vertices? Outline(out string? problem)
    {
        if (_points.Length is < 3 or > MaxPoints)
        {
            problem = $"Points needs 3 to {MaxPoints} points (has {_points.Length})";
            return null;
        }

        var v = new Vertices(_points.Length);
        for (int i = 0; i < _points.Length; i++)
        {
            if (!AetherMath.IsFinite(_points[i]))
            {
                problem = $"Points[{i}] is not a finite point";
                return null;
            }

            v.Add(ToBodyFrame(Offset + _points[i]).ToAether());
        }

        if (MathF.Abs(v.GetArea()) < 1e-6f)
        {
            problem = "Points enclose no area";
            return null;
        }

        problem = null;
        return v;
    }
}
