/*
 * Starts the built game as a separate process and checks how it treats a log file with a second
 * hard link and a home folder that is not an absolute path. Each test works in a temporary folder
 * of its own, deleted at the end, and inspects what the program left there. Both go through one
 * helper that sets the environment, captures the output and limits the run time.
 */
using System.Diagnostics;
using Trickle.Desktop.Tests.Window;

namespace Trickle.Desktop.Tests;

/// <summary>The data folder's files through the real program (<c>--reset-progress</c> opens no window).</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DataFolderProgramTests
{
    [Fact]
    public void A_hard_linked_log_file_is_moved_aside_and_its_other_name_keeps_its_bytes()
    {
        string data = Directory.CreateTempSubdirectory("trickle-linked-log-").FullName;
        try
        {
            string victim = Path.Combine(data, "victim.txt");
            File.WriteAllText(victim, "precious\n");
            // Both names now share the same bytes, so writing to the log in place would change
            // victim.txt as well.
            Assert.Equal(0, Run([], "ln", victim, Path.Combine(data, "trickle.log")).Code);

            (int code, string said) = Run([], TestProcesses.Dotnet, TestProcesses.GameDll, "--reset-progress", "--data-dir", data);

            Assert.True(code == 0, said);
            Assert.Equal("precious\n", File.ReadAllText(victim));
            Assert.Contains("had other hard links", said, StringComparison.Ordinal);
            string aside = Assert.Single(Directory.GetFiles(data, "trickle.log.linked-*"));
            Assert.Equal("precious\n", File.ReadAllText(aside));
            // The log under its usual name is a new file, as the old bytes were found under the
            // linked name.
            Assert.Contains("Data folder: ", File.ReadAllText(Path.Combine(data, "trickle.log")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_relative_home_gives_a_folder_of_this_users_own_or_one_clear_line()
    {
        string temp = Directory.CreateTempSubdirectory("trickle-relative-home-").FullName;
        try
        {
            // No shell expands "~" here, so HOME reaches the program as a relative path. The null
            // entry removes XDG_DATA_HOME, and TMPDIR brings the fallback folder to where the test
            // can look.
            var env = new Dictionary<string, string?> { ["HOME"] = "~", ["XDG_DATA_HOME"] = null, ["TMPDIR"] = temp };
            (int code, string said) = Run(env, TestProcesses.Dotnet, TestProcesses.GameDll, "--reset-progress");

            Assert.True(code == 0, said);
            string own = Assert.Single(Directory.GetDirectories(temp));
            Assert.Matches(@"/trickle-\d+$", own);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(own));
            Assert.Contains("Data folder: " + own, said, StringComparison.Ordinal);

            // Opened to everyone (as another user could have left it): refused, and nothing is written in it.
            File.SetUnixFileMode(own, (UnixFileMode)0x1FF);
            // Removing the first run's log leaves the folder empty, so anything found in it later
            // was written by the second run.
            File.Delete(Path.Combine(own, "trickle.log"));
            (code, said) = Run(env, TestProcesses.Dotnet, TestProcesses.GameDll, "--reset-progress");

            Assert.Equal(1, code);
            Assert.StartsWith("trickle: no safe data folder: ", said, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", said, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFileSystemEntries(own));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private static (int Code, string Said) Run(Dictionary<string, string?> environment, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        // These entries are changes to the inherited environment: null removes a variable, any
        // other value sets it.
        foreach ((string name, string? value) in environment)
        {
            if (value == null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        using Process p = Process.Start(info)!;
        // Both streams are read while the process runs; a child blocked on a full pipe would
        // otherwise never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not end within 60 s");
        }

        // Errors come first, which the check on how the refusal starts relies on.
        return (p.ExitCode, error.Result + output.Result);
    }
}
