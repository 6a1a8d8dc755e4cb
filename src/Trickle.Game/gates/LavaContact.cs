using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;

/// <summary>
/// On a lava ball: each contact raises its spawner's collision event with the touching object first
/// and the lava ball second, the order the lava handler reads.
/// </summary>
public sealed class LavaContact : Component
{
    public Rillet_Spawner? Spawner { get; set; }

    protected override void OnContact(Contact2D contact)
    {
        if (Spawner is { IsDestroyed: false } sp && contact.Other.BodyObject is { } other && other != Owner)
        {
            sp.InvokeOnCollisionEnter2D(other, Owner);
        }
    }
}
