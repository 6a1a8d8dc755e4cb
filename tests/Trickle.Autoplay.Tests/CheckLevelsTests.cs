/*
 * Runs the check-levels command in-process on small temporary level folders and checks its exit
 * code, rows and error text. Each test builds a folder with TestFiles.LevelsFolder, which adds the
 * shipped tuning record, then goes through Run, which captures both output streams. The tests
 * expect 0 when every play is won, 1 for a lost level or a bad tuning record, and 2 for a bad
 * command line. TestFiles removes the folders when the process exits, so no test here cleans up.
 */
namespace Trickle.Autoplay.Tests;

public class CheckLevelsTests
{
    /// <summary>
    /// One board under several file names: it stands as level 1 and, in the first test, as level 2
    /// too.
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
    /// Dropping empty entries keeps the final newline from counting as a row, so a run that prints
    /// nothing gives an empty array.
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
        string folder = TestFiles.LevelsFolder(("01-one.json", OneTurn), ("02-two.json", OneTurn));

        (int code, string[] rows, string error) = Run("--levels-dir", folder, "--seeds", "2", "--max-seconds", "30", "--json");

        Assert.True(code == 0, error);
        // Two levels times two seeds; with --json no heading line is counted. The rows go level by
        // level, so the last one is level 2 with seed 2.
        Assert.Equal(4, rows.Length);
        Assert.Contains("""{"level":1,"seed":1,"result":"win","collected":8,"target":8""", rows[0]);
        Assert.Contains("""{"level":2,"seed":2,"result":"win""", rows[3]);
    }

    [Fact]
    public void A_lost_level_makes_the_check_fail()
    {
        string folder = TestFiles.LevelsFolder(("01-one.json", OneTurn), ("02-stuck.json", Stuck));

        (int code, string[] rows, string error) = Run("--levels-dir", folder, "--seeds", "1", "--max-seconds", "20");

        Assert.Equal(1, code);
        // Without --json one line comes before the two plays, so they start at rows[1].
        Assert.Equal(3, rows.Length);
        Assert.Matches(@"^\s+1\s+1\s+win\s", rows[1]);
        // Either ending will do: what matters is that the stuck board is not won within the 20
        // seconds.
        Assert.Matches(@"^\s+2\s+1\s+(loss|timeout)\s", rows[2]);
        Assert.Contains("1 of the plays were not won", error);
    }

    [Theory]
    [InlineData("""{ "windForce": "strong" }""", "game-data.json: windForce: must be a number")]
    [InlineData("""{ "preferences": [] }""", "game-data.json: preferences: must hold at least one fluid look")]
    public void A_tuning_record_that_levels_calls_bad_fails_the_check_before_any_play(string gameData, string expected)
    {
        string folder = TestFiles.LevelsFolder(("01-one.json", OneTurn));
        // Replaces the shipped record that LevelsFolder has just copied in; the level beside it is
        // a winnable one, so the failure comes from the record.
        File.WriteAllText(Path.Combine(folder, "game-data.json"), gameData);
        var levelsError = new StringWriter();
        Assert.Equal(1, Trickle.Game.Commands.LevelsCommand.Run(folder, new StringWriter(), levelsError));

        (int code, string[] rows, string error) = Run("--levels-dir", folder, "--seeds", "1", "--max-seconds", "20");

        Assert.Equal(1, code);
        Assert.Contains(expected, levelsError.ToString());
        Assert.Contains(expected, error);
        // Not even the heading of the text form is printed, which shows that the command stopped
        // before its first play.
        Assert.Empty(rows);
    }

    /// <summary>
    /// A count of zero, an option without its value, and an unknown option.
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

    [Fact]
    public void The_immediate_pour_helper_tells_a_level_won_without_a_tap_from_one_that_needs_one()
    {
        string pour = File.ReadAllText(TestFiles.RepositoryFile("samples/pour.json"));
        string folder = TestFiles.LevelsFolder(("01-one.json", OneTurn), ("02-pour.json", pour));

        IReadOnlyList<string> won = ImmediatePour.WonWithoutTaps(folder, seeds: 1, maxSeconds: 30);

        // Only the second board may be listed: the first needs its turn, so a pour alone must not
        // win it.
        Assert.Equal(["level 2 (02-pour.json) seed 1"], won);
    }
}
