/*
 * Plays levels to check how balls are collected in the glass, when the win comes and what follows
 * it. The Level helper writes the given JSON to a temporary folder and boots a game on it; a test
 * then presses start and either pours everything, drops single balls or sets the counts by hand.
 * Results are read from static members such as Glass.Instance, GameManager and UIHolder.Instance,
 * which describe the game now running, so only one Level should be alive at a time.
 */
using System.Numerics;
using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

public class GoalTests
{
    // The spawner straight above the glass, as in samples/pour.json.
    private const string Pour = """
        { "play": { "spawnerCount": 10, "targetEndPoint": 10 }, "spawner": { "position": [0, 5.5] }, "glass": { "position": [0, -6.4], "width": 2.4 } }
        """;

    private sealed class Level : IDisposable
    {
        private readonly string _dir;

        public Level(params string[] levels)
        {
            // File names carry the level number from 1 up, such as 01-level.json.
            _dir = TestFiles.LevelsFolder([.. levels.Select((json, i) => ($"{i + 1:00}-level.json", json))]);
            Fx = new GameFixture(levelsFolder: _dir);
            Fx.Boot();
        }

        public GameFixture Fx { get; }

        /// <summary>
        /// Read anew at each use, so it follows the glass of the current scene.
        /// </summary>
        public Glass Glass => Glass.Instance!;

