using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Tweens;

/// <summary>
/// Turns its pipe a quarter turn clockwise when the pipe is tapped, and gives the level its random
/// start (a random number of quarter turns). The balls near the pipe sit out the turn: they are
/// frozen at one point, shrunk and untagged, and come back when the turn is over. The pipe's ends
/// stay shut for the whole turn. An undo turns it back a quarter turn by the same rules.
/// </summary>
public sealed class PipeRotator : Component
{
    public const string BallTag = "Metaball_liquid";

    /// <summary>Real seconds after a turn before the next may start.</summary>
    public const float Cooldown = 0.5f;

    /// <summary>Most quarter turns a pipe owes at once (the one under way and those waiting); a fourth would bring it back round.</summary>
    public const int MaxTurnsAhead = 3;

    /// <summary>Side of the square around the pipe's centre whose balls are parked during a turn.</summary>
    public const float CollectSize = 1.12f;

    /// <summary>Tuning record; its <see cref="GameData.pipeRotateTime"/> is the length of a turn.</summary>
    public GameData? gameData;

    /// <summary>The pipe never turns; taps are ignored.</summary>
    public bool IsStatic;

    /// <summary>The pipe is turning (in a pin level: may never turn).</summary>
    public bool block;

    /// <summary>Unscaled time when the last turn ended; no turn has ended before the first.</summary>
    public float blockTimer = float.NegativeInfinity;

    /// <summary>The z angle (degrees) the pipe turns to or rests at.</summary>
    public float currentZ;

    /// <summary>For a <see cref="PipeType.Cross"/> pipe, where parked balls wait (a point inside the bend).</summary>
    public SceneObject? qornerPipeTransforms;

    /// <summary>The tutorial's pipe: never scrambled, turns once.</summary>
    public bool IsTutorial;

    /// <summary>The pipe starts at the angle it was built with (a pour again keeps the player's board), not at a random one.</summary>
    public bool keepsAngle;

    // Scratch, one per thread: games run side by side in tests each on their own.

    [ThreadStatic]

    private static List<Collider2D>? _overlaps;


    private static List<Collider2D> Overlaps => _overlaps ??= new(64);

    // The balls parked by the turn under way.
    private readonly List<Body2D> _held = [];
    private float _savedRadius;
    private float _savedDrag;

    // Quarter turns owed from taps taken while the pipe turned or rested after a turn: clockwise when
    // positive, back (from undos) when negative. An undo first cancels a clockwise turn still owed.
    private int _waiting;

    public Pipe? pipe => GetComponent<Pipe>();

    /// <summary>Quarter turns remembered from taps and not yet begun; negative for turns back owed to undos.</summary>
    public int TurnsWaiting => _waiting;

    /// <summary>The z angle (degrees, in [0, 360)) the pipe rests at once the turn under way and those waiting are done.</summary>
    public float WillRestAt
    {
        get
        {
            float a = (currentZ - (90f * _waiting)) % 360f;
            return a < 0f ? a + 360f : a;
        }
    }

    /// <summary>A turn is under way (a pin level's pipes are blocked for good but never turn).</summary>
    public bool IsTurning => block && !IsStatic;

    /// <summary>Balls parked by the turn under way.</summary>
    public IReadOnlyList<Body2D> HeldBalls => _held;

    protected override void OnCreated()
    {
        currentZ = Transform.Angle;
        if (GetComponentInParent<PipePathCalculator>() is { IsPinVersion: true })
        {
            IsStatic = true;
            block = true;
            return;
        }

        if (IsStatic || IsTutorial || keepsAngle || pipe is not { statusType: PipeStatusType.Normal })
        {
            return;
        }

        // -3..3 quarter turns: unchanged 1 time in 7, each other orientation 2 times in 7.
        int k = Random.Range(-3, 4);
        Scrambles = true;
        ScrambleBy(k * -90f);
    }

    /// <summary>The pipe took a random start (so it may take one more quarter turn of it).</summary>
    internal bool Scrambles { get; private set; }

    /// <summary>One more quarter turn of the random start, for a start that left the board already joined.</summary>
    internal void ScrambleOnceMore() => ScrambleBy(-90f);

    private void ScrambleBy(float degrees)
    {
        currentZ += degrees;
        Runtime.Tweens.RotateWorld(Transform, currentZ, 0f).WhenDone(ScrambleDone);
    }

    private void ScrambleDone()
    {
        currentZ = RestAngle();
        pipe?.CalculateConnects();
    }

    protected override void OnTapped() => Tap();

    /// <summary>
    /// The tap rule: a fixed pipe ignores it; a resting pipe turns at once; a tap while the pipe turns or
    /// rests less than <see cref="Cooldown"/> real seconds after a turn is remembered, up to
    /// <see cref="MaxTurnsAhead"/> quarter turns owed, and carried out when the rest is over.
    /// </summary>
    public void Tap()
    {
        if (TakeTap())
        {
            UndoButton.Instance?.Record(this);
        }
    }

    // The tap rule; true when the tap turned the pipe or is owed a turn (so an undo can take it back).
    private bool TakeTap()
    {
        if (IsStatic)
        {
            return false;
        }

        if (Busy)
        {
            if (_waiting < 0)
            {
                // A tap after an undo that has not turned back yet: the two cancel.
                _waiting++;
                return true;
            }

            // A tap the player saw land must not be lost; a fourth quarter turn owed would undo the other three.
            if ((block ? 1 : 0) + _waiting < MaxTurnsAhead)
            {
                _waiting++;
                return true;
            }

            return false;
        }

        StartTurn(-90f);
        return true;
    }

