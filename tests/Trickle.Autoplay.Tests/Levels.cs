using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Storage;
using Trickle.Game;
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

/// <summary>Builds levels headless for the player and the solver: from the samples, from JSON, from a folder.</summary>
internal static class Levels
{
    public static TestHost NewHost(int seed)
    {
        var log = new Trickle.Engine.Logging.Log();
        var host = new TestHost(seed, new RuntimeOptions { Log = log, Store = KeyValueStore.InMemory(log) });

        // The game-wide state of this host; it lasts for the rest of the test that made it.
        GameSession.Bind(host.Runtime);
        return host;
    }

    /// <summary>A host with the level file booted and its scene built (pipes scrambled by the seed).</summary>
    public static TestHost Boot(string file, int seed)
    {
        TestHost host = NewHost(seed);
        LevelProblems problems = TrickleGame.BootLevelFile(host.Runtime, file);
        Assert.False(problems.Any, string.Join("\n", problems.Lines));
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveIndex >= 1 && GameManager.getInstance?.Runtime == host.Runtime, 10));
        host.RunFrames(2);
        return host;
    }

    public static string WriteTemp(string json)
    {
        string path = Path.Combine(TestFiles.TempFolder("trickle-autoplay-"), "level.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>The angle a pipe rests at once the plan's taps on it are made, 0 to 359 degrees.</summary>
    public static int RestAngle(Pipe pipe, SolvePlan plan) =>
        (int)(((pipe.rotator!.currentZ - (90 * plan.TapsOf(pipe))) % 360 + 360) % 360);

    public static Pipe PipeAt(Runtime runtime, int x, int y)
    {
        var pipes = new List<Pipe>();
        runtime.Scene.FindAll(pipes);
        return pipes.Single(p => MathF.Round(p.Transform.Position.X) == x && MathF.Round(p.Transform.Position.Y) == y);
    }
}
