/*
 * Checks that game-wide state read through static members, such as GameManager, Glass,
 * TimeScaleEditor and FlowTally, follows the current GameSession binding. One test nests a second
 * binding inside a fixture's own, one tries to boot a runtime that was not bound, and one plays
 * two games on two threads. In the last, each thread builds, drives and disposes its own fixture.
 */
using TolvaneGames;
using Trickle.Engine.Hosting;

namespace Trickle.Game.Tests;

public class GameSessionTests
{
    [Fact]
    public void A_new_binding_starts_from_the_program_start_state_and_its_end_puts_back_the_one_before()
    {
        using var first = new GameFixture();
        first.Boot(PlayHelpers.PlainLevel);
        first.PressStart();
        // 2 and 5 differ from the values a new binding shows, 1 and 0, so the asserts below can
        // tell a fresh start from state carried over, and state put back from state merely reset.
        TimeScaleEditor.lastScale = 2f;
        FlowTally.Entered = 5;
        Assert.True(GameManager.IsGameStarted);
        Assert.NotNull(Glass.Instance);

        var other = new TestHost(2);
        using (GameSession.Bind(other.Runtime))
        {
            Assert.Same(other.Runtime, GameRuntime.Current);
            Assert.Same(other.Runtime.Store, Data.Store);
            Assert.False(GameManager.IsGameStarted);
            Assert.Null(GameManager.getInstance);
            Assert.Null(Glass.Instance);
            Assert.Equal(1f, TimeScaleEditor.lastScale);
            Assert.Equal(0, FlowTally.Entered);
        }

        Assert.Same(first.Runtime, GameRuntime.Current);
        Assert.True(GameManager.IsGameStarted);
        Assert.Equal(2f, TimeScaleEditor.lastScale);
        Assert.Equal(5, FlowTally.Entered);
        Assert.Same(first.Runtime, GameManager.getInstance!.Runtime);
    }

    [Fact]
    public void The_game_cannot_be_installed_without_a_binding_for_its_runtime()
    {
        using var fx = new GameFixture();
        var other = new TestHost();

        Assert.Throws<InvalidOperationException>(() => TrickleGame.Boot(other.Runtime, fx.Catalog));
    }

    [Fact]
    public void Two_games_played_at_once_on_two_threads_each_see_only_their_own_state()
    {
        using var start = new Barrier(2);
        string?[] problems = new string?[2];
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            // A for loop shares one t among its closures, so a thread that started late could read
            // 1 or 2 instead of its own index.
            int me = t;
            threads[t] = new Thread(() => problems[me] = PlayAlongside(start, level: me + 1));
            threads[t].Start();
        }

        foreach (Thread thread in threads)
        {
            thread.Join();
        }

        Assert.Equal(new string?[] { null, null }, problems);
    }

    private static string? PlayAlongside(Barrier start, int level)
    {
        using var fx = new GameFixture(seed: level);
        fx.Boot(level);
        // Neither thread passes until both have booted, so the frames of the two games overlap.
        start.SignalAndWait();
        for (int frame = 0; frame < 240; frame++)
        {
            fx.Host.RunFrame();
            if (GameManager.getInstance is { } gm && gm.Runtime != fx.Runtime)
            {
                return $"level {level}, frame {frame}: the play controller of another game";
            }

            if (GameRuntime.Current != fx.Runtime || Glass.Instance is { } glass && glass.Runtime != fx.Runtime)
            {
                return $"level {level}, frame {frame}: the runtime or glass of another game";
            }
        }

        return fx.Runtime.Scenes.ActiveIndex == level ? null : $"level {level}: scene {fx.Runtime.Scenes.ActiveIndex} open";
    }
}
