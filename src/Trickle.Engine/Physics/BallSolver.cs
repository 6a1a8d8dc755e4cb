using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Trickle.Engine.Physics;

/// <summary>
/// Ball against ball, solved by the engine in place of Aether. Aether keeps a contact for every pair
/// whose broad-phase boxes overlap, and its box margin is larger than a ball, so a pile of thousands
/// costs it many times the pairs that touch, in its island walk, contact solver and time-of-impact loop.
/// Here the balls go into a uniform grid each step and only near pairs become contacts.
///
/// The balls keep their Aether bodies: walls, triggers, queries and continuous collision against
/// walls stay Aether's. Their fixtures share one negative collision group, so Aether makes no contact
/// between two of them. Each step:
///  1. Before Aether's step: the balls' velocities, with the gravity, forces and damping Aether is about
///     to apply, are solved against each other and against the walls they are near (sequential impulses,
///     friction and restitution mixed as Aether mixes them, speculative for pairs not yet touching), and
///     written back less what Aether will add, so Aether's integration ends on the solved velocities.
///  2. After it: what overlap is left is pushed apart, a share per pass, as Aether's position solver does.
/// A sleeping ball is a fixed obstacle until an awake one presses into it or a moving one touches it,
/// which wakes it. Every order is the order of the world's body list and of the grid's rows, bottom up:
/// no hashing, so a run repeats exactly. Arrays grow when more balls or pairs come and are reused: no
/// allocation per step once they have.
/// </summary>
internal sealed class BallSolver
{
    // Collision group of solved balls: same negative group, no Aether contact between them.
    internal const short Group = short.MinValue;

    private const int VelocityIterations = 8;
    private const int PositionIterations = 3;
    private const int MaxWallsPerBall = 6;

    // Aether's own tuning, so the piles behave as they did.
    private const float LinearSlop = 0.005f;
    private const float Baumgarte = 0.2f;
    private const float MaxCorrection = 0.2f;
    private const float VelocityThreshold = 1f;

    // Five times Aether's sleep tolerance: a ball resting in a pile is slower than this.
    private const float WakeSpeed = 0.05f;

    // Balls.
    private Body[] _body = new Body[64];
    private float[] _px = new float[64];
    private float[] _py = new float[64];
    private float[] _vx = new float[64];
    private float[] _vy = new float[64];
    private float[] _w = new float[64];
    private float[] _ax = new float[64];
    private float[] _ay = new float[64];
    private float[] _linDamp = new float[64];
    private float[] _angDamp = new float[64];
    private float[] _invM = new float[64];
    private float[] _invI = new float[64];
    private float[] _r = new float[64];
    private float[] _friction = new float[64];
    private float[] _restitution = new float[64];
    private float[] _dx = new float[64];
    private float[] _travel = new float[64];
    private float[] _dy = new float[64];
    private bool[] _touched = new bool[64];
    private bool[] _fresh = new bool[64];
    private long _step;
    private int[] _cellOf = new int[64];
    private int[] _sorted = new int[64];
    private PhysicsBody[] _pb = new PhysicsBody[64];
    private long[] _serial = new long[64];
    private int _count;

    // Grid: counting sort of the balls by cell.
    private int[] _cellStart = new int[65];

    // Ball–ball contacts.
    private int[] _ca = new int[256];
    private int[] _cb = new int[256];
    private float[] _cnx = new float[256];
    private float[] _cny = new float[256];
    private float[] _csep = new float[256];
    private float[] _cbias = new float[256];
    private float[] _cmu = new float[256];
    private float[] _cpn = new float[256];
    private float[] _cpt = new float[256];
    private int _contacts;

    // Ball–wall planes: the ball's centre must stay on the normal's side at its radius (and the wall's skin).
    private int[] _wb = new int[256];
    private float[] _wnx = new float[256];
    private float[] _wny = new float[256];
    private float[] _wd = new float[256];
    private float[] _wvx = new float[256];
    private float[] _wvy = new float[256];
    private float[] _wmu = new float[256];
    private float[] _wpn = new float[256];
    private float[] _wpt = new float[256];
    private long[] _wallKey = new long[256];
    private int _walls;
    private float _dt = 0.02f;

    /// <summary>Balls solved in the last step (for tests and diagnostics).</summary>
    public int BallCount => _count;

    /// <summary>Ball–ball contacts of the last step, touching or near.</summary>
    public int ContactCount => _contacts;

