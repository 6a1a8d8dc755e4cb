/*
 * Runs the program's entry point inside the test process and checks exit codes, error lines, help
 * text and shell completion. A shared helper swaps the console writers for string buffers, calls
 * Main and hands back the code with both texts. Because those writers belong to the whole process,
 * the tests sit in a collection that does not run in parallel with others. The completion tests go
 * one step further: they take the script the program prints, load it in a real bash and read back
 * its replies. The last test calls the simulate parser directly and needs no console.
 */
using System.Diagnostics;
using Trickle.Autoplay;

namespace Trickle.Desktop.Tests;

/// <summary>The tests that run <see cref="Program.Main"/> and read what it wrote to the console, which is one for the whole process.</summary>
[CollectionDefinition(nameof(ProgramConsole), DisableParallelization = true)]
public sealed class ProgramConsole
{
    /// <summary>Runs the program with <paramref name="args"/> and gives its exit code and what it wrote.</summary>
    internal static (int Code, string Out, string Err) RunMain(params string[] args)
    {
        // Kept before the swap so that the finally block can put the real writers back even when
        // Main throws; otherwise later tests would write into a dead buffer.
        TextWriter oldOut = Console.Out;
        TextWriter oldErr = Console.Error;
        var output = new StringWriter();
        var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // Tuple elements are evaluated left to right, so Main has returned before either
            // buffer is read. Moving the code to the end would give empty texts.
            return (Program.Main(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}

/// <summary>
/// Joining the collection by name is what applies its ban on parallel runs; without it another
/// test's output could land in these buffers.
/// </summary>
[Collection(nameof(ProgramConsole))]
public class CommandLineTests
{
    private static (int Code, string Out, string Err) RunMain(params string[] args) => ProgramConsole.RunMain(args);

    /// <summary>
    /// The argument holds a real escape character, while the expected line holds the four visible
    /// characters \x1B, so each row also checks that the message escapes what it quotes. An empty
    /// command stands for the program called with no command.
    /// </summary>
    [Theory]
    [InlineData("", "trickle: unknown option '--foo\\x1B[2J' (see trickle --help)")]
    [InlineData("levels", "trickle: levels: unknown option '--foo\\x1B[2J' (see trickle levels --help)")]
    [InlineData("simulate", "trickle: simulate: unknown option '--foo\\x1B[2J' (see trickle simulate --help)")]
    [InlineData("check-levels", "trickle: check-levels: unknown option '--foo\\x1B[2J' (see trickle check-levels --help)")]
    [InlineData("generate", "trickle: generate: unknown option '--foo\\x1B[2J' (see trickle generate --help)")]
    [InlineData("share", "trickle: share: unknown option '--foo\\x1B[2J' (see trickle share --help)")]
    [InlineData("edit", "trickle: edit: unknown option '--foo\\x1B[2J' (see trickle edit --help)")]
    [InlineData("completion", "trickle: completion: unknown option '--foo\\x1B[2J' (see trickle completion --help)")]
    public void An_unknown_option_is_the_same_line_in_every_command(string command, string line)
    {
        string[] args = command.Length == 0 ? ["--foo\u001b[2J"] : [command, "--foo\u001b[2J"];

        (int code, string output, string error) = RunMain(args);

        Assert.Equal(Program.UsageError, code);
        Assert.Equal("", output);
        // Splitting on the line feed and trimming the carriage return makes the comparison hold
        // for either line ending.
        Assert.Equal(line, error.Split('\n')[0].TrimEnd('\r'));
        // Line ends are control characters themselves, so they are taken out before the rest of
        // the text is searched for any.
        Assert.DoesNotContain(error.Replace(Environment.NewLine, "", StringComparison.Ordinal), char.IsControl);
    }

    [Fact]
    public void The_unknown_option_table_above_names_every_command_of_the_program()
    {
        // A new command gets a row above, and so the common line.
        Assert.Equal(["levels", "simulate", "check-levels", "generate", "share", "edit", "completion"], GameCommandLine.Names);
        // Both sides are sorted, so here the two lists must agree in content but may differ in
        // order; the assertion before this one does fix the order.
        Assert.Equal(GameCommandLine.Names.Order(), Program.Commands.Order());
    }

    /// <summary>
    /// The expected options are joined by '|' and split again in the test, spaces kept: "bash |
    /// zsh" becomes "bash " and " zsh", each of which must occur in some line of the help.
    /// </summary>
    [Theory]
    [InlineData("", "--screenshot PATH|--exit-after-frames N|--data-dir DIR|--window-size WxH|--frame-report|--level N|--level-file PATH|--code CODE|--daily|--endless|--autoplay|--verbose|levels|simulate|check-levels|generate|share|edit [FILE]|completion")]
    [InlineData("levels", "--levels-dir DIR|--difficulty|--json|--plot FILE.png|--sheet FILE.png|--help")]
    [InlineData("simulate", "--level N|--level-file PATH|--seed S|--max-seconds T|--tap X,Y|--autoplay|--hints|--json|--help")]
    [InlineData("check-levels", "--levels-dir DIR|--level-file FILE|--seeds K|--max-seconds T|--settle|--json|--help")]
    [InlineData("generate", "--seed S|--difficulty D|--choice|--spawners N|--plates|--daily YYYY-MM-DD|--out FILE|--help")]
    [InlineData("share", "FILE|--help")]
    [InlineData("edit", "[FILE]|--window-size WxH|--data-dir DIR|--exit-after-frames N|--help")]
    [InlineData("completion", "bash | zsh|--help")]
    public void The_help_of_each_command_names_each_of_its_options_with_its_description(string command, string options)
    {
        string[] args = command.Length == 0 ? ["--help"] : [command, "--help"];

        (int code, string output, string error) = RunMain(args);

        Assert.True(code == 0, error);
        Assert.StartsWith(command.Length == 0 ? "Usage: trickle [options]" : "Usage: trickle " + command, output, StringComparison.Ordinal);
        string[] lines = output.Split('\n');
        Assert.All(options.Split('|'), o => Assert.Contains(lines, l => l.Contains(o, StringComparison.Ordinal)));

        // Every option row carries its description beside it.
        string[] rows = [.. lines.SkipWhile(l => !l.StartsWith("Options:", StringComparison.Ordinal)).Skip(1).TakeWhile(l => l.StartsWith("  --", StringComparison.Ordinal))];
        // Assert.All passes on an empty list, so a missing "Options:" heading would go unnoticed
        // without this check. The rows end at the first line that does not start with two spaces
        // and "--".
        Assert.NotEmpty(rows);
        // An option may be followed by one value word after a single space; two or more spaces
        // must then separate it from its description.
        Assert.All(rows, r => Assert.Matches(@"^  --\S+( \S+)?\s{2,}\S", r));
    }

    /// <summary>
    /// The last word of each line is the one being completed, and the replies must come in the
    /// order given: "check-levels --se" must yield --seeds and then --settle.
    /// </summary>
    [Theory]
    [InlineData("sim", "simulate")]
    [InlineData("c", "check-levels completion")]
    [InlineData("--window", "--window-size")]
    [InlineData("simulate --ma", "--max-seconds")]
    [InlineData("check-levels --se", "--seeds --settle")]
    [InlineData("generate --d", "--difficulty --daily")]
    [InlineData("levels --s", "--sheet")]
    [InlineData("edit --data", "--data-dir")]
    public void The_bash_completion_script_completes_commands_and_options(string line, string expected)
    {
        Assert.Equal(expected.Split(' '), Complete(["trickle", .. line.Split(' ')]));
    }

    [Theory]
    [InlineData("simulate", "--level-file")]
    [InlineData("check-levels", "--levels-dir")]
    [InlineData("", "--data-dir")]
    public void After_an_option_that_takes_a_file_the_script_completes_file_names(string command, string option)
    {
        // Two files differ in their first letter and the word typed ends in "a", so the single
        // reply abc.json shows that names are filtered by what was typed.
        string dir = TestFiles.TempFolder("trickle-completion-files-");
        File.WriteAllText(Path.Combine(dir, "abc.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "xyz.json"), "{}");
        string[] words = command.Length == 0 ? ["trickle", option, Path.Combine(dir, "a")] : ["trickle", command, option, Path.Combine(dir, "a")];

        Assert.Equal([Path.Combine(dir, "abc.json")], Complete(words));
    }

    // Sources the script in a bash of its own and asks it to complete the last of the words.
    private static string[] Complete(string[] words)
    {
        (int code, string script, _) = RunMain("completion", "bash");
        Assert.Equal(0, code);
        string file = Path.Combine(TestFiles.TempFolder("trickle-completion-"), "trickle.bash");
        File.WriteAllText(file, script);

        var info = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // After -c and its command text, "bash" becomes $0 and the script file $1; the shift
        // leaves just the words to complete. COMP_CWORD counts from zero, so "trickle sim" has two
        // words and index 1. The two --no options keep the user's own startup files from changing
        // the result.
        foreach (string a in (string[])["--norc", "--noprofile", "-c",
            "source \"$1\"; shift; COMP_WORDS=(\"$@\"); COMP_CWORD=$(($# - 1)); _trickle; printf '%s\\n' \"${COMPREPLY[@]}\"", "bash", file, .. words])
        {
            info.ArgumentList.Add(a);
        }

        using Process bash = Process.Start(info)!;
        string replies = bash.StandardOutput.ReadToEnd();
        string problems = bash.StandardError.ReadToEnd();
        bash.WaitForExit();

        Assert.True(bash.ExitCode == 0, problems);
        // With no replies printf still prints one blank line, which RemoveEmptyEntries turns into
        // an empty array.
        return replies.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The whole line goes in as one argument, and the number in the directive is the cursor's
    /// position in it, here its end: "gen" is sent with [suggest:3].
    /// </summary>
    [Theory]
    [InlineData("simulate --l", "--level --level-file")]
    [InlineData("check-levels --s", "--seeds --settle")]
    [InlineData("gen", "generate")]
    public void The_parser_answers_the_suggest_directive_that_dotnet_suggest_asks(string line, string expected)
    {
        (int code, string output, string error) = RunMain($"[suggest:{line.Length}]", line);

        Assert.True(code == 0, error);
        Assert.Equal(expected.Split(' '), output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }

    /// <summary>
    /// A null shell means that the argument is left out altogether, which has its own message,
    /// apart from the one for an unknown shell.
    /// </summary>
    [Theory]
    [InlineData("zsh", 0, "# Completion for trickle in zsh: source this file (from ~/.zshrc, say).")]
    [InlineData("bash", 0, "# Completion for trickle in bash: source this file, or put it where bash looks for completions.")]
    [InlineData("fish", 2, "trickle: completion: no completion for 'fish': give bash or zsh (see trickle completion --help)")]
    [InlineData(null, 2, "trickle: completion: give one shell: bash or zsh (see trickle completion --help)")]
    public void Completion_prints_a_script_for_bash_or_zsh_and_refuses_any_other_shell(string? shell, int exit, string first)
    {
        (int code, string output, string error) = shell == null ? RunMain("completion") : RunMain("completion", shell);

        Assert.Equal(exit, code);
        // The script goes to standard output and a refusal to standard error, so the exit code
        // decides which text is read.
        Assert.Equal(first, (exit == 0 ? output : error).Split('\n')[0].TrimEnd('\r'));
        if (exit == 0)
        {
            Assert.Contains("_trickle()", output);
            Assert.Contains("complete -o default -F _trickle trickle", output);
        }
    }

    /// <summary>
    /// The second value is split at spaces into separate arguments, so "a b" tests two stray
    /// arguments and not one that contains a space.
    /// </summary>
    [Theory]
    [InlineData("levels", "--difficulty=yes", "trickle: levels: --difficulty takes no value (see trickle levels --help)")]
    [InlineData("check-levels", "--settle=1", "trickle: check-levels: --settle takes no value (see trickle check-levels --help)")]
    [InlineData("generate", "--plates=2", "trickle: generate: --plates takes no value (see trickle generate --help)")]
    [InlineData("levels", "--sheet", "trickle: levels: --sheet needs a value (see trickle levels --help)")]
    [InlineData("share", "a.json b.json", "trickle: usage: share FILE")]
    [InlineData("edit", "a.json b.json", "trickle: edit: unexpected argument 'b.json' (see trickle edit --help)")]
    [InlineData("edit", "--window-size", "trickle: edit: --window-size needs a value (WxH) (see trickle edit --help)")]
    [InlineData("levels", "a b", "trickle: usage: levels [--levels-dir DIR] [--difficulty [--json] [--plot FILE.png]] [--sheet FILE.png]")]
    [InlineData("levels", "--json", "trickle: usage: levels [--levels-dir DIR] [--difficulty [--json] [--plot FILE.png]] [--sheet FILE.png]")]
    public void A_flag_given_a_value_or_an_option_without_one_is_a_usage_error(string command, string rest, string line)
    {
        (int code, string output, string error) = RunMain([command, .. rest.Split(' ')]);

        Assert.Equal(Program.UsageError, code);
        Assert.Equal("", output);
        Assert.Equal(line, error.Split('\n')[0].TrimEnd('\r'));
    }

    [Fact]
    public void An_argument_that_starts_with_an_at_sign_is_that_text_and_never_a_file_of_more_arguments()
    {
        string dir = TestFiles.TempFolder("trickle-at-");
        string arguments = Path.Combine(dir, "more.rsp");
        // The file exists and holds a valid option, so a parser that expanded it would give a
        // visibly different result: a level set, and no text starting with '@'.
        File.WriteAllText(arguments, "--level 1\n");

        (SimulateOptions? asFile, string? problem) = SimulateCommand.Parse(["--level-file", "@" + arguments]);
        (SimulateOptions? alone, string? stray) = SimulateCommand.Parse(["@" + arguments]);

        Assert.Null(problem);
        Assert.Equal("@" + arguments, asFile!.LevelFile);
        // A failed parse gives null options and a bare message, without the "trickle: simulate:"
        // prefix and help hint seen in the console lines.
        Assert.Null(alone);
        Assert.Equal($"unexpected argument '@{arguments}'", stray);
    }
}
