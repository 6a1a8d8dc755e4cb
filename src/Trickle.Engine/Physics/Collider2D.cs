using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Trickle.Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A collider belongs to the nearest <see cref="Body2D"/> on its object or
/// above it; with none, it gets a static body of its own that follows its object's transform.
/// Geometry is in the object's local space and scaled by its world scale. Changes made by game code
/// (size, trigger switch, density, scale, layer) reach the world before the next step.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private float _density = 1f;
    private Vector2 _offset;
    private PhysicsMaterial2D? _material;

    // World state, owned by Physics2D. Dropped on a template copy.
    internal Fixture? Fixture;

    // The fixtures after the first of a collider made of several shapes (an edge chain: one a segment).
    internal Fixture[]? MoreFixtures;
    internal PhysicsBody? Attached;
    internal bool OwnsImplicitBody;
    internal Vector2 BuiltScale;
    internal long BuiltRelativeVersion;
    internal int BuiltLayer = -1;
    internal bool QueuedChange;
    internal bool ReportedProblem;
    internal int QueryStamp;
    internal int Serial;

    // The one trigger this collider no longer meets (see Physics2D.IgnoreTrigger).
    internal Collider2D? IgnoredTrigger;

    private protected Collider2D()
    {
    }

    /// <summary>
    /// A trigger area: reports enter and exit, stops nothing. May be switched while the game runs; a
    /// solid lid switched to a trigger lets resting balls fall through and reports their enter.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => Set(ref _isTrigger, value);
    }

    /// <summary>Mass per unit area; with <see cref="Body2D.AutoMass"/> the body's mass follows it.</summary>
    public float Density
    {
        get => _density;
        set => Set(ref _density, value);
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => Set(ref _offset, value);
    }

    /// <summary>Friction and bounciness, shared; null uses friction 0.4 and no bounce.</summary>
    public PhysicsMaterial2D? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value))
            {
                return;
            }

            if (Fixture != null)
            {
                _material?.RemoveUser(this);
                value?.AddUser(this);
            }

            _material = value;
            MaterialChanged();
        }
    }

    /// <summary>The body this collider belongs to; null for a collider with an implicit static body (or none yet).</summary>
    public Body2D? Body => Attached?.Component;

    /// <summary>The object whose body holds this collider: the body's object, or this collider's own.</summary>
    public SceneObject BodyObject => Attached?.Owner ?? Owner;

    internal PhysicsMaterial2D EffectiveMaterial => _material ?? PhysicsMaterial2D.Default;

    /// <summary>Call after changing the contents of a points array in place.</summary>
    public void Refresh() => Changed();

    // A shape value that changed rebuilds the fixture; setting the same value again costs nothing.
    private protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    private protected void Changed()
    {
        if (Owner != null && Attached != null)
        {
            Physics.QueueChange(this);
        }
    }

    internal void MaterialChanged()
    {
        if (Fixture == null)
        {
            return;
        }

        PhysicsMaterial2D m = EffectiveMaterial;
        Fixture.Friction = m.Friction;
        Fixture.Restitution = m.Bounciness;
        if (MoreFixtures != null)
        {
            foreach (Fixture f in MoreFixtures)
            {
                f.Friction = m.Friction;
                f.Restitution = m.Bounciness;
            }
        }
    }

    /// <summary>Makes the Aether shape in the body's frame, or returns null with the reason.</summary>
    internal abstract Shape? CreateShape(out string? problem);

    /// <summary>Updates an existing shape of the same kind in place (keeps its contacts); false when it cannot.</summary>
    internal virtual bool UpdateShape(Shape shape) => false;

    /// <summary>A point of this collider's local space in the frame of the body it belongs to.</summary>
    internal Vector2 ToBodyFrame(Vector2 local)
    {
        PhysicsBody body = Attached!;
        if (body.Owner == Owner)
        {
            return local * BuiltScale;
        }

        Vector2 world = Transform.TransformPoint(local);
        Transform bt = body.Owner.Transform;
        return Transform.Rotate(world - bt.Position, -bt.Angle);
    }

    internal CallbackSet Listeners(SceneObject? bodyObject)
    {
        CallbackSet set = CallbackSet.None;
        List<Component> list = Owner.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            set |= list[i].Callbacks;
        }

        if (bodyObject != null && bodyObject != Owner)
        {
            list = bodyObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                set |= list[i].Callbacks;
            }
        }

        return set;
    }

    protected override void OnEnabled() => Physics.ColliderEnabled(this);

    protected override void OnDisabled() => Physics.ColliderDisabled(this);

    protected override void OnCopied(Component original)
    {
        // The copy is a field-by-field clone: it must not share the original's fixture or body.
        Fixture = null;
        MoreFixtures = null;
        Attached = null;
        OwnsImplicitBody = false;
        BuiltLayer = -1;
        QueuedChange = false;
        ReportedProblem = false;
        QueryStamp = 0;
        Serial = 0;
        IgnoredTrigger = null;
    }

    private protected static bool Finite(float v) => float.IsFinite(v);

    private protected float ScaledRadius(float radius) => radius * MathF.Abs(BuiltScale.X);
}
