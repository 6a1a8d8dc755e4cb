/*
 * Checks how level files and the tuning record are read, from one JSON text up to a whole folder
 * and a booted game. LevelReader and GameDataReader return a result paired with its problem lines,
 * and LevelCatalog.Load does the same for a folder, one entry per accepted level. On bad input the
 * two readers differ: a level comes back null, while the tuning record still comes back filled
 * with defaults. Tests that need a broken folder build one in a temporary directory, spoil a file
 * there and delete the directory in a finally block, so the shipped levels are only read.
 */
using Trickle.Engine;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

public class LevelFileTests
{
    /// <summary>
    /// Runs against the folder the game itself loads by default, so editing a shipped level can
    /// fail this test without any code change.
    /// </summary>
    [Fact]
    public void ShippedLevelsAndTuningRecordAreValid()
    {
        LevelCatalog catalog = LevelCatalog.Load(TrickleGame.DefaultLevelsFolder);

        // The joined problem lines become the failure message, so a failing run names the file and
        // field at once.
        Assert.True(catalog.AllValid, string.Join("\n", catalog.AllProblems));
        Assert.True(catalog.Entries.Count >= LevelCatalog.MinimumLevels);
        // Build indexes must run 1, 2, 3 and so on in list order, which puts build index n at
        // Entries[n - 1].
        Assert.Equal(Enumerable.Range(1, catalog.Entries.Count), catalog.Entries.Select(e => e.BuildIndex));
        Assert.NotEmpty(catalog.GameData.preferences);
    }

    /// <summary>
    /// An empty object is a valid level, because an absent field is filled with its default and not
    /// reported.
    /// </summary>
    [Fact]
    public void DefaultsFillWhatAFileLeavesOut()
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText("{}", "x.json");

