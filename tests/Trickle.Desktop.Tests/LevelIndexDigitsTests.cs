/*
 * Fills a levels folder with six well-named copies of a sample level, the game data file and one
 * more copy whose name starts with Arabic-Indic digits, then starts the real program on it. Each
 * row tries another command and expects the bad name to be reported, with that row's exit code and
 * no unhandled exception. Run joins standard error and standard output, so the message may come
 * from either.
 */
using System.Diagnostics;
using Trickle.Desktop.Tests.Window;

namespace Trickle.Desktop.Tests;

/// <summary>A level file whose index is written in Arabic-Indic digits, through the real program.</summary>
public class LevelIndexDigitsTests
{
    /// <summary>
    /// These are the Arabic-Indic digits 0 and 5, which char.IsDigit accepts although they are not
    /// ASCII digits.
    /// </summary>
    private const string BadName = "\u0660\u0665-x.json";

    [Theory]
    [InlineData(1, "levels")]
    [InlineData(0, "check-levels", "--seeds", "1", "--max-seconds", "30")]
    [InlineData(0, "--exit-after-frames", "5")]
    public void A_level_index_in_other_digits_is_named_and_nothing_crashes(int expectedCode, params string[] command)
    {
        string root = TestFiles.TempFolder("trickle-digits-");
        string folder = Path.Combine(root, "levels");
        Directory.CreateDirectory(folder);
        string oneTurn = File.ReadAllText(TestFiles.RepositoryFile("samples/one-turn.json"));
        for (int i = 1; i <= 6; i++)
        {
            File.WriteAllText(Path.Combine(folder, $"0{i}-one-turn.json"), oneTurn);
        }

        File.Copy(Path.Combine(AppContext.BaseDirectory, "levels", "game-data.json"), Path.Combine(folder, "game-data.json"));
        File.WriteAllText(Path.Combine(folder, BadName), oneTurn);
        // The row that starts with an option instead of a command word gets a data folder under
        // the test's own root.
        string[] window = command[0] is "levels" or "check-levels" ? [] : ["--data-dir", Path.Combine(root, "data")];

        (int code, string all) = Run([.. command, "--levels-dir", folder, .. window]);

        Assert.True(code == expectedCode, $"exit code {code}\n{all}");
        Assert.Contains($"{BadName}: is not a level file name: only the digits 0 to 9 make a level index", all);
        Assert.DoesNotContain("Unhandled exception", all);
    }

    private static (int Code, string All) Run(string[] args)
    {
        var info = new ProcessStartInfo(TestProcesses.Dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(TestProcesses.GameDll);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        // With both reads in the background neither pipe can fill and stall the program, and the
        // timed wait starts at once.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within 120 s");
        }

        return (p.ExitCode, error.Result + output.Result);
    }
}
