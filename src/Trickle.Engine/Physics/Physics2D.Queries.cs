using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Trickle.Engine.Physics;

// Ray and overlap queries into the caller's lists, with no allocation. Aether has no layer filter and
// no exact overlap test, so each query collects candidates from the broad-phase and filters them here.
public sealed partial class Physics2D
{
    private static readonly Comparison<RaycastHit2D> ByDistance = static (x, y) =>
    {
        int d = x.Distance.CompareTo(y.Distance);
        return d != 0 ? d : x.Collider.Serial.CompareTo(y.Collider.Serial);
    };

    private readonly BroadPhaseRayCastCallback _rayCallback;
    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly QueryReportFixtureDelegate _pointCallback;
    private readonly CircleShape _queryCircle;
    private readonly PolygonShape _queryBox;
    private readonly EdgeShape _queryEdge = new(default, new AVector2(1, 0));
    private Manifold _manifold;

    // State of the query under way (queries do not nest).
    private List<RaycastHit2D>? _hits;
    private List<Collider2D>? _found;
    private Shape? _queryShape;
    private ATransform _queryTransform;
    private AVector2 _queryPoint;
    private NVector2 _rayOrigin;
    private NVector2 _rayDirection;
    private float _rayLength;
    private int _queryMask;
    private bool _queryTriggers;
    private int _queryStamp;
    private int _queryLimit = int.MaxValue;

