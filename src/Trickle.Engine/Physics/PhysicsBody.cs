using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Trickle.Engine.Physics;

/// <summary>
/// One Aether body and the colliders on it: either the body of a <see cref="Body2D"/> or the implicit
/// static body of a collider that has no body above it. Keeps the transform version it last agreed
/// with, so a move made by game code is seen with one comparison per step.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(Body aether, SceneObject owner, Body2D? component)
    {
        Aether = aether;
        Owner = owner;
        Component = component;
        aether.Tag = this;
    }

    public Body Aether { get; }

    public SceneObject Owner { get; }

    /// <summary>The body component, or null for an implicit static body.</summary>
    public Body2D? Component { get; }

    public List<Collider2D> Colliders { get; } = [];

    /// <summary>Index in the world's list of bodies, -1 when not listed.</summary>
    public int Index = -1;

    /// <summary>The owner's <see cref="Transform.WorldVersion"/> when the Aether pose last matched it.</summary>
    public long SyncedVersion;

    /// <summary>Was the body awake when the last step began (a body that fell asleep in it still moved).</summary>
    public bool AwakeBeforeStep;

    /// <summary>The ball solver's slot of this body in its last step, and that step (a ball missing from the step before is new in play).</summary>
    public int BallSlot = -1;

    public long BallStep = -2;

    public bool IsStatic => Aether.BodyType == BodyType.Static;

    /// <summary>Sets the Aether pose from the owner's transform.</summary>
    public void PushPose()
    {
        Transform t = Owner.Transform;
        AVector2 p = t.Position.ToAether();
        Aether.SetTransform(ref p, t.Angle * AetherMath.DegToRad);
        SyncedVersion = t.WorldVersion;
    }

    /// <summary>Wakes the bodies touching this one (a moved static body does not wake them by itself).</summary>
    public void WakeTouching()
    {
        for (ContactEdge? e = Aether.ContactList; e != null; e = e.Next)
        {
            if (e.Other is { } other && other.BodyType != BodyType.Static)
            {
                other.Awake = true;
            }
        }
    }

    public Vector2 Position => Aether.Position.ToNumerics();
}
