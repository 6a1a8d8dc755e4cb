using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;

namespace TolvaneGames;

/// <summary>One entry of a ball into an <see cref="OutCheckers"/> area.</summary>
public sealed class MpsCheck
{
    /// <summary>Unscaled time of the entry.</summary>
    public float getTime;
    public SceneObject? gameObject;
}

/// <summary>
/// A trigger area that removes balls lingering in it: a ball still inside at a check more than 0.9 s
/// after one of its entries is destroyed and no longer counted. Checks run on the first frame and then
/// every 11 to 20 frames, so a lingering ball goes at most about 20 frames after its 0.9 s.
/// </summary>
public sealed class OutCheckers : Component
{
    public const float Linger = 0.9f;

    public List<MpsCheck> checkers = [];
    public float Interval;
    public List<MetaballParticleClass> metaBall = [];

    // Records whose check is over, for the next entries.
    private readonly Stack<MpsCheck> _free = new();

    protected override void OnCreated()
    {
        checkers = [];
        metaBall = [];
    }

    protected override void OnTriggerEntered(Collider2D other)
    {
        if (!StrayBalls.IsBall(other, out MetaballParticleClass ball) || StrayBalls.IsCollected(ball))
        {
            return;
        }

        metaBall.Add(ball);
        MpsCheck record = _free.Count > 0 ? _free.Pop() : new MpsCheck();
        record.gameObject = ball.Owner;
        record.getTime = Time.UnscaledTime;
        checkers.Add(record);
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
        Interval -= 1f;
        if (Interval >= 0f)
        {
            return;
        }

        float now = Time.UnscaledTime;
        int kept = 0;
        for (int i = 0; i < checkers.Count; i++)
        {
            MpsCheck record = checkers[i];
            SceneObject? obj = record.gameObject;
            if (obj == null || obj.IsDestroyed)
            {
                Free(record);
                continue;
            }

            if (now > record.getTime + Linger)
            {
                Free(record);
                Remove(obj);
                continue;
            }

            checkers[kept++] = record;
        }

        checkers.RemoveRange(kept, checkers.Count - kept);
        Interval = Random.Range(10, 20);
    }

    private void Remove(SceneObject obj)
    {
        MetaballParticleClass? ball = obj.GetComponent<MetaballParticleClass>();
        if (ball == null || !metaBall.Contains(ball) || StrayBalls.IsCollected(ball))
        {
            return;
        }

        // Out of the list at once: a second record of the same ball must not count it again while its
        // destruction is pending.
        for (int i = metaBall.Count - 1; i >= 0; i--)
        {
            if (metaBall[i] == ball)
            {
                metaBall.RemoveAt(i);
            }
        }

        Scene.Destroy(obj, 0.1f);
        FlowTally.Escaped++;
        GameManager.BallLeftPlay(obj);
    }

    private void Free(MpsCheck record)
    {
        record.gameObject = null;
        _free.Push(record);
    }
}
