using System.Numerics;

namespace Trickle.Engine.Board;

/// <summary>
/// The board's query colliders and ray queries against them: the camera looks straight down onto the
/// board plane, so a press finds the nearest box under it by depth; a short ray between two board
/// points finds every box it crosses. Layer masks are bit sets over the 32 layers (~0: all).
/// </summary>
public sealed partial class BoardQueries
{
    private static readonly Comparison<BoardHit> ByDistance = static (x, y) =>
    {
        int d = x.Distance.CompareTo(y.Distance);
        return d != 0 ? d : y.Collider.Serial.CompareTo(x.Collider.Serial);
    };

    private readonly Runtime _runtime;
    private readonly List<BoardCollider> _colliders = [];
    private int _serial;

    internal BoardQueries(Runtime runtime) => _runtime = runtime;

    /// <summary>Board colliders currently taking part in queries.</summary>
    public int Count => _colliders.Count;

    /// <summary>
    /// The nearest collider (smallest depth; on a tie, the one made last) under a window point seen
    /// through the main camera.
    /// </summary>
    public bool RaycastFromCamera(Vector2 screenPoint, int layerMask, out BoardHit hit)
    {
        hit = default;
        if (_runtime.MainCamera is not { } camera || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
        {
            return false;
        }

        return NearestAt(camera.ScreenToWorld(screenPoint), layerMask, out hit);
    }

    /// <summary>The nearest collider (smallest depth; on a tie, the one made last) covering a world point.</summary>
    public bool NearestAt(Vector2 world, int layerMask, out BoardHit hit)
    {
        hit = default;
        BoardCollider? best = null;
        for (int i = 0; i < _colliders.Count; i++)
        {
            BoardCollider c = _colliders[i];
            if (!OnMask(c, layerMask) || !c.Contains(world))
            {
                continue;
            }

            if (best == null || c.Depth < best.Depth || (c.Depth == best.Depth && c.Serial > best.Serial))
            {
                best = c;
            }
        }

        if (best == null)
        {
            return false;
        }

        hit = new BoardHit(best, best.Owner, best.Owner.Tag, world, best.Depth);
        return true;
    }

    /// <summary>
    /// Every collider the segment from <paramref name="from"/> to <paramref name="to"/> crosses, nearest
    /// first (a box containing <paramref name="from"/> at distance 0; equal distances: the one made last first).
    /// </summary>
    /// <returns>The number of hits; <paramref name="results"/> is cleared first.</returns>
    public int RaycastAll(Vector2 from, Vector2 to, int layerMask, List<BoardHit> results)
    {
        results.Clear();
        Vector2 d = to - from;
        float length = d.Length();
        if (!float.IsFinite(length) || !float.IsFinite(from.X) || !float.IsFinite(from.Y))
        {
            return 0;
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            BoardCollider c = _colliders[i];
            if (OnMask(c, layerMask) && Crosses(c, from, d, out float t))
            {
                results.Add(new BoardHit(c, c.Owner, c.Owner.Tag, from + (d * t), t * length));
            }
        }

        results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>The object whose board collider a press at the window point lands on first, if any.</summary>
    internal SceneObject? TapTarget(Vector2 screen) => RaycastFromCamera(screen, ~0, out BoardHit hit) ? hit.Object : null;

    internal int NextSerial() => ++_serial;

    internal void Add(BoardCollider c)
    {
        if (c.ListIndex >= 0)
        {
            return;
        }

        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(BoardCollider c)
    {
        int i = c.ListIndex;
        if (i < 0 || i >= _colliders.Count || _colliders[i] != c)
        {
            return;
        }

        int last = _colliders.Count - 1;
        _colliders[i] = _colliders[last];
        _colliders[i].ListIndex = i;
        _colliders.RemoveAt(last);
        c.ListIndex = -1;
    }

    private static bool OnMask(BoardCollider c, int mask)
    {
        int layer = c.Owner.Layer;
        return layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
    }

    /// <summary>Slab test in the box's own frame; t is the entry fraction along the segment (0 when it starts inside).</summary>
    private static bool Crosses(BoardCollider c, Vector2 from, Vector2 d, out float t)
    {
        t = 0;
        if (!c.GetFrame(out Vector2 center, out Vector2 half, out float angle))
        {
            return false;
        }

        Vector2 p = Transform.Rotate(from - center, -angle);
        Vector2 dir = Transform.Rotate(d, -angle);
        float tMin = 0;
        float tMax = 1;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? p.X : p.Y;
            float v = axis == 0 ? dir.X : dir.Y;
            float h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(v) < 1e-12f)
            {
                if (MathF.Abs(o) > h)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-h - o) / v;
            float t2 = (h - o) / v;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        t = tMin;
        return true;
    }
}
