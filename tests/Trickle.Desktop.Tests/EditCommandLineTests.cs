/*
 * Starts the real program's edit command as a child process on a file it must refuse, then checks
 * the exit code, the single error line, the empty standard output and the unchanged file. Two rows
 * of the theory carry bad content and one carries a stray option.
 */
using System.Diagnostics;
using Trickle.Desktop.Tests.Window;

namespace Trickle.Desktop.Tests;

public class EditCommandLineTests
{
    [Theory]
    [InlineData("[1, 2]", 1, "bad.json: is not a JSON object { ... }")]
    [InlineData("{ \"name\": ", 1, "bad.json: is not valid JSON")]
    [InlineData("{}", 2, "--bogus")]
    public async Task Edit_refuses_what_it_cannot_open_in_one_line_and_leaves_the_file_alone(string text, int exit, string said)
    {
        string dir = TestFiles.TempFolder("trickle-edit-");
        string file = Path.Combine(dir, "bad.json");
        File.WriteAllText(file, text);
        // The expected exit code also picks the arguments: only the row that expects 2 passes the
        // unknown option.
        string[] extra = exit == 2 ? ["--bogus"] : [];
        var info = new ProcessStartInfo(TestProcesses.Dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[TestProcesses.GameDll, "edit", file, "--data-dir", Path.Combine(dir, "data"), .. extra])
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        // Standard output is drained in the background while standard error is read to its end, so
        // a full output pipe cannot stall the child.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the editor did not end");
        }

        Assert.Equal(exit, p.ExitCode);
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("trickle: edit: ", StringComparison.Ordinal));
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.Equal("", await output);
        Assert.Equal(text, File.ReadAllText(file));
    }
}
