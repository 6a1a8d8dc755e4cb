using System.Numerics;

namespace Trickle.Engine.Board;

/// <summary>
/// A query box on the board plane (taps, neighbour and lid probes); it stops nothing. It follows its
/// object's pose and world scale; its tag and layer are its object's.
/// </summary>
public sealed class BoardCollider : Component
{
    internal int Serial;
    internal int ListIndex = -1;

    /// <summary>Width and height in the object's local space.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Distance from the camera: the smaller, the nearer (a press lands on the nearest box under it).</summary>
    public float Depth { get; set; }

    /// <summary>Is a world point inside the box.</summary>
    public bool Contains(Vector2 world)
    {
        if (!GetFrame(out Vector2 center, out Vector2 half, out float angle))
        {
            return false;
        }

        Vector2 local = Transform.Rotate(world - center, -angle);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }

    /// <summary>World centre, half extents (scaled, positive) and angle of the box; false for an empty box.</summary>
    internal bool GetFrame(out Vector2 center, out Vector2 half, out float angle)
    {
        Transform t = Transform;
        Vector2 scale = t.WorldScale;
        half = Vector2.Abs(Size * scale) * 0.5f;
        angle = t.Angle;
        center = t.TransformPoint(Offset);
        return half.X > 0 && half.Y > 0 && float.IsFinite(half.X) && float.IsFinite(half.Y);
    }

    protected override void OnCreated() => Serial = Runtime.Board.NextSerial();

    protected override void OnEnabled() => Runtime.Board.Add(this);

    protected override void OnDisabled() => Runtime.Board.Remove(this);

    protected override void OnCopied(Component original)
    {
        Serial = 0;
        ListIndex = -1;
    }
}
