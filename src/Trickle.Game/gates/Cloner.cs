using System.Collections;
using System.Globalization;
using System.Numerics;
using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;
using Trickle.Engine.Routines;
using Trickle.Engine.Services;

/// <summary>
/// A gate on the balls' way: a trigger area with a label and an effect. Plus adds its value once,
/// Multiply adds value − 1 balls for every distinct ball that passes, Minus swallows balls until its
/// count is used up, Divide only shows its label. Clones are not made here: each pass queues clone
/// jobs, and the gate's job routine asks the level's spawner for one ball per job at a metered rate
/// (two a frame, a short pause after every ten), so a big gate gives a stream and never a burst.
/// </summary>
public sealed class Cloner : Component
{
    /// <summary>Unscaled seconds between two clone vibrations, shared by every gate.</summary>
    public const float VibrationInterval = 0.05f;

    public TextLabel? tmpText;
    public CloneType cloneType = CloneType.Plus;
    public float value = 10f;

    /// <summary>Names of the balls this gate has handled or made; each is handled at most once.</summary>
    public HashSet<string> ballNames = new(512);
    public GameData? gameData;
    public Queue<CloneJob> jobs = new();
    public Rillet_Spawner? spawner;

    /// <summary>Set once the job routine runs; it runs for as long as the gate is on.</summary>
    public bool IsSpawning;
    public int leftJobCount;
    public SceneObject? ParticleGo;
    public bool trigger = true;
    public bool block;

    /// <summary>A Plus gate that has given its clones (or is giving them): it gives nothing more.</summary>
    public bool Spent => cloneType == CloneType.Plus && block;

    /// <summary>Clones still to come (Plus) or balls still to swallow (Minus).</summary>
    public int leftCounterForPlus;
    public bool _breakLoop;

    private static readonly WaitSeconds IdleWait = new(0.15f);
    private static readonly WaitSeconds BatchPause = new(0.05f);

    // Pass states handed back once their last job ran, so a stream through a gate allocates nothing.
    private readonly Stack<CloneJob> _freeJobs = new();
    private GatePop? _pop;

    /// <summary>R(value) for Plus and Minus, R(value) − 1 for Multiply, 0 for Divide; halves round to even.</summary>
    public int GetRoundedValue => cloneType switch
    {
        CloneType.Plus or CloneType.Minus => Round(value),
        CloneType.Multiply => Round(value) - 1,
        _ => 0,
    };

    /// <summary>The nearest whole number, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int Round(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>The next queued job, taken off the queue, or none.</summary>
    public CloneJob? getJob => jobs.TryDequeue(out CloneJob? job) ? job : null;

    public void AddJob(CloneJob newJob) => jobs.Enqueue(newJob);

    protected override void OnCreated()
    {
        // A gate copied from another must not share its lists.
        ballNames = new HashSet<string>(512);
        jobs = new Queue<CloneJob>();
    }

    protected override void OnFirstFrame()
    {
        _pop = GetComponent<GatePop>();
        gameData = GameManager.getInstance?.gameData;
        SomePool?[]? pools = ParticleManager.Instance?.CloneParticles;
        int kind = (int)cloneType;
        if (pools != null && kind >= 0 && kind < pools.Length && pools[kind]?.GetPoolObject(true) is { } effect)
        {
            effect.Transform.Position = Transform.Position;
            effect.SetParent(Owner);
            ParticleGo = effect;
            if (effect.GetComponent<ParticleEffect>() is { } burst && GetComponent<BoxCollider2D>() is { } area)
            {
                // The effect spans the gate's bar.
                burst.Size = area.Size.X * 0.5f;
            }
        }

        tmpText?.Text = cloneType.getStr + value.ToString(CultureInfo.InvariantCulture);
        leftCounterForPlus = Round(value);
    }

    protected override void OnTriggerEntered(Collider2D other)
    {
        SceneObject ball = other.Owner;
        if (!ball.CompareTag(Rillet_Spawner.BallTag) || !trigger || block || ballNames.Contains(ball.Name))
        {
            return;
        }

        switch (cloneType)
        {
            case CloneType.Multiply:
                ballNames.Add(ball.Name);
                Cloning(Transform.Position, other.Body?.Velocity ?? Vector2.Zero, SourceOf(ball));
                break;
            case CloneType.Plus:
                trigger = false;
                ballNames.Add(ball.Name);
                Cloning(Transform.Position, other.Body?.Velocity ?? Vector2.Zero, SourceOf(ball));
                break;
            case CloneType.Minus:
                if (ball.GetComponent<MetaballParticleClass>() is { } mpc)
                {
                    Swallow(mpc);
                }

                break;
        }
    }

    // New balls come from the spawner of the ball that passed, so they take its colour.
    private Rillet_Spawner? SourceOf(SceneObject ball) =>
        ball.GetComponent<MetaballParticleClass>()?.SpawnerParent is { IsDestroyed: false } own ? own : null;

