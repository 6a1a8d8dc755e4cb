using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Trickle.Engine.Physics;

/// <summary>
/// The 2D physics world of the game, a thin layer over Aether.Physics2D (kept at scale 1: one game
/// unit is one physics unit).
///
/// A step runs in three parts:
///  1. Push: queued collider changes (size, trigger switch, density) and every move made by game code
///     since the last step (seen by <see cref="Transform.WorldVersion"/>) go into Aether; per-body
///     forces (gravity scale, constant force) are applied.
///  2. Aether steps. Its contact callbacks only record events: the world is locked in there.
///  3. Pull and dispatch: dynamic and kinematic bodies write their poses back to their objects, then
///     the recorded trigger and contact events are sent, in the order they were recorded.
/// Switching a body, collider or object off fires its trigger exits at once (outside the step).
/// </summary>
public sealed partial class Physics2D
{
    private readonly Runtime _runtime;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<Collider2D> _queued = [];
    private readonly List<Collider2D> _scratch = [];
    private int _layersVersion;
    private int _nextSerial;
    private bool _pushing;

    internal Physics2D(Runtime runtime, LayerMatrix layers)
    {
        _runtime = runtime;
        Layers = layers;
        _layersVersion = layers.Version;
        World = new World(Gravity.ToAether());
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
        World.ContactManager.ContactFilter = OnContactFilter;
        _rayCallback = OnRayProxy;
        _overlapCallback = OnOverlapCandidate;
        _pointCallback = OnPointCandidate;
        _queryCircle = new CircleShape(0.5f, 0);
        _queryBox = new PolygonShape(
            [new AVector2(-0.5f, -0.5f), new AVector2(0.5f, -0.5f), new AVector2(0.5f, 0.5f), new AVector2(-0.5f, 0.5f)], 0)
        {
            // A query box must be exact: no collision skin around it.
            Radius = 0,
        };
    }

    internal World World { get; }

    public LayerMatrix Layers { get; }

    public SimulationMode Mode { get; set; } = SimulationMode.Automatic;

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Steps run since start-up.</summary>
    public int StepCount { get; private set; }

    /// <summary>Bodies in the world, implicit static ones included (for tests and diagnostics).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Advances the world by <paramref name="step"/> seconds and dispatches its trigger and contact events.</summary>
    public void Simulate(float step)
    {
        if (!(step > 0) || !float.IsFinite(step) || World.IsLocked)
        {
            return;
        }

        Push();
        SolveBallsBeforeStep(step);
        World.Step(step);
        SolveBallsAfterStep(step);

        StepCount++;
        Pull();
        DispatchEvents();
    }

    internal void StepAutomatic(float step)
    {
        if (Mode == SimulationMode.Automatic)
        {
            Simulate(step);
        }
    }

    // ---- Push and pull ----

    private void Push()
    {
        _pushing = true;
        try
        {
            ApplyQueuedChanges();
            ApplyRefilters();
            World.Gravity = Gravity.ToAether();
            AVector2 gravity = World.Gravity;
            bool layersChanged = Layers.Version != _layersVersion;
            _layersVersion = Layers.Version;
            for (int i = 0; i < _bodies.Count; i++)
            {
                PhysicsBody pb = _bodies[i];
                Body ab = pb.Aether;
                if (!ab.Enabled)
                {
                    continue;
                }

                Transform t = pb.Owner.Transform;
                long version = t.WorldVersion;
                bool moved = version != pb.SyncedVersion;
                if (moved)
                {
                    PushMove(pb, t, version);
                }

                List<Collider2D> colliders = pb.Colliders;
                for (int j = 0; j < colliders.Count; j++)
                {
                    Collider2D c = colliders[j];
                    if (c.Fixture == null)
                    {
                        continue;
                    }

                    if (c.Owner != pb.Owner)
                    {
                        // A collider on a child: its pose relative to the body changed.
                        if (c.Transform.WorldVersion - version != c.BuiltRelativeVersion)
                        {
                            Rebuild(c);
                        }
                    }
                    else if (moved && c.Transform.WorldScale != c.BuiltScale)
                    {
                        Rebuild(c);
                    }

                    if (layersChanged || c.Owner.Layer != c.BuiltLayer)
                    {
                        ApplyFilter(c);
                    }
                }

                if (pb.Component is { } body && ab.BodyType == BodyType.Dynamic)
                {
                    body.BeforeStep(ab, gravity);
                }

                pb.AwakeBeforeStep = ab.Awake;
            }
        }
        finally
        {
            _pushing = false;
        }

        // Exits from rebuilt fixtures, sent before the step so their handlers see the world as it is.
        DispatchEvents();
    }

