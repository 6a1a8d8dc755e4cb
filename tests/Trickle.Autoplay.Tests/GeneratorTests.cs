/*
 * Makes levels from a seed and a difficulty, then proves them by reading the file back and
 * simulating plays of it. Autoplay runs must win and, for plain levels, a pour with no turns must
 * lose. Other tests drive the generate command and check its exit code, its error line and what it
 * leaves on disk. A second class puts a run of seeds through the level checks at three
 * difficulties. Plays and makes that do not depend on each other go through SideBySide.Map, whose
 * results come back in input order.
 */
using System.Diagnostics;
using System.Globalization;
using Trickle.Game.Commands;
using Trickle.Game.Content;
using Xunit.Abstractions;

namespace Trickle.Autoplay.Tests;

/// <summary>The level generator: a valid file, won by the player, not by a pour alone, near the asked difficulty, the same for the same seed.</summary>
public class GeneratorTests
{
    [Theory]
    [InlineData(2, 3)]
    [InlineData(2, 6)]
    public void AGeneratedLevelIsValidWonOnlyByTurningAndNearItsDifficulty(int seed, int difficulty)
    {
        (string json, Difficulty measure) = LevelGenerator.Generate(seed, difficulty) ?? throw new Xunit.Sdk.XunitException("no level");
        string file = Levels.WriteTemp(json);
        try
        {
            (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, "generated.json");
            Assert.False(problems.Any, string.Join("\n", problems.Lines));
            Assert.NotEmpty(level!.Pipes);
            // Map counts from 0, so these are seeds 1 to 5. One lucky seed is not enough: each
            // play must win and leave no ball stuck.
            foreach ((SimulateResult? won, _) in SideBySide.Map(5, i => SimulateCommand.Play(new SimulateOptions { LevelFile = file, Seed = i + 1, Autoplay = true, Settle = true })))
            {
                Assert.Equal(PlayOutcome.Win, won!.Result);
                Assert.Equal(0, won.Flow!.Stuck);
            }

            (SimulateResult? poured, _) = SimulateCommand.Play(new SimulateOptions { LevelFile = file, Seed = 1, MaxSeconds = 60 });
            // This play has no autoplay, so no pipe is turned. It must end as a loss within 60
            // seconds; a play that is merely unfinished would not do.
            Assert.Equal(PlayOutcome.Loss, poured!.Result);
            // The measured score may differ from the asked difficulty by 2.5 either way: asking
            // for 3 accepts 0.5 to 5.5.
            Assert.InRange(measure.Score, difficulty - 2.5, difficulty + 2.5);
            if (difficulty >= 3)
            {
                Assert.NotEmpty(level.Gates);
            }
        }
        finally
        {
            // The file's whole folder goes, so WriteTemp has to give each call a folder of its
            // own; with a shared one, this would delete files that other tests are still using.
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    // A route-choice board: two joined routes at least, the worst of which misses the target or three
    // stars, won by the player with every seed and all its balls in the glass. With plates, the end pipe
    // pours onto a shelf that only the moving plates sweep into the glass; with two spawners, both pour.
    [Theory]
    [InlineData(3, 6, false, 1)]
    [InlineData(4, 5, true, 2)]
    public void AChoiceBoardOffersRoutesWhoseWorstMissesAndThePlayerWinsIt(int seed, int difficulty, bool plates, int spawners)
    {
        var options = new GenerateOptions(Choice: true, Spawners: spawners, Plates: plates);

        // The first row makes its level twice, side by side: the same seed gives the same file.
        int makes = plates ? 1 : 2;
        (string Json, Difficulty Measure)?[] made = SideBySide.Map(makes, _ => LevelGenerator.Generate(seed, difficulty, options));
        (string json, Difficulty measure) = made[0] ?? throw new Xunit.Sdk.XunitException("no level");
        // The row with plates makes one level only, so made[1] exists just for the other row.
        if (makes == 2)
        {
            Assert.Equal(json, made[1]!.Value.Json);
        }

        // The file opens with a comment line holding the options, seed and difficulty it was made
        // from, and the level reader below has to accept that line.
        Assert.StartsWith($"// Made by the level generator ({options.CommandLine(seed, difficulty)})", json, StringComparison.Ordinal);
        Assert.True(measure.Routes >= 2, $"routes {measure.Routes}");
        Assert.True(measure.WorstMisses, $"worst {measure.WorstRoute} of target {measure.Target}, three stars {measure.ThreeStarBalls}");
        // Whichever way the worst route falls short, it brings fewer balls than three stars need.
        Assert.True(measure.WorstRoute < measure.ThreeStarBalls);
        string file = Levels.WriteTemp(json);
        try
        {
            (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, "generated.json");
            Assert.False(problems.Any, string.Join("\n", problems.Lines));
            Assert.Empty(LevelWarnings.Of(level!));
            // The file's list holds only the spawners beyond the first: one spawner means an empty
            // list, two mean one entry.
            Assert.Equal(spawners, 1 + level!.Spawners.Count);
            Assert.Equal(plates, level.Mover is { Plates.Count: > 0 });

            // Gates over branch tiles: small bars centred on a piece of the board.
            Assert.Contains(level.Gates, g => g.Size.X < 1 && level.Pipes.Any(p => p.Position == g.Position));
            foreach ((SimulateResult? won, _) in SideBySide.Map(5, i => SimulateCommand.Play(new SimulateOptions { LevelFile = file, Seed = i + 1, Autoplay = true, Settle = true })))
            {
                Assert.Equal(PlayOutcome.Win, won!.Result);
                Assert.Equal(0, won.Flow!.Stuck);
                // At least 97 in 100 of the balls must end in the glass, which is stricter than
                // winning with none stuck.
                Assert.True(won.Flow.GlassShare >= 0.97, won.Flow.ToJsonFields());
            }

            // The replacement needs the exact text of the speed as the generator writes it. If
            // that text changes, Replace alters nothing, the plates keep moving, and the check
            // below fails although the level may be good. Autoplay stays on, so the plates are the
            // only thing taken away.
            if (plates)
            {
                // Without its plates, the shelf holds the stream: the level is not won.
                string still = Levels.WriteTemp(json.Replace("\"speed\": 1.8", "\"speed\": 0", StringComparison.Ordinal));
                (SimulateResult? stopped, _) = SimulateCommand.Play(new SimulateOptions { LevelFile = still, Seed = 1, Autoplay = true, MaxSeconds = 60 });
                Assert.NotEqual(PlayOutcome.Win, stopped!.Result);
                Directory.Delete(Path.GetDirectoryName(still)!, recursive: true);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    [Fact]
    public void TheSameSeedMakesTheSameLevelAndAnotherSeedAnother()
    {
        // Seed 5 is made twice at the same time, so state shared between two running generators
        // would also show up here as a difference.
        string[] made = SideBySide.Map([5, 5, 6], seed => LevelGenerator.Generate(seed, 3)!.Value.Json);
        (string a, string b, string c) = (made[0], made[1], made[2]);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    /// <summary>
    /// Exit code 2 is for a command line that cannot be used; a path that cannot be written gives
    /// 1, as tested below.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "1" }, "give both")]
    [InlineData(new[] { "--seed", "1", "--difficulty", "11" }, "from 1 to 10")]
    [InlineData(new[] { "--seed", "x", "--difficulty", "3" }, "whole number")]
    [InlineData(new[] { "--size", "3" }, "unknown option")]
    [InlineData(new[] { "--seed", "1", "--difficulty", "6", "--choice", "--spawners", "4" }, "from 1 to 3")]
    [InlineData(new[] { "--seed", "1", "--difficulty", "6", "--spawners" }, "--spawners needs a value")]
    public void ABadCommandLineSaysWhatIsWrongAndExitsWith2(string[] args, string says)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(2, GenerateCommand.Run(args, output, error));
        Assert.Contains(says, error.ToString(), StringComparison.Ordinal);
        Assert.Empty(output.ToString());
    }

    /// <summary>
    /// The second row puts an escape sequence and a line break in the path: printed raw, they would
    /// colour the terminal and fake a log line. The null row stands for the overlong name built in
    /// the test.
    /// </summary>
    [Theory]
    [InlineData("missing/made.json", "the folder ")]
    [InlineData("missing\u001b[31m\n[info] Win/made.json", "the folder ")]
    [InlineData("made/", "names a folder, not a file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData(null, "has a file name longer than 255 bytes")]
    public void AnOutPathThatCannotBeWrittenIsOneClearLineAndExit1(string? relative, string says)
    {
        string dir = TestFiles.TempFolder("trickle-generate-out-");
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        // 251 letters and the five characters of ".json" make 256 bytes, one over the limit. The
        // next test uses 250 letters, which is exactly 255.
        string path = Path.Combine(dir, relative ?? new string('a', 251) + ".json");
        var error = new StringWriter();

        int code = GenerateCommand.Run(["--seed", "5", "--difficulty", "3", "--out", path], TextWriter.Null, error);

        Assert.Equal(1, code);
        string line = Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("trickle: generate: cannot write " + Trickle.Engine.IO.Printable.Escape(path) + ": " + says, line);
        Assert.DoesNotContain(line, char.IsControl);
        // Only the folder made above may remain: a failed write creates no missing parent and
        // leaves no partial file.
        Assert.Equal([Path.Combine(dir, "folder")], Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void AFileNameAsLongAsTheSystemTakesIsWritten()
    {
        string dir = TestFiles.TempFolder("trickle-generate-long-");
        string file = Path.Combine(dir, new string('a', 250) + ".json");

        Assert.Equal(0, GenerateCommand.Run(["--seed", "5", "--difficulty", "3", "--out", file], TextWriter.Null, TextWriter.Null));

        // The name is already at the limit, so a temporary name made by adding to it would be too
        // long to create. The folder must also hold nothing else afterwards.
        Assert.Equal([file], Directory.GetFileSystemEntries(dir));
        (_, LevelProblems problems) = LevelReader.ReadFile(file, "made.json");
        Assert.False(problems.Any, string.Join("\n", problems.Lines));
    }

    [Fact]
    public void OutWritesTheFileWholeAndTheDifficultyGoesToStandardError()
    {
        string dir = Directory.CreateTempSubdirectory("trickle-generate-test-").FullName;
        try
        {
            string file = Path.Combine(dir, "made.json");
            // An existing file is put there first, so the comparison below shows that its text is
            // replaced and not added to.
            File.WriteAllText(file, "old");
            var error = new StringWriter();

            Assert.Equal(0, GenerateCommand.Run(["--seed", "5", "--difficulty", "3", "--out", file], TextWriter.Null, error));

            // The expected text is generated afresh, which works only because the same seed and
            // difficulty give the same file.
            Assert.Equal(LevelGenerator.Generate(5, 3)!.Value.Json, File.ReadAllText(file));
            Assert.Contains("difficulty", error.ToString(), StringComparison.Ordinal);
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Generated levels at a gentle, a middle and a hard difficulty pass every check the shipped levels pass.</summary>
// A class of its own, so these long checks run beside the other generator tests.
public class GeneratedLevelChecksTests(ITestOutputHelper output)
{
    // Seeds 1 to N at a gentle, a middle and a hard difficulty; N is 1 by default, as each level takes
    // seconds to make and prove. TRICKLE_GENERATE_SEEDS=50 runs the whole set.
    private static int SeedCount =>
        int.TryParse(Environment.GetEnvironmentVariable("TRICKLE_GENERATE_SEEDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? Math.Min(n, 1000) : 1;

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void EverySeedGivesAFileThatPassesLevelsCheckLevelsAndNoPourWinsIt(int difficulty)
    {
        // With the variable unset, zero or anything but plain digits, only seed 1 runs; values
        // over 1000 are cut to 1000.
        for (int seed = 1; seed <= SeedCount; seed++)
        {
            var clock = Stopwatch.StartNew();
            (string json, _) = LevelGenerator.Generate(seed, difficulty) ?? throw new Xunit.Sdk.XunitException($"seed {seed}, difficulty {difficulty}: no level");
            // Read before the checks start, so the reported time covers the making alone.
            double made = clock.Elapsed.TotalSeconds;
            string dir = TestFiles.LevelsFolder(("01-generated.json", json));
            string where = string.Create(CultureInfo.InvariantCulture, $"seed {seed}, difficulty {difficulty}");

            (_, LevelProblems problems) = LevelReader.ReadFile(Path.Combine(dir, "01-generated.json"), "01-generated.json");
            Assert.False(problems.Any, where + ": " + string.Join("\n", problems.Lines));
            var rows = new StringWriter();
            // Both output and errors go to rows. Arguments are evaluated left to right, so the
            // failure message is built after the run and holds all it printed.
            Assert.True(CheckLevelsCommand.Run(["--levels-dir", dir, "--seeds", "5", "--settle"], rows, rows) == 0, where + ":\n" + rows);
            // The folder holds one level, so this is five plays, seeds 1 to 5, with no pipe
            // turned; a win in any of them fails the test and is named in the list.
            Assert.Empty(ImmediatePour.WonWithoutTaps(dir, seeds: 5));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{where}: made in {made:0.0} s"));
        }
    }
}
