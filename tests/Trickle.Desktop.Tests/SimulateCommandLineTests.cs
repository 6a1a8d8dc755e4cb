namespace Trickle.Desktop.Tests;

public class SimulateCommandLineTests
{
    private static (int Code, string Out, string Err) RunMain(params string[] args)
    {
        TextWriter oldOut = Console.Out;
        TextWriter oldErr = Console.Error;
        var output = new StringWriter();
        var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            return (Program.Main(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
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
