/*
 * Guards the whole set of shipped levels rather than single features. The tests load the catalog
 * from the game's default levels folder, have the autoplay player win each level, and check that
 * pouring at once wins none. Neighbouring levels are compared through BoardShape, a text form of
 * the board that has a test of its own, since a shape that sees too much or too little would make
 * that comparison worthless. The last test replays one level with two seeds and watches its Minus
 * branches.
 */
using Trickle.Game;
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

/// <summary>The levels the game ships: every one winnable by turning pipes, none won by a pour alone.</summary>
public class ShippedLevelsTests
{
    private static string Shipped => TrickleGame.DefaultLevelsFolder;

    [Fact]
    public void The_build_list_starts_with_the_tutorial_and_holds_at_least_21_levels()
    {
        LevelCatalog catalog = LevelCatalog.Load(Shipped);

        // A lower bound, so adding levels does not break the test.
        Assert.True(catalog.Entries.Count >= 21, $"{catalog.Entries.Count} levels");
        (LevelFile? first, LevelProblems problems) = LevelReader.ReadFile(catalog.Entries[0].Path, "01");
        Assert.False(problems.Any, string.Join("\n", problems.Lines));
        Assert.True(first!.Tutorial);
        Assert.Contains(first.Pipes, p => p.IsTutorial);
    }

    [Fact]
    public void The_autoplay_player_wins_every_shipped_level()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // One seed gives one JSON row per level, which the row count below relies on to notice a
        // level that was skipped.
        int code = CheckLevelsCommand.Run(["--levels-dir", Shipped, "--seeds", "1", "--settle", "--json"], output, error);

        string[] rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Both writers go into the message, so a failure shows the rows as well as the errors.
        Assert.True(code == 0, output + error.ToString());
        Assert.Equal(LevelCatalog.Load(Shipped).Entries.Count, rows.Length);
        Assert.All(rows, r => Assert.Contains("\"result\":\"win\"", r));

