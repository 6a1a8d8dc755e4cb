using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Storage;
using Trickle.Game;
using Trickle.Game.Content;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Trickle.Autoplay.Tests;

/// <summary>Builds levels headless for the player and the solver: from the samples, from JSON, from a folder.</summary>
internal static class Levels
{
    public static string RepositoryFile(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Trickle.sln")))
            {
                return Path.Combine(d.FullName, relative);
            }
        }

        throw new InvalidOperationException("not inside the repository");
    }

    public static TestHost NewHost(int seed)
    {
        var log = new Trickle.Engine.Logging.Log();
        var host = new TestHost(seed, new RuntimeOptions { Log = log, Store = KeyValueStore.InMemory(log) });
        TimeScaleEditor.ResetForNewRun();
        GameManager.IsGameStarted = false;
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
        string path = Path.Combine(Directory.CreateTempSubdirectory("trickle-autoplay-").FullName, "level.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>A levels folder holding the given files and the shipped tuning record.</summary>
    public static string Folder(params (string Name, string Json)[] files)
    {
        string dir = Directory.CreateTempSubdirectory("trickle-levels-").FullName;
        File.Copy(Path.Combine(TrickleGame.DefaultLevelsFolder, "game-data.json"), Path.Combine(dir, "game-data.json"));
        foreach ((string name, string json) in files)
        {
            File.WriteAllText(Path.Combine(dir, name), json);
        }

        return dir;
    }

    public static Pipe PipeAt(Runtime runtime, int x, int y)
    {
        var pipes = new List<Pipe>();
        runtime.Scene.FindAll(pipes);
        return pipes.Single(p => MathF.Round(p.Transform.Position.X) == x && MathF.Round(p.Transform.Position.Y) == y);
    }
}
