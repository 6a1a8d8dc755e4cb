using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Logging;
using Trickle.Engine.Physics;

namespace Rillet;

/// <summary>
/// Fills a box, circle or polygon collider with its spawner's balls laid out on a grid of cells of
/// side 2r, in place of releasing them (for spawners of emission type FillerCollider).
/// </summary>
public sealed class ColliderFiller : Component
{
    public const string NoColliderError = "Collider is NULL!";
    public const string NoSpawnerError = "Rillet Spawner is NULL!";

    public Collider2D? collider;
    public Rillet_Spawner? rillet_Spawner;
    public float radius = 0.1f;
    public int circleDetailPoints = 24;
    public bool autoRefresh;
    public Vector2[]? pointsInside;
    public Vector2[]? pointsOutside;
    public bool Masked;
    public Collider2D? _lastCollider;

    public Vector2[]? PointsInside => pointsInside;

    public Vector2[]? PointsOutside => pointsOutside;

    public int InsidePointsCount => pointsInside?.Length ?? 0;

    public int OutsidePointsCount => pointsOutside?.Length ?? 0;

    /// <summary>Cell radius: the spawner's ball radius when there is a spawner.</summary>
    public float Radius => rillet_Spawner != null ? rillet_Spawner.size * rillet_Spawner.ColliderSize : radius;

    protected override void OnFrame()
    {
        if (collider != _lastCollider)
        {
            _lastCollider = collider;
            Refresh();
            Fill();
        }
    }

    /// <summary>Recomputes the grid points inside and outside the shape.</summary>
    public void Refresh()
    {
        if (collider == null)
        {
            return;
        }

        if (!ComputePoints(collider, Radius, Masked, circleDetailPoints, Log, out Vector2[]? inside, out Vector2[]? outside))
        {
            return;
        }

        pointsInside = inside;
        pointsOutside = outside;
        if (rillet_Spawner != null)
        {
            rillet_Spawner.DropsUsed = inside!.Length;
        }
    }

    /// <summary>Rebuilds the spawner's pool and puts one ball on each inside point.</summary>
    public void Fill()
    {
        if (rillet_Spawner == null)
        {
            Log.Error(NoSpawnerError);
            return;
        }

        rillet_Spawner.SetupParticles(false);
        Place();
    }

    /// <summary>Places and activates the balls as <see cref="Fill"/> does, then takes them all out again.</summary>
    public void Clear()
    {
        if (rillet_Spawner == null)
        {
            Log.Error(NoSpawnerError);
            return;
        }

        Place();
        rillet_Spawner.Restore();
    }

    private void Place()
    {
        Vector2[] points = pointsInside ?? [];
        for (int i = 0; i < points.Length; i++)
        {
            SceneObject? ball = rillet_Spawner!.WaterDropsObjects is { } pool && i < pool.Length ? pool[i] : null;
            if (ball == null || ball.IsDestroyed)
            {
                Log.Warning($"Points in the shape exceed the number of drops. You should increment to {points.Length} drops in the spawner");
                return;
            }

            ball.Transform.Position = points[i];
            ball.GetComponent<MetaballParticleClass>()?.Active = true;
        }
    }

    /// <summary>
    /// The grid points of <paramref name="shape"/>'s bounds with cells of side 2<paramref name="r"/>,
    /// rows bottom to top and columns left to right, split by the even-odd test (inverted when
    /// <paramref name="masked"/>). False, with an error, when there is no collider.
    /// </summary>
    public static bool ComputePoints(Collider2D? shape, float r, bool masked, int circleDetail, Log log, out Vector2[]? inside, out Vector2[]? outside)
    {
        inside = null;
        outside = null;
        if (shape == null)
        {
            log.Error(NoColliderError);
            return false;
        }

        var ins = new List<Vector2>();
        var outs = new List<Vector2>();
        Vector2[] outline = WorldOutline(shape, circleDetail);
        if (outline.Length >= 3 && r > 0f && float.IsFinite(r))
        {
            (Vector2 min, Vector2 max) = Bounds(outline);
            long cells = GridCells(min, max, r, out int nx, out int ny);
            if (cells > MaxGridCells)
            {
                // A shape this many balls wide is a mistake; laying it out would take all the memory there is.
                log.Error($"{shape.Owner.Name}: the filler's grid would have {cells} cells; at most {MaxGridCells} are laid out. No balls were placed.");
                return false;
            }

            float cell = 2f * r;
            for (int i = 0; i < ny; i++)
            {
                for (int j = 0; j < nx; j++)
                {
                    var p = new Vector2(min.X + r + (cell * j), min.Y + r + (cell * i));
                    (Inside(outline, p) != masked ? ins : outs).Add(p);
                }
            }
        }

        inside = [.. ins];
        outside = [.. outs];
        return true;
    }