    /// <summary>
    /// Takes back one quarter turn by the tap rule: a turn still owed is cancelled; otherwise the pipe
    /// turns back at once when at rest, or after the turn under way and its rest, up to
    /// <see cref="MaxTurnsAhead"/> owed. False when the pipe is fixed or owes as many as it may.
    /// </summary>
    public bool TurnBack()
    {
        if (IsStatic)
        {
            return false;
        }

        if (Busy)
        {
            // Owed clockwise turns (positive) are cancelled first; then turns back are owed, within the cap.
            if ((block ? 1 : 0) - _waiting >= MaxTurnsAhead)
            {
                return false;
            }

            _waiting--;
            return true;
        }

        StartTurn(90f);

        // No press on the board comes with an undo: the path must be walked again to be cut at this pipe.
        GetComponentInParent<PipePathCalculator>()?.RequestWalk();
        return true;
    }

    private bool Busy => block || blockTimer + Cooldown > Time.UnscaledTime;

    protected override void OnFrame()
    {
        if (_waiting == 0)
        {
            return;
        }

        if (IsStatic)
        {
            _waiting = 0;
            return;
        }

        if (Busy)
        {
            return;
        }

        if (_waiting > 0)
        {
            _waiting--;
            StartTurn(-90f);
        }
        else
        {
            _waiting++;
            StartTurn(90f);
        }

        // No press comes with a remembered turn: the path must be walked again to be cut at this pipe.
        GetComponentInParent<PipePathCalculator>()?.RequestWalk();
    }

    // A quarter turn by <paramref name="degrees"/>: -90 for a tap (clockwise), 90 for an undo.
    private void StartTurn(float degrees)
    {
        block = true;
        FlowTally.BoardChangedAt = Time.Time;
        _held.Clear();
        Pipe? p = pipe;
        if (p != null)
        {
            for (int i = 0; i < p.lids.Length; i++)
            {
                p.lids[i].Off(true);
            }
        }

        currentZ += degrees;
        Vector2 centre = Transform.Position;
        Physics.OverlapBox(centre, new Vector2(CollectSize, CollectSize), 0f, ~0, Overlaps);
        for (int i = 0; i < Overlaps.Count; i++)
        {
            if (Overlaps[i].Tag == BallTag && Overlaps[i].Body is { } body)
            {
                _held.Add(body);
            }
        }

        Overlaps.Clear();
        Log.Info("Collected Ball : " + _held.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _savedRadius = 0f;
        _savedDrag = 0f;
        Vector2 park = p?.editor is { pipeType: PipeType.Cross } && qornerPipeTransforms != null
            ? qornerPipeTransforms.Transform.Position
            : centre;
        for (int i = 0; i < _held.Count; i++)
        {
            Body2D body = _held[i];
            if (body.IsDestroyed)
            {
                continue;
            }

            body.Owner.Tag = SceneObject.Untagged;
            body.Kind = BodyKind.Static;
            body.Simulated = false;
            body.Velocity = Vector2.Zero;
            body.Sleep();
            CircleCollider2D? circle = body.Owner.GetComponent<CircleCollider2D>();
            if (_savedRadius == 0f && circle != null)
            {
                _savedRadius = circle.Radius;
            }

            if (_savedDrag == 0f)
            {
                _savedDrag = body.LinearDrag;
            }

            if (circle != null)
            {
                circle.Radius = _savedRadius * 0.1f;
                circle.Enabled = false;
            }

            body.LinearDrag = 10f;
            body.Position = park;
        }

        float duration = (gameData ?? GameManager.getInstance?.gameData ?? new GameData()).pipeRotateTime;
        Runtime.Tweens.RotateWorld(Transform, currentZ, duration).UpdatedBy(TweenUpdate.PhysicsStep).WhenDone(EndTurn);
    }

    private void EndTurn()
    {
        if (IsTutorial)
        {
            IsStatic = true;
            _waiting = 0;
            FindFirst<TolvaneTutorial>()?.PipeRotated();
        }

        currentZ = RestAngle();
        blockTimer = Time.UnscaledTime;
        block = false;
        FlowTally.BoardChangedAt = Time.Time;
        if (pipe is { } p)
        {
            p.CalculateConnects();
            p.ObjectRotated();
        }

        // The turned pipe's lids find their new partners only in this frame's lid step: walk again
        // after it, so a turn made while balls wait (no press to come) still opens their way.
        GetComponentInParent<PipePathCalculator>()?.RequestWalk();

        float radius = _savedRadius;
        float drag = _savedDrag;
        for (int i = 0; i < _held.Count; i++)
        {
            Body2D body = _held[i];
            if (body.IsDestroyed || body.Owner.GetComponent<CircleCollider2D>() is not { } circle)
            {
                continue;
            }

            Runtime.Tweens.StopAll(body);
            Runtime.Tweens.Float(() => circle.Radius, r => circle.Radius = r, radius, Random.Range(0.01f, 0.15f))
                .Targeting(body)
                .WhenDone(() => Release(body, circle, drag));
        }

        _held.Clear();
    }

    private static void Release(Body2D body, CircleCollider2D circle, float drag)
    {
        if (body.IsDestroyed)
        {
            return;
        }

        body.Owner.Tag = BallTag;
        body.Kind = BodyKind.Dynamic;
        body.Simulated = true;
        body.LinearDrag = drag;
        body.WakeUp();
        circle.Enabled = true;
    }

    // The scene keeps angles as they were set; a pipe at rest reads its angle back in [0, 360).
    private float RestAngle()
    {
        float a = Transform.Angle % 360f;
        if (a < 0)
        {
            a += 360f;
        }

        if (a >= 360f)
        {
            a = 0f;
        }

        Transform.Angle = a;
        return a;
    }
}
