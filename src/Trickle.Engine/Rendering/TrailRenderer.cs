using System.Numerics;

namespace Trickle.Engine.Rendering;

/// <summary>
/// A fading ribbon behind a moving object. The engine records the object's positions after every
/// frame into a fixed ring (no growth in play); the window draws the points younger than
/// <see cref="Duration"/>.
/// </summary>
public sealed class TrailRenderer : Component
{
    public const int Capacity = 64;

    private Vector2[] _points = new Vector2[Capacity];
    private float[] _times = new float[Capacity];
    private int _head;
    private int _count;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; }

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Duration { get; set; } = 0.2f;

    public Color4 StartColor { get; set; } = Color4.White;

    public Color4 EndColor { get; set; } = Color4.White.WithAlpha(0);

    public int Order { get; set; }

    /// <summary>Whether new points are added.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Recorded points, oldest first.</summary>
    public int PointCount => _count;

    public Vector2 PointAt(int i) => _points[(_head - _count + i + Capacity) % Capacity];

    public float TimeAt(int i) => _times[(_head - _count + i + Capacity) % Capacity];

    /// <summary>Forgets every recorded point.</summary>
    public void Clear()
    {
        _count = 0;
        _head = 0;
    }

    protected override void OnCopied(Component original)
    {
        _points = new Vector2[Capacity];
        _times = new float[Capacity];
        Clear();
    }

    protected override void OnAfterFrame()
    {
        float now = Time.Time;
        while (_count > 0 && now - TimeAt(0) > Duration)
        {
            _count--;
        }

        if (!Emitting)
        {
            return;
        }

        Vector2 p = Transform.Position;
        if (_count > 0 && Vector2.DistanceSquared(PointAt(_count - 1), p) < 1e-6f)
        {
            return;
        }

        _points[_head] = p;
        _times[_head] = now;
        _head = (_head + 1) % Capacity;
        _count = Math.Min(_count + 1, Capacity);
    }

    protected override void OnDisabled() => Clear();
}
