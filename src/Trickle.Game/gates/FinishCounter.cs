using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;

namespace TolvaneGames;

/// <summary>The trigger area inside the glass: hands every ball that enters to its glass, once.</summary>
public sealed class FinishCounter : Component
{
    public Glass? glass;

    protected override void OnTriggerEntered(Collider2D other)
    {
        glass ??= GetComponentInParent<Glass>();
        if (glass == null || other.Owner.GetComponent<MetaballParticleClass>() is not { } ball)
        {
            return;
        }

        if (glass.EndedParticles.Contains(ball))
        {
            return;
        }

        glass.AddParticleToEnd(ball);
        GameManager.MetaBallCount -= 1;

        // A counted ball is done with the area: Aether stops testing the pair in every step it lies here.
        if (GetComponent<Collider2D>() is { } area)
        {
            Physics.IgnoreTrigger(area, other);
        }
    }
}
