/*
 * Runs the check-levels command in process on level files written to temporary folders, and checks
 * its exit code, its output rows and its error text. A test usually builds its folder with
 * TestFiles, passes the command line to Run and compares the three values that come back. The exit
 * codes tested are 0 when all plays are won, 1 when a play is not won or a level or tuning record
 * is invalid, and 2 when the command line cannot be used. The plays are real ones, so the expected
 * wins and losses depend on the sample levels as well as on the command.
 */
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

public class CheckLevelsTests
{
    /// <summary>
    /// Read once when the class is first used, so a missing sample fails all the tests here. Rows
    /// below expect 8 balls collected of a target of 8, so a change to the sample's target must be
    /// carried over to them.
    /// </summary>
    private static readonly string OneTurn = File.ReadAllText(TestFiles.RepositoryFile("samples/one-turn.json"));

    // One pipe across the channel that no tap may turn: nothing ever reaches the glass.
    private const string Stuck = """
        {
          "play": { "spawnerCount": 4, "targetEndPoint": 4 },
          "spawner": { "position": [0, 4.6] },
          "glass": { "position": [0, -6.4], "width": 2.4 },
          "pipes": [
            { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
            { "cell": [0, 2], "type": "Line", "angle": 0, "static": true },
            { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true }
          ]
        }
        """;