    /// <summary>Is this body one of the solved balls: a dynamic body whose only collider is a solid circle on a solved layer, with no contact listener.</summary>
    internal static bool Qualifies(PhysicsBody pb, int layerMask)
    {
        if (pb.Component == null || pb.Aether.BodyType != BodyType.Dynamic || pb.Colliders.Count != 1)
        {
            return false;
        }

        Collider2D c = pb.Colliders[0];
        int layer = c.Owner.Layer;

        // A ball that listens for its contacts (lava meeting water) keeps Aether's, which report them.
        return c is CircleCollider2D && c.Fixture is { IsSensor: false } && layer is >= 0 and < LayerMatrix.Count && (layerMask & (1 << layer)) != 0 &&
            (c.Listeners(pb.Owner) & CallbackSet.Contact) == 0;
    }

    /// <summary>Sets or clears the balls' collision group and gathers this step's balls.</summary>
    public void Gather(List<PhysicsBody> bodies, int layerMask)
    {
        _count = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody pb = bodies[i];
            bool ball = layerMask != 0 && pb.Aether.Enabled && Qualifies(pb, layerMask);
            for (int j = 0; j < pb.Colliders.Count; j++)
            {
                if (pb.Colliders[j].Fixture is { } f)
                {
                    short want = ball ? Group : (short)0;
                    if (f.CollisionGroup != want && (ball || f.CollisionGroup == Group))
                    {
                        f.CollisionGroup = want;
                    }
                }
            }

            if (ball)
            {
                Add(pb);
            }
        }
    }

    /// <summary>Drops every ball's collision group (the solver switched off).</summary>
    public static void Release(List<PhysicsBody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            List<Collider2D> colliders = bodies[i].Colliders;
            for (int j = 0; j < colliders.Count; j++)
            {
                if (colliders[j].Fixture is { CollisionGroup: Group } f)
                {
                    f.CollisionGroup = 0;
                }
            }
        }
    }

    private void Add(PhysicsBody pb)
    {
        if (_count == _body.Length)
        {
            GrowBalls(_count * 2);
        }

        int i = _count++;
        Body b = pb.Aether;
        Fixture f = pb.Colliders[0].Fixture!;
        _body[i] = b;
        AVector2 c = b.WorldCenter;
        _px[i] = c.X;
        _py[i] = c.Y;
        _r[i] = f.Shape.Radius;
        _friction[i] = f.Friction;
        _restitution[i] = f.Restitution;
        _pb[i] = pb;
        _serial[i] = pb.Colliders[0].Serial;
        pb.BallMemory ??= new Memory();
        _fresh[i] = pb.BallMemory.LastStep != _step - 1;
        pb.BallMemory.LastStep = _step;
        _dx[i] = 0;
        _dy[i] = 0;
        _touched[i] = false;
        Body2D body = pb.Component!;
        bool fixedPlace = (body.Constraints & BodyConstraints.FreezePosition) != 0;
        if (!b.Awake || fixedPlace || !(b.Mass > 0))
        {
            SetFixed(i);
            return;
        }

        _invM[i] = 1f / b.Mass;
        _invI[i] = b.FixedRotation || !(b.Inertia > 0) ? 0 : 1f / b.Inertia;
        AVector2 v = b.LinearVelocity;
        _vx[i] = v.X;
        _vy[i] = v.Y;
        _w[i] = b.AngularVelocity;
        _linDamp[i] = b.LinearDamping;
        _angDamp[i] = b.AngularDamping;
        _ax[i] = 0;
        _ay[i] = 0;
    }

    // Piles stand on last step's impulses, as in Aether: without them eight passes do not carry a deep pile's weight down.
    private void WarmStart()
    {
        for (int k = 0; k < _contacts; k++)
        {
            float pn = _cpn[k];
            float pt = _cpt[k];
            if (pn == 0 && pt == 0)
            {
                continue;
            }

            int a = _ca[k];
            int b = _cb[k];
            float nx = _cnx[k];
            float ny = _cny[k];
            float px = (pn * nx) + (pt * ny);
            float py = (pn * ny) - (pt * nx);
            _vx[a] -= _invM[a] * px;
            _vy[a] -= _invM[a] * py;
            _w[a] += _invI[a] * _r[a] * pt;
            _vx[b] += _invM[b] * px;
            _vy[b] += _invM[b] * py;
            _w[b] += _invI[b] * _r[b] * pt;
            _touched[a] = true;
            _touched[b] = true;
        }

        for (int k = 0; k < _walls; k++)
        {
            float pn = _wpn[k];
            float pt = _wpt[k];
            if (pn == 0 && pt == 0)
            {
                continue;
            }

            int a = _wb[k];
            float nx = _wnx[k];
            float ny = _wny[k];
            _vx[a] += _invM[a] * ((pn * nx) + (pt * ny));
            _vy[a] += _invM[a] * ((pn * ny) - (pt * nx));
            _w[a] += _invI[a] * _r[a] * pt;
            _touched[a] = true;
        }
    }

    private void Remember()
    {
        for (int i = 0; i < _count; i++)
        {
            _pb[i].BallMemory!.Count = 0;
        }

        for (int k = 0; k < _contacts; k++)
        {
            if (_cpn[k] == 0 && _cpt[k] == 0)
            {
                continue;
            }

            int a = _ca[k];
            int b = _cb[k];
            bool aOwns = _serial[a] < _serial[b];
            _pb[aOwns ? a : b].BallMemory!.Add(_serial[aOwns ? b : a], _cpn[k], _cpt[k]);
        }

        for (int k = 0; k < _walls; k++)
        {
            if (_wpn[k] != 0 || _wpt[k] != 0)
            {
                _pb[_wb[k]].BallMemory!.Add(_wallKey[k], _wpn[k], _wpt[k]);
            }
        }
    }

    private static long WallKey(Fixture wall, int child) =>
        (1L << 62) | ((long)((wall.Tag as Collider2D)?.Serial ?? 0) << 24) | (uint)(child & 0xFFFFFF);

    /// <summary>A ball's impulses of the last step, by partner: a ball's collider serial, or a wall's key.</summary>
    internal sealed class Memory
    {
        private const int Size = 12;
        private readonly long[] _keys = new long[Size];
        private readonly float[] _pn = new float[Size];
        private readonly float[] _pt = new float[Size];

        public int Count;

        // The solver step that last took this ball: one that missed the step before is new in play.
        public long LastStep = -2;

        public void Find(long key, out float pn, out float pt)
        {
            for (int i = 0; i < Count; i++)
            {
                if (_keys[i] == key)
                {
                    pn = _pn[i];
                    pt = _pt[i];
                    return;
                }
            }

            pn = 0;
            pt = 0;
        }

        public void Add(long key, float pn, float pt)
        {
            if (Count < Size)
            {
                _keys[Count] = key;
                _pn[Count] = pn;
                _pt[Count] = pt;
                Count++;
            }
        }
    }

    private void SetFixed(int i)
    {
        _travel[i] = 0;
        _invM[i] = 0;
        _invI[i] = 0;
        _vx[i] = 0;
        _vy[i] = 0;
        _w[i] = 0;
        _ax[i] = 0;
        _ay[i] = 0;
        _linDamp[i] = 0;
        _angDamp[i] = 0;
    }

    /// <summary>Before Aether's step: find the pairs and the walls, solve the velocities Aether is about to integrate.</summary>
    public void SolveVelocities(List<PhysicsBody> bodies, int layerMask, float dt, AVector2 gravity)
    {
        _step++;
        Gather(bodies, layerMask);
        _dt = dt;
        _contacts = 0;
        _walls = 0;
        if (_count == 0)
        {
            return;
        }

        Predict(dt, gravity);
        FindPairs(dt);
        FindWalls();
        if (_contacts == 0 && _walls == 0)
        {
            return;
        }

        WarmStart();
        for (int it = 0; it < VelocityIterations; it++)
        {
            SolveWallVelocities();
            SolveContactVelocities();
        }

        Remember();

        for (int i = 0; i < _count; i++)
        {
            if (!_touched[i] || _invM[i] == 0)
            {
                continue;
            }

            // Undo what Aether adds next: damping, then the forces.
            Body b = _body[i];
            float ld = 1f + (dt * _linDamp[i]);
            var v = new AVector2((_vx[i] * ld) - _ax[i], (_vy[i] * ld) - _ay[i]);
            b.LinearVelocity = v;
            if (_invI[i] > 0)
            {
                b.AngularVelocity = _w[i] * (1f + (dt * _angDamp[i]));
            }
        }
    }

    /// <summary>After Aether's step: push apart what still overlaps.</summary>
    public void SolvePositions(float dt)
    {
        if (_contacts == 0 && _walls == 0)
        {
            return;
        }

        for (int i = 0; i < _count; i++)
        {
            AVector2 c = _body[i].WorldCenter;
            _px[i] = c.X;
            _py[i] = c.Y;
            _dx[i] = 0;
            _dy[i] = 0;
        }

        // Walls that move (a kinematic plate) moved in the step too.
        for (int k = 0; k < _walls; k++)
        {
            _wd[k] += ((_wvx[k] * _wnx[k]) + (_wvy[k] * _wny[k])) * dt;
        }

        for (int it = 0; it < PositionIterations; it++)
        {
            for (int k = 0; k < _contacts; k++)
            {
                int a = _ca[k];
                int b = _cb[k];
                float ima = _invM[a];
                float imb = _invM[b];
                float sum = ima + imb;
                if (sum == 0)
                {
                    continue;
                }

                float ex = _px[b] + _dx[b] - _px[a] - _dx[a];
                float ey = _py[b] + _dy[b] - _py[a] - _dy[a];
                float d2 = (ex * ex) + (ey * ey);
                float rr = _r[a] + _r[b];
                if (d2 >= rr * rr)
                {
                    continue;
                }

                float d = MathF.Sqrt(d2);
                float nx;
                float ny;
                if (d > 1e-6f)
                {
                    nx = ex / d;
                    ny = ey / d;
                }
                else
                {
                    nx = _cnx[k];
                    ny = _cny[k];
                }

                float corr = Math.Clamp(Baumgarte * (d - rr + LinearSlop), -MaxCorrection, 0f);
                if (corr == 0)
                {
                    continue;
                }

                float p = -corr / sum;
                _dx[a] -= ima * p * nx;
                _dy[a] -= ima * p * ny;
                _dx[b] += imb * p * nx;
                _dy[b] += imb * p * ny;
            }

            for (int k = 0; k < _walls; k++)
            {
                int a = _wb[k];
                if (_invM[a] == 0)
                {
                    continue;
                }

                float sep = ((_px[a] + _dx[a]) * _wnx[k]) + ((_py[a] + _dy[a]) * _wny[k]) - _wd[k];
                float corr = Math.Clamp(Baumgarte * (sep + LinearSlop), -MaxCorrection, 0f);
                if (corr < 0)
                {
                    _dx[a] -= corr * _wnx[k];
                    _dy[a] -= corr * _wny[k];
                }
            }
        }

        for (int i = 0; i < _count; i++)
        {
            if (_dx[i] == 0 && _dy[i] == 0)
            {
                continue;
            }

            Body b = _body[i];
            AVector2 p = b.Position + new AVector2(_dx[i], _dy[i]);
            b.SetTransformIgnoreContacts(ref p, b.Rotation);
        }
    }

    // What Aether will add to each awake ball's velocity in its step: gravity, the forces our bodies
    // apply (a gravity scale, a constant force), then its damping.
    private void Predict(float dt, AVector2 gravity)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_invM[i] == 0)
            {
                continue;
            }

            Body b = _body[i];
            PhysicsBody pb = (PhysicsBody)b.Tag;
            Body2D body = pb.Component!;
            float ax = 0;
            float ay = 0;
            if (!b.IgnoreGravity)
            {
                ax += gravity.X;
                ay += gravity.Y;
            }
            else if (body.GravityScale != 0f)
            {
                ax += gravity.X * body.GravityScale;
                ay += gravity.Y * body.GravityScale;
            }

            System.Numerics.Vector2 cf = body.ConstantForce;
            ax += cf.X * _invM[i];
            ay += cf.Y * _invM[i];
            ax *= dt;
            ay *= dt;
            _ax[i] = ax;
            _ay[i] = ay;
            float ld = 1f / (1f + (dt * _linDamp[i]));
            _vx[i] = (_vx[i] + ax) * ld;
            _vy[i] = (_vy[i] + ay) * ld;
            _travel[i] = MathF.Sqrt((_vx[i] * _vx[i]) + (_vy[i] * _vy[i])) * dt;
            _w[i] *= 1f / (1f + (dt * _angDamp[i]));
        }
    }

    private void FindPairs(float dt)
    {
        float minX = float.MaxValue;
        float minY = float.MaxValue;
        float maxX = float.MinValue;
        float maxY = float.MinValue;
        float maxR = 0;
        for (int i = 0; i < _count; i++)
        {
            minX = MathF.Min(minX, _px[i]);
            minY = MathF.Min(minY, _py[i]);
            maxX = MathF.Max(maxX, _px[i]);
            maxY = MathF.Max(maxY, _py[i]);
            maxR = MathF.Max(maxR, _r[i]);
        }

        if (!float.IsFinite(minX + minY + maxX + maxY) || !(maxR > 0))
        {
            return;
        }

        // A cell holds a ball's reach: pairs nearer than one and a half times their radii are contacts.
        float cell = 3f * maxR;
        float width = maxX - minX;
        float height = maxY - minY;
        int limit = (4 * _count) + 64;
        while (((width / cell) + 1) * ((height / cell) + 1) > limit)
        {
            cell *= 2f;
        }

        int nx = (int)(width / cell) + 1;
        int ny = (int)(height / cell) + 1;
        int cells = nx * ny;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        }

        Array.Clear(_cellStart, 0, cells + 1);
        float inv = 1f / cell;
        for (int i = 0; i < _count; i++)
        {
            int cx = Math.Min((int)((_px[i] - minX) * inv), nx - 1);
            int cy = Math.Min((int)((_py[i] - minY) * inv), ny - 1);
            int c = cx + (cy * nx);
            _cellOf[i] = c;
            _cellStart[c + 1]++;
        }

        for (int c = 0; c < cells; c++)
        {
            _cellStart[c + 1] += _cellStart[c];
        }

        // Stable placement: within a cell the balls keep the world's order. _cellStart[c] ends as the start of c + 1.
        for (int i = 0; i < _count; i++)
        {
            _sorted[_cellStart[_cellOf[i]]++] = i;
        }

        for (int c = cells; c > 0; c--)
        {
            _cellStart[c] = _cellStart[c - 1];
        }

        _cellStart[0] = 0;

        for (int cy = 0; cy < ny; cy++)
        {
            for (int cx = 0; cx < nx; cx++)
            {
                int c = cx + (cy * nx);
                int end = _cellStart[c + 1];
                for (int s = _cellStart[c]; s < end; s++)
                {
                    int a = _sorted[s];
                    for (int t = s + 1; t < end; t++)
                    {
                        TryPair(a, _sorted[t], dt);
                    }

                    if (cx + 1 < nx)
                    {
                        PairWithCell(a, c + 1, dt);
                    }

                    if (cy + 1 < ny)
                    {
                        int up = c + nx;
                        if (cx > 0)
                        {
                            PairWithCell(a, up - 1, dt);
                        }

                        PairWithCell(a, up, dt);
                        if (cx + 1 < nx)
                        {
                            PairWithCell(a, up + 1, dt);
                        }
                    }
                }
            }
        }
    }

    private void PairWithCell(int a, int cell, float dt)
    {
        int end = _cellStart[cell + 1];
        for (int s = _cellStart[cell]; s < end; s++)
        {
            TryPair(a, _sorted[s], dt);
        }
    }

    private void TryPair(int a, int b, float dt)
    {
        // A ball new in play this step (a release, a gate's clone) meets no other ball until the next,
        // as in Aether, which makes a new body's contacts at the end of the step it arrives in: a clone
        // fired down through the ball it copies passes it, rather than knocking it out of the stream.
        if (_fresh[a] || _fresh[b])
        {
            return;
        }

        if (_invM[a] == 0 && _invM[b] == 0)
        {
            return;
        }

        float ex = _px[b] - _px[a];
        float ey = _py[b] - _py[a];
        float rr = _r[a] + _r[b];

        // Touching, or near enough to touch within the step at the two balls' speeds (no farther than a
        // cell, the grid's reach): a ball at rest in a pile meets only the ones around it.
        float reach = MathF.Min(1.5f * rr, (1.1f * rr) + _travel[a] + _travel[b]);
        float d2 = (ex * ex) + (ey * ey);
        if (d2 >= reach * reach)
        {
            return;
        }

        float d = MathF.Sqrt(d2);
        float nx = 0;
        float ny = 1;
        if (d > 1e-6f)
        {
            nx = ex / d;
            ny = ey / d;
        }

        float sep = d - rr;

        // A sleeping ball is a fixed obstacle, until an awake one comes into it faster than resting
        // weight presses, or sinks into it.
        if (_invM[a] == 0 || _invM[b] == 0)
        {
            int still = _invM[a] == 0 ? a : b;
            int moving = still == a ? b : a;
            float approach = still == a ? -((_vx[b] * nx) + (_vy[b] * ny)) : (_vx[a] * nx) + (_vy[a] * ny);
            float press = MathF.Sqrt((_ax[moving] * _ax[moving]) + (_ay[moving] * _ay[moving]));
            float mx = _vx[moving] - _ax[moving];
            float my = _vy[moving] - _ay[moving];
            bool movingOn = (mx * mx) + (my * my) > WakeSpeed * WakeSpeed;
            Body sb = _body[still];

            // As Aether wakes a sleeping body that touches a moving one: a ball left asleep on a ball
            // that rolls away must fall.
            if (!sb.Awake && (sep < -4f * LinearSlop || (sep < LinearSlop && (movingOn || approach > (2f * press) + WakeSpeed))))
            {
                sb.Awake = true;
                Wake(still);
            }
        }

        if (_contacts == _ca.Length)
        {
            GrowContacts(_contacts * 2);
        }

        int k = _contacts++;
        _ca[k] = a;
        _cb[k] = b;
        _cnx[k] = nx;
        _cny[k] = ny;
        _csep[k] = sep;
        _cmu[k] = MathF.Sqrt(_friction[a] * _friction[b]);
        // Last step's impulses, kept by the ball of the lower serial (both keep their sense when the pair's order turns: n and t turn with it).
        bool aOwns = _serial[a] < _serial[b];
        Memory owner = _pb[aOwns ? a : b].BallMemory!;
        owner.Find(_serial[aOwns ? b : a], out float pn, out float pt);
        _cpn[k] = pn;
        _cpt[k] = pt;

        // Speculative: a pair still apart may close its gap within the step, no more.
        float vn = ((_vx[b] - _vx[a]) * nx) + ((_vy[b] - _vy[a]) * ny);
        float e = MathF.Max(_restitution[a], _restitution[b]);
        // A pair that closes its gap within this step and comes in fast bounces now, by its material.
        bool bounce = vn < -VelocityThreshold && e > 0 && -vn * dt >= sep;
        _cbias[k] = bounce ? -e * vn : sep > 0 ? -sep / dt : 0;
    }

    private void Wake(int i)
    {
        Body b = _body[i];
        if (!(b.Mass > 0) || (((PhysicsBody)b.Tag).Component!.Constraints & BodyConstraints.FreezePosition) != 0)
        {
            return;
        }

        _invM[i] = 1f / b.Mass;
        _invI[i] = b.FixedRotation || !(b.Inertia > 0) ? 0 : 1f / b.Inertia;
        _linDamp[i] = b.LinearDamping;
        _angDamp[i] = b.AngularDamping;
        _vx[i] = 0;
        _vy[i] = 0;
        _w[i] = 0;
    }

    // The walls each awake ball may meet: Aether already keeps a contact for every static or moving
    // body near it, so its contact list names them.
    private void FindWalls()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_invM[i] == 0)
            {
                continue;
            }

            Body b = _body[i];
            int found = 0;
            for (ContactEdge? e = b.ContactList; e != null && found < MaxWallsPerBall; e = e.Next)
            {
                Contact? contact = e.Contact;
                Body? other = e.Other;
                if (contact == null || other == null || !contact.Enabled || other.BodyType == BodyType.Dynamic)
                {
                    continue;
                }

                bool mineIsA = contact.FixtureA.Body == b;
                Fixture wall = mineIsA ? contact.FixtureB : contact.FixtureA;
                if (wall.IsSensor)
                {
                    continue;
                }

                int child = mineIsA ? contact.ChildIndexB : contact.ChildIndexA;
                if (AddWall(i, other, wall, child))
                {
                    found++;
                }
            }
        }
    }

    private bool AddWall(int i, Body other, Fixture wall, int child)
    {
        var p = new AVector2(_px[i], _py[i]);
        AVector2 local = other.GetLocalPoint(ref p);
        AVector2 q;
        AVector2 n;
        float skin;
        switch (wall.Shape)
        {
            case EdgeShape edge:
                if (!ClosestOnSegment(local, edge.Vertex1, edge.Vertex2, out q, out n))
                {
                    return false;
                }

                skin = edge.Radius;
                break;
            case ChainShape chain:
                if (child < 0 || child + 1 >= chain.Vertices.Count || !ClosestOnSegment(local, chain.Vertices[child], chain.Vertices[child + 1], out q, out n))
                {
                    return false;
                }

                skin = chain.Radius;
                break;
            case PolygonShape polygon:
                if (!ClosestOnPolygon(local, polygon, out q, out n))
                {
                    return false;
                }

                skin = polygon.Radius;
                break;
            case CircleShape circle:
                {
                    AVector2 e = local - circle.Position;
                    float len = e.Length();
                    if (len < 1e-6f)
                    {
                        return false;
                    }

                    n = e / len;
                    q = circle.Position + (n * circle.Radius);
                    skin = 0;
                    break;
                }

            default:
                return false;
        }

        AVector2 qw = other.GetWorldPoint(ref q);
        AVector2 nw = other.GetWorldVector(ref n);

        // The ball may sink in by Aether's slop, as it rests in Aether's own contacts: Aether then sees
        // it touching (a wall that reacts to touches must hear of it).
        float r = _r[i] + MathF.Max(skin, 0) - LinearSlop;
        float sep = ((p.X - qw.X) * nw.X) + ((p.Y - qw.Y) * nw.Y) - r;
        if (sep > _r[i])
        {
            return false;
        }

        if (_walls == _wb.Length)
        {
            GrowWalls(_walls * 2);
        }

        int k = _walls++;
        _wb[k] = i;
        _wnx[k] = nw.X;
        _wny[k] = nw.Y;
        _wd[k] = (qw.X * nw.X) + (qw.Y * nw.Y) + r;
        AVector2 wv = other.BodyType == BodyType.Static ? default : other.GetLinearVelocityFromWorldPoint(ref qw);
        _wvx[k] = wv.X;
        _wvy[k] = wv.Y;
        _wmu[k] = MathF.Sqrt(_friction[i] * wall.Friction);
        _wallKey[k] = WallKey(wall, child);
        _pb[i].BallMemory!.Find(_wallKey[k], out float pn, out float pt);
        _wpn[k] = pn;
        _wpt[k] = pt;
        return true;
    }

    private static float Dot(AVector2 a, AVector2 b) => (a.X * b.X) + (a.Y * b.Y);

    // Only a face makes a plane: near a segment's end (a joint of a chain, or where two pieces meet)
    // a plane through the end would stand across the floor and stop a ball rolling over the joint.
    // Corners stay Aether's, which meets them with the contact's own shape each step.
    private static bool ClosestOnSegment(AVector2 p, AVector2 a, AVector2 b, out AVector2 q, out AVector2 n)
    {
        AVector2 ab = b - a;
        float len2 = Dot(ab, ab);
        float t = len2 > 0 ? Dot(p - a, ab) / len2 : -1f;
        if (!(t > 0f && t < 1f))
        {
            q = default;
            n = default;
            return false;
        }

        q = a + (ab * t);
        AVector2 e = p - q;
        float len = e.Length();
        if (len < 1e-6f)
        {
            n = default;
            return false;
        }

        n = e / len;
        return true;
    }

    private static bool ClosestOnPolygon(AVector2 p, PolygonShape polygon, out AVector2 q, out AVector2 n)
    {
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        int count = vertices.Count;
        float best = float.MinValue;
        int face = 0;
        for (int j = 0; j < count; j++)
        {
            float s = Dot(normals[j], p - vertices[j]);
            if (s > best)
            {
                best = s;
                face = j;
            }
        }

        if (best <= 0)
        {
            // The centre is inside: out through the nearest face.
            n = normals[face];
            q = p - (n * best);
            return true;
        }

        // Outside: the face the centre lies in front of, if its foot falls on that face.
        return ClosestOnSegment(p, vertices[face], vertices[(face + 1) % count], out q, out n);
    }

    private void SolveContactVelocities()
    {
        for (int k = 0; k < _contacts; k++)
        {
            int a = _ca[k];
            int b = _cb[k];
            float ima = _invM[a];
            float imb = _invM[b];
            float iia = _invI[a];
            float iib = _invI[b];
            float nx = _cnx[k];
            float ny = _cny[k];
            float ra = _r[a];
            float rb = _r[b];

            // Contact point: ra along n from a, rb against n from b. Tangent t = (ny, -nx).
            // Point velocity: v + w × r, with r = ±radius·n; along t that is ∓(w·radius).
            float tx = ny;
            float ty = -nx;
            float dvx = _vx[b] - _vx[a];
            float dvy = _vy[b] - _vy[a];
            float vt = (dvx * tx) + (dvy * ty) + (_w[b] * rb) + (_w[a] * ra);
            float kt = ima + imb + (iia * ra * ra) + (iib * rb * rb);
            float maxF = _cmu[k] * _cpn[k];
            if (kt > 0 && maxF > 0)
            {
                float old = _cpt[k];
                float pt = Math.Clamp(old - (vt / kt), -maxF, maxF);
                float d = pt - old;
                _cpt[k] = pt;
                _vx[a] -= ima * d * tx;
                _vy[a] -= ima * d * ty;
                _w[a] += iia * ra * d;
                _vx[b] += imb * d * tx;
                _vy[b] += imb * d * ty;
                _w[b] += iib * rb * d;
                _touched[a] = true;
                _touched[b] = true;
            }

            float kn = ima + imb;
            if (kn == 0)
            {
                continue;
            }

            dvx = _vx[b] - _vx[a];
            dvy = _vy[b] - _vy[a];
            float vn = (dvx * nx) + (dvy * ny);
            float oldN = _cpn[k];
            float pn = MathF.Max(oldN + ((_cbias[k] - vn) / kn), 0f);
            float dn = pn - oldN;
            if (dn == 0)
            {
                continue;
            }

            _cpn[k] = pn;
            _vx[a] -= ima * dn * nx;
            _vy[a] -= ima * dn * ny;
            _vx[b] += imb * dn * nx;
            _vy[b] += imb * dn * ny;
            _touched[a] = true;
            _touched[b] = true;
        }
    }

    private void SolveWallVelocities()
    {
        for (int k = 0; k < _walls; k++)
        {
            int a = _wb[k];
            float ima = _invM[a];
            float iia = _invI[a];
            float ra = _r[a];
            float nx = _wnx[k];
            float ny = _wny[k];
            float sep = (_px[a] * nx) + (_py[a] * ny) - _wd[k];

            // The ball's point on the wall is at -ra·n; tangent t = (ny, -nx).
            float tx = ny;
            float ty = -nx;
            float dvx = _vx[a] - _wvx[k];
            float dvy = _vy[a] - _wvy[k];
            float vt = (dvx * tx) + (dvy * ty) + (_w[a] * ra);
            float kt = ima + (iia * ra * ra);
            float maxF = _wmu[k] * _wpn[k];
            if (maxF > 0)
            {
                float old = _wpt[k];
                float pt = Math.Clamp(old - (vt / kt), -maxF, maxF);
                float d = pt - old;
                _wpt[k] = pt;
                _vx[a] += ima * d * tx;
                _vy[a] += ima * d * ty;
                _w[a] += iia * ra * d;
                _touched[a] = true;
            }

            dvx = _vx[a] - _wvx[k];
            dvy = _vy[a] - _wvy[k];
            float vn = (dvx * nx) + (dvy * ny);
            float target = sep > 0 ? -sep / _dt : 0;
            float oldN = _wpn[k];
            float pn = MathF.Max(oldN + ((target - vn) / ima), 0f);
            float dn = pn - oldN;
            if (dn == 0)
            {
                continue;
            }

            _wpn[k] = pn;
            _vx[a] += ima * dn * nx;
            _vy[a] += ima * dn * ny;
            _touched[a] = true;
        }
    }

    private void GrowBalls(int size)
    {
        Array.Resize(ref _body, size);
        Array.Resize(ref _px, size);
        Array.Resize(ref _py, size);
        Array.Resize(ref _vx, size);
        Array.Resize(ref _vy, size);
        Array.Resize(ref _w, size);
        Array.Resize(ref _ax, size);
        Array.Resize(ref _ay, size);
        Array.Resize(ref _linDamp, size);
        Array.Resize(ref _angDamp, size);
        Array.Resize(ref _invM, size);
        Array.Resize(ref _invI, size);
        Array.Resize(ref _r, size);
        Array.Resize(ref _friction, size);
        Array.Resize(ref _restitution, size);
        Array.Resize(ref _dx, size);
        Array.Resize(ref _travel, size);
        Array.Resize(ref _dy, size);
        Array.Resize(ref _touched, size);
        Array.Resize(ref _fresh, size);
        Array.Resize(ref _cellOf, size);
        Array.Resize(ref _sorted, size);
        Array.Resize(ref _pb, size);
        Array.Resize(ref _serial, size);
    }

    private void GrowContacts(int size)
    {
        Array.Resize(ref _ca, size);
        Array.Resize(ref _cb, size);
        Array.Resize(ref _cnx, size);
        Array.Resize(ref _cny, size);
        Array.Resize(ref _csep, size);
        Array.Resize(ref _cbias, size);
        Array.Resize(ref _cmu, size);
        Array.Resize(ref _cpn, size);
        Array.Resize(ref _cpt, size);
    }

    private void GrowWalls(int size)
    {
        Array.Resize(ref _wb, size);
        Array.Resize(ref _wnx, size);
        Array.Resize(ref _wny, size);
        Array.Resize(ref _wd, size);
        Array.Resize(ref _wvx, size);
        Array.Resize(ref _wvy, size);
        Array.Resize(ref _wmu, size);
        Array.Resize(ref _wpn, size);
        Array.Resize(ref _wpt, size);
        Array.Resize(ref _wallKey, size);
    }
}
