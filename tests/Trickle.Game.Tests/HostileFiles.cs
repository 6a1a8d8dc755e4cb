using System.Diagnostics;

namespace Trickle.Game.Tests;

/// <summary>Makes the awkward things a levels folder can hold: FIFOs, links, devices; and runs a read that might block with a time limit.</summary>
internal static class HostileFiles
{
    public static string NewFolder() => Directory.CreateTempSubdirectory("trickle-hostile-").FullName;

    public static void MakeFifo(string path)
    {
        using Process p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, $"mkfifo {path} failed");
    }

    /// <summary>The folder with every shipped level and game-data.json in it.</summary>
    public static string CopyOfShippedLevels()
    {
        string dir = NewFolder();
        foreach (string f in Directory.GetFiles(TrickleGame.DefaultLevelsFolder, "*.json"))
        {
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        }

        return dir;
    }

    /// <summary>Runs <paramref name="read"/> on a worker; a read that blocks (a FIFO opened for reading) fails the test instead of hanging it.</summary>
    public static T WithinSeconds<T>(int seconds, Func<T> read, string what)
    {
        Task<T> task = Task.Factory.StartNew(read, TaskCreationOptions.LongRunning);
        if (!task.Wait(TimeSpan.FromSeconds(seconds)))
        {
            // A blocked reader stays blocked on its background thread; the run goes on.
            Assert.Fail($"{what} did not end within {seconds} s");
        }

        return task.Result;
    }
}
