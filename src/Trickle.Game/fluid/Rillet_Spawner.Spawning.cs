/*
 * Puts pool balls into play by three routes that all look balls up with BallAt and end by setting
 * Active. The loop routine releases inactive balls one by one with waits and events, SpawnOne
 * takes the next index on request, and SpawnAllParticles empties the pool in one call. The first
 * two share ApplyRelease for the ball's settings, while the third writes a smaller set itself.
 * IsSpawning keeps a second loop from running, _breakLoop stops one, and _spawnedDrops counts
 * releases towards DropCount.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;
using Trickle.Engine.Routines;

namespace Rillet;

// Releasing pool balls: the release routine (ball after ball, with events), SpawnOne (one ball where
// the caller says, counted in the play), SpawnAll (every inactive ball at once) and the stop.
public sealed partial class Rillet_Spawner
{
    /// <summary>
    /// Lets a caller of SpawnOne tell a used-up pool from a ball name, which starts with "Ball ".
    /// </summary>
    public const string Ended = "Ended";
    public const string FillerTypeError = "You're trying spawn particles in a Filler type. You should create a water spawner instead";

    // SpawnOne gives up past this index even if the pool were larger.
    private const int IndexLimit = 500;

    /// <summary>
    /// Kept between balls so that a steady delay allocates one wait object; BetweenWait replaces it
    /// when the delay changes.
    /// </summary>
    private WaitSeconds? _betweenWait;

    public void Spawn() => Spawn(DefaultCount);

    /// <summary>Starts a release run from the spawner (or releases at once when there is no pause between balls).</summary>
    public void Spawn(int count)
    {
        // The argument has no effect: the loop runs to DropCount and SpawnAll takes DefaultCount.
        _ = count;
        DropsUsed = 0;
        if (DelayBetweenParticles == 0f)
        {
            SpawnAll();
        }
        else
        {
            StartRoutine(loop(Transform.Position, Vector2.Zero, DefaultCount, 0f, true));
        }
    }

    /// <summary>
    /// Neither argument is used; the balls leave from the spawner's own position. Unlike
    /// Spawn(int), this leaves DropsUsed as it is and uses the routine even when the delay between
    /// balls is 0.
    /// </summary>
    public void Spawn(int count, Vector2 pos)
    {
        _ = (count, pos);
        StartRoutine(loop(Transform.Position, Vector2.Zero, DefaultCount, 0f, true));
    }

    /// <summary>
    /// Of the arguments only the delay counts: it is the pause in seconds before the first ball.
    /// </summary>
    public void Spawn(int count, Vector2 pos, Vector2 InitVelocity, float delay)
    {
        _ = (count, pos, InitVelocity);
        StartRoutine(loop(Transform.Position, Vector2.Zero, DefaultCount, delay, true));
    }

    public void SpawnAll() => SpawnAllParticles(Transform.Position, initSpeed, DefaultCount, 0f);

    public void StopSpawning()
    {
        IsSpawning = false;
        // The loop reads this before each pool entry, so a run that is waiting ends when its wait
        // is over.
        _breakLoop = true;
    }

    [SuppressMessage("CodeQuality", "IDE0051:Remove unused private members", Justification = "One of the spawner's own operations, kept with the rest of its surface; nothing in play calls it.")]
    private void RunSpawner() => (instance ?? this).Spawn((instance ?? this).DefaultCount);

    [SuppressMessage("CodeQuality", "IDE0051:Remove unused private members", Justification = "One of the spawner's own operations, kept with the rest of its surface; nothing in play calls it.")]
    private void StopSpawner() => (instance ?? this).Restore();

    /// <summary>
    /// Releases the next pool ball (in index order, once per level) at <paramref name="_pos"/>; returns its
    /// name, <see cref="Ended"/> when the pool is used up, or none when that entry's ball is gone.
    /// </summary>
    public string? SpawnOne(Vector2 _pos, Vector2 _velocity, int count, bool useRandompos)
    {
        _ = count;
        if (WaterDropsObjects == null)
        {
            SetupParticles(false);
            Log.Info("Setup");
            // Retries only when the set-up produced a pool, so the call cannot recurse again for
            // the same reason.
            return WaterDropsObjects == null ? null : SpawnOne(_pos, _velocity, count, useRandompos);
        }

        if (lastActivatedIndex >= WaterDropsObjects.Length)
        {
            return Ended;
        }

        if (lastActivatedIndex > IndexLimit)
        {
            return null;
        }

        MetaballParticleClass? b = BallAt(lastActivatedIndex);
        if (b == null)
        {
            return null;
        }

        IsSpawning = true;
        lastActivatedIndex++;
        // Only balls carrying the game's ball tag enter the play totals; the name counter below
        // moves on for others as well.
        if (ParticlesTag == BallTag)
        {
            GameManager.MetaBallCount += 1;
            FlowTally.Entered++;
        }
        _metaBallCounter++;
        b.Owner.Name = "Ball " + GameManager.BallCounter.ToString(CultureInfo.InvariantCulture);
        GameManager.BallCounter++;

        Vector2 p = _pos;
        if (useRandompos)
        {
            p += 0.2f * Random.InsideUnitCircle();
        }

        ApplyRelease(b, p, _velocity);
        Vector2 up = Transform.Up;
        b.Bind();
        // Replaces the velocity ApplyRelease wrote, adding a push along the spawner's down
        // direction. With Speed 10, Up (0, 1) and no initial velocity the ball gets (0, -10), or
        // (0, -3) once the time scale is 2 or more.
        b.rb?.Velocity = Time.TimeScale < 2f ? _velocity - (Speed * up) : _velocity - (0.3f * Speed * up);

        DropsUsed++;
        IsSpawning = false;
        _spawnedDrops++;
        if (useRandompos)
        {
            // Has to follow ApplyRelease, which may set the sprite to the fill colour and would
            // overwrite the start of this fade.
            ColorMaker(b);
        }

        return b.Owner.Name;
    }

    /// <summary>Writes the release settings into ball <paramref name="b"/> and puts it into play at <paramref name="p"/>.</summary>
    private void ApplyRelease(MetaballParticleClass b, Vector2 p, Vector2? velocityAfterMass)
    {
        b.Bind();
        // Arms the end event, so the loop raises it only if a ball was released since the last
        // one.
        _canInvokeAttheEnd = true;
        // A life time of zero or less is stored as -1.
        b.LifeTime = LifeTime > 0f ? LifeTime : -1f;
        b.Transform.Position = p;
        b.Transform.LocalScale = new Vector2(size, size);
        // A ball already in play keeps its present colour; the test works only while Active has
        // not yet been set below.
        if (!b.Active)
        {
            b.sr?.Color = FillColor;
        }

        // Cheap to call for each ball, since the registry is told only when the look differs.
        // StrokeColor is passed as the fresnel colour.
        SetWaterParams(FillColor, StrokeColor, AlphaCutOff, AlphaStroke);
        ApplyTrail(b.tr);
        b.Velocity_Limiter_X = SpeedLimiterX;
        b.Velocity_Limiter_Y = SpeedLimiterY;

        Body2D? body = b.rb;
        if (body != null)
        {
            body.LinearDrag = LinearDrag;
            body.AngularDrag = AngularDrag;
            body.GravityScale = GravityScale;
            body.AutoMass = AutoMass;
            if (!AutoMass)
            {
                body.Mass = Mass;
            }

            // Null leaves the velocity to the caller, as the loop does.
            if (velocityAfterMass is { } v)
            {
                body.Velocity = v;
            }

            if (FreezeRotation)
            {
                body.Constraints = BodyConstraints.FreezeRotation;
            }
        }

        if (b.cc != null)
        {
            b.cc.Material = PhysicMat;
            b.cc.Radius = ColliderSize;
        }

        b.ScaleDown = ScaleDown;
        // Comes after the move because the Active setter clears the trail; the other way round,
        // the trail could keep points from the old position.
        b.Active = true;
        b.witinTarget = false;
    }

    /// <summary>
    /// The release routine: every inactive pool ball in index order, one after another, from the
    /// spawner along its down direction; passes repeat until <see cref="DropCount"/> releases are counted.
    /// </summary>
    private IEnumerator loop(Vector2 _pos, Vector2 _initSpeed, int count, float delay, bool waitBetweenDropSpawn)
    {
        _ = (_pos, _initSpeed, count);
        if (IsSpawning)
        {
            yield break;
        }

        if (RilletEmissionType == EmissionType.FillerCollider)
        {
            Log.Error(FillerTypeError);
            yield break;
        }

        // Only the first entry is tested: a missing, empty or destroyed pool is built again before
        // the run.
        if (WaterDropsObjects is not { Length: > 0 } || WaterDropsObjects[0] is not { IsDestroyed: false })
        {
            SetupParticles(false);
        }

        yield return new WaitSeconds(delay);
        _breakLoop = false;
        IsSpawning = true;
        InvokeOnSpawnerStart(Owner);

        while (true)
        {
            // The length is read again on each turn because the pool may be replaced during a
            // wait.
            for (int i = 0; i < (WaterDropsObjects?.Length ?? 0); i++)
            {
                if (_breakLoop)
                {
                    // A stopped run leaves here without raising the end event.
                    yield break;
                }

                MetaballParticleClass? b = BallAt(i);
                if (b == null || b.Active)
                {
                    continue;
                }

                ApplyRelease(b, Transform.Position, null);
                b.rb?.Velocity = -Transform.Up * Speed;
                DropsUsed++;
                _spawnedDrops++;
                if (waitBetweenDropSpawn)
                {
                    // The emit event follows this wait, so the ball may be gone by then, hence the
                    // check below. Delays under a millisecond become one frame.
                    yield return DelayBetweenParticles < 0.001f ? Wait.NextFrame : BetweenWait();
                }

                if (!b.IsDestroyed && !b.Owner.IsDestroyed)
                {
                    InvokeOnSpawnerEmittinEachParticle(Owner, b.Owner);
                }
            }

            // Gives up control once per pass; without it, a pool with no inactive ball would keep
            // the loop spinning inside a single frame.
            yield return Wait.EndOfFrame;
            // Tested after a whole pass. With 50 balls, 10 of them already in play, and DropCount
            // 50, the first pass counts 40 and later ones wait for 10 balls to come free.
            if (_spawnedDrops >= DropCount)
            {
                if (_canInvokeAttheEnd)
                {
                    InvokeOnSpawnerEnd(Owner);
                    _canInvokeAttheEnd = false;
                }

                // With Loop on, the count starts again and the end event is raised after each
                // further DropCount releases.
                _spawnedDrops = 0;
                if (!Loop)
                {
                    yield break;
                }
            }
        }
    }

    private WaitSeconds BetweenWait()
    {
        if (_betweenWait == null || _betweenWait.Seconds != DelayBetweenParticles)
        {
            _betweenWait = new WaitSeconds(DelayBetweenParticles);
        }

        return _betweenWait;
    }

    /// <summary>Releases inactive balls at once, without pauses or events.</summary>
    public void SpawnAllParticles(Vector2 _pos, Vector2 _initSpeed, int count, float delay)
    {
        _ = (_pos, delay);
        IsSpawning = true;
        int n = 0;
        SceneObject?[] pool = WaterDropsObjects ?? [];
        for (int i = 0; i < pool.Length; i++)
        {
            MetaballParticleClass? b = BallAt(i);
            if (b == null || b.Active)
            {
                continue;
            }

            b.Bind();
            b.LifeTime = LifeTime;
            b.Transform.Position = Transform.Position;
            b.Active = true;
            b.witinTarget = false;
            // A velocity of practically zero means the caller gave none, so initSpeed is used;
            // DynamicChanges uses it whatever was passed.
            Vector2 v = _initSpeed.LengthSquared() < 1e-10f ? initSpeed : _initSpeed;
            if (DynamicChanges)
            {
                v = initSpeed;
                b.Transform.LocalScale = new Vector2(size, size);
                SetWaterParams(FillColor, StrokeColor, AlphaCutOff, AlphaStroke);
            }

            b.rb?.Velocity = v;
            if (count >= 0)
            {
                n++;
                // Tested after the release: count 3 stops with the third ball, and count 0 still
                // lets one go. A negative count or Loop releases every inactive ball.
                if (n >= count && !Loop)
                {
                    break;
                }
            }
        }
    }

    /// <summary>Trail colours of a ball (for the look's fades).</summary>
    private static void SetTrailColors(TrailRenderer? trail, Color4 c)
    {
        if (trail != null)
        {
            // Both ends get the same colour, so the fade that follows in ColorMaker starts from an
            // even trail.
            trail.StartColor = c;
            trail.EndColor = c;
        }
    }
}
