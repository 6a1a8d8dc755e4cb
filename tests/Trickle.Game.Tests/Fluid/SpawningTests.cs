/*
 * Checks the ways balls leave the pool: one at a time through SpawnOne, as a timed run through
 * Spawn, and at once when the delay is 0. The paths share the pool but not their bookkeeping, so
 * the tests compare lastActivatedIndex, DropsUsed, _spawnedDrops, IsSpawning and the GameManager
 * counters after each. IsSpawning decides whether a new run may start; it stays set after a run
 * ends, until Restore or StopSpawning clears it. The final test covers what a win does to balls in
 * play.
 */
using System.Numerics;
using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;

namespace Trickle.Game.Tests.Fluid;

public class SpawningTests
{
    [Fact]
    public void SpawnOneTakesEntriesInOrderNamesThemAndMovesTheCounters()
    {
        using FluidKit kit = FluidKit.Level();
        Rillet_Spawner sp = kit.Spawner;

        string[] names = [kit.Release()!, kit.Release()!, kit.Release()!];

        Assert.Equal(["Ball 0", "Ball 1", "Ball 2"], names);
        Assert.Equal(["Ball 0", "Ball 1", "Ball 2"], sp.WaterDropsObjects![..3].Select(o => o!.Name));
        Assert.All(sp.WaterDropsObjects[..3], o => Assert.True(o!.ActiveSelf));
        Assert.False(sp.WaterDropsObjects[3]!.ActiveSelf);
        Assert.Equal(3, sp.lastActivatedIndex);
        Assert.Equal(3, sp.DropsUsed);
        Assert.Equal(3, sp._spawnedDrops);
        Assert.Equal(3, sp._metaBallCounter);
        Assert.Equal(3, GameManager.MetaBallCount);
        Assert.Equal(3, GameManager.BallCounter);
        Assert.False(sp.IsSpawning);
        // SpawnOne gives the ball a life time of -1, whereas the release without delay tested
        // below leaves it at 0.
        Assert.Equal(-1f, kit.Ball(0).LifeTime);
    }

    [Fact]
    public void The401stSpawnOneEndsAndChangesNothing()
    {
        using FluidKit kit = FluidKit.Level();
        Rillet_Spawner sp = kit.Spawner;
        // Empties the pool of 400 exactly. The call after that returns "Ended" and must not move
        // any of the four counters.
        for (int i = 0; i < 400; i++)
        {
            Assert.Equal("Ball " + i, kit.Release());
        }

        Assert.Equal("Ended", kit.Release());
        Assert.Equal(400, sp.lastActivatedIndex);
        Assert.Equal(400, sp.DropsUsed);
        Assert.Equal(400, GameManager.MetaBallCount);
        Assert.Equal(400, GameManager.BallCounter);
    }

    [Fact]
    public void SpawnOneOnADestroyedEntryGivesNothingAndStaysThere()
    {
        using FluidKit kit = FluidKit.Level();
        kit.Scene.DestroyNow(kit.Spawner.WaterDropsObjects![0]!);

        // The index does not step past a destroyed entry, so a second call meets the same one and
        // again returns null, although 399 usable balls follow.
        Assert.Null(kit.Release());
        Assert.Null(kit.Release());
        Assert.Equal(0, kit.Spawner.lastActivatedIndex);
        Assert.Equal(0, GameManager.MetaBallCount);
    }

