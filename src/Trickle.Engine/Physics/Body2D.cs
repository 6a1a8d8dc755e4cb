using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Trickle.Engine.Physics;

/// <summary>
/// A rigid body: the colliders on its object and below it (down to the next body) move together as one.
/// The world writes a dynamic or kinematic body's pose back to its object after each step; moving the
/// object (or setting <see cref="Position"/>) moves the body and wakes it. Angles are in degrees.
/// </summary>
public sealed class Body2D : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private float _mass = 1f;
    private bool _autoMass = true;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private BodyConstraints _constraints;
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _allowSleep = true;
    private bool _simulated = true;

    // World state, owned by Physics2D. Dropped on a template copy.
    internal PhysicsBody? Live;
    internal Vector2 FrozenPosition;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value)
            {
                return;
            }

            _kind = value;
            if (Live != null)
            {
                Live.Aether.BodyType = ToAether(value);
                ApplyMass();
                Live.Aether.Awake = value != BodyKind.Static;
                Physics.BodyKindChanged();
            }
        }
    }

    /// <summary>Mass of a dynamic body. Setting it turns <see cref="AutoMass"/> off.</summary>
    public float Mass
    {
        get => Live != null && _kind == BodyKind.Dynamic ? Live.Aether.Mass : _mass;
        set
        {
            _mass = value > 0 && float.IsFinite(value) ? value : 1f;
            _autoMass = false;
            ApplyMass();
        }
    }

    /// <summary>Mass from the colliders' area × density (the default).</summary>
    public bool AutoMass
    {
        get => _autoMass;
        set
        {
            _autoMass = value;
            Live?.Aether.ResetMassData();
            ApplyMass();
        }
    }

    /// <summary>Slows linear motion, per second (0: none).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = MathF.Max(0, value);
            Live?.Aether.LinearDamping = _linearDrag;
        }
    }

    /// <summary>Slows turning, per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0, value);
            Live?.Aether.AngularDamping = _angularDrag;
        }
    }

    /// <summary>How strongly gravity pulls this body (1: normal, 0: not at all).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = float.IsFinite(value) ? value : 1f;
            if (Live != null)
            {
                Live.Aether.IgnoreGravity = _gravityScale != 1f;
                Live.Aether.Awake = true;
            }
        }
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Live != null)
            {
                Live.Aether.FixedRotation = (value & BodyConstraints.FreezeRotation) != 0;
                FrozenPosition = Live.Position;
                ApplyMass();
            }
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => Live != null ? Live.Aether.LinearVelocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Live != null && AetherMath.IsFinite(value))
            {
                Live.Aether.LinearVelocity = value.ToAether();
                if (value != Vector2.Zero)
                {
                    Live.Aether.Awake = true;
                }
            }
        }
    }

    /// <summary>Turning speed in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Live != null ? Live.Aether.AngularVelocity * AetherMath.RadToDeg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Live != null && float.IsFinite(value))
            {
                Live.Aether.AngularVelocity = value * AetherMath.DegToRad;
                if (value != 0)
                {
                    Live.Aether.Awake = true;
                }
            }
        }
    }

    /// <summary>World position; setting it moves the object and wakes the body.</summary>
    public Vector2 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            Moved();
        }
    }

    /// <summary>World angle in degrees; setting it turns the object and wakes the body.</summary>
    public float Angle
    {
        get => Transform.Angle;
        set
        {
            Transform.Angle = value;
            Moved();
        }
    }

    public bool IsAwake => Live != null && Live.Aether.Enabled && Live.Aether.Awake;

    /// <summary>May the body fall asleep when it comes to rest (the default).</summary>
    public bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            _allowSleep = value;
            Live?.Aether.SleepingAllowed = value;
        }
    }

    /// <summary>
    /// Off: the body and its colliders take no part in the world (trigger exits fire at once); on: they come back.
    /// </summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated != value)
            {
                _simulated = value;
                Physics.BodyStateChanged(this);
            }
        }
    }

    /// <summary>A force applied in every step while set (units: mass × units per second²).</summary>
    public Vector2 ConstantForce { get; set; }

    public void Sleep()
    {
        if (Live != null)
        {
            Live.Aether.Awake = false;
        }
    }

    public void WakeUp()
    {
        if (Live != null)
        {
            Live.Aether.Awake = true;
        }
    }

    /// <summary>Pushes the body during the next step only.</summary>
    public void AddForce(Vector2 force)
    {
        if (Live != null && AetherMath.IsFinite(force))
        {
            Live.Aether.ApplyForce(force.ToAether());
        }
    }

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Live != null && AetherMath.IsFinite(impulse))
        {
            Live.Aether.ApplyLinearImpulse(impulse.ToAether());
        }
    }

    internal bool WantsWorld => _simulated && IsActiveAndEnabled;

    /// <summary>Copies the settings into a freshly made Aether body.</summary>
    internal void Configure(Body b)
    {
        b.BodyType = ToAether(_kind);
        b.LinearDamping = _linearDrag;
        b.AngularDamping = _angularDrag;
        b.IgnoreGravity = _gravityScale != 1f;
        b.FixedRotation = (_constraints & BodyConstraints.FreezeRotation) != 0;
        b.SleepingAllowed = _allowSleep;
        b.LinearVelocity = _velocity.ToAether();
        b.AngularVelocity = _angularVelocity * AetherMath.DegToRad;
        FrozenPosition = Transform.Position;
    }

    /// <summary>After a fixture change: a set mass overrides the one Aether computed from density.</summary>
    internal void ApplyMass()
    {
        if (Live != null && !_autoMass && _kind == BodyKind.Dynamic && !Live.Aether.World.IsLocked)
        {
            Live.Aether.Mass = _mass;
        }
    }

    /// <summary>Forces and axis locks, applied before each step while the body is in the world.</summary>
    internal void BeforeStep(Body b, AVector2 gravity)
    {
        if (_gravityScale != 1f && _gravityScale != 0f && b.Awake)
        {
            // Aether has no per-body gravity scale: the body ignores world gravity and gets this instead.
            b.ApplyForce(gravity * (b.Mass * _gravityScale));
        }

        if (ConstantForce != Vector2.Zero)
        {
            b.ApplyForce(ConstantForce.ToAether());
        }

        // Aether's fixed rotation stops contacts from turning the body, not a spin it already has.
        if ((_constraints & BodyConstraints.FreezeRotation) != 0 && b.AngularVelocity != 0)
        {
            b.AngularVelocity = 0;
        }

        if ((_constraints & BodyConstraints.FreezePosition) != 0)
        {
            AVector2 v = b.LinearVelocity;
            if ((_constraints & BodyConstraints.FreezePositionX) != 0)
            {
                v.X = 0;
            }

            if ((_constraints & BodyConstraints.FreezePositionY) != 0)
            {
                v.Y = 0;
            }

            b.LinearVelocity = v;
        }
    }

    /// <summary>After a step: contacts may have nudged a frozen axis; put it back.</summary>
    internal void AfterStep(Body b)
    {
        if ((_constraints & BodyConstraints.FreezePosition) == 0)
        {
            return;
        }

        AVector2 p = b.Position;
        AVector2 fixedP = p;
        if ((_constraints & BodyConstraints.FreezePositionX) != 0)
        {
            fixedP.X = FrozenPosition.X;
        }

        if ((_constraints & BodyConstraints.FreezePositionY) != 0)
        {
            fixedP.Y = FrozenPosition.Y;
        }

        if (fixedP != p)
        {
            b.SetTransformIgnoreContacts(ref fixedP, b.Rotation);
        }
    }

    private void Moved()
    {
        if (Live == null)
        {
            return;
        }

        FrozenPosition = Transform.Position;
        if (!Live.Aether.World.IsLocked)
        {
            Live.PushPose();
            if (_kind != BodyKind.Static)
            {
                Live.Aether.Awake = true;
            }
            else
            {
                Live.WakeTouching();
            }
        }
    }

    protected override void OnEnabled() => Physics.BodyStateChanged(this);

    protected override void OnDisabled() => Physics.BodyStateChanged(this);

    protected override void OnDestroyed() => Physics.BodyDestroyed(this);

    protected override void OnCopied(Component original) => Live = null;

    private static BodyType ToAether(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
