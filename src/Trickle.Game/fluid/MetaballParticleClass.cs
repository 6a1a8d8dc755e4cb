using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;

namespace Rillet;

/// <summary>
/// One liquid ball: the unit the game counts, clones, removes and collects. Balls are made once per
/// level into their spawner's pool and switched on and off through <see cref="Active"/>; while
/// active a ball keeps its speed within its bounds and blends colour with its neighbours.
/// </summary>
public sealed class MetaballParticleClass : Component
{
    public const string GlowChildName = "_glow";

    /// <summary>Squared colour distance below which two colours count as the same.</summary>
    internal const float ColorTolerance = 1e-10f;

    /// <summary>Share of the colour difference taken per blend pass, from each side.</summary>
    internal const float BlendRate = 0.045f;

    // Shared by all balls: queries do not nest and everything runs on the main thread.
    // Scratch, one per thread: games run side by side in tests each on their own.
    [ThreadStatic]
    private static List<Collider2D>? _queryScratch;

    private static List<Collider2D> QueryScratch => _queryScratch ??= new(512);

    public SceneObject? MObject;
    public float LifeTime;
    public Rillet_Spawner? SpawnerParent;
    public bool witinTarget;
    public Vector2 Editor_Velocity;
    public Vector2 Velocity_Limiter_X;
    public Vector2 Velocity_Limiter_Y;
    public bool ScaleDown;
    public float endSize;
    public bool BlendingColor;
    public SpriteRenderer? glowSP;
    private bool _active;
    private bool _isFreeze;
    public float delta;
    public Body2D? rb;
    public CircleCollider2D? cc;
    public TrailRenderer? tr;
    public SpriteRenderer? sr;
    public Collider2D?[]? Contacts;
    public float deltaSimul;
    public float fixedDeltaSimul;
    public float wakeUpTime;
    public Vector3 pos_aux;
    public bool ScaleDownIsPerforming;
    public Vector2 deltaScale;
    public Vector2 initScale;
    public Vector2 tmpScale;
    public int breathFrames = 6;
    public int framesCount;

    private bool _bound;

    /// <summary>The list of collected balls this ball was added to, so asking that list is one comparison.</summary>
    internal CollectedBalls? CollectedIn;

    // Made once per ball, so a colour fade of its trail allocates nothing after the first.
    private Func<Color4>? _trailStartGet;
    private Action<Color4>? _trailStartSet;
    private Func<Color4>? _trailEndGet;
    private Action<Color4>? _trailEndSet;

    /// <summary>Switches the ball into play or out of it.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            Bind();
            _active = value;
            if (MObject != null)
            {
                MObject.SetActive(value);
                tr?.Clear();
            }

            if (value)
            {
                delta = 0f;
                wakeUpTime = Owner != null ? Time.Time : 0f;
                glowSP?.Visible = true;
            }
            else
            {
                if (SpawnerParent != null)
                {
                    SpawnerParent.DropsUsed--;
                }

                rb?.Velocity = Vector2.Zero;

                if (_isFreeze)
                {
                    if (rb != null)
                    {
                        rb.Constraints = BodyConstraints.None;
                    }

                    cc?.Material = null;
                    _isFreeze = false;
                }

                delta = 0f;
            }

