using System.Collections.Concurrent;

namespace Trickle.Tests.Shared;

/// <summary>
/// Files the tests read and write: the repository's own (its samples and levels), and temporary
/// folders, each removed when the test run ends. Linked into every test project.
/// </summary>
internal static class TestFiles
{
    private static readonly ConcurrentBag<string> Made = [];

    static TestFiles() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveAll();

    /// <summary>A path inside the repository (the folder that holds Trickle.sln).</summary>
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

    /// <summary>A new empty folder under the system's temporary folder, removed at the end of the run.</summary>
    public static string TempFolder(string prefix)
    {
        string dir = Directory.CreateTempSubdirectory(prefix).FullName;
        Made.Add(dir);
        return dir;
    }

    /// <summary>A levels folder holding the given files and the shipped tuning record (<c>game-data.json</c>).</summary>
    public static string LevelsFolder(params (string Name, string Json)[] files)
    {
        string dir = TempFolder("trickle-levels-");
        File.Copy(Path.Combine(Trickle.Game.TrickleGame.DefaultLevelsFolder, "game-data.json"), Path.Combine(dir, "game-data.json"));
        foreach ((string name, string json) in files)
        {
            File.WriteAllText(Path.Combine(dir, name), json);
        }

        return dir;
    }

    /// <summary>Removes every temporary folder made so far (a test may call it early; the run's end does).</summary>
    public static void RemoveAll()
    {
        while (Made.TryTake(out string? dir))
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone already, or still held open: nothing more to do at the end of a run.
            }
        }
    }
}
