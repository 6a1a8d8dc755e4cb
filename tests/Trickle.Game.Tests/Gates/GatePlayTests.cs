/*
 * Plays whole sample levels to check that gates, lava and glass work together and that the count
 * of balls in play stays right. One test goes through the simulate command and reads its JSON
 * result; the others use Play, which boots the sample, presses start, pours and runs 6 s, and then
 * look at the scene. The glass and the ball count are static, so they are read while the fixture
 * Play returned is still alive.
 */
using System.Text.Json;
using Rillet;
using TolvaneGames;
using Trickle.Autoplay;
using Trickle.Engine;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Gates;

/// <summary>Whole plays of the samples, through the start button and the board as a person plays them.</summary>
public class GatePlayTests
{
    /// <summary>
    /// The second value is a floor that the collected balls must exceed. For the gates sample it is
    /// 10, so a win without multiplied balls is not enough; for the other two a single collected
    /// ball will do.
    /// </summary>
    [Theory]
    [InlineData("samples/gates.json", 10)]
    [InlineData("samples/minus.json", 0)]
    [InlineData("samples/lava.json", 0)]
    public void The_sample_is_won_by_the_simulate_command(string sample, int releases)
    {
        var output = new StringWriter();
        int code = SimulateCommand.Run(["--level-file", TestFiles.RepositoryFile(sample), "--json"], output, new StringWriter());
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output.ToString());
        Assert.Equal("win", doc.RootElement.GetProperty("result").GetString());
        Assert.True(doc.RootElement.GetProperty("collected").GetInt32() > releases, output.ToString());
    }

    /// <summary>
    /// The hook runs after the level is loaded and before start is pressed, so objects it adds are
    /// present for the whole play. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static GameFixture Play(string sample, Action<GameFixture>? beforeStart = null)
    {
        var fx = new GameFixture();
        LevelProblems problems = TrickleGame.BootLevelFile(fx.Runtime, TestFiles.RepositoryFile(sample));
        Assert.False(problems.Any, problems.ToString());
        fx.Host.RunFrame(); // the level is loaded at the end of the start-up frame
        beforeStart?.Invoke(fx);
        fx.PressStart();
        fx.PourAll();
        fx.Host.RunSeconds(6f);
        return fx;
    }

    /// <summary>
    /// Counts the water spawner's active balls that are not in the glass. Lava balls come from a
    /// spawner of their own and are left out, so they must not move MetaBallCount either.
    /// </summary>
    private static void AssertCountIsTrue(GameFixture fx)
    {
        Rillet_Spawner water = fx.Runtime.Scene.FindByName(LevelBuilder.SpawnerName)!.GetComponent<Rillet_Spawner>()!;
        int inPlay = water.WaterDropsObjects!
            .Where(o => o is { IsDestroyed: false, ActiveSelf: true })
            .Count(o => !Glass.Instance!.EndedParticles.Contains(o!.GetComponent<MetaballParticleClass>()!));
        Assert.Equal(inPlay, GameManager.MetaBallCount);
    }

    [Fact]
    public void The_gates_sample_multiplies_the_releases_and_keeps_the_count_of_balls_in_play_true()
    {
        SomePool? gameStartedPool = null;
        using GameFixture fx = Play("samples/gates.json", f =>
        {
            Scene scene = f.Runtime.Scene;
            // The pool's fields are filled in before the batch ends, so the pool is complete when
            // the scene takes it up.
            scene.BeginBatch();
            SceneObject template = scene.Create("Template");
            template.SetActive(false);
            gameStartedPool = scene.Create("Late pool").AddComponent<SomePool>();
            gameStartedPool.PooledObject = template;
            gameStartedPool.Count = 2;
            gameStartedPool.CreateType = PoolType.GameStarted;
            scene.EndBatch();
        });

        Assert.True(Glass.Instance!.CurrentEndedPointCount >= 40);
        Assert.True(fx.Runtime.Scene.FindByName("Gate 0")!.GetComponent<Cloner>()!.Spent, "the +10 gate should be spent and still shown");
        Assert.NotNull(fx.Runtime.Scene.FindByName("Gate 1"));
        AssertCountIsTrue(fx);

        // Nothing raises the start event, so a pool waiting for it never fills.
        Assert.False(gameStartedPool!.PoolIsCreated);
        Assert.Null(gameStartedPool.GetPoolObject(true));
    }

    [Fact]
    public void The_minus_sample_swallows_four_and_keeps_the_count_true()
    {
        using GameFixture fx = Play("samples/minus.json");
        Assert.Null(fx.Runtime.Scene.FindByName("Gate 1"));
        // Adding both numbers makes the result independent of how many balls are still on their
        // way when the 6 s end.
        Assert.Equal(16, Glass.Instance!.CurrentEndedPointCount + GameManager.MetaBallCount);
        AssertCountIsTrue(fx);
    }

    [Fact]
    public void In_the_lava_sample_water_turns_lava_to_stone_and_no_lava_reaches_the_glass()
    {
        using GameFixture fx = Play("samples/lava.json");
        Rillet_Spawner lava = fx.Runtime.Scene.FindByName(LevelBuilder.LavaSpawnerName)!.GetComponent<Rillet_Spawner>()!;
        MetaballParticleClass[] balls = [.. lava.WaterDropsObjects!.Where(o => o is { IsDestroyed: false }).Select(o => o!.GetComponent<MetaballParticleClass>()!)];
        // Stone needs both signs on the same ball, the colour and the freeze, so a ball that was
        // only recoloured does not pass.
        Assert.Contains(balls, b => b.sr!.Color == LavaEvents.StoneColor && b.GetFreeze());
        Assert.DoesNotContain(balls, b => Glass.Instance!.EndedParticles.Contains(b));
        Assert.Contains(fx.Runtime.Scene.FindFirst<LavaEvents>()!.steamP, s => s!.StartedAt > 0f);
        AssertCountIsTrue(fx);
    }
}