    private void Cloning(Vector2 position, Vector2 velocity, Rillet_Spawner? from = null)
    {
        if (block)
        {
            return;
        }

        spawner ??= FindFirst<Rillet_Spawner>();
        GameManager.lastCloneTime = Time.UnscaledTime;
        int add = GetRoundedValue;
        leftCounterForPlus = add;
        _pop?.Pop();
        if (add > 0)
        {
            CloneJob job = _freeJobs.Count > 0 ? _freeJobs.Pop() : new CloneJob();
            job.Set(this, position, velocity, add, from);
            for (int i = 0; i < add; i++)
            {
                AddJob(job);
            }
        }

        if (!IsSpawning)
        {
            StartRoutine(JobRoutine());
        }

        if (cloneType == CloneType.Plus)
        {
            // A Plus gate gives once, for the first ball; its queued clones still come out.
            // It stays on the board, dimmed, its label greyed: a gate that vanished left no sign it was used.
            block = true;
            ParticleGo?.SetActive(false);
            _pop?.Spend();
        }
    }

    private IEnumerator JobRoutine()
    {
        IsSpawning = true;
        _breakLoop = false;
        int w = 0;
        while (!_breakLoop)
        {
            leftJobCount = jobs.Count;
            CloneJob? job = getJob;
            if (job == null)
            {
                yield return IdleWait;
                continue;
            }

            RunJob(job);
            w++;
            if (w >= 10)
            {
                yield return BatchPause;
                w = 0;
            }
            else if (w % 2 == 0)
            {
                yield return Wait.NextFrame;
            }
        }

        IsSpawning = false;
    }

    private void RunJob(CloneJob job)
    {
        Rillet_Spawner? own = job.Source ?? spawner;
        Rillet_Spawner? source = own == null ? null : own.instance ?? own;
        if (source == null || source.IsDestroyed)
        {
            job.Done();
            return;
        }

        float now = Time.UnscaledTime;
        if (now > GameManager.clonerVibrationTimer + VibrationInterval)
        {
            // The vibration switch silences the gates too.
            if (Data.Haptic)
            {
                Runtime.Services.Haptics.Play(HapticKind.Selection);
            }

            GameManager.clonerVibrationTimer = now;
        }

        // Clones of a ball going up leave straight up; every job of the pass draws its own speed.
        if (job.Velocity.Y > 0f)
        {
            job.Velocity = new Vector2(0f, Random.Range(1f, 5f));
        }

        string? result = source.SpawnOne(job.Position, job.Velocity, job.Add, true);
        job.Done();
        if (result != null && result.Contains(Rillet_Spawner.Ended, StringComparison.Ordinal))
        {
            // The pool is used up: the gate stops for the rest of the level.
            StopAllRoutines();
            jobs.Clear();
            Owner.SetActive(false);
            return;
        }

        if (result == null)
        {
            return;
        }

        ballNames.Add(result);
        if (cloneType == CloneType.Plus)
        {
            leftCounterForPlus--;
            if (leftCounterForPlus < 1)
            {
                // Its last clone is out: the spent gate stays to be seen, with nothing left to run.
                jobs.Clear();
                _breakLoop = true;
            }
        }
    }

    private void Swallow(MetaballParticleClass ball)
    {
        GameManager.lastCloneTime = Time.UnscaledTime;
        _pop?.Pop();
        ball.Active = false;
        ball.Owner.SetActive(false);
        leftCounterForPlus--;
        FlowTally.Swallowed++;
        GameManager.BallLeftPlay(ball.Owner);
        if (leftCounterForPlus < 1)
        {
            trigger = false;
            block = true;
            tmpText?.Text = "";
            Scene.Destroy(Owner);
            return;
        }

        tmpText?.Text = "-" + leftCounterForPlus.ToString("F0", CultureInfo.InvariantCulture);
    }

    internal void ReturnJob(CloneJob job) => _freeJobs.Push(job);
}

/// <summary>
/// The state of one pass through a gate, shared by all the clone jobs that pass queued: an upward
/// velocity redrawn by one job is seen by the next.
/// </summary>
public sealed class CloneJob
{
    private Cloner? _gate;
    private int _pending;

    public Vector2 Velocity { get; set; }

    public Vector2 Position { get; private set; }

    /// <summary>Clones scheduled by the same pass.</summary>
    public int Add { get; private set; }

    /// <summary>The spawner the new balls come from (that of the ball that passed), or none for the gate's own.</summary>
    public Rillet_Spawner? Source { get; private set; }

    internal void Set(Cloner gate, Vector2 at, Vector2 velocity, int count, Rillet_Spawner? source = null)
    {
        _gate = gate;
        Source = source;
        Position = at;
        Velocity = velocity;
        Add = count;
        _pending = count;
    }

    /// <summary>One of the pass's jobs ran; after the last, the state goes back to its gate.</summary>
    internal void Done()
    {
        if (--_pending == 0 && _gate != null)
        {
            Cloner gate = _gate;
            _gate = null;
            gate.ReturnJob(this);
        }
    }
}
