using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;

namespace TolvaneGames;

/// <summary>The trigger area inside the glass: hands every water ball that enters to its glass, once.</summary>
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

        // The glass is filled with water: lava that drifts or falls in is neither counted nor taken
        // out of play (it was never in the count of balls in play).
        if (!other.Owner.CompareTag(Rillet_Spawner.BallTag))
        {
            return;
        }

        if (glass.EndedParticles.Contains(ball))
        {
            return;
        }

        glass.AddParticleToEnd(ball);
        GameManager.BallLeftPlay(ball.Owner);

        // A counted ball is done with the area: Aether stops testing the pair in every step it lies here.
        if (GetComponent<Collider2D>() is { } area)
        {
            Physics.IgnoreTrigger(area, other);
        }
    }
}
