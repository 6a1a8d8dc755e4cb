using System.Numerics;
using Rillet;
using Trickle.Engine;

namespace TolvaneGames;

/// <summary>
/// Tells when the balls left in play can no longer change anything: for <see cref="StillSeconds"/> of
/// game time no ball outside the glass has moved more than <see cref="Wander"/> from where it was when
/// the stillness began, and nothing was collected, cloned or released and the board did not change.
/// Balls pushed against a shut lid jiggle in place under the wind's pulses; a wander of a third of a
/// tile keeps that from counting as motion, while a ball rolling along a channel leaves it within a
/// fraction of a second. As a last guard, <see cref="QuietSeconds"/> without any such event ends the
/// wait too, so a ball that rattles about in a pocket for ever cannot hold the play open.
/// </summary>
public sealed class StuckWatch
{
    public const float StillSeconds = 6f;
    public const float QuietSeconds = 20f;
    public const float Wander = 0.33f;

    // Positions are compared only this often: cheap, and the stillness is measured on a coarse clock anyway.
    private const float SampleSeconds = 0.25f;

    private readonly List<Rillet_Spawner> _spawners = [];
    private readonly List<Cloner> _gates = [];
    private Vector2[] _anchors = [];
    private bool[] _anchored = [];
    private float _stillSince;
    private float _quietSince;
    private float _nextSample;
    private int _collected = -1;
    private float _clone;
    private float _release;
    private float _board;

    /// <summary>Starts watching from now; the spawners are found once.</summary>
    public void Begin(Scene scene, float now)
    {
        _spawners.Clear();
        scene.FindAll(_spawners);
        _gates.Clear();
        scene.FindAll(_gates, includeInactive: true);
        int n = 0;
        foreach (Rillet_Spawner s in _spawners)
        {
            n += s.WaterDropsObjects?.Length ?? 0;
        }

        if (_anchors.Length < n)
        {
            _anchors = new Vector2[n];
            _anchored = new bool[n];
        }

        Restart(now);
        _quietSince = now;
        _collected = -1;
    }

    /// <summary>One check at game time <paramref name="now"/>; true once the balls are stuck for good.</summary>
    public bool Check(float now, int collected, float lastClone, float lastRelease, float boardChanged)
    {
        if (collected != _collected || lastClone != _clone || lastRelease != _release || boardChanged != _board)
        {
            // Something happened: the clocks start again, and the stillness is measured from here.
            _collected = collected;
            _clone = lastClone;
            _release = lastRelease;
            _board = boardChanged;
            _quietSince = now;
            Restart(now);
            return false;
        }

        if (now - _quietSince >= QuietSeconds)
        {
            return true;
        }

        if (now < _nextSample)
        {
            return false;
        }

        _nextSample = now + SampleSeconds;
        if (AnyBallWandered())
        {
            Restart(now);
            return false;
        }

        return now - _stillSince >= StillSeconds;
    }

    /// <summary>A gate still has clones queued: balls are on their way into play even when none is in play now.</summary>
    public bool ClonesPending()
    {
        for (int i = 0; i < _gates.Count; i++)
        {
            if (_gates[i] is { IsDestroyed: false } gate && gate.Owner.ActiveInHierarchy && gate.jobs.Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    private void Restart(float now)
    {
        _stillSince = now;
        _nextSample = now + SampleSeconds;
        Array.Clear(_anchored);
    }

    // Compares every ball still in play outside the glass with its anchor; a ball seen for the first
    // time since the restart takes its place as its anchor.
    private bool AnyBallWandered()
    {
        Glass? glass = Glass.Instance;
        bool moved = false;
        int slot = 0;
        foreach (Rillet_Spawner spawner in _spawners)
        {
            SceneObject?[] pool = spawner.WaterDropsObjects ?? [];
            for (int i = 0; i < pool.Length && slot < _anchors.Length; i++, slot++)
            {
                SceneObject? obj = pool[i];
                if (!FlowTally.IsInPlayOutside(obj, glass))
                {
                    _anchored[slot] = false;
                    continue;
                }

                Vector2 p = obj!.Transform.Position;
                if (!_anchored[slot])
                {
                    _anchors[slot] = p;
                    _anchored[slot] = true;
                }
                else if (Vector2.DistanceSquared(p, _anchors[slot]) > Wander * Wander)
                {
                    moved = true;
                }
            }
        }

        return moved;
    }
}
