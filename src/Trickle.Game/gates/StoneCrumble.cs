using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;

/// <summary>
/// Stone that holds water still crumbles away. A water ball that ploughs into hot lava cools every
/// lava ball it touches, so it can freeze a cage of stone around itself (or come to rest in a dip
/// between two stones) and stay there for good. A stone with a water ball resting against it for
/// <see cref="HoldSeconds"/> is taken out, with a puff of steam, and the water runs on. Water that
/// flows past stone, and water in the glass, leave it standing.
/// </summary>
public sealed class StoneCrumble : Component
{
    /// <summary>How long water must rest against a stone before the stone gives way.</summary>
    public const float HoldSeconds = 2f;

    /// <summary>A water ball slower than this counts as resting (a ball held on stone jitters at about 0.16 under gravity).</summary>
    public const float RestSpeed = 0.5f;

    // A ball this close to a stone's surface counts as against it.
    private const float Touch = 0.02f;

    // Stones are looked at this often: a stuck ball is a matter of seconds.
    private const float SampleSeconds = 0.25f;

    public Rillet_Spawner? Lava { get; set; }
    public LavaEvents? Events { get; set; }

    // Game time at which water began to rest against each pool ball, or -1.
    private float[] _heldSince = [];
    private float _nextSample;
    private readonly List<Collider2D> _near = new(16);

    protected override void OnFrame()
    {
        float now = Time.Time;
        if (now < _nextSample || Lava is not { IsDestroyed: false } lava || lava.WaterDropsObjects is not { } pool)
        {
            return;
        }

        _nextSample = now + SampleSeconds;
        if (_heldSince.Length != pool.Length)
        {
            _heldSince = new float[pool.Length];
            Array.Fill(_heldSince, -1f);
        }

        Glass? glass = Glass.Instance;
        for (int i = 0; i < pool.Length; i++)
        {
            if (pool[i] is not { IsDestroyed: false, ActiveInHierarchy: true } obj ||
                obj.GetComponent<MetaballParticleClass>() is not { Active: true } stone || !stone.GetFreeze() ||
                !HoldsRestingWater(stone, glass))
            {
                _heldSince[i] = -1f;
                continue;
            }

            if (_heldSince[i] < 0f)
            {
                _heldSince[i] = now;
            }
            else if (now - _heldSince[i] >= HoldSeconds)
            {
                _heldSince[i] = -1f;
                Events?.Steam(stone.Transform.Position);
                stone.Active = false;
            }
        }
    }

    private bool HoldsRestingWater(MetaballParticleClass stone, Glass? glass)
    {
        if (stone.cc is not { } cc)
        {
            return false;
        }

        float reach = (cc.Radius * MathF.Abs(stone.Transform.WorldScale.X)) + Touch;
        int found = Physics.OverlapCircle(stone.Transform.Position, reach, 1 << stone.Owner.Layer, _near, hitTriggers: false);
        bool held = false;
        for (int k = 0; k < found && !held; k++)
        {
            SceneObject other = _near[k].Owner;
            held = FlowTally.IsInPlayOutside(other, glass) && _near[k].Body is { } body &&
                   body.Velocity.LengthSquared() < RestSpeed * RestSpeed;
        }

        _near.Clear();
        return held;
    }
}