        public void Dispose()
        {
            // The game goes first, then the folder that its levels came from.
            Fx.Dispose();
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Puts one ball into play, moving down at 1 unit a second. The spawner answers with a name,
    /// which is looked up in the scene, so a game must already be booted.
    /// </summary>
    private static MetaballParticleClass DropOne(Vector2 at)
    {
        Rillet_Spawner spawner = GameRuntime.Current.Scene.FindFirst<Rillet_Spawner>()!;
        string? name = spawner.SpawnOne(at, new Vector2(0, -1), 1, false);
        return GameRuntime.Current.Scene.FindByName(name!)!.GetComponent<MetaballParticleClass>()!;
    }

    [Fact]
    public void ABallIsCollectedOnceEvenWhenItLeavesAndComesBack()
    {
        using var level = new Level(Pour);
        GameFixture fx = level.Fx;
        fx.PressStart();
        MetaballParticleClass ball = DropOne(new Vector2(0, -4f));
        Assert.Equal(1, GameManager.MetaBallCount);
        fx.Host.RunSeconds(1.5f);
        Assert.Equal(1, level.Glass.CurrentEndedPointCount);
        // Collecting the ball takes it out of the count of balls in play.
        Assert.Equal(0, GameManager.MetaBallCount);
        Assert.Equal(0.45f, ball.Transform.LocalScale.X, 3);
        Assert.Equal(fx.Runtime.Scene.FindFirst<Rillet_Spawner>()!.TrailStartSize, ball.tr!.StartWidth);

        // Lifted out and dropped in again.
        ball.rb!.Position = new Vector2(0, -3f);
        // Without its old speed the ball falls from rest and enters the glass a second time.
        ball.rb.Velocity = Vector2.Zero;
        fx.Host.RunSeconds(1.5f);

        // The trigger is still there, so the unchanged count below comes from remembering the
        // ball.
        Assert.True(level.Glass.Owner.FindChild("trigger")!.GetComponent<Trickle.Engine.Physics.Collider2D>() is { IsTrigger: true });
        Assert.Equal(1, level.Glass.CurrentEndedPointCount);
        Assert.Equal([ball], level.Glass.EndedParticles);
        Assert.Equal(0, GameManager.MetaBallCount);
    }

    [Fact]
    public void TheWinComesAtExactlyTheTargetAndLaterBallsStillCount()
    {
        // Lowers the target to 6 while ten balls are still poured, so four arrive after the win.
        using var level = new Level(Pour.Replace("\"targetEndPoint\": 10", "\"targetEndPoint\": 6", StringComparison.Ordinal));
        GameFixture fx = level.Fx;
        fx.PressStart();
        var counts = new List<int>();
        fx.PourAll();
        // The wait's condition also samples: the first time it finds the game ended it notes the
        // count, then it goes on until all ten balls are in.
        fx.Host.RunUntil(() =>
        {
            if (!GameManager.IsGameStarted && counts.Count == 0)
            {
                counts.Add(level.Glass.CurrentEndedPointCount);
            }

            return level.Glass.CurrentEndedPointCount == 10;
        }, 600);

        Assert.Equal([6], counts);
        Assert.Equal(10, level.Glass.CurrentEndedPointCount);
        Assert.False(level.Glass.checkFinish);
        Assert.Equal(2, fx.StoredOnDisk()["Level"]);
        // One message only, although balls keep arriving past the target.
        Assert.Single(fx.Host.LogLines.Messages, m => m == "Win");
        Assert.Equal(0, GameManager.MetaBallCount);
    }

    [Fact]
    public void TheGlassHoldsItsTarget()
    {
        Assert.True(LevelBuilder.GlassHeightFor(200, 2.6f, 0.072f) > LevelBuilder.GlassHeightFor(100, 2.6f, 0.072f));
        // The height grows with the target but stops at 12.
        Assert.Equal(12f, LevelBuilder.GlassHeightFor(100_000, 2.6f, 0.072f));

        // A hundred balls, poured one after another, all stay inside.
        using var level = new Level("""{ "play": { "spawnerCount": 100, "targetEndPoint": 100 }, "spawner": { "position": [0.3, 5.5] } }""");
        GameFixture fx = level.Fx;
        fx.PressStart();
        fx.PourAll();
        fx.Host.RunUntil(() => !GameManager.IsGameStarted, 1200);

        Assert.Equal(100, level.Glass.CurrentEndedPointCount);
        // Lets the heap settle before positions are compared with the rim.
        fx.Host.RunSeconds(3f);
        // The rim's local height is added to the height of the glass to give a world height.
        float rim = level.Glass.Transform.Position.Y + level.Glass.Owner.FindChild(Glass.RimName)!.Transform.LocalPosition.Y;
        Assert.All(level.Glass.EndedParticles, b => Assert.True(b.Transform.Position.Y < rim, $"{b.Name} at {b.Transform.Position} is above the rim"));
    }

    [Fact]
    public void TheWinTurnsTheRimGreenShowsConfettiAndLeavesTheSpeedTweenRunning()
    {
        using var level = new Level(Pour);
        GameFixture fx = level.Fx;
        fx.PressStart();
        SpriteRenderer rim = level.Glass.Owner.FindChild(Glass.RimName)!.GetComponent<SpriteRenderer>()!;
        SceneObject confetti = fx.Runtime.Scene.FindFirst<WaterBottler>()!.confetti!;
        Assert.False(confetti.ActiveSelf);
        fx.PourAll();
        fx.Host.RunUntil(() => !GameManager.IsGameStarted, 600);

        // Target 10 (≤ 100): the final step runs in the frame of the win.
        UIHolder holder = UIHolder.Instance!;
        Assert.True(confetti.ActiveSelf);
        Assert.True(confetti.GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.Equal(1f, holder.taptocontinue!.Alpha);
        Assert.True(holder.EndGamePanel!.Interactable);
        // The speed-up has only begun in the frame of the win; after 1.2 s more it has reached
        // 2.25.
        Assert.True(fx.Host.Clock.TimeScale < 1.1f);

        fx.Host.RunSeconds(1.2f);
        Assert.Equal(new Color4(0, 1, 0, 1), rim.Color);
        Assert.Equal(2.25f, fx.Host.Clock.TimeScale, 3);
    }

    [Theory]
    [InlineData(20, 3.0f)] // many balls still out: the final step waits a little over 3 s of game time
    [InlineData(8, 0f)] // 10 or fewer: at once
    public void ALargeTargetWaitsForTheLastBallsBeforeTheFinalStep(int ballsOut, float wait)
    {
        using var level = new Level(Pour);
        GameFixture fx = level.Fx;
        fx.PressStart();
        // A target above 100 takes the waiting path. The target and counts are set by hand, so no
        // balls need pouring.
        PlayHelpers.Controller.targetEndPoint = 150;
        TimeScaleEditor.block = true; // keep the ball count from moving the speed
        GameManager.MetaBallCount = ballsOut;
        level.Glass.CurrentEndedPointCount = 150;
        double start = fx.Host.Clock.TimePrecise;
        GameManager.Finish(true);
        fx.Host.RunUntil(() => UIHolder.Instance!.taptocontinue!.Alpha == 1f, 600);

        // The tolerance of 0.1 takes in the small excess over 3 s as well as the immediate case.
        Assert.Equal(wait, fx.Host.Clock.TimePrecise - start, 0.1);
        fx.Host.RunSeconds(1.5f);
        // After the long wait the speed stays at 1; when the last step came at once it climbs to
        // 2.25.
        Assert.Equal(wait > 1f ? 1f : 2.25f, fx.Host.Clock.TimeScale, 3);
    }

    [Fact]
    public void ALargeTargetsWaitEndsWhenTheBallsOutDropToTen()
    {
        using var level = new Level(Pour);
        GameFixture fx = level.Fx;
        fx.PressStart();
        PlayHelpers.Controller.targetEndPoint = 150;
        TimeScaleEditor.block = true;
        GameManager.MetaBallCount = 20;
        GameManager.Finish(true);
        fx.Host.RunSeconds(1f);
        Assert.Equal(0f, UIHolder.Instance!.taptocontinue!.Alpha);

        // Ten is the limit itself. Reached after one second, it must end the wait on the next
        // frame, long before 3 s are up.
        GameManager.MetaBallCount = 10;
        fx.Host.RunFrame();
        Assert.Equal(1f, UIHolder.Instance.taptocontinue.Alpha);
    }

    [Fact]
    public void TheWinHurriesOnlyTheBallsStillOutside()
    {
        using var level = new Level(Pour);
        GameFixture fx = level.Fx;
        fx.PressStart();
        // Dropped inside the glass and given a second to be collected, while the next ball starts
        // at x = 2.5, beyond the wall of a glass 2.4 wide.
        MetaballParticleClass inGlass = DropOne(new Vector2(0, -5.5f));
        fx.Host.RunSeconds(1f);
        MetaballParticleClass falling = DropOne(new Vector2(2.5f, 4f));
        fx.Host.RunSeconds(0.3f);
        float radiusIn = inGlass.cc!.Radius;
        float radiusOut = falling.cc!.Radius;
        // Taken just before the win. No frame runs between it and the checks, so any difference is
        // the win's own doing and not gravity's.
        Vector2 velocity = falling.rb!.Velocity;

        GameManager.Finish(true);

        Assert.Equal(radiusIn, inGlass.cc.Radius);
        Assert.InRange(falling.cc.Radius, radiusOut * 0.5f, radiusOut * 0.9f);
        // A ball falling at -4 would leave at -7.
        Assert.Equal(velocity.Y * 1.75f, falling.rb.Velocity.Y, 3);
    }
}
