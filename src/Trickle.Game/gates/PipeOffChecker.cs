using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;

namespace TolvaneGames;

/// <summary>
/// A trigger area in an empty pipe piece (type Off): it drains the balls caught there one by one,
/// the earliest first, one every 2 s from the level's start. In a piece of any other type it is off.
/// </summary>
public sealed class PipeOffChecker : Component
{
    public const float DrainInterval = 2f;

    public List<MetaballParticleClass> metaBall = [];
    public float Interval;

    protected override void OnCreated() => metaBall = [];

    protected override void OnFirstFrame()
    {
        if (GetComponentInParent<PipeEditor>() is { } piece && piece.pipeType != PipeType.Off)
        {
            Enabled = false;
            Owner.SetActive(false);
        }
    }

    protected override void OnTriggerEntered(Collider2D other)
    {
        if (StrayBalls.IsBall(other, out MetaballParticleClass ball) && !StrayBalls.IsCollected(ball))
        {
            metaBall.Add(ball);
        }
    }

    protected override void OnTriggerExited(Collider2D other)
    {
        if (StrayBalls.IsBall(other, out MetaballParticleClass ball))
        {
            metaBall.Remove(ball);
        }
    }

    protected override void OnFrame()
    {
        Interval -= Time.FrameTime;
        if (Interval > 0f)
        {
            return;
        }

        // A ball that is gone leaves by its exit; any still listed must not block the ones behind it.
        while (metaBall.Count > 0 && metaBall[0].IsDestroyed)
        {
            metaBall.RemoveAt(0);
        }

        if (metaBall.Count > 0)
        {
            MetaballParticleClass first = metaBall[0];
            metaBall.RemoveAt(0);
            Scene.Destroy(first.Owner);
            FlowTally.Escaped++;
            GameManager.BallLeftPlay(first.Owner);
        }

        Interval = DrainInterval;
    }
}