    /// <summary>
    /// The switch lies at a time scale of exactly 2: 1.99 still launches at -21, while 2 and above
    /// launch at -7, a third of that.
    /// </summary>
    [Theory]
    [InlineData(1f, -21f)]
    [InlineData(1.99f, -21f)]
    [InlineData(2f, -7f)]
    [InlineData(3f, -7f)]
    public void LaunchSpeedFollowsTheGameSpeed(float timeScale, float vy)
    {
        using FluidKit kit = FluidKit.Level();
        kit.Host.Clock.TimeScale = timeScale;

        kit.Release();

        Vector2 v = kit.Ball(0).rb!.Velocity;
        Assert.Equal(0f, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        Assert.Equal(kit.Spawner.Transform.Position, kit.Ball(0).Transform.Position);
    }

    [Fact]
    public void ReleaseRunRaisesItsEventsAndLeavesIsSpawningSet()
    {
        using FluidKit kit = FluidKit.Level();
        Rillet_Spawner sp = kit.Spawner;
        var starts = new List<(SceneObject?, SceneObject?)>();
        var balls = new List<SceneObject?>();
        int ends = 0;
        sp.OnSpawnerAboutStart!.AddListener((a, b) => starts.Add((a, b)));
        sp.OnSpawnerEmitingParticle!.AddListener((a, b) =>
        {
            Assert.Same(sp.Owner, a);
            balls.Add(b);
        });
        sp.OnSpawnerAboutEnd!.AddListener((a, b) =>
        {
            Assert.Same(sp.Owner, a);
            Assert.Null(b);
            ends++;
        });

        sp.Spawn();
        kit.Host.RunFrame();
        Assert.True(sp.IsSpawning);
        Assert.Equal([(sp.Owner, (SceneObject?)null)], starts);

        // One ball about every 0.05 s of game time.
        kit.Host.RunSeconds(1f);
        Assert.InRange(kit.ActiveBalls, 19, 22);

        // 400 balls at 0.05 s take about 20 s, so the 21 s run in total are enough to empty the
        // pool and raise the end event.
        kit.Host.RunSeconds(20f);
        Assert.Single(starts);
        Assert.Equal(400, balls.Count);
        // The events name the balls in pool order, with no entry left out or repeated.
        Assert.Equal(sp.WaterDropsObjects, balls);
        Assert.Equal(1, ends);
        // The end of a run does not clear the flag. _spawnedDrops returns to 0 for the next run,
        // while DropsUsed keeps the 400.
        Assert.True(sp.IsSpawning);
        Assert.Equal(0, sp._spawnedDrops);
        Assert.Equal(400, sp.DropsUsed);

        // A run already under way (as far as the flag knows) keeps a new one from starting.
        sp.Restore();
        // The run can start because Restore has cleared the flag, which gives the second start
        // event.
        sp.Spawn();
        kit.Host.RunFrames(3);
        Assert.Equal(2, starts.Count);
        sp.StopSpawning();
        Assert.False(sp.IsSpawning);
    }

    [Fact]
    public void ASecondSpawnWhileTheFlagIsSetReleasesNothing()
    {
        using FluidKit kit = FluidKit.Level("""{ "delayBetweenParticles": 0.0005 }""");
        // A delay of 0.0005 s is shorter than a frame, so the run releases one ball per frame and
        // the ball count doubles as a frame count.
        Rillet_Spawner sp = kit.Spawner;
        sp.Spawn();
        kit.Host.RunFrames(11);
        Assert.Equal(11, kit.ActiveBalls); // one per frame

        kit.Spawner.Restore();
        Assert.False(sp.IsSpawning);
        sp.Spawn();
        kit.Host.RunFrame();
        Assert.True(sp.IsSpawning);
        int before = kit.ActiveBalls;
        // The run under way goes on, so five frames add five balls; a second run beside it would
        // add ten. DropsUsed reads 5 and not before + 5, because this call set it back to 0.
        sp.Spawn(); // only resets the count
        kit.Host.RunFrames(5);
        Assert.Equal(before + 5, kit.ActiveBalls);
        Assert.Equal(5, sp.DropsUsed);
    }

    [Fact]
    public void SetupDuringARunStopsItBeforeItsNextBall()
    {
        using FluidKit kit = FluidKit.Level();
        Rillet_Spawner sp = kit.Spawner;
        int emitted = 0;
        sp.OnSpawnerEmitingParticle!.AddListener((_, _) => emitted++);
        sp.Spawn();
        // Half a second is about ten balls, so the set-up surely falls in the middle of the run.
        kit.Host.RunSeconds(0.5f);
        Assert.True(emitted > 5);

        sp.SetupParticles(false);
        int atSetup = emitted;
        kit.Host.RunSeconds(1f);

        Assert.Equal(0, kit.ActiveBalls);
        Assert.InRange(emitted - atSetup, 0, 1); // the ball released just before the set-up may still report
        Assert.True(sp.IsSpawning); // a set-up only asks the run to stop
        Assert.Equal(0, sp.DropsUsed);
        Assert.Equal(0, sp._spawnedDrops);
    }

    [Fact]
    public void NoPauseReleasesAtOnceThroughSpawnAll()
    {
        using FluidKit kit = FluidKit.Level("""{ "delayBetweenParticles": 0 }""");
        Rillet_Spawner sp = kit.Spawner;

        // No restore has run yet, so the count handed on is 0, which still lets one ball out.
        sp.Spawn(0);
        Assert.Equal(1, kit.ActiveBalls);
        Assert.Equal(sp.initSpeed, kit.Ball(0).rb!.Velocity);
        Assert.Equal(0f, kit.Ball(0).LifeTime); // written unchanged by this path
        Assert.True(sp.IsSpawning);
        // Releasing without delay does not count in DropsUsed, unlike SpawnOne, even though a ball
        // is in play.
        Assert.Equal(0, sp.DropsUsed);

        // Restore sets the usable count to 400, so the next Spawn puts the whole pool in play
        // within the call, with no frame run in between.
        sp.Restore();
        sp.Spawn();
        Assert.Equal(400, kit.ActiveBalls);
    }

    [Fact]
    public void AFillerSpawnerRefusesToRelease()
    {
        using FluidKit kit = FluidKit.Level("""{ "simulateOnAwake": false, "filler": { "shape": "Box", "position": [0, -2], "size": [1, 1] } }""");
        kit.Host.RunSeconds(0.5f);
        // The filler may have put balls in play by now, so the refusal is judged against this
        // count and not against zero.
        int placed = kit.ActiveBalls;

        kit.Spawner.Spawn(5, Vector2.Zero, Vector2.One, 0f);
        kit.Host.RunFrames(5);

        Assert.Contains("You're trying spawn particles in a Filler type. You should create a water spawner instead", kit.Host.LogLines.Messages);
        Assert.Equal(placed, kit.ActiveBalls);
    }

    [Fact]
    public void HurryingAtTheWinSpeedsUpAndShrinksEveryBallInPlay()
    {
        using FluidKit kit = FluidKit.Level(gravity: false);
        for (int i = 0; i < 20; i++)
        {
            kit.Release();
        }

        kit.Host.RunFrame();
        // Taken before the win, as the factor of 1.75 is applied to the speed a ball has at that
        // moment: -21 would become -36.75.
        Vector2[] before = [.. Enumerable.Range(0, 21).Select(i => kit.Ball(i).rb!.Velocity)];
        GameManager.StartGame();
        GameManager.Finish(true);

        for (int i = 0; i < 20; i++)
        {
            Vector2 v = kit.Ball(i).rb!.Velocity;
            Assert.Equal(before[i].Y * 1.75f, v.Y, 3);
            // 0.16 is the radius of an untouched ball, so the bounds allow radii from 0.08 to
            // 0.144.
            Assert.InRange(kit.Ball(i).GetComponent<CircleCollider2D>()!.Radius / 0.16f, 0.5f, 0.9f);
        }

        // Balls not in play are left alone; the shrink is drawn anew for each ball.
        Assert.Equal(0.16f, kit.Ball(20).GetComponent<CircleCollider2D>()!.Radius);
        Assert.True(Enumerable.Range(0, 20).Select(i => kit.Ball(i).GetComponent<CircleCollider2D>()!.Radius).Distinct().Count() > 10);
    }
}
