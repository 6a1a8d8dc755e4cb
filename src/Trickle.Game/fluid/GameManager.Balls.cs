using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;

/// <summary>The win sequence's hurry of the balls still on their way to the glass.</summary>
public sealed partial class GameManager
{
    private readonly List<MetaballParticleClass> _hurryScratch = [];

    /// <summary>Every active ball not collected by the glass moves 1.75 times as fast and shrinks to 0.5–0.9 of its collider radius.</summary>
    partial void HurryBalls()
    {
        _hurryScratch.Clear();
        Scene.FindAll(_hurryScratch);
        for (int i = 0; i < _hurryScratch.Count; i++)
        {
            MetaballParticleClass ball = _hurryScratch[i];
            if (!ball.Owner.ActiveInHierarchy || IsCollected(ball))
            {
                continue;
            }

            Body2D? rb = ball.GetComponent<Body2D>();
            rb?.Velocity *= 1.75f;

            CircleCollider2D? cc = ball.GetComponent<CircleCollider2D>();
            if (cc != null)
            {
                cc.Radius *= Random.Range(0.5f, 0.9f);
            }
        }

        _hurryScratch.Clear();
    }

    private static bool IsCollected(MetaballParticleClass ball) =>
        TolvaneGames.Glass.Instance is { } glass && glass.EndedParticles.Contains(ball);
}
