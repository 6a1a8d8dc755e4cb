using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using NVector2 = System.Numerics.Vector2;

namespace Trickle.Engine.Physics;

/// <summary>
/// An open chain of thin edges through <see cref="Points"/> (object local space, plus
/// <see cref="Collider2D.Offset"/>): the walls of pipes and glasses. Thin walls are edges, not boxes, so
/// fast balls do not slip through them.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    // Aether merges points closer than its linear slop; such a chain would have a zero-length edge.
    private const float MinEdgeLength = 0.005f;

    private NVector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];

    /// <summary>At least two points; assign a new array, or call <see cref="Collider2D.Refresh"/> after editing it in place.</summary>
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
        if (_points.Length < 2)
        {
            problem = $"Points needs at least 2 points (has {_points.Length})";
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

            Vector2 p = ToBodyFrame(Offset + _points[i]).ToAether();
            if (i > 0 && (p - v[i - 1]).Length() < MinEdgeLength)
            {
                problem = $"Points[{i}] is closer than {MinEdgeLength} to the point before it";
                return null;
            }

            v.Add(p);
        }

        problem = null;
        return v.Count == 2 ? new EdgeShape(v[0], v[1]) : new ChainShape(v, false);
    }
}
