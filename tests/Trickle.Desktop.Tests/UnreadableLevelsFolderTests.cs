/*
 * Starts the game as a child process on a levels folder stripped of all permissions, once per
 * command line. The test builds the folder under a temporary root, locks it and hands the command
 * to Run, which returns the exit code with the combined output. The folder stays locked until the
 * child has ended, and is then unlocked and deleted.
 */
using System.Diagnostics;
using Trickle.Desktop.Tests.Window;

namespace Trickle.Desktop.Tests;

/// <summary>
/// A levels folder the player may not read, through the real program. Root reads any folder, so as
/// root the program runs without the two capabilities that let it (as a player's account would).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class UnreadableLevelsFolderTests
{
    [Theory]
    [InlineData("levels")]
    [InlineData("check-levels")]
    [InlineData("--exit-after-frames", "5")]
    public void An_unreadable_levels_folder_is_a_clear_error_and_exit_1(params string[] command)
    {
        string root = Directory.CreateTempSubdirectory("trickle-unreadable-").FullName;
        string folder = Path.Combine(root, "levels");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "levels", "01-tutorial.json"), Path.Combine(folder, "01-tutorial.json"));
        // Locking comes after the copy, which could not write into a folder without permissions.
        File.SetUnixFileMode(folder, UnixFileMode.None);
        try
        {
            (int code, string error) = Run([.. command, "--levels-dir", folder, .. command[0] is "levels" or "check-levels" ? Array.Empty<string>() : ["--data-dir", Path.Combine(root, "data")]]);

            Assert.True(code is 1 or 2, $"exit code {code}\n{error}");
            Assert.Contains("cannot be read: permission denied", error);
            Assert.DoesNotContain("Unhandled exception", error);
        }
        finally
        {
            // Deleting has to list the folder and unlink its file, so the owner's rights come back
            // first.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(root, recursive: true);
        }
    }

    private static (int Code, string Error) Run(string[] args)
    {
        bool root = Environment.UserName == "root";
        var info = new ProcessStartInfo(root ? "setpriv" : TestProcesses.Dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (root)
        {
            // The bounding set caps what a root process gains on exec, so the game starts without
            // these two; "--" ends setpriv's own options.
            foreach (string a in new[] { "--bounding-set=-dac_override,-dac_read_search", "--", TestProcesses.Dotnet })
            {
                info.ArgumentList.Add(a);
            }
        }

        info.ArgumentList.Add(TestProcesses.GameDll);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        // Both pipes are drained while the game runs; a full one would block it until the timeout.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within 60 s");
        }

        return (p.ExitCode, error.Result + output.Result);
    }
}
