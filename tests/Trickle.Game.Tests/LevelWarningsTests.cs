/*
 * Checks the warnings about levels that are valid but badly laid out, such as a spawner beside its
 * pipe or a pipe under a button. Level fills a small working level with the pieces a row wants
 * changed, LevelWarnings.Of judges it, and LevelsCommand prints the outcome for a whole folder.
 * Warnings differ from problems in that the level still loads and the command still returns 0. The
 * second test holds the shipped levels and the samples to having none.
 */
using Trickle.Game.Commands;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

public class LevelWarningsTests
{
    /// <summary>
    /// Stands straight above the start pipe, so a row using it has no fault in the spawner; Glass
    /// below does the same for the end pipe.
    /// </summary>
    private const string Spawner = """{ "position": [0, 4.6] }""";
    private const string Glass = """{ "position": [0, -6.4], "width": 2.4 }""";

    // The one-turn sample: the start pipe at (0, 3), a Line and the end pipe at (0, 1) over the glass.
    private static string Level(string spawner, string glass, string pipes, string more) => $$"""
        { "play": { "spawnerCount": 10, "targetEndPoint": 8 },
          "spawner": {{spawner}}, "glass": {{glass}},
          "pipes": [
            { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
            { "cell": [0, 2], "type": "Line", "angle": 90 },
            { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true }{{pipes}}
          ]{{more}} }
        """;

    /// <summary>
    /// The level already has pipes 0 to 2, so an added one is pipes[3]. Positions are judged with
    /// their size: the gate at x 4 is 2 wide and reaches 5, past the edge at 4.5. A plate may stand
    /// at x 8, outside the board, because plates have their own range up to 11, but not at y -8.2.
    /// The spawner at x 0.2 passes as above the pipe at x 0, while the one at y 2.5 is below the
    /// pipe at y 3. Of the pipes at (-4, 5) and (4, 5) only the first is covered.
    /// </summary>
    [Theory]
    [InlineData("""{ "position": [1, 4.6] }""", Glass, "", "", "spawner: not above the start pipe at (0, 3)")]
    [InlineData(Spawner, Glass, "", """, "spawners": [ { "position": [0.2, 5] }, { "position": [0, 2.5] } ]""", "spawners[1]: not above the start pipe at (0, 3)")]
    [InlineData(Spawner, """{ "position": [2, -6.4], "width": 2.4 }""", "", "", "glass: not below the end pipe at (0, 1)")]
    [InlineData(Spawner, """{ "position": [0, 1.2], "width": 2.4 }""", "", "", "glass: not below the end pipe at (0, 1)")]
    [InlineData(Spawner, """{ "position": [0, -9], "width": 2.4 }""", "", "", "glass: lies outside the board (x from -4.5 to 4.5, y from -8 to 8)")]
    [InlineData(Spawner, """{ "position": [0, -12], "width": 2.4 }""", "", """, "screens": { "startPanel": true }""", "glass: lies outside the board (x from -4.5 to 4.5, y from -8 to 8)")]
    [InlineData(Spawner, Glass, "", """, "gates": [ { "type": "Plus", "position": [4, 0], "size": [2, 0.3] } ]""", "gates[0]: lies outside the board (x from -4.5 to 4.5, y from -8 to 8)")]
    [InlineData(Spawner, Glass, "", """, "pins": [ { "lids": [ { "pipe": 1, "end": "Right" } ], "position": [0, 8.5] } ]""", "pins[0]: lies outside the board (x from -4.5 to 4.5, y from -8 to 8)")]
    [InlineData(Spawner, Glass, "", """, "lava": { "spawner": { "position": [6, 2] } }""", "lava.spawner: lies outside the board (x from -4.5 to 4.5, y from -8 to 8)")]
    [InlineData(Spawner, Glass, "", """, "mover": { "plates": [ { "position": [8, -7.6] }, { "position": [0, -8.2] } ] }""", "mover.plates[1]: lies outside the board (x from -4.5 to 4.5, y from -8 to 8)")]
    [InlineData(Spawner, Glass, "", """, "mover": { "plates": [ { "position": [14, -7.6] } ] }""", "mover.plates[0]: lies outside the plates' loop (x from -10 to 11)")]
    [InlineData(Spawner, Glass, """, { "cell": [-4, 7] }""", "", "pipes[3]: sits under the Retry button")]
    [InlineData(Spawner, Glass, """, { "cell": [2, 7] }""", "", "pipes[3]: sits under the sound switch")]
    [InlineData(Spawner, Glass, """, { "cell": [4, 7], "static": true }""", "", "pipes[3]: sits under the vibration switch")]
    [InlineData(Spawner, Glass, """, { "cell": [-4, 5] }, { "cell": [4, 5] }""", "", "pipes[3]: sits under the Hint button")]
    [InlineData(Spawner, Glass, """, { "cell": [4, -3] }""", "", "pipes[3]: sits under the x2 button")]
    public void Levels_warns_naming_the_file_and_the_object_and_keeps_its_exit_code(string spawner, string glass, string pipes, string more, string expected)
    {
        string json = Level(spawner, glass, pipes, more);
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "x.json");
        // The level must read without problems first, or the row would be testing the reader
        // instead of the warnings.
        Assert.True(level != null, problems.ToString());
        string fine = Level(Spawner, Glass, "", "");
        // The unchanged level gives no warning, so the one expected below comes from what the row
        // changed.
        Assert.Empty(LevelWarnings.Of(LevelReader.ReadText(fine, "fine.json").Level!));

        // Six fine levels meet the folder's minimum, and the level under test follows as number 7
        // to leave no gap.
        string folder = TestFiles.LevelsFolder(
            ("01-a.json", fine), ("02-b.json", fine), ("03-c.json", fine), ("04-d.json", fine), ("05-e.json", fine), ("06-f.json", fine), ("07-x.json", json));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = LevelsCommand.Run(folder, output, error);

        // A warning goes to the error writer but leaves the exit code at 0, so scripts that check
        // the code do not stop on it.
        Assert.True(code == 0, error.ToString());
        string[] lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Single also proves that the six fine levels stay silent and that the row's change gives
        // one warning, not several.
        string line = Assert.Single(lines, l => l.Contains(": warning: ", StringComparison.Ordinal));
        // Only the end is compared, which leaves open what the line puts before the file name.
        Assert.EndsWith("07-x.json: warning: " + expected, line);
        Assert.Contains("7 level files, all valid.", output.ToString());
    }

    [Fact]
    public void The_shipped_levels_and_the_samples_give_no_warning()
    {
        var warned = new List<string>();
        string samples = TestFiles.RepositoryFile("samples");
        // The pattern takes names with two characters before a dash, the form of level files,
        // while the samples folder itself is taken whole.
        foreach (string file in Directory.GetFiles(TrickleGame.DefaultLevelsFolder, "??-*.json")
                     .Concat(Directory.GetFiles(samples, "*.json"))
                     .Concat(Directory.GetFiles(Path.Combine(samples, "flow"), "??-*.json")))
        {
            (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, Path.GetFileName(file));
            Assert.True(level != null, problems.ToString());
            // Warnings are gathered over all the files before the check, so one failing run lists
            // every one with its file.
            warned.AddRange(LevelWarnings.Of(level).Select(w => $"{Path.GetFileName(file)}: {w.Path}: {w.Message}"));
        }

        Assert.Empty(warned);
    }
}