    /// <summary>
    /// Empty entries are dropped so that the final line end does not count as a row, and a command
    /// that prints nothing gives an empty array.
    /// </summary>
    private static (int Code, string[] Rows, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CheckLevelsCommand.Run(args, output, error);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void Every_level_and_seed_gets_a_row_and_all_won_exits_0()
    {
        // Two levels with two seeds each make four plays. The first and last rows are checked as
        // level 1 seed 1 and level 2 seed 2.
        string folder = TestFiles.LevelsFolder(("01-one.json", OneTurn), ("02-two.json", OneTurn));

        (int code, string[] rows, string error) = Run("--levels-dir", folder, "--seeds", "2", "--max-seconds", "30", "--json");

        // The command's error text is the assertion message, so a failed run says why.
        Assert.True(code == 0, error);
        Assert.Equal(4, rows.Length);
        Assert.Contains("""{"level":1,"seed":1,"result":"win","collected":8,"target":8""", rows[0]);
        Assert.Contains("""{"level":2,"seed":2,"result":"win""", rows[3]);
    }

    [Fact]
    public void The_folder_is_read_once_for_every_play()
    {
        string folder = TestFiles.LevelsFolder(("01-one.json", OneTurn), ("02-two.json", OneTurn));
        int reads = 0;

        // The folder is gone once it has been read: a play that read it again would find no level.
        LevelCatalog ReadThenRemove(string f)
        {
            // The catalog must be loaded before the folder is deleted, and all four plays must
            // then work from that one catalog.
            reads++;
            LevelCatalog catalog = LevelCatalog.Load(f);
            Directory.Delete(f, recursive: true);
            return catalog;
        }

        var output = new StringWriter();
        var error = new StringWriter();
        // Called directly because the Run helper has no parameter for the function that reads the
        // folder.
        int code = CheckLevelsCommand.Run(["--levels-dir", folder, "--seeds", "2", "--max-seconds", "30", "--json"], output, error, ReadThenRemove);
        string[] rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.True(code == 0, error.ToString());
        Assert.Equal(1, reads);
        Assert.Equal(4, rows.Length);
        // Assert.All passes on an empty array, so the row count checked before it is what proves
        // that there were plays.
        Assert.All(rows, r => Assert.Contains("\"result\":\"win\"", r));
    }

    [Fact]
    public void A_misnamed_file_in_the_folder_is_named_and_the_levels_are_still_played()
    {
        // The escapes are the Arabic-Indic digits zero and two. They are Unicode decimal digits,
        // so a check such as char.IsDigit would accept them as a level index.
        string folder = TestFiles.LevelsFolder(("01-one.json", OneTurn), ("\u0660\u0662-two.json", OneTurn));

        (int code, string[] rows, string error) = Run("--levels-dir", folder, "--seeds", "1", "--max-seconds", "30");

        Assert.True(code == 0, error);
        // Without --json a heading line comes first, so two rows mean one play: the misnamed file
        // adds none and leaves the exit code at 0.
        Assert.Equal(2, rows.Length);
        Assert.Contains("\u0660\u0662-two.json: is not a level file name: only the digits 0 to 9 make a level index", error);
    }

    [Fact]
    public void A_plain_file_as_the_levels_folder_is_called_a_file()
    {
        // The content is a valid level, so the refusal can only come from the path being a file.
        string file = Path.Combine(TestFiles.TempFolder("trickle-check-"), "levels.txt");
        File.WriteAllText(file, OneTurn);

        (int code, string[] rows, string error) = Run("--levels-dir", file);

        Assert.Equal(2, code);
        Assert.Empty(rows);
        Assert.Contains("levels.txt: is a file, not a folder (--levels-dir takes the folder of level files)", error);
    }

    [Fact]
    public void A_lost_level_makes_the_check_fail()
    {
        string folder = TestFiles.LevelsFolder(("01-one.json", OneTurn), ("02-stuck.json", Stuck));

        (int code, string[] rows, string error) = Run("--levels-dir", folder, "--seeds", "1", "--max-seconds", "20");

        Assert.Equal(1, code);
        Assert.Equal(3, rows.Length);
        Assert.Matches(@"^\s+1\s+1\s+win\s", rows[1]);
        // The stuck level may end by the play's own loss or by reaching the 20 seconds; either
        // counts as not won.
        Assert.Matches(@"^\s+2\s+1\s+(loss|timeout)\s", rows[2]);
        Assert.Contains("1 of the plays were not won", error);
    }

    [Theory]
    [InlineData("""{ "windForce": "strong" }""", "game-data.json: windForce: must be a number")]
    [InlineData("""{ "preferences": [] }""", "game-data.json: preferences: must hold at least one fluid look")]
    public void A_tuning_record_that_levels_calls_bad_fails_the_check_before_any_play(string gameData, string expected)
    {
        string folder = TestFiles.LevelsFolder(("01-one.json", OneTurn));
        // Replaces the shipped record that LevelsFolder has just copied in, so it must come after
        // that call.
        File.WriteAllText(Path.Combine(folder, "game-data.json"), gameData);
        var levelsError = new StringWriter();
        // The levels command runs on the same folder first, to show that both commands report the
        // same fault in the same words.
        Assert.Equal(1, Trickle.Game.Commands.LevelsCommand.Run(folder, new StringWriter(), levelsError));

        (int code, string[] rows, string error) = Run("--levels-dir", folder, "--seeds", "1", "--max-seconds", "20");

        Assert.Equal(1, code);
        Assert.Contains(expected, levelsError.ToString());
        Assert.Contains(expected, error);
        // No --json here, so an empty output means that not even the table's heading was printed.
        Assert.Empty(rows);
    }

    /// <summary>
    /// The cases are a number below the allowed range, an option without its value and an unknown
    /// option.
    /// </summary>
    [Theory]
    [InlineData("--seeds", "0")]
    [InlineData("--seeds")]
    [InlineData("--colour", "red")]
    public void A_bad_command_line_exits_2(params string[] args)
    {
        (int code, _, string error) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains("usage: check-levels", error);
    }

    [Theory]
    [InlineData("unknown option '--c\\x1B[2J'", "--c\u001b[2J")]
    [InlineData("--seeds needs a number from 1 to 1000, not '1\\x0A[info] Win'", "--seeds", "1\n[info] Win")]
    public void A_bad_command_line_quotes_what_was_typed_with_its_control_characters_escaped(string says, params string[] args)
    {
        (int code, _, string error) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains("trickle: check-levels: " + says, error);
        // Line ends are control characters themselves, so they are removed first. Where the
        // system's line end is a lone \n, this would also remove one echoed from the argument; the
        // check of the escaped text above covers that case.
        Assert.DoesNotContain(error.Replace(Environment.NewLine, "", StringComparison.Ordinal), char.IsControl);
    }

    [Fact]
    public void The_immediate_pour_helper_tells_a_level_won_without_a_tap_from_one_that_needs_one()
    {
        string pour = File.ReadAllText(TestFiles.RepositoryFile("samples/pour.json"));
        string folder = TestFiles.LevelsFolder(("01-one.json", OneTurn), ("02-pour.json", pour));

        IReadOnlyList<string> won = ImmediatePour.WonWithoutTaps(folder, seeds: 1, maxSeconds: 30);

        // Level 1 needs a turn, so only the pour sample is listed, by index, file name and seed.
        Assert.Equal(["level 2 (02-pour.json) seed 1"], won);
    }

    [Fact]
    public void One_level_file_is_checked_alone_with_the_rows_of_a_folder()
    {
        string folder = TestFiles.TempFolder("trickle-check-");
        string file = Path.Combine(folder, "one-turn.json");
        File.WriteAllText(file, OneTurn);
        string stuck = Path.Combine(folder, "stuck.json");
        File.WriteAllText(stuck, Stuck);
        string bad = Path.Combine(folder, "bad.json");
        File.WriteAllText(bad, """{ "glass": { "width": "wide" } }""");

        (int code, string[] rows, string error) = Run("--level-file", file, "--seeds", "2", "--max-seconds", "30", "--json");
        Assert.True(code == 0, error);
        Assert.Equal(2, rows.Length);
        // A file checked alone is reported as level 1, though its name holds no index.
        Assert.Contains("""{"level":1,"seed":1,"result":"win","collected":8,"target":8""", rows[0]);
        Assert.Contains("""{"level":1,"seed":2,"result":"win""", rows[1]);

        (code, rows, error) = Run("--level-file", stuck, "--seeds", "1", "--max-seconds", "20");
        Assert.Equal(1, code);
        Assert.Equal(2, rows.Length);
        Assert.Matches(@"^\s+1\s+1\s+(loss|timeout)\s", rows[1]);
        Assert.Contains("1 of the plays were not won", error);

        (code, rows, error) = Run("--level-file", bad, "--seeds", "3", "--json");
        Assert.Equal(1, code);
        // Three seeds were asked for, yet an invalid file gives a single row. The exit code is 1,
        // not 2, because the level is at fault and not the command line.
        Assert.Equal(["""{"level":1,"seed":1,"result":"invalid"}"""], rows);
        Assert.Contains("bad.json: glass.width: must be a number", error);
    }

    [Theory]
    [InlineData("both", "give --levels-dir DIR or --level-file FILE, not both")]
    [InlineData("missing", "none.json: no such file")]
    [InlineData("empty", "--level-file needs a value")]
    public void A_level_file_with_a_folder_or_without_a_file_exits_2(string what, string expected)
    {
        string folder = TestFiles.LevelsFolder(("01-one.json", OneTurn));
        string file = Path.Combine(folder, "01-one.json");
        // Attribute arguments must be constants, so each case passes a word, and the real paths
        // are put in here once the folder exists.
        string[] args = what switch
        {
            "both" => ["--level-file", file, "--levels-dir", folder],
            "missing" => ["--level-file", Path.Combine(folder, "none.json")],
            _ => ["--level-file"],
        };

        (int code, string[] rows, string error) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains(expected, error);
        Assert.Empty(rows);
    }

    [Fact]
    public void Settled_json_rows_carry_the_places_of_the_stuck_balls()
    {
        string folder = TestFiles.TempFolder("trickle-check-");
        string stuck = Path.Combine(folder, "stuck.json");
        File.WriteAllText(stuck, Stuck);
        string won = Path.Combine(folder, "one-turn.json");
        File.WriteAllText(won, OneTurn);

        (_, string[] rows, string error) = Run("--level-file", stuck, "--seeds", "1", "--max-seconds", "20", "--settle", "--json");
        using (var doc = System.Text.Json.JsonDocument.Parse(Assert.Single(rows)))
        {
            System.Text.Json.JsonElement row = doc.RootElement;
            int count = row.GetProperty("stuck").GetInt32();
            System.Text.Json.JsonElement[] at = [.. row.GetProperty("stuck_at").EnumerateArray()];
            Assert.True(count > 0, rows[0] + error);
            // The count covers all the stuck balls, but at most five places are listed: 3 stuck
            // give 3 places, 7 give 5.
            Assert.Equal(Math.Min(count, 5), at.Length);

            // The balls wait in the start pipe, over the pipe turned across the channel.
            Assert.All(at, p =>
            {
                double x = p[0].GetDouble();
                double y = p[1].GetDouble();
                Assert.Equal(2, p.GetArrayLength());
                Assert.InRange(x, -0.5, 0.5);
                Assert.InRange(y, 2.3, 4.8);
                // Rounding to two decimals must change nothing, so 3.14 passes and 3.142 fails.
                Assert.Equal(Math.Round(y, 2), y);
            });
        }

        (_, rows, _) = Run("--level-file", won, "--seeds", "1", "--max-seconds", "30", "--settle", "--json");
        // A won play still carries both fields, as zero and an empty list, so a reader of the rows
        // need not test for their presence.
        Assert.Contains(""","stuck":0,"stuck_at":[]""", Assert.Single(rows));
    }
}