    private void PushMove(PhysicsBody pb, Transform t, long version)
    {
        Body ab = pb.Aether;
        Vector2 p = t.Position;
        float rotation = t.Angle * AetherMath.DegToRad;
        AVector2 ap = p.ToAether();
        if (ap != ab.Position || rotation != ab.Rotation)
        {
            ab.SetTransform(ref ap, rotation);
            if (ab.BodyType == BodyType.Dynamic)
            {
                ab.Awake = true;
            }
            else
            {
                // Moving a static or kinematic body by hand wakes nothing in Aether; balls resting on it must fall or follow.
                pb.WakeTouching();
                _ballSolver.WallsChangedBy(pb);
            }

            pb.Component?.FrozenPosition = p;
        }

        pb.SyncedVersion = version;
    }

    private void Pull()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody pb = _bodies[i];
            Body ab = pb.Aether;
            if (ab.BodyType == BodyType.Static || !ab.Enabled)
            {
                continue;
            }

            // A body that fell asleep in this step still moved in it; one asleep before and after did not.
            if (!pb.AwakeBeforeStep && !ab.Awake)
            {
                continue;
            }

            Transform t = pb.Owner.Transform;
            if (t.WorldVersion != pb.SyncedVersion)
            {
                // Game code moved it after the push; that move wins and goes in before the next step.
                continue;
            }