            ScaleDownIsPerforming = false;
        }
    }

    public void SetColor(Color4 _color)
    {
        Bind();
        sr?.Color = _color;
    }

    public void SetFreeze(bool _val)
    {
        Bind();
        _isFreeze = _val;
        if (rb != null)
        {
            rb.Constraints = BodyConstraints.FreezeAll;
        }
    }

    public bool GetFreeze() => _isFreeze;

    public void SetHighDensity(bool _val)
    {
        Bind();
        _isFreeze = _val;
        if (rb != null)
        {
            rb.AngularDrag = 25f;
            rb.Constraints = BodyConstraints.FreezeRotation;
        }
    }

    public void removeGlow()
    {
        glowSP?.Visible = false;
    }

    /// <summary>Fades both trail colours to <paramref name="end"/>.</summary>
    internal void FadeTrail(Color4 end, float duration)
    {
        Bind();
        if (tr == null)
        {
            return;
        }

        TrailRenderer trail = tr;
        _trailStartGet ??= () => trail.StartColor;
        _trailStartSet ??= c => trail.StartColor = c;
        _trailEndGet ??= () => trail.EndColor;
        _trailEndSet ??= c => trail.EndColor = c;
        Runtime.Tweens.Color(_trailStartGet, _trailStartSet, end, duration).Targeting(trail);
        Runtime.Tweens.Color(_trailEndGet, _trailEndSet, end, duration).Targeting(trail);
    }

    /// <summary>
    /// Finds the partners on the ball's own object. A pooled ball is switched on and off before it
    /// ever gets a frame, so this runs on first need rather than waiting for the first frame.
    /// </summary>
    internal void Bind()
    {
        if (_bound || Owner == null)
        {
            return;
        }

        _bound = true;
        MObject ??= Owner;
        rb ??= GetComponent<Body2D>();
        tr ??= GetComponent<TrailRenderer>();
        cc ??= GetComponent<CircleCollider2D>();
        sr ??= GetComponent<SpriteRenderer>();
        Contacts ??= new Collider2D?[4];
    }

    protected override void OnCopied(Component original)
    {
        // The copier pointed the references at the copy's own parts; the flag is the original's.
        _bound = false;
        CollectedIn = null;
        _trailStartGet = null;
        _trailStartSet = null;
        _trailEndGet = null;
        _trailEndSet = null;
    }

    protected override void OnFirstFrame()
    {
        Bind();
        Contacts ??= new Collider2D?[4];
    }

    protected override void OnFrame()
    {
        if (!_active || SpawnerParent == null)
        {
            return;
        }

        if (glowSP == null && MObject != null)
        {
            glowSP = MObject.FindChild(GlowChildName)?.GetComponent<SpriteRenderer>();
        }

        if (sr != null && sr.Visible && IsSeen())
        {
            Vector2 p = Transform.Position;
            ResizeQuadEffectController.setMinMaxParticlePosition(p, 0.12f * Transform.LocalScale.X);
        }

        LimitVelocity();
        if (BlendingColor)
        {
            BlendPass();
        }
    }

    private bool IsSeen()
    {
        Camera? cam = Runtime.MainCamera;
        if (cam == null)
        {
            return false;
        }

        RectF view = cam.WorldBounds;
        Vector2 p = Transform.Position;
        float r = sr!.Size.X * Transform.WorldScale.X * 0.5f;
        return p.X + r >= view.X && p.X - r <= view.X + view.Width && p.Y + r >= view.Y && p.Y - r <= view.Y + view.Height;
    }

    private void LimitVelocity()
    {
        if (rb == null)
        {
            return;
        }

        Vector2 v = rb.Velocity;
        if (Velocity_Limiter_X.X > v.X)
        {
            v.X = Velocity_Limiter_X.X;
        }

        if (Velocity_Limiter_X.Y < v.X)
        {
            v.X = Velocity_Limiter_X.Y;
        }

        if (Velocity_Limiter_Y.X > v.Y)
        {
            v.Y = Velocity_Limiter_Y.X;
        }

        if (Velocity_Limiter_Y.Y < v.Y)
        {
            v.Y = Velocity_Limiter_Y.Y;
        }

        rb.Velocity = v;
    }

    private void BlendPass()
    {
        if (cc == null)
        {
            return;
        }

        Contacts ??= new Collider2D?[2];
        if (framesCount < breathFrames)
        {
            framesCount++;
            return;
        }

        framesCount = 0;
        if (rb == null || rb.Velocity.LengthSquared() < 1e-8f)
        {
            return;
        }

        int layer = Owner.Layer;
        // Eight radii of the ball as it is in the world (its collider radius times its scale).
        float reach = 8f * cc.Radius * MathF.Abs(Transform.WorldScale.X);
        // Only the first few neighbours blend, so the query stops at them instead of walking the whole pile;
        // a ball the ball solver holds finds them in its grid, nearest first, without the world's tree.
        int found = Physics.OverlapSolvedBalls(cc, reach, 1 << layer, QueryScratch, Contacts.Length);
        if (found < 0)
        {
            found = Physics.OverlapCircle(rb.Position, reach, 1 << layer, QueryScratch, Contacts.Length);
        }

        if (found == 0)
        {
            return;
        }

        int n = Math.Min(found, Contacts.Length);
        for (int i = 0; i < n; i++)
        {
            Contacts[i] = QueryScratch[i];
        }

        QueryScratch.Clear();
        for (int i = 0; i < Contacts.Length; i++)
        {
            Collider2D? other = Contacts[i];
            if (other == null || other.IsDestroyed || !other.Owner.ActiveInHierarchy || other == cc || other.Owner.Tag != Rillet_Spawner.BallTag)
            {
                continue;
            }

            MetaballParticleClass? ball = other.Owner.GetComponent<MetaballParticleClass>();
            SpriteRenderer? theirs = ball?.sr ?? other.Owner.GetComponent<SpriteRenderer>();
            if (theirs == null || sr == null)
            {
                continue;
            }

            Color4 own = sr.Color;
            Color4 them = theirs.Color;
            if (ColorsEqual(own, them))
            {
                return;
            }

            Color4 mine = Toward(own, them);
            sr.Color = mine;
            if (ball?.SpawnerParent is not { Blending: true })
            {
                continue;
            }

            theirs.Color = Toward(them, mine);
        }
    }

    private static Color4 Toward(Color4 from, Color4 to) => new(
        from.R + ((to.R - from.R) * BlendRate),
        from.G + ((to.G - from.G) * BlendRate),
        from.B + ((to.B - from.B) * BlendRate),
        from.A + ((to.A - from.A) * BlendRate));

    internal static bool ColorsEqual(Color4 a, Color4 b)
    {
        float dr = a.R - b.R;
        float dg = a.G - b.G;
        float db = a.B - b.B;
        float da = a.A - b.A;
        return (dr * dr) + (dg * dg) + (db * db) + (da * da) < ColorTolerance;
    }
}