    /// <summary>The most grid cells a filler lays out (inside and outside together); the pool holds far fewer balls.</summary>
    public const int MaxGridCells = 40_000;

    /// <summary>
    /// The grid over the bounds <paramref name="min"/>..<paramref name="max"/> with cells of side 2<paramref name="r"/>:
    /// its columns, rows and cells (counted in long, so a huge grid shows as huge instead of wrapping).
    /// </summary>
    public static long GridCells(Vector2 min, Vector2 max, float r, out int nx, out int ny)
    {
        nx = ny = 0;
        if (!(r > 0f) || !float.IsFinite(r))
        {
            return 0;
        }

        // Whole cells only; the small allowance keeps 0.6 ÷ 0.2 from coming out as 2.9999999.
        double cell = 2f * r;
        double cx = Math.Floor(((max.X - min.X) / (float)cell) + 1e-4f);
        double cy = Math.Floor(((max.Y - min.Y) / (float)cell) + 1e-4f);
        if (!(cx >= 0) || !(cy >= 0))
        {
            return 0;
        }

        if (cx * cy > MaxGridCells)
        {
            return cx * cy >= long.MaxValue ? long.MaxValue : (long)(cx * cy);
        }

        nx = (int)cx;
        ny = (int)cy;
        return (long)nx * ny;
    }

    /// <summary>How many cells of the grid <see cref="ComputePoints"/> lays would hold a ball; -1 when the grid is over <see cref="MaxGridCells"/>.</summary>
    public static int CountInside(Vector2[] outline, float r, bool masked)
    {
        if (outline.Length < 3)
        {
            return 0;
        }

        (Vector2 min, Vector2 max) = Bounds(outline);
        if (GridCells(min, max, r, out int nx, out int ny) > MaxGridCells)
        {
            return -1;
        }

        float cell = 2f * r;
        int count = 0;
        for (int i = 0; i < ny; i++)
        {
            for (int j = 0; j < nx; j++)
            {
                var p = new Vector2(min.X + r + (cell * j), min.Y + r + (cell * i));
                count += Inside(outline, p) != masked ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>The shape's outline in world coordinates (none for a kind that has no area).</summary>
    public static Vector2[] WorldOutline(Collider2D shape, int circleDetail)
    {
        Transform t = shape.Transform;
        switch (shape)
        {
            case BoxCollider2D box:
                {
                    Vector2 h = box.Size * 0.5f;
                    Vector2 o = box.Offset;
                    return
                    [
                        t.TransformPoint(o + new Vector2(-h.X, -h.Y)),
                        t.TransformPoint(o + new Vector2(h.X, -h.Y)),
                        t.TransformPoint(o + new Vector2(h.X, h.Y)),
                        t.TransformPoint(o + new Vector2(-h.X, h.Y)),
                    ];
                }

            case CircleCollider2D circle:
                {
                    int n = Math.Max(0, circleDetail);
                    var points = new Vector2[n];
                    for (int i = 0; i < n; i++)
                    {
                        float a = 2f * MathF.PI * i / n;
                        points[i] = t.TransformPoint(circle.Offset + (circle.Radius * new Vector2(MathF.Cos(a), MathF.Sin(a))));
                    }

                    return points;
                }

            case PolygonCollider2D polygon:
                {
                    var points = new Vector2[polygon.Points.Length];
                    for (int i = 0; i < points.Length; i++)
                    {
                        points[i] = t.TransformPoint(polygon.Offset + polygon.Points[i]);
                    }

                    return points;
                }

            default:
                return [];
        }
    }

    public static (Vector2 Min, Vector2 Max) Bounds(Vector2[] outline)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < outline.Length; i++)
        {
            min = Vector2.Min(min, outline[i]);
            max = Vector2.Max(max, outline[i]);
        }

        return (min, max);
    }

    /// <summary>Even-odd rule: a ray to the right of <paramref name="p"/> crosses the outline an odd number of times.</summary>
    public static bool Inside(Vector2[] outline, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            Vector2 a = outline[i];
            Vector2 b = outline[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