        // Every ball ends somewhere meant for it, and from level 6 on the gates put fifty balls or more on the board.
        foreach (string row in rows)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(row);
            System.Text.Json.JsonElement r = doc.RootElement;
            int level = r.GetProperty("level").GetInt32();
            Assert.True(r.GetProperty("stuck").GetInt32() == 0, row);
            // Levels 1 to 5 pass whatever their count; from level 6 on, 49 entered balls would
            // fail and 50 pass.
            Assert.True(level < 6 || r.GetProperty("entered").GetInt32() >= 50, row);
        }
    }

    [Fact]
    public void No_shipped_level_is_won_by_pouring_without_turning_a_pipe()
    {
        // Returns the levels that a pour without taps did win, tried with three seeds each, so an
        // empty list is the pass.
        IReadOnlyList<string> won = ImmediatePour.WonWithoutTaps(Shipped, seeds: 3);

        Assert.Empty(won);
    }

    [Fact]
    public void No_two_levels_in_a_row_are_the_same_board_with_other_numbers()
    {
        IReadOnlyList<LevelEntry> entries = LevelCatalog.Load(Shipped).Entries;
        var same = new List<string>();
        // Only neighbours are compared, so a board may come back later in the list. Each pair is
        // collected before the assert, and one failure names them all.
        for (int i = 1; i < entries.Count; i++)
        {
            if (BoardShape(entries[i - 1].Level!) == BoardShape(entries[i].Level!))
            {
                same.Add($"{Path.GetFileName(entries[i - 1].Path)} and {Path.GetFileName(entries[i].Path)}");
            }
        }

        Assert.Empty(same);
    }

    [Fact]
    public void The_board_shape_sees_a_shifted_copy_and_tells_another_gate_apart()
    {
        // The lowest cell here is (0, 2) and in the shifted copy (-2, 0). The Start at (0, 4) and
        // its twin at (-2, 2) therefore both become 0,2, and the copy's 90 degree Cross changes
        // nothing, as angles are left out. The other two boards each change one kind: the gate's,
        // or the T's.
        LevelFile a = LevelOf("""{ "cell": [0, 4], "type": "Line", "status": "Start" }, { "cell": [0, 3], "type": "Cross" }, { "cell": [1, 3], "type": "T" }, { "cell": [1, 2], "type": "Line", "status": "End" }""", "Multiply");
        LevelFile shifted = LevelOf("""{ "cell": [-2, 2], "type": "Line", "status": "Start" }, { "cell": [-2, 1], "type": "Cross", "angle": 90 }, { "cell": [-1, 1], "type": "T" }, { "cell": [-1, 0], "type": "Line", "status": "End" }""", "Multiply");
        LevelFile otherGate = LevelOf("""{ "cell": [0, 4], "type": "Line", "status": "Start" }, { "cell": [0, 3], "type": "Cross" }, { "cell": [1, 3], "type": "T" }, { "cell": [1, 2], "type": "Line", "status": "End" }""", "Plus");
        LevelFile otherPiece = LevelOf("""{ "cell": [0, 4], "type": "Line", "status": "Start" }, { "cell": [0, 3], "type": "Cross" }, { "cell": [1, 3], "type": "Plus" }, { "cell": [1, 2], "type": "Line", "status": "End" }""", "Multiply");

        Assert.Equal(BoardShape(a), BoardShape(shifted));
        Assert.NotEqual(BoardShape(a), BoardShape(otherGate));
        Assert.NotEqual(BoardShape(a), BoardShape(otherPiece));
    }

    private static LevelFile LevelOf(string pipes, string gate)
    {
        // The gate's value and position are the same for every board, so only its type can set two
        // shapes apart here.
        string json = "{ \"pipes\": [" + pipes + "], \"gates\": [{ \"type\": \"" + gate + "\", \"value\": 3, \"position\": [0, 0] }] }";
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "shape.json");
        Assert.False(problems.Any, string.Join("\n", problems.Lines));
        return level!;
    }

    // The pieces (kind, role, fixed or not) where they sit from the board's corner, and the gates' kinds
    // in order: the board a player sees, whatever its numbers and its pieces' start angles.
    private static string BoardShape(LevelFile level)
    {
        // Min throws on an empty sequence, so a board without pipes gets a fixed text; two such
        // neighbours count as the same board.
        if (level.Pipes.Count == 0)
        {
            return "no pipes";
        }

        // The corner is the smallest x and the smallest y taken separately, so there need not be a
        // piece on it.
        int minX = level.Pipes.Min(p => p.X), minY = level.Pipes.Min(p => p.Y);
        IEnumerable<string> pieces = level.Pipes
            .Select(p => $"{p.Type}/{p.Status}/{(p.IsStatic ? "fixed" : "turns")}@{p.X - minX},{p.Y - minY}")
            .Order(StringComparer.Ordinal);
        // The pieces were sorted, so their order in the file does not matter, but the gates keep
        // their file order: the same gates listed the other way round give another shape.
        return string.Join(" ", pieces) + " | " + string.Join(" ", level.Gates.Select(g => g.Type.ToString()));
    }

    // Seed 4 used to lead the whole stream through a -15 gate; seed 3 left a Minus branch joined.
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void The_player_keeps_the_Minus_branches_of_the_minus_maze_shut(int seed)
    {
        (SimulateResult? result, string? problem) = SimulateCommand.Play(
            new SimulateOptions { LevelFile = Path.Combine(Shipped, "17-minus-maze.json"), Seed = seed, MaxSeconds = 60, Autoplay = true, Settle = true });

        Assert.True(result != null, problem);
        Assert.Equal(PlayOutcome.Win, result.Result);
        // A win alone is not enough, because a play can lose balls to a Minus gate and still fill
        // the glass.
        Assert.Equal(0, result.Flow!.Swallowed);
    }
}
