/*
 * Checks the simulate command at three depths. Parse turns arguments into options or a problem
 * text, Play runs a level from ready options, and Run goes from arguments to an exit code and two
 * writers, for output and errors. Run is seen to answer 0 for a win, 1 for a timeout and 2 for
 * arguments or a level it refuses. Levels come from the build by index, from sample files, or from
 * small JSON texts written to a temporary folder just before the play.
 */
using System.Text.Json;
using Trickle.Autoplay;

namespace Trickle.Game.Tests;

public class SimulateCommandTests
{
    /// <summary>
    /// The first row gives only a level, so it pins the defaults: seed 1, 120 seconds, plain text.
    /// The second mixes the "--name=value" and "--name value" forms, and shows that "-7" after
    /// --seed is read as its value and not as another option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "2" }, "2", null, 1, 120f, false)]
    [InlineData(new[] { "--level-file=samples/pour.json", "--seed", "-7", "--max-seconds", "30.5", "--json" }, null, "samples/pour.json", -7, 30.5f, true)]
    public void OptionsAreRead(string[] args, string? level, string? file, int seed, float maxSeconds, bool json)
    {
        (SimulateOptions? o, string? problem) = SimulateCommand.Parse(args);

        Assert.Null(problem);
        // The level travels as text because the attribute row must also be able to say null for
        // "not given"; the ?. keeps that null through the comparison.
        Assert.Equal(level, o!.Level?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal((file, seed, maxSeconds, json), (o.LevelFile, o.Seed, o.MaxSeconds, o.Json));
    }

    /// <summary>
    /// Giving neither level option and giving both end in the same message. The last three rows put
    /// control characters into the argument: they must come back as visible codes such as \x1B or
    /// \x0A, since an echoed line break would let "[info] Win" stand in the error output as a line
    /// of its own.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "give exactly one of --level N and --level-file PATH")]
    [InlineData(new[] { "--level", "1", "--level-file", "a.json" }, "give exactly one of --level N and --level-file PATH")]
    [InlineData(new[] { "--level", "0" }, "--level needs a build index of 1 or more, not '0'")]
    [InlineData(new[] { "--level" }, "--level needs a value")]
    [InlineData(new[] { "--level", "1", "--max-seconds", "NaN" }, "--max-seconds needs a number of seconds above 0 (at most a day), not 'NaN'")]
    [InlineData(new[] { "--level", "1", "--seed", "x" }, "--seed needs a whole number, not 'x'")]
    [InlineData(new[] { "--level", "1", "--fast" }, "unknown option '--fast'")]
    [InlineData(new[] { "--level", "1", "--f\u001b[2J" }, "unknown option '--f\\x1B[2J'")]
    [InlineData(new[] { "--level", "1", "--seed", "1\n[info] Win" }, "--seed needs a whole number, not '1\\x0A[info] Win'")]
    [InlineData(new[] { "--level", "1", "--tap", "\u009b2J" }, "--tap needs a world point X,Y (numbers from -100 to 100), not '\\x9B2J'")]
    public void BadCommandLinesAreRefusedWithTheReason(string[] args, string expected)
    {
        var error = new StringWriter();

        int code = SimulateCommand.Run(args, new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.Contains(expected, error.ToString());
        // Run need only contain the text, but Parse must return exactly it, so a changed wording
        // fails here even when the exit code stays 2.
        Assert.Equal(expected, SimulateCommand.Parse(args).Problem);
    }

    [Theory]
    [InlineData(1000, null)]
    [InlineData(1001, "--tap is given more than 1000 times; one play takes at most 1000 taps")]
    public void The_taps_of_one_play_are_capped_with_a_clear_error(int count, string? refused)
    {
        // The level is valid and comes first, which leaves the number of taps as the only thing
        // that can be refused.
        string[] args = ["--level", "1", .. TapArgs(count)];

        (SimulateOptions? o, string? problem) = SimulateCommand.Parse(args);

        Assert.Equal(refused, problem);
        if (refused == null)
        {
            Assert.Equal(count, o!.Taps.Count);
            // The last tap shows that order is kept and none is dropped: for 1000 taps it has i =
            // 999, and 999 % 100 gives the point (99, 2).
            Assert.Equal(new System.Numerics.Vector2((count - 1) % 100, 2), o.Taps[^1]);
        }
        else
        {
            var error = new StringWriter();
            Assert.Equal(2, SimulateCommand.Run(args, new StringWriter(), error));
            Assert.Contains(refused, error.ToString());
        }
    }

    [Fact]
    public void Reading_the_taps_costs_the_same_for_each_tap()
    {
        string[] half = ["--level", "1", .. TapArgs(500)];
        string[] whole = ["--level", "1", .. TapArgs(1000)];
        // Parsed once unmeasured, because one-time allocations of a first call would land in
        // halfBytes, raise the limit of three times that figure and hide a steeper growth.
        _ = SimulateCommand.Parse(whole);

        long halfBytes = Allocated(half);
        long wholeBytes = Allocated(whole);

        // Twice the taps, twice the memory; a copy of the list for each tap makes it four times.
        Assert.True(wholeBytes < 3 * halfBytes, $"{halfBytes} bytes for 500 taps, {wholeBytes} for 1000");
    }

    /// <summary>
    /// Measures one Parse by the allocation counter of the current thread, so tests running on
    /// other threads do not disturb the figure. It relies on Parse doing its work on the calling
    /// thread.
    /// </summary>
    private static long Allocated(string[] args)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        (SimulateOptions? o, _) = SimulateCommand.Parse(args);
        // Taken before the assertion, whose own allocations would otherwise be counted. The
        // assertion then proves that the taps were really read: 1002 arguments less the two for
        // the level, halved, are 500 taps.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((args.Length - 2) / 2, o!.Taps.Count);
        return used;
    }

    /// <summary>
    /// Builds two arguments for each tap: tap 150 fills slots 300 and 301 with "--tap" and "50,2".
    /// X cycles through 0 to 99, inside the accepted range of -100 to 100, so no tap is refused for
    /// its point. A count of 0 gives an empty array.
    /// </summary>
    private static string[] TapArgs(int count)
    {
        var args = new string[count * 2];
        for (int i = 0; i < count; i++)
        {
            args[2 * i] = "--tap";
            args[(2 * i) + 1] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{i % 100},2");
        }

        return args;
    }

    [Fact]
    public void ThePourSampleIsWonThroughTheStartButtonAndTheBoard()
    {
        var output = new StringWriter();

        int code = SimulateCommand.Run(["--level-file", TestFiles.RepositoryFile("samples/pour.json"), "--json"], output, new StringWriter());

        Assert.Equal(0, code);
        // Parsing the whole output also proves that --json writes a single document, as any
        // further text after it would make Parse throw.
        using var doc = JsonDocument.Parse(output.ToString());
        JsonElement r = doc.RootElement;
        Assert.Equal("win", r.GetProperty("result").GetString());
        Assert.Equal(10, r.GetProperty("target").GetInt32());
        // Balls may still land beyond the target, so collected has a lower bound here and no exact
        // value.
        Assert.True(r.GetProperty("collected").GetInt32() >= 10);
        Assert.Equal(0, r.GetProperty("releases_left").GetInt32());
        Assert.EndsWith("pour.json", r.GetProperty("level").GetString());
        Assert.True(r.GetProperty("frames").GetInt64() > 0);
        Assert.True(r.GetProperty("game_seconds").GetDouble() > 1);
        // Wall time depends on the machine, so nothing more than its sign can be checked.
        Assert.True(r.GetProperty("wall_seconds").GetDouble() >= 0);
    }

    [Fact]
    public void AShippedLevelByIndexAndTheSameSeedGiveTheSameLine()
    {
        // Level 1 is the tutorial: one tap turns its pipe upright, then 6 of the 10 releases must land.
        var options = new SimulateOptions { Level = 1, Seed = 3, Taps = [new System.Numerics.Vector2(0, 2)] };
        (SimulateResult? a, _) = SimulateCommand.Play(options);
        (SimulateResult? b, _) = SimulateCommand.Play(options);

        Assert.Equal(PlayOutcome.Win, a!.Result);
        // The result holds the level as text, since it can also be a file path, as the pour sample
        // shows; hence the int.Parse.
        Assert.Equal((1, 6, 6, 0), (int.Parse(a.Level, System.Globalization.CultureInfo.InvariantCulture), a.Collected, a.Target, a.ReleasesLeft));
        // Real time differs from play to play, so it is set to 0 on both sides and the rest is
        // compared by value.
        Assert.Equal(a with { WallSeconds = 0 }, b! with { WallSeconds = 0 });
        Assert.StartsWith("level 1: win, 6 of 6 collected, 0 releases left,", a.ToText());
    }

    [Fact]
    public void APlayLongerThanTheLimitIsATimeout()
    {
        var output = new StringWriter();

        int code = SimulateCommand.Run(["--level", "1", "--max-seconds", "1", "--json"], output, new StringWriter());

        Assert.Equal(1, code);
        // The raw text is checked as well as the parsed document, which pins the compact form with
        // no space after the colon.
        Assert.Contains("\"result\":\"timeout\"", output.ToString());
        using var doc = JsonDocument.Parse(output.ToString());
        // Releases still unused show that the time limit ended the play, not an empty spawner.
        Assert.True(doc.RootElement.GetProperty("releases_left").GetInt32() > 0);
    }

    [Fact]
    public void ALevelThatCannotBePlayedIsNamedWithItsProblem()
    {
        string dir = Directory.CreateTempSubdirectory("trickle-sim-").FullName;
        try
        {
            string bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(bad, """{ "glass": { "width": "wide" } }""");
            // One writer collects the errors of all three runs. That works because each expected
            // text names its own file or level, so an earlier run cannot satisfy a later check.
            var error = new StringWriter();

            Assert.Equal(2, SimulateCommand.Run(["--level-file", bad], new StringWriter(), error));
            Assert.Contains("bad.json: glass.width: must be a number", error.ToString());
            Assert.Equal(2, SimulateCommand.Run(["--level-file", Path.Combine(dir, "none.json")], new StringWriter(), error));
            Assert.Contains("none.json: file not found", error.ToString());
            // 101 meets the rule of "1 or more" and is refused by the size of the build instead,
            // with a different message.
            Assert.Equal(2, SimulateCommand.Run(["--level", "101"], new StringWriter(), error));
            Assert.Contains("--level 101: the build has levels 1 to 100", error.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The pour sample's spawner over free space: the glass stands aside, and an escaper under the board takes the balls.
    private const string PourBeside = """
        { "play": { "spawnerCount": 6, "targetEndPoint": 6 }, "spawner": { "position": [0, 5.5] },
          "glass": { "position": [3, -6.4], "width": 1.6 },
          "detectors": [ { "kind": "EscaperChecker", "position": [0, -9.2], "size": [14, 1] } ] }
        """;

    // A Minus gate across the stream that takes every release before the glass.
    private const string PourThroughMinus = """
        { "play": { "spawnerCount": 6, "targetEndPoint": 6 }, "spawner": { "position": [0, 5.5] },
          "glass": { "position": [0, -6.4], "width": 2.4 },
          "gates": [ { "type": "Minus", "value": 6, "position": [0, 0], "size": [4, 0.3] } ] }
        """;

    /// <summary>
    /// A reason belongs to a loss alone; a win and a timeout carry null. The one-turn sample
    /// appears twice with the same seed: with 60 seconds it gets stuck and is lost, with 1 second
    /// it is cut off before that.
    /// </summary>
    [Theory]
    [InlineData("samples/pour.json", new string[0], "win", null)]
    [InlineData("samples/one-turn.json", new[] { "--seed", "1" }, "loss", "stuck")]
    [InlineData("samples/one-turn.json", new[] { "--seed", "1", "--max-seconds", "1" }, "timeout", null)]
    [InlineData("beside", new string[0], "loss", "out")]
    [InlineData("minus", new string[0], "loss", "swallowed")]
    public void TheJsonLineSaysWhyAPlayWasLost(string level, string[] args, string result, string? reason)
    {
        // "beside" and "minus" are keys for the JSON texts above, not paths; any other name is
        // taken as a path in the repository.
        string file = level switch
        {
            "beside" => Path.Combine(TestFiles.TempFolder("trickle-sim-"), "beside.json"),
            "minus" => Path.Combine(TestFiles.TempFolder("trickle-sim-"), "minus.json"),
            _ => TestFiles.RepositoryFile(level),
        };
        if (level is "beside" or "minus")
        {
            File.WriteAllText(file, level == "beside" ? PourBeside : PourThroughMinus);
        }

        var output = new StringWriter();
        var error = new StringWriter();
        // The row's arguments must stay last: its "--max-seconds 1" follows the general 60 and has
        // to override it.
        SimulateCommand.Run(["--level-file", file, "--json", "--max-seconds", "60", .. args], output, error);

        using var doc = JsonDocument.Parse(output.ToString());
        // Assert.True is used for its message, which shows both outputs when the result differs.
        Assert.True(doc.RootElement.GetProperty("result").GetString() == result, output + error.ToString());
        JsonElement why = doc.RootElement.GetProperty("reason");
        // GetProperty throws when the name is missing, so "reason" must be written even when it is
        // null.
        Assert.Equal(reason, why.ValueKind == JsonValueKind.Null ? null : why.GetString());
    }

    // No pipes, so no route and no par: the stars go by the shares, of the 40 pours the level gave.
    // The win comes with 7 pours unused (a sixth of them, no star for saving) and 30 of 30 settling
    // to 33 (110%, two stars); counted against the 7 left as if they were all, the pours gave three.
    [Fact]
    public void Without_a_par_the_stars_count_the_pours_left_against_all_the_level_gave()
    {
        string file = Path.Combine(TestFiles.TempFolder("trickle-sim-"), "no-pipes.json");
        File.WriteAllText(file, """
            { "play": { "spawnerCount": 40, "targetEndPoint": 30 }, "spawner": { "position": [0, 2] }, "glass": { "position": [0, -6], "width": 2.2 } }
            """);

        (SimulateResult? result, string? problem) = SimulateCommand.Play(new SimulateOptions { LevelFile = file, Autoplay = true });

        Assert.True(result != null, problem);
        Assert.Equal(PlayOutcome.Win, result.Result);
        // Proves that the shares are what is being judged, as the play has no par.
        Assert.Null(result.Par);
        // A range lets the physics shift a little: at most 9 of 40 pours, 22.5%, may be left, and
        // at least one.
        Assert.InRange(result.ReleasesLeft, 1, 9);
        Assert.Equal(2, result.Stars);
    }
}
