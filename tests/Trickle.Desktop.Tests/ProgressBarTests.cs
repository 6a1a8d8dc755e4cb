using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Trickle.Autoplay;
using Trickle.Desktop.Tests.Window;

namespace Trickle.Desktop.Tests;

/// <summary>
/// The progress bar of the long commands, through the real program: on a terminal (a pseudo-terminal
/// made by <c>script</c>) it counts the work on standard error; piped, or with <c>--json</c>, nothing of
/// it is written and the output is what the command wrote before it had a bar.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public partial class ProgressBarTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Piped_check_levels_writes_exactly_what_it_writes_with_no_bar_at_all(bool json)
    {
        string[] args = ["--levels-dir", Levels(2), "--seeds", "2", .. json ? new[] { "--json" } : []];

        (int code, string output, string error) = Piped(["check-levels", .. args]);

        // The command itself, called with no progress at all.
        var plainOutput = new StringWriter();
        var plainError = new StringWriter();
        int plainCode = CheckLevelsCommand.Run(args, plainOutput, plainError);
        Assert.Equal(plainCode, code);
        Assert.Equal(WithoutWallTime(plainOutput.ToString()), WithoutWallTime(output));
        Assert.Equal(plainError.ToString(), error);
        Assert.Equal(5 - (json ? 1 : 0), output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.DoesNotContain('\u001b', output + error);
        Assert.DoesNotContain('\r', output + error);
    }

    [Theory]
    [InlineData("check-levels --seeds 2", 2, "plays", 4, false)]
    [InlineData("levels --difficulty", 6, "levels", 6, false)]
    [InlineData("generate --seed 3 --difficulty 2", 0, "tries", 24, true)]
    public void On_a_terminal_the_bar_counts_the_work_on_standard_error_and_standard_output_stays_as_piped(string command, int levels, string unit, int total, bool mayStopEarly)
    {
        string folder = Levels(levels);
        string[] args = [.. command.Split(' '), .. command.StartsWith("generate", StringComparison.Ordinal) ? [] : new[] { "--levels-dir", folder }];
        string rows = Path.Combine(TestFiles.TempFolder("trickle-bar-"), "rows.txt");

        (int code, string shown) = OnATerminal(args, rows);

        string text = Ansi().Replace(shown, "");
        Assert.True(code == 0, shown);
        Assert.Contains($" {unit}/s", text, StringComparison.Ordinal);
        Assert.Contains("100%", text, StringComparison.Ordinal);

        // The bar is drawn as the count changes: from 0 of the whole up to all of it (the generator
        // stops at a try near enough, and then its whole is the tries it made), never going back.
        (int Done, int Of)[] counts = [.. Count().Matches(text).Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))];
        Assert.True(counts.Length >= 2, text);
        Assert.Equal((0, total), counts[0]);
        (int done, int of) = counts[^1];
        Assert.Equal(done, of);
        Assert.True(mayStopEarly ? done is >= 1 and <= 24 : done == total, text);
        for (int i = 1; i < counts.Length; i++)
        {
            Assert.True(counts[i].Done >= counts[i - 1].Done, text);
        }

        // Standard output, sent to a file, holds no part of the bar and the same bytes as a piped run.
        string written = File.ReadAllText(rows);
        Assert.DoesNotContain('\u001b', written);
        (int pipedCode, string piped, _) = Piped(args);
        Assert.Equal(pipedCode, code);
        Assert.Equal(WithoutWallTime(piped), WithoutWallTime(written));
    }

    [Theory]
    [InlineData("--json")]
    [InlineData("errors to a file")]
    [InlineData("TERM=dumb")]
    public void With_json_with_standard_error_sent_to_a_file_or_on_a_dumb_terminal_there_is_no_bar(string how)
    {
        string folder = TestFiles.TempFolder("trickle-bar-");
        string rows = Path.Combine(folder, "rows.txt");
        string errors = Path.Combine(folder, "errors.txt");
        string[] args = ["check-levels", "--levels-dir", Levels(2), "--seeds", "2", .. how == "--json" ? new[] { "--json" } : []];

        // With --json only standard output leaves the terminal; sent to a file, only standard error does.
        (int code, string shown) = how switch
        {
            "--json" => OnATerminal(args, rows),
            "errors to a file" => OnATerminal(args, null, errors),
            _ => OnATerminal(args, null, null, "dumb"),
        };

        Assert.True(code == 0, shown);
        string text = Ansi().Replace(shown, "");
        Assert.DoesNotContain("plays/s", text, StringComparison.Ordinal);
        Assert.DoesNotContain("/4", text, StringComparison.Ordinal);
        if (how == "--json")
        {
            Assert.Equal(4, File.ReadAllLines(rows).Length);
            return;
        }

        Assert.Equal(4, Regex.Matches(text, @"(?m)^\s+[12]\s+[12]\s+win\s").Count);
        if (how == "errors to a file")
        {
            // The file gets the check's own lines (a folder this small is short of a build), never the bar.
            string written = File.ReadAllText(errors);
            Assert.DoesNotContain("plays/s", written, StringComparison.Ordinal);
            Assert.DoesNotContain('\u001b', written);
        }
    }

    // Copies of the pour sample, which the autoplay player wins quickly.
    private static string Levels(int count)
    {
        string pour = File.ReadAllText(TestFiles.RepositoryFile("samples/pour.json"));
        return TestFiles.LevelsFolder([.. Enumerable.Range(1, count).Select(i => ($"{i:00}-pour.json", pour))]);
    }

    // The one column that differs from run to run.
    private static string WithoutWallTime(string text) =>
        WallTime().Replace(JsonWallTime().Replace(text, "\"wall_seconds\":W"), "${head}W");

    private static (int Code, string Output, string Error) Piped(string[] args)
    {
        var info = new ProcessStartInfo(TestProcesses.Dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(TestProcesses.GameDll);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Finish(Process.Start(info)!);
    }

    /// <summary>
    /// Runs the game on a pseudo-terminal with its standard output sent to <paramref name="rows"/> and its
    /// standard error to <paramref name="errors"/>, each when given; what the terminal showed.
    /// </summary>
    private static (int Code, string Shown) OnATerminal(string[] args, string? rows, string? errors = null, string terminal = "xterm")
    {
        string line = string.Join(' ', new[] { TestProcesses.Dotnet, TestProcesses.GameDll }.Concat(args).Select(Quoted)) +
            (rows == null ? "" : " > " + Quoted(rows)) + (errors == null ? "" : " 2> " + Quoted(errors));
        var info = new ProcessStartInfo("script") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (string a in new[] { "-qfec", line, "/dev/null" })
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["TERM"] = terminal;
        (int code, string output, string error) = Finish(Process.Start(info)!);
        return (code, output + error);
    }

    private static (int Code, string Output, string Error) Finish(Process p)
    {
        using (p)
        {
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            Task<string> error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(300_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the game did not finish");
            }

            return (p.ExitCode, output.Result, error.Result);
        }
    }

    private static string Quoted(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    [GeneratedRegex(@"\u001b(\[[0-9;?]*[A-Za-z]|=|>)")]
    private static partial Regex Ansi();

    [GeneratedRegex(@"(?m)^(?<head>\s*\d+\s+\d+\s+\w+\s+\d+\s+\d+\s+\d+\s+)\d+\.\d\d")]
    private static partial Regex WallTime();

    [GeneratedRegex(@" (\d+)/(\d+) ")]
    private static partial Regex Count();

    [GeneratedRegex(@"""wall_seconds"":[0-9.]+")]
    private static partial Regex JsonWallTime();
}
