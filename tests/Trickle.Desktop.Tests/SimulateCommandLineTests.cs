/*
 * Calls the program's Main in-process and checks its exit code and the text it writes. RunMain
 * swaps the console's writers for string writers and puts the old ones back, even when Main
 * throws.
 */
namespace Trickle.Desktop.Tests;

public class SimulateCommandLineTests
{
    /// <summary>
    /// Console writers are shared by the whole process, so text written elsewhere during the call
    /// is captured too.
    /// </summary>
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
            // Tuple items are evaluated left to right: Main must stay first, or the strings would
            // be read while still empty.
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

    [Fact]
    public void A_bad_simulate_line_is_a_usage_error()
    {
        (int code, _, string error) = RunMain("simulate", "--level", "1", "--turbo");

        Assert.Equal(Program.UsageError, code);
        Assert.Contains("simulate: unknown option '--turbo'", error);
        Assert.Contains(Trickle.Autoplay.SimulateCommand.Usage, error);
    }
}