            pb.Component?.AfterStep(ab);
            t.SetPose(ab.Position.ToNumerics(), ab.Rotation * AetherMath.RadToDeg);
            pb.SyncedVersion = t.WorldVersion;
        }
    }

    // ---- Bodies ----

    private PhysicsBody CreateBody(SceneObject owner, Body2D? component)
    {
        Transform t = owner.Transform;
        Body ab = World.CreateBody(t.Position.ToAether(), t.Angle * AetherMath.DegToRad, BodyType.Static);
        var pb = new PhysicsBody(ab, owner, component) { SyncedVersion = t.WorldVersion, AwakeBeforeStep = true };
        component?.Configure(ab);
        pb.Index = _bodies.Count;
        _bodies.Add(pb);
        return pb;
    }

    private void DestroyBody(PhysicsBody pb)
    {
        World.Remove(pb.Aether);
        int last = _bodies.Count - 1;
        if (pb.Index >= 0 && pb.Index <= last)
        {
            PhysicsBody moved = _bodies[last];
            _bodies[pb.Index] = moved;
            moved.Index = pb.Index;
            _bodies.RemoveAt(last);
        }

        pb.Index = -1;
    }

    /// <summary>Enabled, disabled or <see cref="Body2D.Simulated"/> switched: the body joins or leaves the world.</summary>
    internal void BodyStateChanged(Body2D body)
    {
        if (body.IsDestroyed || World.IsLocked)
        {
            return;
        }

        bool want = body.WantsWorld;
        if (body.Live == null)
        {
            if (!want)
            {
                return;
            }

            body.Live = CreateBody(body.Owner, body);
            GatherColliders(body);
            body.ApplyMass();
            return;
        }

        Body ab = body.Live.Aether;
        if (want && !ab.Enabled)
        {
            // It may have been moved while out of the world.
            body.Live.PushPose();
            ab.Enabled = true;
            ab.Awake = true;
            body.Live.AwakeBeforeStep = true;
            _ballSolver.WallsChangedBy(body.Live);
        }
        else if (!want && ab.Enabled)
        {
            ab.Enabled = false;
            _ballSolver.WallsChangedBy(body.Live);
            DispatchEvents();
        }
    }

    internal void BodyDestroyed(Body2D body)
    {
        PhysicsBody? pb = body.Live;
        if (pb == null)
        {
            return;
        }

        body.Live = null;
        _scratch.Clear();
        _scratch.AddRange(pb.Colliders);
        for (int i = 0; i < _scratch.Count; i++)
        {
            RemoveFixture(_scratch[i]);
            _scratch[i].Attached = null;
        }

        pb.Colliders.Clear();
        DestroyBody(pb);
        DispatchEvents();

        // Colliders that stay (the object lives on) go to the next body up, or get a static one.
        for (int i = 0; i < _scratch.Count; i++)
        {
            Collider2D c = _scratch[i];
            if (c.IsActiveAndEnabled && !c.Owner.IsDestroyed && c.Attached == null)
            {
                ColliderEnabled(c);
            }
        }

        _scratch.Clear();
    }

    /// <summary>A new body takes the colliders below it that were waiting for it or sat on static bodies.</summary>
    private void GatherColliders(Body2D body)
    {
        _scratch.Clear();
        body.Owner.GetComponentsInChildren(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            Collider2D c = _scratch[i];
            if (!c.IsActiveAndEnabled || c.Attached == body.Live || c.Owner.GetComponentInParent<Body2D>() != body)
            {
                continue;
            }

            if (c.Attached != null)
            {
                Detach(c);
            }

            Attach(c, body.Live!);
        }

        _scratch.Clear();
        DispatchEvents();
    }

    // ---- Colliders ----

    internal void ColliderEnabled(Collider2D c)
    {
        if (c.Attached != null || World.IsLocked)
        {
            return;
        }

        if (c.Serial == 0)
        {
            c.Serial = ++_nextSerial;
        }

        Body2D? body = c.Owner.GetComponentInParent<Body2D>();
        if (body != null)
        {
            // A body not in the world yet takes this collider when it joins (see GatherColliders).
            if (body.Live != null)
            {
                Attach(c, body.Live);
            }

            return;
        }

        PhysicsBody own = CreateBody(c.Owner, null);
        c.OwnsImplicitBody = true;
        Attach(c, own);
    }

    internal void ColliderDisabled(Collider2D c)
    {
        if (c.Attached == null)
        {
            return;
        }

        Detach(c);
        DispatchEvents();
    }

    private void Attach(Collider2D c, PhysicsBody pb)
    {
        c.Attached = pb;
        pb.Colliders.Add(c);

        // The fixture is made before the next step or query, so a builder that sets the size right
        // after adding the collider gets one fixture of the right size (Aether never shrinks a
        // broad-phase box, so a large first fixture would cost every step after).
        QueueChange(c);
    }

    private void Detach(Collider2D c)
    {
        PhysicsBody pb = c.Attached!;
        RemoveFixture(c);
        pb.Colliders.Remove(c);
        c.Attached = null;
        if (c.OwnsImplicitBody)
        {
            c.OwnsImplicitBody = false;
            DestroyBody(pb);
        }
    }

    private void CreateFixture(Collider2D c)
    {
        PhysicsBody pb = c.Attached!;
        c.BuiltScale = c.Transform.WorldScale;
        c.BuiltRelativeVersion = c.Transform.WorldVersion - pb.Owner.Transform.WorldVersion;
        Shape? shape = c.CreateShape(out string? problem);
        if (shape == null)
        {
            if (!c.ReportedProblem)
            {
                c.ReportedProblem = true;
                _runtime.Log.Error($"{c.Owner.Name}: {c.GetType().Name}.{problem}; the collider takes no part in physics.");
            }

            return;
        }

        c.ReportedProblem = false;
        if (shape is ChainShape chain)
        {
            // A chain goes in as its segments, a fixture each, with their neighbours' ends as ghost
            // vertices: they collide as the chain would, and no step or ray then reaches the edge
            // Aether keeps class-wide for chain contacts and chain rays, so worlds on other threads
            // (games run side by side in tests) step without waiting on each other.
            c.Fixture = AddFixture(c, pb, chain.GetChildEdge(0));
            c.MoreFixtures = new Fixture[chain.ChildCount - 1];
            for (int i = 1; i < chain.ChildCount; i++)
            {
                c.MoreFixtures[i - 1] = AddFixture(c, pb, chain.GetChildEdge(i));
            }
        }
        else
        {
            c.Fixture = AddFixture(c, pb, shape);
        }

        c.Material?.AddUser(c);
        pb.Component?.ApplyMass();
        _ballSolver.WallsChangedBy(pb);
    }

    private Fixture AddFixture(Collider2D c, PhysicsBody pb, Shape shape)
    {
        var fixture = new Fixture(shape)
        {
            Tag = c,
            IsSensor = c.IsTrigger,
        };
        PhysicsMaterial2D m = c.EffectiveMaterial;
        fixture.Friction = m.Friction;
        fixture.Restitution = m.Bounciness;
        pb.Aether.Add(fixture);

        // After Add: the filter setters refilter the fixture's contacts through its body.
        SetFilter(c, fixture);
        return fixture;
    }

    private void RemoveFixture(Collider2D c)
    {
        Fixture? f = c.Fixture;
        if (f == null)
        {
            return;
        }

        PhysicsBody pb = c.Attached!;
        _ballSolver.WallsChangedBy(pb);

        // Bodies resting on this fixture must fall once it is gone (Aether leaves sleeping ones hanging).
        pb.WakeTouching();
        c.Fixture = null;
        c.Material?.RemoveUser(c);
        pb.Aether.Remove(f);
        if (c.MoreFixtures != null)
        {
            foreach (Fixture more in c.MoreFixtures)
            {
                pb.Aether.Remove(more);
            }

            c.MoreFixtures = null;
        }

        pb.Component?.ApplyMass();
    }

    /// <summary>Rebuilds a collider's shape: in place where the kind allows (contacts kept), else a new fixture.</summary>
    private void Rebuild(Collider2D c)
    {
        if (c.Attached == null)
        {
            return;
        }

        PhysicsBody pb = c.Attached;
        Fixture? f = c.Fixture;
        if (f != null && f.IsSensor == c.IsTrigger)
        {
            c.BuiltScale = c.Transform.WorldScale;
            if (c.UpdateShape(f.Shape))
            {
                c.BuiltRelativeVersion = c.Transform.WorldVersion - pb.Owner.Transform.WorldVersion;
                pb.Aether.ResetMassData();
                pb.Component?.ApplyMass();

                // Refresh the broad-phase box of the changed shape.
                AVector2 p = pb.Aether.Position;
                pb.Aether.SetTransform(ref p, pb.Aether.Rotation);
                pb.Aether.Awake = pb.Aether.BodyType != BodyType.Static;
                pb.WakeTouching();
                _ballSolver.WallsChangedBy(pb);
                return;
            }
        }

        // The sensor switch: wake what touches it, remove the fixture, set the flag, add it back.
        RemoveFixture(c);
        CreateFixture(c);
        if (pb.Aether.BodyType != BodyType.Static)
        {
            pb.Aether.Awake = true;
        }
    }

    internal void QueueChange(Collider2D c)
    {
        if (!c.QueuedChange)
        {
            c.QueuedChange = true;
            _queued.Add(c);
        }
    }

    private void ApplyQueuedChanges()
    {
        if (_queued.Count == 0 || World.IsLocked)
        {
            return;
        }

        bool pushing = _pushing;
        _pushing = true;
        try
        {
            for (int i = 0; i < _queued.Count; i++)
            {
                Collider2D c = _queued[i];
                c.QueuedChange = false;
                if (!c.IsDestroyed && c.Attached != null)
                {
                    Rebuild(c);
                }
            }

            _queued.Clear();
        }
        finally
        {
            _pushing = pushing;
        }
    }

    private void ApplyFilter(Collider2D c)
    {
        if (c.Fixture != null)
        {
            SetFilter(c, c.Fixture);
        }

        if (c.MoreFixtures != null)
        {
            foreach (Fixture more in c.MoreFixtures)
            {
                SetFilter(c, more);
            }
        }
    }

    private void SetFilter(Collider2D c, Fixture f)
    {
        int layer = c.Owner.Layer;
        if (layer is < 0 or >= LayerMatrix.Count)
        {
            if (c.BuiltLayer != layer)
            {
                _runtime.Log.Error($"{c.Owner.Name}: Layer {layer} is not 0 to 31; its collider uses layer 0.");
            }

            c.BuiltLayer = layer;
            layer = 0;
        }
        else
        {
            c.BuiltLayer = layer;
        }

        // Every category bit is set by hand: Category.All lacks bit 31, so layer 31 would never collide.
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)(int)Layers.CollisionMask(layer);
    }
}
