/*
 * Turns the words of a "generate" command line into one level's JSON and an exit code. Run reads
 * the options into locals, then takes one of two ways: a date goes to DailyPour.Make, a seed with
 * a difficulty goes to LevelGenerator.Generate. Both ways end in Write, which sends the level to a
 * file or to standard output. Faults and the level's measure go to the error writer, so standard
 * output carries the JSON alone, or the help when that is asked for.
 */
using System.Globalization;
using System.Text;
using Trickle.Engine.IO;

namespace Trickle.Autoplay;

/// <summary>"generate": writes a level file of the asked difficulty, to a file or to standard output.</summary>
public static class GenerateCommand
{
    /// <summary>
    /// Definition cuts the first seven characters off without looking at them, so the text has to
    /// go on starting with "usage: ".
    /// </summary>
    public const string Usage = "usage: generate (--seed S --difficulty D [--choice] [--spawners N] [--plates] | --daily YYYY-MM-DD) [--out FILE]";

    /// <summary>The command's options, as the one parser reads them and the help and completion list them.</summary>
    public static GameCommand Definition { get; } = new("generate",
        "write a level of difficulty D (1 gentlest to 10), checked as the shipped ones are, or that day's daily pour (the same file on every machine)",
        Usage["usage: ".Length..])
    {
        CommandLines.Value("--seed", "S", "the generator's seed"),
        CommandLines.Value("--difficulty", "D", "the difficulty to make, 1 to 10"),
        CommandLines.Flag("--choice", "a board with a choice of ways down whose gates count differently"),
        CommandLines.Value("--spawners", "N", "pour N colours, 1 to 3"),
        CommandLines.Flag("--plates", "add moving plates"),
        CommandLines.Value("--daily", "YYYY-MM-DD", "make that day's daily pour (given alone, with --out at most)"),
        CommandLines.Value("--out", "FILE", "write the level to FILE (default: standard output)"),
        CommandLines.HelpFlag(),
    };

    /// <summary>
    /// Exit codes: 0 a level was written, 1 no try passed the checks or the file cannot be written, 2 a bad command line.
    /// <paramref name="progress"/> counts the tries.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, WorkProgress? progress = null)
    {
        // Null stands for "not given", which keeps a seed of 0 apart from a missing one in the
        // checks below.
        int? seed = null, difficulty = null;
        DateOnly? daily = null;
        string? outFile = null;
        // Set by --spawners 1 too, which leaves the options equal to their defaults: comparing the
        // options could not tell that it was given.
        bool kindGiven = false;
        var options = new GenerateOptions();
        // Comes before the parse, so a line that asks for help ends with 0 whatever else is wrong
        // with it.
        if (CommandLines.AsksForHelp(Definition, args))
        {
            output.Write(CommandLines.Help(Definition));
            return 0;
        }

        (System.CommandLine.ParseResult parsed, string? fault) = CommandLines.Parse(Definition, args);
        if (fault != null)
        {
            error.WriteLine(CommandLines.ErrorLine("generate", fault));
            error.WriteLine("trickle: " + Usage);
            return 2;
        }

        foreach ((string arg, string? given) in CommandLines.Given(Definition, parsed))
        {
            // Flags are taken before the test for a value, which would otherwise skip them.
            if (arg is "--choice" or "--plates")
            {
                options = arg == "--choice" ? options with { Choice = true } : options with { Plates = true };
                kindGiven = true;
                continue;
            }

            if (given is not { } value)
            {
                continue;
            }

            // Each guard parses and checks the range at once, so a bad value falls through to the
            // default case. "--difficulty 11" parses, fails "<= 10", and ends there with exit code
            // 2.
            switch (arg)
            {
                // A sign is allowed here only: the generator masks its mixed seed to a
                // non-negative number, so -5 works as well as 5.
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s):
                    seed = s;
                    break;
                case "--difficulty" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int d) && d is >= 1 and <= 10:
                    difficulty = d;
                    break;
                case "--spawners" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 3:
                    options = options with { Spawners = n };
                    kindGiven = true;
                    break;
                case "--daily" when DailyPour.TryParse(value, out DateOnly day):
                    daily = day;
                    break;
                case "--out" when value.Length > 0:
                    outFile = value;
                    break;
                default:
                    error.WriteLine(CommandLines.ErrorLine("generate", $"{arg} needs {arg switch { "--difficulty" => "a whole number from 1 to 10", "--spawners" => "a whole number from 1 to 3", "--seed" => "a whole number", "--daily" => "a date, YYYY-MM-DD", _ => "a path" }}, not '{Printable.Escape(value)}'"));
                    error.WriteLine("trickle: " + Usage);
                    return 2;
            }
        }

        // Handled before the seed and difficulty are required, since the date supplies both.
        if (daily is { } date)
        {
            if (seed != null || difficulty != null || kindGiven)
            {
                error.WriteLine(CommandLines.ErrorLine("generate", "--daily makes the day's own level: give it alone (with --out at most)"));
                error.WriteLine("trickle: " + Usage);
                return 2;
            }

            // Make has already stepped down to difficulty 1 when it gives none: a Wednesday starts
            // at 4 and goes through 3, 2 and 1.
            if (DailyPour.Make(date) is not { } day)
            {
                error.WriteLine($"trickle: generate: no level for {DailyPour.Text(date)} passed the checks");
                return 1;
            }

            return Write(day, outFile, output, error);
        }

        if (seed == null || difficulty == null)
        {
            error.WriteLine(CommandLines.ErrorLine("generate", "give both --seed S and --difficulty D"));
            error.WriteLine("trickle: " + Usage);
            return 2;
        }

        // Looked at before the tries, which take seconds: a path that cannot be written is said at once.
        if (outFile != null && OutputFile.Problem(outFile) is { } refused)
        {
            error.WriteLine(CannotWrite(outFile, refused));
            return 1;
        }

        // A level returned need not score what was asked: the tries stop early within 0.75 of it,
        // otherwise the nearest that passed is kept. Asked for 6, a best of 4.9 is still written
        // with exit code 0.
        if (LevelGenerator.Generate(seed.Value, difficulty.Value, options, work: progress) is not { } made)
        {
            // Has to choose as Generate does, 40 tries for a choice board and 24 for others, or
            // the message gives a wrong count.
            int tries = options.Choice ? LevelGenerator.ChoiceTries : LevelGenerator.MaxTries;
            error.WriteLine($"trickle: generate: no level of difficulty {difficulty} passed the checks in {tries} tries with seed {seed}");
            return 1;
        }

        return Write(made, outFile, output, error);
    }

    private static int Write((string Json, Difficulty Measure) made, string? outFile, TextWriter output, TextWriter error)
    {
        // Printed before the level is written, so the measure is shown even when the file then
        // fails.
        error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trickle: generate: difficulty {made.Measure.Score:0.0} ({Difficulty.Header}: {made.Measure.ToText().Trim()})"));
        if (outFile == null)
        {
            output.Write(made.Json);
            return 0;
        }

        // One write through a new temporary file and a rename: an existing file is replaced whole or not at all.
        if (OutputFile.Write(outFile, Encoding.UTF8.GetBytes(made.Json)) is { } failed)
        {
            error.WriteLine(CannotWrite(outFile, failed));
            return 1;
        }

        return 0;
    }

    // The path and the system's own words may both hold anything a file name can.
    private static string CannotWrite(string path, string why) => $"trickle: generate: cannot write {Printable.Escape(path)}: {Printable.Escape(why)}";
}
