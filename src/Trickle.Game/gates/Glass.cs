using Rillet;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace TolvaneGames;

/// <summary>
/// The level's goal: collects every ball its finish area hands it, once, counts it, settles its look,
/// and declares the win when the count reaches the level's target. Balls after the win still count.
/// </summary>
public sealed class Glass : Component
{
    public const string RimName = "Line";

    public static Glass? Instance { get => Trickle.Game.GameSession.State.Glass; set => Trickle.Game.GameSession.State.Glass = value; }

    /// <summary>Unscaled time of the last arrival.</summary>
    public static float lastBallIn { get => Trickle.Game.GameSession.State.LastBallIn; set => Trickle.Game.GameSession.State.LastBallIn = value; }

    public int CurrentEndedPointCount;
    public CollectedBalls EndedParticles = [];
    public bool checkFinish = true;
    public Rillet_Spawner? _spawner;

    private readonly Stack<Settle> _settles = new();

    protected override void OnCreated()
    {
        Instance = this;
        EndedParticles = [];
        _spawner = FindFirst<Rillet_Spawner>();
        lastBallIn = 0f;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Collects a ball once: counts it, grows it to full size, and wins at the target.</summary>
    public void AddParticleToEnd(MetaballParticleClass mpc)
    {
        if (EndedParticles.Contains(mpc))
        {
            return;
        }

        lastBallIn = Time.UnscaledTime;
        EndedParticles.Add(mpc);
        CurrentEndedPointCount++;
        GameSound.Glass();
        if (_spawner != null)
        {
            Settle settle = _settles.Count > 0 ? _settles.Pop() : new Settle(this);
            settle.Ball = mpc;
            settle.TrailStart = _spawner.TrailStartSize;
            settle.TrailEnd = _spawner.TrailEndSize;
            settle.TrailTime = _spawner.TrailDelay;
            float size = _spawner.size;
            Runtime.Tweens.Scale(mpc.Transform, size, Random.Range(0.25f, 1f)).WhenDone(settle.Done);
        }

        if (checkFinish && GameManager.getInstance is { } gm && CurrentEndedPointCount >= gm.targetEndPoint)
        {
            checkFinish = false;
            GameManager.Finish(true);
        }
    }

    /// <summary>The rim turns green.</summary>
    public void TurnGreen()
    {
        if (Owner.FindChild(RimName)?.GetComponent<SpriteRenderer>() is { } rim)
        {
            Runtime.Tweens.Tint(rim, new Color4(0f, 1f, 0f, 1f), 0.5f);
        }
    }

    // The trail a collected ball takes once it has grown; pooled, so collecting allocates nothing in play.
    private sealed class Settle
    {
        private readonly Glass _glass;

        public Settle(Glass glass)
        {
            _glass = glass;
            Done = Apply;
        }

        public MetaballParticleClass? Ball;
        public float TrailStart;
        public float TrailEnd;
        public float TrailTime;

        public Action Done { get; }

        private void Apply()
        {
            if (Ball is { IsDestroyed: false, tr: { } trail })
            {
                trail.StartWidth = TrailStart;
                trail.EndWidth = TrailEnd;
                trail.Duration = TrailTime;
            }

            Ball = null;
            _glass._settles.Push(this);
        }
    }
}
