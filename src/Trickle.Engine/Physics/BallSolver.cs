using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Trickle.Engine.Physics;

/// <summary>
/// Ball against ball, solved by the engine in place of Aether. Aether keeps a contact for every pair
/// whose broad-phase boxes overlap, and its box margin is larger than a ball, so a pile of thousands
/// costs it many times the pairs that touch, in its island walk, contact solver and time-of-impact loop.
/// Here the balls go into a uniform grid each step and only near pairs become contacts.
///
/// The balls keep their Aether bodies: walls, triggers and continuous collision against walls stay
/// Aether's. Their fixtures share one negative collision group, so Aether makes no contact between two
/// of them. The solver keeps its balls from step to step in one array of structs, in grid-cell order
/// (a stable counting sort of the world's order each step), and last step's impulses in that same order,
/// a few contiguous entries a ball, so a pair finds its old impulses without a search through objects
/// on the heap. Each step:
///  1. Before Aether's step: the balls' velocities, with the gravity, forces and damping Aether is about
///     to apply, are solved against each other and against the walls they are near (sequential impulses,
///     friction and restitution mixed as Aether mixes them, speculative for pairs not yet touching), and
///     written back less what Aether will add, so Aether's integration ends on the solved velocities.
///  2. After it: what overlap is left is pushed apart, a share per pass, as Aether's position solver does.
/// A sleeping ball is a fixed obstacle until an awake one presses into it or a moving one touches it,
/// which wakes it. Every order is the order of the world's body list and of the grid's rows, bottom up:
/// no hashing, so a run repeats exactly. Arrays grow when more
/// balls or pairs come and are reused: no allocation per step once they have.
/// </summary>
internal sealed partial class BallSolver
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

    private struct Ball
    {
        public float Px;
        public float Py;
        public float Vx;
        public float Vy;
        public float W;
        public float InvM;
        public float InvI;
        public float R;
        public float Ax;
        public float Ay;
        public float Dx;
        public float Dy;
        public float Travel;
        public float Friction;
        public float Restitution;
        public float LinDamp;
        public float AngDamp;
        public int Cell;

        // Where the grid put it, and its object's layer: the neighbour query reads no object.
        public float Gx;
        public float Gy;
        public int Layer;

        // Its fixture's filter, for the static walls it may meet.
        public int Categories;
        public int CollidesWith;

        // Its collider's serial: a pair's impulses are kept by the ball of the lower one, keyed by the other's.
        public int Serial;

        // This ball's slot in last step's order, -1 for a ball new in play.
        public int Old;
        public bool Touched;
    }

    private struct Pair
    {
        public int A;
        public int B;
        public float Nx;
        public float Ny;
        public float Bias;
        public float Mu;
        public float Pn;
        public float Pt;
    }

    // A ball's plane: its centre must stay on the normal's side at its radius (and the wall's skin).
    private struct Plane
    {
        public int Ball;
        public float Nx;
        public float Ny;
        public float D;
        public float Vx;
        public float Vy;
        public float Mu;
        public float Pn;
        public float Pt;
        public long Key;
    }

    // One of last step's impulses, kept by a ball: its partner's serial, or a wall's key.
    private struct Kept
    {
        public long Key;
        public float Pn;
        public float Pt;
    }

    private long _step;

    // Balls, in cell order, with their bodies alongside; _next is the sort's other buffer.
    private Ball[] _balls = new Ball[64];
    private Ball[] _next = new Ball[64];
    private Body[] _body = new Body[64];
    private PhysicsBody[] _pb = new PhysicsBody[64];
    private int _count;

    // Balls taken this step, in the world's order, before the sort.
    private PhysicsBody[] _taken = new PhysicsBody[64];

    // Grid of this step: counting sort of the balls by cell.
    private int[] _cellStart = new int[65];
    private float _gridX;
    private float _gridY;
    private float _cellInv;
    private int _gridW;
    private int _gridH;

    private Pair[] _pairs = new Pair[256];
    private int _contacts;
    private Plane[] _planes = new Plane[256];
    private int _walls;
    private float _dt = 0.02f;
    private float _maxRadius;

    // Last step's impulses, by last step's slots: _kept[_keptStart[slot] .. _keptStart[slot + 1]], at most
    // MaxKept a ball, its pairs first, in pair order, then its planes; _keptNext is the other buffer.
    private const int MaxKept = 12;
    private int[] _keptStart = new int[65];
    private int[] _keptNextStart = new int[65];
    private int[] _keptCursor = new int[65];
    private Kept[] _kept = new Kept[256];
    private Kept[] _keptNext = new Kept[256];
    private int _keptBalls;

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

    /// <summary>Sets or clears the balls' collision group and takes this step's balls, in the world's order.</summary>
    private int Gather(List<PhysicsBody> bodies, int layerMask)
    {
        int n = 0;
        _movingWalls = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody pb = bodies[i];
            if (pb.Aether.BodyType == BodyType.Kinematic && pb.Aether.Enabled && pb.Colliders.Count > 0)
            {
                _movingWalls = true;
            }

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

            if (!ball)
            {
                continue;
            }

            // Its slot of the last step, where its impulses are kept; none for a ball new in play.
            bool kept = pb.BallStep == _step - 1 && pb.BallSlot >= 0 && pb.BallSlot < _count && _pb[pb.BallSlot] == pb;
            pb.BallStep = _step;
            Take(n++, pb, kept ? pb.BallSlot : -1);
        }

        return n;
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

    private void Take(int i, PhysicsBody pb, int old)
    {
        if (i == _taken.Length)
        {
            Array.Resize(ref _taken, i * 2);
        }

        if (i == _next.Length)
        {
            Array.Resize(ref _next, i * 2);
        }

        _taken[i] = pb;
        Body b = pb.Aether;
        Fixture f = pb.Colliders[0].Fixture!;
        AVector2 c = b.WorldCenter;
        ref Ball ball = ref _next[i];
        ball = default;
        ball.Old = old;
        ball.Serial = pb.Colliders[0].Serial;
        ball.Layer = pb.Colliders[0].Owner.Layer;
        ball.Categories = (int)f.CollisionCategories;
        ball.CollidesWith = (int)f.CollidesWith;
        ball.Px = c.X;
        ball.Py = c.Y;
        ball.Gx = c.X;
        ball.Gy = c.Y;
        ball.R = f.Shape.Radius;
        ball.Friction = f.Friction;
        ball.Restitution = f.Restitution;
        Body2D body = pb.Component!;
        bool fixedPlace = (body.Constraints & BodyConstraints.FreezePosition) != 0;
        if (!b.Awake || fixedPlace || !(b.Mass > 0))
        {
            // A fixed obstacle: no mass, no motion (default).
            return;
        }

        ball.InvM = 1f / b.Mass;
        ball.InvI = b.FixedRotation || !(b.Inertia > 0) ? 0 : 1f / b.Inertia;
        AVector2 v = b.LinearVelocity;
        ball.Vx = v.X;
        ball.Vy = v.Y;
        ball.W = b.AngularVelocity;
        ball.LinDamp = b.LinearDamping;
        ball.AngDamp = b.AngularDamping;
    }

    // The taken balls into cell order: a stable counting sort, so balls of one cell keep the world's order.
    private void Sort(int n)
    {
        if (_balls.Length < n)
        {
            int size = Math.Max(n, _balls.Length * 2);
            _balls = new Ball[size];
            _body = new Body[size];
            _pb = new PhysicsBody[size];
        }

        float minX = float.MaxValue;
        float minY = float.MaxValue;
        float maxX = float.MinValue;
        float maxY = float.MinValue;
        float maxR = 0;
        for (int i = 0; i < n; i++)
        {
            ref Ball b = ref _next[i];
            minX = MathF.Min(minX, b.Px);
            minY = MathF.Min(minY, b.Py);
            maxX = MathF.Max(maxX, b.Px);
            maxY = MathF.Max(maxY, b.Py);
            maxR = MathF.Max(maxR, b.R);
        }

        _maxRadius = maxR;

        _gridW = 0;
        _gridH = 0;
        int cells = 1;
        if (n > 0 && float.IsFinite(minX + minY + maxX + maxY) && maxR > 0)
        {
            // A cell holds a ball's reach: pairs nearer than one and a half times their radii are contacts.
            float cell = 3f * maxR;
            float width = maxX - minX;
            float height = maxY - minY;
            int limit = (4 * n) + 64;
            while (((width / cell) + 1) * ((height / cell) + 1) > limit)
            {
                cell *= 2f;
            }

            _gridX = minX;
            _gridY = minY;
            _cellInv = 1f / cell;
            _gridW = (int)(width / cell) + 1;
            _gridH = (int)(height / cell) + 1;
            cells = _gridW * _gridH;
        }

        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        }

        Array.Clear(_cellStart, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            ref Ball b = ref _next[i];
            int c = 0;
            if (_gridW > 0)
            {
                int cx = Math.Min((int)((b.Px - _gridX) * _cellInv), _gridW - 1);
                int cy = Math.Min((int)((b.Py - _gridY) * _cellInv), _gridH - 1);
                c = cx + (cy * _gridW);
            }

            b.Cell = c;
            _cellStart[c + 1]++;
        }

        for (int c = 0; c < cells; c++)
        {
            _cellStart[c + 1] += _cellStart[c];
        }

        // _cellStart[c] ends as the start of c + 1, then is shifted back.
        for (int i = 0; i < n; i++)
        {
            int at = _cellStart[_next[i].Cell]++;
            _balls[at] = _next[i];
            PhysicsBody pb = _taken[i];
            _pb[at] = pb;
            _body[at] = pb.Aether;
            pb.BallSlot = at;
        }

        for (int c = cells; c > 0; c--)
        {
            _cellStart[c] = _cellStart[c - 1];
        }

        _cellStart[0] = 0;

        // Let go of bodies that left play.
        if (n < _count)
        {
            Array.Clear(_pb, n, _count - n);
            Array.Clear(_body, n, _count - n);
        }

        Array.Clear(_taken, 0, n);
        _count = n;
    }

    // Piles stand on last step's impulses, as in Aether: without them eight passes do not carry a deep pile's weight down.
    private void WarmStart()
    {
        Ball[] balls = _balls;
        for (int k = 0; k < _contacts; k++)
        {
            ref Pair c = ref _pairs[k];
            float pn = c.Pn;
            float pt = c.Pt;
            if (pn == 0 && pt == 0)
            {
                continue;
            }

            ref Ball a = ref balls[c.A];
            ref Ball b = ref balls[c.B];
            float px = (pn * c.Nx) + (pt * c.Ny);
            float py = (pn * c.Ny) - (pt * c.Nx);
            a.Vx -= a.InvM * px;
            a.Vy -= a.InvM * py;
            a.W += a.InvI * a.R * pt;
            b.Vx += b.InvM * px;
            b.Vy += b.InvM * py;
            b.W += b.InvI * b.R * pt;
            a.Touched = true;
            b.Touched = true;
        }

        for (int k = 0; k < _walls; k++)
        {
            ref Plane w = ref _planes[k];
            float pn = w.Pn;
            float pt = w.Pt;
            if (pn == 0 && pt == 0)
            {
                continue;
            }

            ref Ball a = ref balls[w.Ball];
            a.Vx += a.InvM * ((pn * w.Nx) + (pt * w.Ny));
            a.Vy += a.InvM * ((pn * w.Ny) - (pt * w.Nx));
            a.W += a.InvI * a.R * pt;
            a.Touched = true;
        }
    }

    // This step's impulses, kept by this step's slots for the next step: a pair's by the ball of the lower
    // serial, each ball's pairs in pair order and then its planes, at most MaxKept a ball.
    private void Remember()
    {
        int n = _count;
        if (_keptNextStart.Length < n + 1)
        {
            _keptNextStart = new int[n + 1 + (n / 2)];
        }

        int[] start = _keptNextStart;
        Array.Clear(start, 0, n + 1);
        Ball[] balls = _balls;
        for (int k = 0; k < _contacts; k++)
        {
            ref Pair c = ref _pairs[k];
            if ((c.Pn != 0 || c.Pt != 0) && start[Owner(c.A, c.B) + 1] < MaxKept)
            {
                start[Owner(c.A, c.B) + 1]++;
            }
        }

        for (int k = 0; k < _walls; k++)
        {
            ref Plane w = ref _planes[k];
            if ((w.Pn != 0 || w.Pt != 0) && start[w.Ball + 1] < MaxKept)
            {
                start[w.Ball + 1]++;
            }
        }

        for (int s = 0; s < n; s++)
        {
            start[s + 1] += start[s];
        }

        int total = start[n];
        if (_keptNext.Length < total)
        {
            _keptNext = new Kept[Math.Max(total, _keptNext.Length * 2)];
        }

        if (_keptCursor.Length < n)
        {
            _keptCursor = new int[_keptNextStart.Length];
        }

        int[] cursor = _keptCursor;
        Array.Copy(start, cursor, n);
        Kept[] kept = _keptNext;
        for (int k = 0; k < _contacts; k++)
        {
            ref Pair c = ref _pairs[k];
            if (c.Pn == 0 && c.Pt == 0)
            {
                continue;
            }

            int owner = Owner(c.A, c.B);
            int at = cursor[owner];
            if (at < start[owner + 1])
            {
                kept[at] = new Kept { Key = balls[owner == c.A ? c.B : c.A].Serial, Pn = c.Pn, Pt = c.Pt };
                cursor[owner] = at + 1;
            }
        }

        for (int k = 0; k < _walls; k++)
        {
            ref Plane w = ref _planes[k];
            int at = cursor[w.Ball];
            if ((w.Pn != 0 || w.Pt != 0) && at < start[w.Ball + 1])
            {
                kept[at] = new Kept { Key = w.Key, Pn = w.Pn, Pt = w.Pt };
                cursor[w.Ball] = at + 1;
            }
        }

        SwapKept(n);
    }

    // A step with nothing touching solves nothing: each ball keeps what it had, moved to its new slot.
    private void Carry()
    {
        int n = _count;
        if (_keptNextStart.Length < n + 1)
        {
            _keptNextStart = new int[n + 1 + (n / 2)];
        }

        int total = 0;
        for (int s = 0; s < n; s++)
        {
            int old = _balls[s].Old;
            if (old >= 0 && old < _keptBalls)
            {
                total += _keptStart[old + 1] - _keptStart[old];
            }
        }

        if (_keptNext.Length < total)
        {
            _keptNext = new Kept[Math.Max(total, _keptNext.Length * 2)];
        }

        int at = 0;
        for (int s = 0; s < n; s++)
        {
            int old = _balls[s].Old;
            _keptNextStart[s] = at;
            if (old >= 0 && old < _keptBalls)
            {
                int from = _keptStart[old];
                int count = _keptStart[old + 1] - from;
                Array.Copy(_kept, from, _keptNext, at, count);
                at += count;
            }
        }

        _keptNextStart[n] = at;
        SwapKept(n);
    }

    private void SwapKept(int n)
    {
        (_keptStart, _keptNextStart) = (_keptNextStart, _keptStart);
        (_kept, _keptNext) = (_keptNext, _kept);
        _keptBalls = n;
    }

    private int Owner(int a, int b) => _balls[a].Serial < _balls[b].Serial ? a : b;

    private void Forget()
    {
        _keptBalls = 0;
    }

    private void FindKept(int old, long key, out float pn, out float pt)
    {
        if (old >= 0 && old < _keptBalls)
        {
            int end = _keptStart[old + 1];
            for (int j = _keptStart[old]; j < end; j++)
            {
                if (_kept[j].Key == key)
                {
                    pn = _kept[j].Pn;
                    pt = _kept[j].Pt;
                    return;
                }
            }
        }

        pn = 0;
        pt = 0;
    }

    private static long WallKey(Fixture wall, int child) =>
        (1L << 62) | ((long)((wall.Tag as Collider2D)?.Serial ?? 0) << 24) | (uint)(child & 0xFFFFFF);

    /// <summary>Before Aether's step: find the pairs and the walls, solve the velocities Aether is about to integrate.</summary>
    public void SolveVelocities(List<PhysicsBody> bodies, int layerMask, float dt, AVector2 gravity)
    {
        _step++;
        int n = Gather(bodies, layerMask);
        Sort(n);
        _dt = dt;
        _contacts = 0;
        _walls = 0;
        if (_count == 0)
        {
            Forget();
            return;
        }

        Predict(dt, gravity);
        FindPairs(dt);
        EnsureWalls(bodies, _maxRadius);
        FindWalls();
        if (_contacts == 0 && _walls == 0)
        {
            Carry();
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
            ref Ball ball = ref _balls[i];
            if (!ball.Touched || ball.InvM == 0)
            {
                continue;
            }

            // Undo what Aether adds next: damping, then the forces.
            Body b = _body[i];
            float ld = 1f + (dt * ball.LinDamp);
            var v = new AVector2((ball.Vx * ld) - ball.Ax, (ball.Vy * ld) - ball.Ay);
            b.LinearVelocity = v;
            if (ball.InvI > 0)
            {
                b.AngularVelocity = ball.W * (1f + (dt * ball.AngDamp));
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

        Ball[] balls = _balls;
        for (int i = 0; i < _count; i++)
        {
            ref Ball ball = ref balls[i];
            AVector2 c = _body[i].WorldCenter;
            ball.Px = c.X;
            ball.Py = c.Y;
            ball.Dx = 0;
            ball.Dy = 0;
        }

        // Walls that move (a kinematic plate) moved in the step too.
        for (int k = 0; k < _walls; k++)
        {
            ref Plane w = ref _planes[k];
            w.D += ((w.Vx * w.Nx) + (w.Vy * w.Ny)) * dt;
        }

        for (int it = 0; it < PositionIterations; it++)
        {
            for (int k = 0; k < _contacts; k++)
            {
                ref Pair c = ref _pairs[k];
                ref Ball a = ref balls[c.A];
                ref Ball b = ref balls[c.B];
                float ima = a.InvM;
                float imb = b.InvM;
                float sum = ima + imb;
                if (sum == 0)
                {
                    continue;
                }

                float ex = b.Px + b.Dx - a.Px - a.Dx;
                float ey = b.Py + b.Dy - a.Py - a.Dy;
                float d2 = (ex * ex) + (ey * ey);
                float rr = a.R + b.R;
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
                    nx = c.Nx;
                    ny = c.Ny;
                }

                float corr = Math.Clamp(Baumgarte * (d - rr + LinearSlop), -MaxCorrection, 0f);
                if (corr == 0)
                {
                    continue;
                }

                float p = -corr / sum;
                a.Dx -= ima * p * nx;
                a.Dy -= ima * p * ny;
                b.Dx += imb * p * nx;
                b.Dy += imb * p * ny;
            }

            for (int k = 0; k < _walls; k++)
            {
                ref Plane w = ref _planes[k];
                ref Ball a = ref balls[w.Ball];
                if (a.InvM == 0)
                {
                    continue;
                }

                float sep = ((a.Px + a.Dx) * w.Nx) + ((a.Py + a.Dy) * w.Ny) - w.D;
                float corr = Math.Clamp(Baumgarte * (sep + LinearSlop), -MaxCorrection, 0f);
                if (corr < 0)
                {
                    a.Dx -= corr * w.Nx;
                    a.Dy -= corr * w.Ny;
                }
            }
        }

        for (int i = 0; i < _count; i++)
        {
            ref Ball ball = ref balls[i];
            if (ball.Dx == 0 && ball.Dy == 0)
            {
                continue;
            }

            Body b = _body[i];
            AVector2 p = b.Position + new AVector2(ball.Dx, ball.Dy);
            b.SetTransformIgnoreContacts(ref p, b.Rotation);
        }
    }

    // What Aether will add to each awake ball's velocity in its step: gravity, the forces our bodies
    // apply (a gravity scale, a constant force), then its damping.
    private void Predict(float dt, AVector2 gravity)
    {
        for (int i = 0; i < _count; i++)
        {
            ref Ball ball = ref _balls[i];
            if (ball.InvM == 0)
            {
                continue;
            }

            Body b = _body[i];
            Body2D body = _pb[i].Component!;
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
            ax += cf.X * ball.InvM;
            ay += cf.Y * ball.InvM;
            ax *= dt;
            ay *= dt;
            ball.Ax = ax;
            ball.Ay = ay;
            float ld = 1f / (1f + (dt * ball.LinDamp));
            ball.Vx = (ball.Vx + ax) * ld;
            ball.Vy = (ball.Vy + ay) * ld;
            ball.Travel = MathF.Sqrt((ball.Vx * ball.Vx) + (ball.Vy * ball.Vy)) * dt;
            ball.W *= 1f / (1f + (dt * ball.AngDamp));
        }
    }

    private void FindPairs(float dt)
    {
        int nx = _gridW;
        int ny = _gridH;
        if (nx == 0)
        {
            return;
        }

        for (int cy = 0; cy < ny; cy++)
        {
            for (int cx = 0; cx < nx; cx++)
            {
                int c = cx + (cy * nx);
                int end = _cellStart[c + 1];
                for (int a = _cellStart[c]; a < end; a++)
                {
                    for (int b = a + 1; b < end; b++)
                    {
                        TryPair(a, b, dt);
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
        for (int b = _cellStart[cell]; b < end; b++)
        {
            TryPair(a, b, dt);
        }
    }

    private void TryPair(int ia, int ib, float dt)
    {
        ref Ball a = ref _balls[ia];
        ref Ball b = ref _balls[ib];

        // A ball new in play this step (a release, a gate's clone) meets no other ball until the next,
        // as in Aether, which makes a new body's contacts at the end of the step it arrives in: a clone
        // fired down through the ball it copies passes it, rather than knocking it out of the stream.
        if (a.Old < 0 || b.Old < 0)
        {
            return;
        }

        if (a.InvM == 0 && b.InvM == 0)
        {
            return;
        }

        float ex = b.Px - a.Px;
        float ey = b.Py - a.Py;
        float rr = a.R + b.R;

        // Touching, or near enough to touch within the step at the two balls' speeds (no farther than a
        // cell, the grid's reach): a ball at rest in a pile meets only the ones around it.
        float reach = MathF.Min(1.5f * rr, (1.1f * rr) + a.Travel + b.Travel);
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
        if (a.InvM == 0 || b.InvM == 0)
        {
            bool aStill = a.InvM == 0;
            ref Ball moving = ref aStill ? ref b : ref a;
            float approach = aStill ? -((b.Vx * nx) + (b.Vy * ny)) : (a.Vx * nx) + (a.Vy * ny);
            float press = MathF.Sqrt((moving.Ax * moving.Ax) + (moving.Ay * moving.Ay));
            float mx = moving.Vx - moving.Ax;
            float my = moving.Vy - moving.Ay;
            bool movingOn = (mx * mx) + (my * my) > WakeSpeed * WakeSpeed;
            int still = aStill ? ia : ib;
            Body sb = _body[still];

            // As Aether wakes a sleeping body that touches a moving one: a ball left asleep on a ball
            // that rolls away must fall.
            if (!sb.Awake && (sep < -4f * LinearSlop || (sep < LinearSlop && (movingOn || approach > (2f * press) + WakeSpeed))))
            {
                sb.Awake = true;
                Wake(still);
            }
        }

        if (_contacts == _pairs.Length)
        {
            Array.Resize(ref _pairs, _contacts * 2);
        }

        ref Pair c = ref _pairs[_contacts++];
        c.A = ia;
        c.B = ib;
        c.Nx = nx;
        c.Ny = ny;
        c.Mu = MathF.Sqrt(a.Friction * b.Friction);

        // Last step's impulses, kept by the ball of the lower serial (both keep their sense when the pair's order turns: n and t turn with it).
        bool aOwns = a.Serial < b.Serial;
        FindKept(aOwns ? a.Old : b.Old, aOwns ? b.Serial : a.Serial, out c.Pn, out c.Pt);

        // Speculative: a pair still apart may close its gap within the step, no more.
        float vn = ((b.Vx - a.Vx) * nx) + ((b.Vy - a.Vy) * ny);
        float e = MathF.Max(a.Restitution, b.Restitution);
        // A pair that closes its gap within this step and comes in fast bounces now, by its material.
        bool bounce = vn < -VelocityThreshold && e > 0 && -vn * dt >= sep;
        c.Bias = bounce ? -e * vn : sep > 0 ? -sep / dt : 0;
    }

    private void Wake(int i)
    {
        Body b = _body[i];
        if (!(b.Mass > 0) || (_pb[i].Component!.Constraints & BodyConstraints.FreezePosition) != 0)
        {
            return;
        }

        ref Ball ball = ref _balls[i];
        ball.InvM = 1f / b.Mass;
        ball.InvI = b.FixedRotation || !(b.Inertia > 0) ? 0 : 1f / b.Inertia;
        ball.LinDamp = b.LinearDamping;
        ball.AngDamp = b.AngularDamping;
        ball.Vx = 0;
        ball.Vy = 0;
        ball.W = 0;
    }

    private bool AddWall(int i, Body other, Fixture wall, int child)
    {
        ref Ball ball = ref _balls[i];
        var p = new AVector2(ball.Px, ball.Py);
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
        float r = ball.R + MathF.Max(skin, 0) - LinearSlop;
        float sep = ((p.X - qw.X) * nw.X) + ((p.Y - qw.Y) * nw.Y) - r;
        if (sep > ball.R)
        {
            return false;
        }

        if (_walls == _planes.Length)
        {
            Array.Resize(ref _planes, _walls * 2);
        }

        ref Plane w = ref _planes[_walls++];
        w.Ball = i;
        w.Nx = nw.X;
        w.Ny = nw.Y;
        w.D = (qw.X * nw.X) + (qw.Y * nw.Y) + r;
        AVector2 wv = other.BodyType == BodyType.Static ? default : other.GetLinearVelocityFromWorldPoint(ref qw);
        w.Vx = wv.X;
        w.Vy = wv.Y;
        w.Mu = MathF.Sqrt(ball.Friction * wall.Friction);
        w.Key = WallKey(wall, child);
        FindKept(ball.Old, w.Key, out w.Pn, out w.Pt);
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
        Ball[] balls = _balls;
        Pair[] pairs = _pairs;
        for (int k = 0; k < _contacts; k++)
        {
            ref Pair c = ref pairs[k];
            ref Ball a = ref balls[c.A];
            ref Ball b = ref balls[c.B];
            float ima = a.InvM;
            float imb = b.InvM;
            float iia = a.InvI;
            float iib = b.InvI;
            float nx = c.Nx;
            float ny = c.Ny;
            float ra = a.R;
            float rb = b.R;

            // Contact point: ra along n from a, rb against n from b. Tangent t = (ny, -nx).
            // Point velocity: v + w × r, with r = ±radius·n; along t that is ∓(w·radius).
            float tx = ny;
            float ty = -nx;
            float dvx = b.Vx - a.Vx;
            float dvy = b.Vy - a.Vy;
            float vt = (dvx * tx) + (dvy * ty) + (b.W * rb) + (a.W * ra);
            float kt = ima + imb + (iia * ra * ra) + (iib * rb * rb);
            float maxF = c.Mu * c.Pn;
            if (kt > 0 && maxF > 0)
            {
                float old = c.Pt;
                float pt = Math.Clamp(old - (vt / kt), -maxF, maxF);
                float d = pt - old;
                c.Pt = pt;
                a.Vx -= ima * d * tx;
                a.Vy -= ima * d * ty;
                a.W += iia * ra * d;
                b.Vx += imb * d * tx;
                b.Vy += imb * d * ty;
                b.W += iib * rb * d;
                a.Touched = true;
                b.Touched = true;
            }

            float kn = ima + imb;
            if (kn == 0)
            {
                continue;
            }

            dvx = b.Vx - a.Vx;
            dvy = b.Vy - a.Vy;
            float vn = (dvx * nx) + (dvy * ny);
            float oldN = c.Pn;
            float pn = MathF.Max(oldN + ((c.Bias - vn) / kn), 0f);
            float dn = pn - oldN;
            if (dn == 0)
            {
                continue;
            }

            c.Pn = pn;
            a.Vx -= ima * dn * nx;
            a.Vy -= ima * dn * ny;
            b.Vx += imb * dn * nx;
            b.Vy += imb * dn * ny;
            a.Touched = true;
            b.Touched = true;
        }
    }

    private void SolveWallVelocities()
    {
        Ball[] balls = _balls;
        Plane[] planes = _planes;
        for (int k = 0; k < _walls; k++)
        {
            ref Plane w = ref planes[k];
            ref Ball a = ref balls[w.Ball];
            float ima = a.InvM;
            float iia = a.InvI;
            float ra = a.R;
            float nx = w.Nx;
            float ny = w.Ny;
            float sep = (a.Px * nx) + (a.Py * ny) - w.D;

            // The ball's point on the wall is at -ra·n; tangent t = (ny, -nx).
            float tx = ny;
            float ty = -nx;
            float dvx = a.Vx - w.Vx;
            float dvy = a.Vy - w.Vy;
            float vt = (dvx * tx) + (dvy * ty) + (a.W * ra);
            float kt = ima + (iia * ra * ra);
            float maxF = w.Mu * w.Pn;
            if (maxF > 0)
            {
                float old = w.Pt;
                float pt = Math.Clamp(old - (vt / kt), -maxF, maxF);
                float d = pt - old;
                w.Pt = pt;
                a.Vx += ima * d * tx;
                a.Vy += ima * d * ty;
                a.W += iia * ra * d;
                a.Touched = true;
            }

            dvx = a.Vx - w.Vx;
            dvy = a.Vy - w.Vy;
            float vn = (dvx * nx) + (dvy * ny);
            float target = sep > 0 ? -sep / _dt : 0;
            float oldN = w.Pn;
            float pn = MathF.Max(oldN + ((target - vn) / ima), 0f);
            float dn = pn - oldN;
            if (dn == 0)
            {
                continue;
            }

            w.Pn = pn;
            a.Vx += ima * dn * nx;
            a.Vy += ima * dn * ny;
            a.Touched = true;
        }
    }

    /// <summary>
    /// Up to <paramref name="maxResults"/> other solved balls on <paramref name="layerMask"/> whose circles
    /// overlap the circle of <paramref name="radius"/> around <paramref name="ball"/>'s centre, all where
    /// the last step's grid put them (the step's start), found from the ball's own cell outward, so a ball
    /// in a pile costs what its few nearest cells cost. -1 when the ball was not solved in the last step
    /// (the caller asks the world instead).
    /// </summary>
    public int Near(PhysicsBody ball, float radius, int layerMask, List<Collider2D> results, int maxResults)
    {
        results.Clear();
        int self = ball.BallSlot;
        if (ball.BallStep != _step || self < 0 || self >= _count || _pb[self] != ball || _gridW == 0 || !(radius >= 0) || !float.IsFinite(radius))
        {
            return -1;
        }

        if (maxResults <= 0)
        {
            return 0;
        }

        Ball[] balls = _balls;
        float cx0 = balls[self].Gx;
        float cy0 = balls[self].Gy;
        int home = balls[self].Cell;
        int hx = home % _gridW;
        int hy = home / _gridW;
        int rings = Math.Min((int)MathF.Ceiling(radius * _cellInv) + 1, Math.Max(_gridW, _gridH));
        for (int ring = 0; ring <= rings; ring++)
        {
            int x0 = hx - ring;
            int x1 = hx + ring;
            int y0 = Math.Max(hy - ring, 0);
            int y1 = Math.Min(hy + ring, _gridH - 1);
            for (int cy = y0; cy <= y1; cy++)
            {
                bool edgeRow = cy == hy - ring || cy == hy + ring;
                int step = edgeRow ? 1 : Math.Max(x1 - x0, 1);
                for (int cx = x0; cx <= x1; cx += step)
                {
                    if (cx < 0 || cx >= _gridW)
                    {
                        continue;
                    }

                    int cell = cx + (cy * _gridW);
                    int end = _cellStart[cell + 1];
                    for (int s = _cellStart[cell]; s < end; s++)
                    {
                        ref Ball other = ref balls[s];
                        if (s == self || (layerMask & (1 << other.Layer)) == 0)
                        {
                            continue;
                        }

                        float ex = other.Gx - cx0;
                        float ey = other.Gy - cy0;
                        float reach = radius + other.R;
                        if ((ex * ex) + (ey * ey) >= reach * reach)
                        {
                            continue;
                        }

                        // A ball taken out of play since the step (destroyed, switched off) has let go of its collider.
                        List<Collider2D> colliders = _pb[s].Colliders;
                        if (colliders.Count == 1 && colliders[0].Fixture != null)
                        {
                            results.Add(colliders[0]);
                            if (results.Count == maxResults)
                            {
                                return maxResults;
                            }
                        }
                    }
                }
            }
        }

        return results.Count;
    }
}
