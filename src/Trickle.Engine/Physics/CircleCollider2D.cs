/*
 * Builds a circle from the scaled radius, its centre moved into the body's frame by ToBodyFrame,
 * which needs Attached set.
 */
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Trickle.Engine.Physics;

/// <summary>A circle; its radius is scaled by the absolute x of the object's world scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => Set(ref _radius, value);
    }

    internal override Shape? CreateShape(out string? problem)
    {
        float r = ScaledRadius(_radius);
        // Negated so that NaN fails too; radius 0.5 at x scale -2 gives 1 and passes.
        if (!(r > 0) || !Finite(r))
        {
            problem = $"Radius must be above 0 after scaling (is {r})";
            return null;
        }

        problem = null;
        return new CircleShape(r, Density) { Position = ToBodyFrame(Offset).ToAether() };
    }

    internal override bool UpdateShape(Shape shape)
    {
        float r = ScaledRadius(_radius);
        // The checks come before the first write, so a refused update leaves the shape as it was.
        if (shape is not CircleShape circle || !(r > 0) || !Finite(r))
        {
            return false;
        }

        circle.Radius = r;
        circle.Position = ToBodyFrame(Offset).ToAether();
        circle.Density = Density;
        return true;
    }
}
