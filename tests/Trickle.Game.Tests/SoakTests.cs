using System.Numerics;
using Rillet;
using TolvaneGames;
using Trickle.Engine.Logging;
using Trickle.Game.Content;
using Xunit.Abstractions;

namespace Trickle.Game.Tests;

/// <summary>
/// Many short plays of random shipped levels in one running game, driven only through the pointer by
/// a seeded random player (taps, holds, retry mid-pour, continue, vibration toggles). Catches what
/// single-path tests miss: errors, leaks across loads and a ball count that drifts.
/// Set TRICKLE_SOAK_PLAYS for a longer run.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    private const int DefaultPlays = 20;

    // Objects a later load may add once for good (kept alive across loads), not a leak per load.
    private const int LoadSlack = 3;

    private static int Plays =>
        int.TryParse(Environment.GetEnvironmentVariable("TRICKLE_SOAK_PLAYS"), out int n) && n > 0 ? n : DefaultPlays;

    [Fact]
    public void Random_plays_of_shipped_levels_log_no_error_leak_nothing_and_keep_the_ball_count_true()
    {
        using var fx = new GameFixture(seed: 7);
        fx.Boot();
        fx.Host.RunFrame();
        var random = new Random(20261223);
        int levels = fx.Catalog.Entries.Count;
        var freshCount = new Dictionary<int, int>();
        var freshBodies = new Dictionary<int, int>();
        int playsWithBalls = 0;
        int loadsBefore = fx.Runtime.Scenes.LoadCount;

        for (int play = 0; play < Plays; play++)
        {
            int level = random.Next(1, levels + 1);
            fx.Runtime.Scenes.Load(level);
            fx.Host.RunFrames(2);
            Assert.Equal(level, fx.Runtime.Scenes.ActiveIndex);

            int objects = fx.Runtime.Scene.Objects.Count;
            if (freshCount.TryGetValue(level, out int fresh))
            {
                Assert.True(objects <= fresh + LoadSlack, $"play {play}, level {level}: {objects} objects after the load, {fresh} on its first load");
            }
            else
            {
                freshCount[level] = objects;
            }

            // Bodies live in the physics world, not the scene: a load that forgets one leaks it there.
            int bodies = fx.Runtime.Physics.BodyCount;
            if (freshBodies.TryGetValue(level, out int freshB))
            {
                Assert.True(bodies <= freshB + LoadSlack, $"play {play}, level {level}: {bodies} bodies after the load, {freshB} on its first load");
            }
            else
            {
                freshBodies[level] = bodies;
            }

            bool poured = PlayRandomly(fx, random);
            fx.Host.RunFrames(2);

            int inPlay = BallsInPlay(fx);
            Assert.Equal(inPlay, GameManager.MetaBallCount);
            if (poured || inPlay + (Glass.Instance?.EndedParticles.Count ?? 0) > 0)
            {
                playsWithBalls++;
            }

            LogLine[] errors = [.. fx.Host.LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => new LogLine(play, level, l.Message))];
            Assert.True(errors.Length == 0, string.Join("\n", errors));
            fx.Host.LogLines.Clear(); // checked; kept lines would grow the heap figure below
            if (play == 0 || play == Plays - 1 || play % 50 == 49)
            {
                // Reported, not asserted: the figure for a long run goes into the measured results.
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                output.WriteLine($"managed heap after play {play + 1}: {heap / 1024} KB");
            }
        }

        // The random player must have poured and pressed its way through other loads, or the run proved little.
        Assert.True(playsWithBalls > Plays / 4, $"{playsWithBalls} of {Plays} plays poured balls");
        Assert.True(fx.Runtime.Scenes.LoadCount - loadsBefore > Plays, "no retry or continue press loaded a level");
    }

    private readonly record struct LogLine(int Play, int Level, string Message);

    // True when balls were poured at some point of the play (a later Retry may have taken them away).
    private static bool PlayRandomly(GameFixture fx, Random random)
    {
        bool poured = false;
        fx.Host.RunSeconds(1.05f);
        int width = fx.Runtime.Screen.Width;
        int height = fx.Runtime.Screen.Height;
        int actions = random.Next(5, 25);
        for (int i = 0; i < actions; i++)
        {
            var anywhere = new Vector2(random.Next(width), random.Next(height));
            switch (random.Next(10))
            {
                case 0:
                case 1:
                case 2:
                    fx.Host.Tap(anywhere);
                    break;
                case 3:
                case 4:
                    fx.Host.Hold(anywhere, random.Next(5, 120) * fx.Host.FrameTime);
                    break;
                case 5:
                    TapIfShown(fx, PlayHelpers.StartButton);
                    break;
                case 6:
                    TapIfShown(fx, PlayHelpers.RetryButton);
                    break;
                case 7:
                    TapIfShown(fx, PlayHelpers.ContinueButton);
                    break;
                case 8:
                    TapIfShown(fx, PlayHelpers.VibrationButton);
                    break;
                default:
                    fx.Host.RunFrames(random.Next(1, 90));
                    break;
            }

            fx.Host.RunFrame();
            poured |= FlowTally.Entered > 0;
        }

        return poured;
    }

    private static void TapIfShown(GameFixture fx, string path)
    {
        var button = fx.Runtime.Scene.FindByName(path);
        if (button is { IsDestroyed: false } && button.ActiveInHierarchy)
        {
            fx.TapOn(path);
        }
    }

    private static int BallsInPlay(GameFixture fx)
    {
        // Every water spawner's pool (a level may pour two colours); lava balls are never in play.
        return fx.Runtime.Scene.FindAll<Rillet_Spawner>()
            .Where(s => s.ParticlesTag == Rillet_Spawner.BallTag)
            .SelectMany(s => s.WaterDropsObjects ?? [])
            .Where(o => o is { IsDestroyed: false, ActiveSelf: true })
            .Count(o => Glass.Instance?.EndedParticles.Contains(o!.GetComponent<MetaballParticleClass>()!) != true);
    }
}
