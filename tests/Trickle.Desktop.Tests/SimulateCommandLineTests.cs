/*
 * Passes whole command lines to the program through ProgramConsole.RunMain and checks the exit
 * code and what went to standard output and standard error. The cases cover level codes, the share
 * and simulate commands, and the wording of usage errors.
 */
namespace Trickle.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the console is
/// shared by the whole process.
/// </summary>
[Collection(nameof(ProgramConsole))]
public class SimulateCommandLineTests
{
    private static (int Code, string Out, string Err) RunMain(params string[] args) => ProgramConsole.RunMain(args);

    [Theory]
    [InlineData("TR1-ABC", "is cut short")]
    [InlineData("TR9-0000", "is a code of version 9")]
    [InlineData("trickle level please", "is not a Trickle level code")]
    public void A_bad_code_says_why_in_one_line_and_opens_and_writes_nothing(string code, string says)
    {
        // Only a name is made up here, not a folder, so a folder found there at the end would be
        // the program's doing.
        string data = Path.Combine(Path.GetTempPath(), "trickle-code-" + Guid.NewGuid().ToString("N"));
        (int exit, string output, string error) = RunMain("--code", code, "--data-dir", data);

        Assert.Equal(1, exit);
        Assert.Equal("", output);
        // Dropping empty pieces removes the one after the final newline; a second line of text
        // would fail.
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("trickle: --code: code: ", line);
        Assert.Contains(says, line);
        Assert.False(Directory.Exists(data));
    }

    [Theory]
    [InlineData("levels/08-two-ways.json", 0)]
    [InlineData("samples/pour.json", 1)]
    public void Share_is_a_command_that_prints_a_code_only_for_a_proven_level(string file, int exit)
    {
        (int code, string output, string error) = RunMain("share", TestFiles.RepositoryFile(file));

        Assert.Equal(exit, code);
        if (exit == 0)
        {
            // The class covers digits and capitals without I, L, O and U. The anchors allow the
            // code and one line end, nothing else.
            Assert.Matches("^TR1-[0-9A-HJKMNP-TV-Z]+\r?\n$", output);
        }
        else
        {
            Assert.Equal("", output);
            Assert.Contains("the level is not proven (pour without turns, seed 1: win", error);
        }
    }

    [Fact]
    public void Simulate_is_a_command_of_the_program()
    {
        (int code, string output, _) = RunMain("simulate", "--level", "1", "--max-seconds", "1", "--json");

        Assert.Equal(1, code);
        Assert.StartsWith("{\"level\":1,\"result\":\"timeout\"", output);
    }

    [Theory]
    [InlineData("--window-size", "1x1\u001b[2J", "not '1x1\\x1B[2J'")]
    [InlineData("--no\r[info] Win", null, "unknown option '--no\\x0D[info] Win'")]
    [InlineData("stray\u001b]0;title\u0007", null, "unexpected argument 'stray\\x1B]0;title\\x07'")]
    public void A_bad_option_is_quoted_with_its_control_characters_escaped(string option, string? value, string says)
    {
        (int code, _, string error) = value == null ? RunMain(option) : RunMain(option, value);

        Assert.Equal(Program.UsageError, code);
        Assert.Contains(says, error);
        // Only the final newline is trimmed. IsControl also counts a newline, so the message has
        // to be a single line besides holding no raw escape.
        Assert.DoesNotContain(error.TrimEnd('\n'), char.IsControl);
    }

    [Fact]
    public void A_bad_simulate_line_is_a_usage_error()
    {
        (int code, _, string error) = RunMain("simulate", "--level", "1", "--turbo");

        Assert.Equal(Program.UsageError, code);
        Assert.Contains("simulate: unknown option '--turbo'", error);
        Assert.Contains(Trickle.Autoplay.SimulateCommand.Usage, error);
    }
}