        Assert.False(problems.Any);
        Assert.Equal(10, level!.Play.SpawnerCount);
        Assert.Equal(100, level.Play.TargetEndPoint);
        Assert.Equal(Color4.White, level.Play.SpawnColor);
    }

    /// <summary>
    /// The values differ from the defaults 10, 100 and white, so a reader that ignored the fields
    /// would fail here.
    /// </summary>
    [Fact]
    public void ValuesAreRead()
    {
        (LevelFile? level, _) = LevelReader.ReadText(
            """{ "name": "a", "play": { "spawnerCount": 3, "targetEndPoint": 7, "spawnColor": [1, 0, 0.5] } }""", "x.json");

        Assert.Equal("a", level!.Name);
        Assert.Equal(3, level.Play.SpawnerCount);
        Assert.Equal(7, level.Play.TargetEndPoint);
        // The list in the text has three numbers, so the alpha of 1 is filled in by the reader.
        Assert.Equal(new Color4(1, 0, 0.5f, 1), level.Play.SpawnColor);
    }

    /// <summary>
    /// Each row pairs one faulty text with its problem line, built as file, path of the field, rule
    /// and the value found. The value is quoted as the file spells it: 1e300 stays 1e300, and a
    /// null character appears as its escape. In the last row the text is 32 characters long and
    /// lacks a closing brace, so position 33 is just past its end; the words after that position
    /// come from the JSON library.
    /// </summary>
    [Theory]
    [InlineData("""{ "play": { "spawnerCount": "ten" } }""", "x.json: play.spawnerCount: must be a whole number from 1 to 1000, got \"ten\"")]
    [InlineData("""{ "play": { "spawnerCount": 0 } }""", "x.json: play.spawnerCount: must be a whole number from 1 to 1000, got 0")]
    [InlineData("""{ "play": { "spawnerCount": 2.5 } }""", "x.json: play.spawnerCount: must be a whole number from 1 to 1000, got 2.5")]
    [InlineData("""{ "play": { "targetEndPoint": 1e300 } }""", "x.json: play.targetEndPoint: must be a whole number from 1 to 100000, got 1e300")]
    [InlineData("""{ "play": { "spawnColour": "#fff" } }""", "x.json: play.spawnColour: unknown field (known fields here: spawnColor, spawnerCount, targetEndPoint)")]
    [InlineData("""{ "play": { "spawnColor": "red" } }""", "x.json: play.spawnColor: must be a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1, got \"red\"")]
    [InlineData("""{ "play": { "spawnColor": [2, 0, 0] } }""", "x.json: play.spawnColor: must be a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1, got a list")]
    [InlineData("""{ "play": 5 }""", "x.json: play: must be an object { ... }, got 5")]
    [InlineData("""{ "screens": { "releaseButon": true } }""", "x.json: screens.releaseButon: unknown field (known fields here: releaseButton, startPanel)")]
    [InlineData("""{ "pipez": [] }""", "x.json: pipez: unknown field (known fields here: ")]
    [InlineData("""{ "name": "../../etc/passwd\u0000" }""", "x.json: name: must be a text of at most 80 characters without control characters, got \"../../etc/passwd\\u0000\"")]
    [InlineData("""[1, 2]""", "x.json: must hold one JSON object { ... }")]
    [InlineData("""{ "play": { "spawnerCount": 3 } """, "x.json: is not valid JSON (line 1, position 33): Expected depth to be zero at the end of the JSON payload")]
    public void BadFieldsAreReportedWithFileAndPath(string json, string expected)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "x.json");

        // One bad field is enough to withhold the whole level, so callers must check for null
        // before using it.
        Assert.Null(level);

        // The list of top-level fields grows with the game, so that case checks only its start.
        Assert.Contains(problems.Lines, l => expected.EndsWith(": ", StringComparison.Ordinal) ? l.StartsWith(expected, StringComparison.Ordinal) : l == expected);
    }

    /// <summary>
    /// The "pipez" row above stops where the list of known fields begins; this test looks at names
    /// inside that list.
    /// </summary>
    [Fact]
    public void AnUnknownTopLevelFieldNamesTheKnownOnes()
    {
        (_, LevelProblems problems) = LevelReader.ReadText("{ \"pipez\": [] }", "x.json");
        string line = Assert.Single(problems.Lines);
        // The misspelt "pipez" does not contain "pipes", so the match can only come from the list
        // of known fields.
        Assert.Contains("pipes", line);
        Assert.Contains("play", line);
    }

    [Fact]
    public void EveryProblemOfAFileIsReportedAtOnce()
    {
        (_, LevelProblems problems) = LevelReader.ReadText(
            """{ "nmae": 1, "play": { "spawnerCount": -1, "targetEndPoint": "x", "extra": true } }""", "x.json");

        // The four are the unknown "nmae", the count -1 below its minimum of 1, the text given for
        // targetEndPoint, and the unknown "extra". Reading therefore goes on after a problem, even
        // inside the same object.
        Assert.Equal(4, problems.Count);
    }

    [Fact]
    public void HostileFilesGiveAProblemNotACrash()
    {
        // The brackets balance, so it is the nesting of 5000 levels that the parser refuses, and
        // the refusal must arrive as a problem line and not as an exception.
        string deep = new string('[', 5000) + new string(']', 5000);
        // The name alone is MaxBytes long, and the 14 characters around it take the text past that
        // limit.
        string huge = "{ \"name\": \"" + new string('a', JsonFile.MaxBytes) + "\" }";

        Assert.Contains(LevelReader.ReadText(deep, "deep.json").Problems.Lines, l => l.StartsWith("deep.json: is not valid JSON", StringComparison.Ordinal));
        Assert.Contains(LevelReader.ReadText(huge, "huge.json").Problems.Lines, l => l.Contains("at most", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingFileIsAProblem()
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile("/nonexistent/01-x.json", "levels/01-x.json");
        Assert.Null(level);
        // ReadFile takes the path to open and a separate name for messages; the problem line
        // carries the second, not the path on disk.
        Assert.Equal(["levels/01-x.json: file not found"], problems.Lines);
    }

    /// <summary>
    /// Puts four naming faults into one folder and expects a line for each, so one fault must not
    /// hide the next.
    /// </summary>
    [Fact]
    public void CatalogReportsGapsDuplicatesStrayNamesAndTooFewLevels()
    {
        string dir = Directory.CreateTempSubdirectory("trickle-levels-").FullName;
        try
        {
            // The shipped tuning record goes in as well, so the folder lacks nothing but proper
            // level files.
            File.Copy(Path.Combine(TrickleGame.DefaultLevelsFolder, LevelCatalog.GameDataFileName), Path.Combine(dir, LevelCatalog.GameDataFileName));
            File.WriteAllText(Path.Combine(dir, "01-a.json"), "{}");
            // Leading zeros do not count: 01 and 001 both mean build index 1, which makes these
            // two files duplicates.
            File.WriteAllText(Path.Combine(dir, "001-b.json"), "{}");
            // Index 3 with no index 2 leaves the gap; the bad count inside is a second fault in
            // the same file.
            File.WriteAllText(Path.Combine(dir, "03-c.json"), """{ "play": { "spawnerCount": "ten" } }""");
            File.WriteAllText(Path.Combine(dir, "level two.json"), "{}");

            LevelCatalog catalog = LevelCatalog.Load(dir);
            string[] lines = [.. catalog.AllProblems];

            Assert.False(catalog.AllValid);
            Assert.Contains(lines, l => l.Contains("build index 1 is taken by", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("03-c.json: build index 3 follows 1", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("level two.json: is not a level file name", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("at least 6 are needed", StringComparison.Ordinal));
            // Of the two files claiming index 1 one is kept, and the file after the gap gets no
            // entry, so entries stay an unbroken run from 1.
            Assert.Single(catalog.Entries);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A properly named file with bad content keeps its entry, unlike a misnamed one, so the levels
    /// after it do not move up.
    /// </summary>
    [Fact]
    public void BrokenLevelFileNamesTheFileAndField()
    {
        string dir = Directory.CreateTempSubdirectory("trickle-levels-").FullName;
        try
        {
            foreach (string f in Directory.GetFiles(TrickleGame.DefaultLevelsFolder, "*.json"))
            {
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            }

            // Looks the file up by its index, so renaming the level behind the dash does not
            // disturb the test.
            string broken = Directory.GetFiles(dir, "03-*.json").Single();
            File.WriteAllText(broken, """{ "play": { "targetEndPoint": -5 } }""");

            LevelCatalog catalog = LevelCatalog.Load(dir);

            // Entries are in build order starting at 1, so position 2 holds build index 3.
            LevelEntry entry = catalog.Entries[2];
            Assert.False(entry.IsValid);
            // Comparing the whole list also proves that the fault gives no second line.
            Assert.Equal([$"{entry.DisplayName}: play.targetEndPoint: must be a whole number from 1 to 100000, got -5"], entry.Problems.Lines);
            Assert.All(catalog.Entries.Where(e => e.BuildIndex != 3), e => Assert.True(e.IsValid));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The first row shows that an empty list of looks is refused, since theme 0 must exist. The
    /// second supplies one empty look so that windInterval is the fault under test. The third shows
    /// the path into a list, counted from 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "preferences": [] }""", "g.json: preferences: must hold at least one fluid look (theme 0)")]
    [InlineData("""{ "windInterval": 0, "preferences": [{}] }""", "g.json: windInterval: must be a whole number from 1 to 600, got 0")]
    [InlineData("""{ "preferences": [{ "fillColour": "#fff" }] }""", "g.json: preferences[0].fillColour: unknown field (known fields here: AlphaCutOff, fillColor, fresnelColor, Multiplier, name, SortingOrder)")]
    public void BadTuningRecordIsReportedAndDefaultsStandIn(string json, string expected)
    {
        (GameData data, LevelProblems problems) = GameDataReader.ReadText(json, "g.json");

        Assert.Contains(expected, problems.Lines);
        // No row sets pipeRotateTime, so 0.5 is its default: the record stays usable although it
        // was reported.
        Assert.Equal(0.5f, data.pipeRotateTime);
    }
}

/// <summary>A problem line quotes a little of what the file got wrong, never a page of it.</summary>
public class ProblemLineLengthTests
{
    /// <summary>
    /// Far longer than LongestLine, so a message that quoted it whole would break the length check.
    /// </summary>
    private static readonly string Long = new('x', 100_000);

    // Longer than any line a real mistake gives (the longest lists the known fields of a spawner).
    private const int LongestLine = 1500;

    /// <summary>
    /// A member and not inline rows, because attribute arguments must be constants and Long is
    /// built at run time. The rows put the huge text in a top-level name, a nested name, a repeated
    /// name and a bare token that is not JSON.
    /// </summary>
    public static TheoryData<string, string> HostileLevels => new()
    {
        { "{ \"" + Long + "\": 1 }", "f.json: xxxxx" },
        { "{ \"spawner\": { \"" + Long + "\": 1 } }", "f.json: spawner.xxxxx" },
        { "{ \"play\": {}, \"" + Long + "\": 1, \"" + Long + "\": 2 }", "appears more than once" },
        { "{ \"name\": t" + Long + " }", "f.json: is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(HostileLevels))]
    public void ALevelProblemQuotesTheStartOfAHugeNameOrToken(string json, string expected)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "f.json");

        Assert.Null(level);
        Assert.Contains(problems.Lines, l => l.Contains(expected, StringComparison.Ordinal));
        // The lower bound of 1 makes an empty problem line fail too.
        Assert.All(problems.Lines, l => Assert.InRange(l.Length, 1, LongestLine));
    }

    /// <summary>
    /// The @@ marks where Long is put in by the test body, since an attribute argument cannot hold
    /// a string built at run time.
    /// </summary>
    [Theory]
    [InlineData("{ \"preferences\": [ { \"name\": t@@ } ] }")]
    [InlineData("{ \"preferences\": [ { \"@@\": 1 } ] }")]
    public void ATuningRecordProblemQuotesTheStartOfAHugeNameOrToken(string json)
    {
        (GameData data, LevelProblems problems) = GameDataReader.ReadText(json.Replace("@@", Long, StringComparison.Ordinal), "g.json");

        Assert.True(problems.Any);
        // Compared with a fresh GameData, so the test follows the default if that changes.
        Assert.Equal(new GameData().pipeRotateTime, data.pipeRotateTime);
        Assert.All(problems.Lines, l => Assert.InRange(l.Length, 1, LongestLine));
        Assert.Contains(problems.Lines, l => l.Contains("xxxxx", StringComparison.Ordinal));
    }
}

/// <summary>
/// Checks how a problem line is broken to a given width: at blanks where it can, and inside a word
/// where the word alone is too long.
/// </summary>
public class ProblemSceneTests
{
    /// <summary>
    /// At width 20, "must be a whole" takes 15 characters and adding " number" would make 22, so
    /// the last word moves down. The path of 30 characters has no blank and is cut into three
    /// pieces of 10.
    /// </summary>
    [Theory]
    [InlineData("a b c", 46, new[] { "a b c" })]
    [InlineData("levels/03-x.json: play.spawnerCount: must be a whole number", 20, new[] { "levels/03-x.json:", "play.spawnerCount:", "must be a whole", "number" })]
    [InlineData("/very/long/path/without/spaces", 10, new[] { "/very/long", "/path/with", "out/spaces" })]
    public void ProblemTextIsWrappedToTheBoard(string line, int width, string[] expected)
    {
        Assert.Equal(expected, Trickle.Game.Content.LevelBuilder.Wrap(line, width));
    }
}

/// <summary>
/// Follows a broken level through the running game: its scene shows the problems in place of the
/// play, and a tap moves on to the next level.
/// </summary>
public class BrokenLevelInTheGameTests
{
    [Fact]
    public void ABrokenLevelShowsItsProblemsAndTheButtonGoesOn()
    {
        string dir = Directory.CreateTempSubdirectory("trickle-levels-").FullName;
        try
        {
            foreach (string f in Directory.GetFiles(TrickleGame.DefaultLevelsFolder, "*.json"))
            {
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            }

            File.WriteAllText(Directory.GetFiles(dir, "03-*.json").Single(), """{ "play": { "spawnerCount": "ten" } }""");
            // Declared inside the try block, so the fixture is disposed before the finally block
            // deletes the folder it was given.
            using var fx = new GameFixture(levelsFolder: dir);
            // The stored level must be set before Boot, which opens the scene it names.
            fx.Store.SetInt("Level", 3);
            fx.Boot();
            fx.Host.RunFrame();

            Assert.Equal(3, fx.Runtime.Scenes.ActiveIndex);
            // No GameManager exists in the problem scene, so code that runs there cannot count on
            // one.
            Assert.Null(fx.Runtime.Scene.FindFirst<GameManager>());
            string shown = fx.Runtime.Scene.FindByName("Canvas/ProblemText")!.GetComponent<Trickle.Engine.UI.UiText>()!.Text;
            Assert.Contains("play.spawnerCount:", shown);
            // The fault also goes to the log as an error naming the file, not only to the screen.
            Assert.Contains(fx.Host.LogLines.Lines, l => l.Level == Trickle.Engine.Logging.LogLevel.Error && l.Message.Contains("03-", StringComparison.Ordinal));

            // The tap is given as a fixed screen point, so moving the button in the layout means
            // changing these numbers.
            fx.Host.Tap(new System.Numerics.Vector2(270, 780));
            fx.Host.RunFrame();

            Assert.Equal(4, fx.Runtime.Scenes.ActiveIndex);
            // The step past the broken level is saved, so a restart does not lead back to it.
            Assert.Equal(4, fx.StoredOnDisk()["Level"]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
