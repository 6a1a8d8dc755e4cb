using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;

namespace TolvaneGames;

/// <summary>A trigger area that takes every ball entering it out of play at once (balls in the glass aside).</summary>
public sealed class EscaperChecker : Component
{
    protected override void OnTriggerEntered(Collider2D other)
    {
        // A ball that reaches two areas in one step (where a side and the bottom meet) is taken out
        // by the first; the second must not count it again.
        if (!StrayBalls.IsBall(other, out MetaballParticleClass ball) || !ball.Active || StrayBalls.IsCollected(ball))
        {
            return;
        }

        ball.Active = false;
        ball.Owner.SetActive(false);
        FlowTally.Escaped++;
        GameManager.BallLeftPlay(ball.Owner);
    }
}

/// <summary>What the detectors ask of a collider.</summary>
internal static class StrayBalls
{
    public static bool IsBall(Collider2D other, out MetaballParticleClass ball)
    {
        ball = null!;
        return other.Owner.CompareTag(Rillet_Spawner.BallTag) && other.Owner.TryGetComponent(out ball);
    }

    public static bool IsCollected(MetaballParticleClass ball) =>
        Glass.Instance is { } glass && glass.EndedParticles.Contains(ball);
}
