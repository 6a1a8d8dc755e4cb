using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;

/// <summary>
/// A solid body that switches off every ball touching it. It leaves the count of balls in play alone:
/// level content uses it where that count is kept some other way.
/// </summary>
public sealed class DeleteParticles : Component
{
    protected override void OnContact(Contact2D contact)
    {
        if (contact.Other.Owner.GetComponent<MetaballParticleClass>() is { } ball)
        {
            ball.Active = false;
        }
    }
}