    /// <summary>Do queries report trigger colliders when the call does not say (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Every collider on the layers of <paramref name="layerMask"/> that the ray crosses within
    /// <paramref name="distance"/>, nearest first, one hit per collider. Unlike Aether, a collider that
    /// contains the origin is reported too, at distance 0 with the normal facing back along the ray.
    /// </summary>
    /// <returns>The number of hits; <paramref name="results"/> is cleared first.</returns>
    public int RaycastAll(NVector2 origin, NVector2 direction, float distance, int layerMask, List<RaycastHit2D> results, bool? hitTriggers = null)
    {
        results.Clear();
        float length = direction.Length();
        if (!(length > 0) || !float.IsFinite(length) || !(distance >= 0) || !AetherMath.IsFinite(origin) || World.IsLocked)
        {
            return 0;
        }

        distance = MathF.Min(distance, 1e6f);
        ApplyQueuedChanges();
        BeginQuery(layerMask, hitTriggers);
        _hits = results;
        _rayOrigin = origin;
        _rayDirection = direction / length;
        _rayLength = distance;
        try
        {
            if (distance > 0)
            {
                var input = new RayCastInput
                {
                    MaxFraction = 1f,
                    Point1 = origin.ToAether(),
                    Point2 = (origin + (_rayDirection * distance)).ToAether(),
                };
                World.ContactManager.BroadPhase.RayCast(_rayCallback, ref input);
            }

            // Aether skips fixtures that contain the start point; the game wants them. A fixture that
            // contains the start has a box the ray's walk has visited (the start lies on the ray, and
            // no ray here is ever clipped), so the walk's candidates are tested, in place of a second walk.
            _queryPoint = origin.ToAether();
            if (distance > 0)
            {
                for (int i = 0; i < _pointCandidates.Count; i++)
                {
                    OnPointCandidate(_pointCandidates[i]);
                }
            }
            else
            {
                var box = new AABB(_queryPoint - new AVector2(0.001f), _queryPoint + new AVector2(0.001f));
                World.QueryAABB(_pointCallback, ref box);
            }
        }
        finally
        {
            _hits = null;
            _pointCandidates.Clear();
        }

        results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>The nearest hit of <see cref="RaycastAll"/>, if any.</summary>
    public bool Raycast(NVector2 origin, NVector2 direction, float distance, int layerMask, out RaycastHit2D hit, bool? hitTriggers = null)
    {
        List<RaycastHit2D> buffer = _singleHit;
        int n = RaycastAll(origin, direction, distance, layerMask, buffer, hitTriggers);
        hit = n > 0 ? buffer[0] : default;
        buffer.Clear();
        return n > 0;
    }

    private readonly List<RaycastHit2D> _singleHit = new(16);

    // Fixtures the ray's walk passed, for the start-point test after it.
    private readonly List<Fixture> _pointCandidates = new(32);

    /// <summary>Colliders overlapping a box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="angle"/> degrees.</summary>
    /// <returns>The number found; <paramref name="results"/> is cleared first.</returns>
    public int OverlapBox(NVector2 center, NVector2 size, float angle, int layerMask, List<Collider2D> results, bool? hitTriggers = null)
    {
        results.Clear();
        NVector2 half = NVector2.Abs(size) * 0.5f;
        if (!(half.X > 0) || !(half.Y > 0) || !AetherMath.IsFinite(center) || !AetherMath.IsFinite(half) || !float.IsFinite(angle))
        {
            return 0;
        }

        // The corners are set in place: a box's edge normals do not depend on its size, and the
        // overlap test reads only the corners and the (zero) skin.
        var corners = _queryBox.Vertices;
        for (int i = 0; i < corners.Count; i++)
        {
            AVector2 v = corners[i];
            corners[i] = new AVector2(v.X < 0 ? -half.X : half.X, v.Y < 0 ? -half.Y : half.Y);
        }

        float rad = angle * AetherMath.DegToRad;
        (float sin, float cos) = MathF.SinCos(rad);
        float ex = (MathF.Abs(cos) * half.X) + (MathF.Abs(sin) * half.Y);
        float ey = (MathF.Abs(sin) * half.X) + (MathF.Abs(cos) * half.Y);
        return Overlap(_queryBox, center, rad, new NVector2(ex, ey), layerMask, results, hitTriggers);
    }

    /// <summary>Colliders overlapping a circle.</summary>
    /// <returns>The number found; <paramref name="results"/> is cleared first.</returns>
    public int OverlapCircle(NVector2 center, float radius, int layerMask, List<Collider2D> results, bool? hitTriggers = null) =>
        OverlapCircle(center, radius, layerMask, results, int.MaxValue, hitTriggers);

    /// <summary>
    /// The first <paramref name="maxResults"/> colliders overlapping a circle, the same ones and in the
    /// same order as the unlimited query's first ones: the walk of the tree stops once it has them, so
    /// a small circle in a dense pile costs what its few results cost.
    /// </summary>
    /// <returns>The number found, at most <paramref name="maxResults"/>; <paramref name="results"/> is cleared first.</returns>
    public int OverlapCircle(NVector2 center, float radius, int layerMask, List<Collider2D> results, int maxResults, bool? hitTriggers = null)
    {
        results.Clear();
        if (maxResults <= 0)
        {
            return 0;
        }

        if (!(radius > 0) || !float.IsFinite(radius) || !AetherMath.IsFinite(center))
        {
            if (radius != 0 || OverlapPoint(center, layerMask, results, hitTriggers) <= maxResults)
            {
                return results.Count;
            }

            results.RemoveRange(maxResults, results.Count - maxResults);
            return maxResults;
        }

        _queryCircle.Radius = radius;
        return Overlap(_queryCircle, center, 0, new NVector2(radius), layerMask, results, hitTriggers, maxResults);
    }

    /// <summary>Colliders containing a point (edges contain none).</summary>
    /// <returns>The number found; <paramref name="results"/> is cleared first.</returns>
    public int OverlapPoint(NVector2 point, int layerMask, List<Collider2D> results, bool? hitTriggers = null)
    {
        results.Clear();
        if (!AetherMath.IsFinite(point) || World.IsLocked)
        {
            return 0;
        }

        ApplyQueuedChanges();
        BeginQuery(layerMask, hitTriggers);
        _found = results;
        _queryPoint = point.ToAether();
        try
        {
            var box = new AABB(_queryPoint - new AVector2(0.001f), _queryPoint + new AVector2(0.001f));
            World.QueryAABB(_pointCallback, ref box);
        }
        finally
        {
            _found = null;
        }

        return results.Count;
    }

    private int Overlap(Shape shape, NVector2 center, float rotation, NVector2 extents, int layerMask, List<Collider2D> results, bool? hitTriggers,
        int limit = int.MaxValue)
    {
        if (World.IsLocked)
        {
            return 0;
        }

        ApplyQueuedChanges();
        BeginQuery(layerMask, hitTriggers);
        _found = results;
        _queryShape = shape;
        _queryLimit = limit;
        _queryTransform = new ATransform(center.ToAether(), rotation);
        try
        {
            var box = new AABB((center - extents).ToAether(), (center + extents).ToAether());
            World.QueryAABB(_overlapCallback, ref box);
        }
        finally
        {
            _found = null;
            _queryShape = null;
            _queryLimit = int.MaxValue;
        }

        return results.Count;
    }

    private void BeginQuery(int layerMask, bool? hitTriggers)
    {
        _queryMask = layerMask;
        _queryTriggers = hitTriggers ?? QueriesHitTriggers;
        _queryStamp++;
    }



    private bool Passes(Fixture f, out Collider2D collider)
    {
        collider = (f.Tag as Collider2D)!;
        if (collider == null || (f.IsSensor && !_queryTriggers))
        {
            return false;
        }

        int layer = collider.Owner.Layer;
        return layer is >= 0 and < LayerMatrix.Count && (_queryMask & (1 << layer)) != 0;
    }

    // World.RayCast's own per-proxy step, with the layer filter moved ahead of the shape test: most
    // fixtures along a short probe (the balls) are on other layers. The walk of the tree is the same:
    // -1 (skipped) and the unclipped fraction both leave the ray as it was. Every fixture that passes
    // the filter is kept for the start-point test.
    private float OnRayProxy(ref RayCastInput input, int proxyId)
    {
        FixtureProxy proxy = World.ContactManager.BroadPhase.GetProxy(proxyId);
        Fixture fixture = proxy.Fixture;
        if (!Passes(fixture, out Collider2D c))
        {
            return -1;
        }

        _pointCandidates.Add(fixture);
        if (!fixture.RayCast(out RayCastOutput output, ref input, proxy.ChildIndex))
        {
            return input.MaxFraction;
        }

        float fraction = output.Fraction;
        AVector2 point = ((1f - fraction) * input.Point1) + (fraction * input.Point2);
        return OnRayHit(c, point, output.Normal, fraction);
    }

    private float OnRayHit(Collider2D c, AVector2 point, AVector2 normal, float fraction)
    {
        var hit = new RaycastHit2D(c, point.ToNumerics(), normal.ToNumerics(), fraction * _rayLength);
        List<RaycastHit2D> hits = _hits!;
        if (c.QueryStamp == _queryStamp)
        {
            // A chain reports each edge it crosses; keep the nearest.
            for (int i = 0; i < hits.Count; i++)
            {
                if (hits[i].Collider == c && hits[i].Distance > hit.Distance)
                {
                    hits[i] = hit;
                }
            }

            return 1;
        }

        c.QueryStamp = _queryStamp;
        hits.Add(hit);
        return 1;
    }

    private bool OnPointCandidate(Fixture fixture)
    {
        if (!Passes(fixture, out Collider2D c) || c.QueryStamp == _queryStamp || !fixture.TestPoint(ref _queryPoint))
        {
            return true;
        }

        c.QueryStamp = _queryStamp;
        if (_hits != null)
        {
            _hits.Add(new RaycastHit2D(c, _rayOrigin, -_rayDirection, 0));
        }
        else
        {
            _found!.Add(c);
        }

        return true;
    }

    private bool OnOverlapCandidate(Fixture fixture)
    {
        if (!Passes(fixture, out Collider2D c) || c.QueryStamp == _queryStamp)
        {
            return true;
        }

        fixture.Body.GetTransform(out ATransform xf);
        if (ShapesOverlap(fixture.Shape, ref xf))
        {
            c.QueryStamp = _queryStamp;
            _found!.Add(c);
        }

        // False ends the walk of the tree.
        return _found!.Count < _queryLimit;
    }

    // Collision.TestOverlap allocates its distance proxies on every call; the contact-manifold
    // functions do not, and a manifold with points means the shapes overlap.
    private bool ShapesOverlap(Shape target, ref ATransform xf)
    {
        switch (target)
        {
            case EdgeShape segment when segment.HasVertex0 || segment.HasVertex3:
                // A segment of an edge chain is tested bare: its ghost vertices only smooth contacts.
                _queryEdge.Set(segment.Vertex1, segment.Vertex2);
                return ShapesOverlap(_queryEdge, ref xf);
            case CircleShape circle:
                if (_queryShape is CircleShape qc)
                {
                    Collision.CollideCircles(ref _manifold, qc, ref _queryTransform, circle, ref xf);
                }
                else
                {
                    Collision.CollidePolygonAndCircle(ref _manifold, (PolygonShape)_queryShape!, ref _queryTransform, circle, ref xf);
                }

                break;
            case PolygonShape polygon:
                if (_queryShape is CircleShape qc2)
                {
                    Collision.CollidePolygonAndCircle(ref _manifold, polygon, ref xf, qc2, ref _queryTransform);
                }
                else
                {
                    Collision.CollidePolygons(ref _manifold, (PolygonShape)_queryShape!, ref _queryTransform, polygon, ref xf);
                }

                break;
            case EdgeShape edge:
                if (_queryShape is CircleShape qc3)
                {
                    Collision.CollideEdgeAndCircle(ref _manifold, edge, ref xf, qc3, ref _queryTransform);
                }
                else
                {
                    Collision.CollideEdgeAndPolygon(ref _manifold, edge, ref xf, (PolygonShape)_queryShape!, ref _queryTransform);
                }

                break;
            default:
                return false;
        }

        return _manifold.PointCount > 0;
    }
}
