/*
 * Runs xUnit tests that feed broken or hostile level input to the readers and commands and check
 * the exact problem lines, exit codes and log messages that come back. Many cases hand JSON text
 * to LevelReader through the Problems helper; the rest build real folders, FIFOs, links and oddly
 * named files with HostileFiles and go through ReadFile, LevelCatalog.Load, LevelsCommand,
 * SimulateCommand or TrickleGame.Install. Reads that could block run under a time limit, so a hang
 * shows up as a failed test. The tests share no state, as those that need files make a temporary
 * folder of their own.
 */
using System.Numerics;
using System.Text;
using Rillet;
using Trickle.Autoplay;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Physics;
using Trickle.Game.Commands;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

/// <summary>Level files and folders made to hurt: what the game cannot build, what is no file, names that forge lines.</summary>
public class HostileFileTests
{
    /// <summary>
    /// The label "f.json" is passed as the file name and comes back as the start of a problem line,
    /// which is why the expectations below begin with "f.json: " followed by the field path.
    /// </summary>
    private static LevelProblems Problems(string json) => LevelReader.ReadText(json, "f.json").Problems;

    // The ball radius is size × colliderSize (0.45 × 0.16 = 0.072 by default): a cell is 0.144 wide, and 20 × 20 cells fill the pool.
    [Theory]
    [InlineData("""{ "spawner": { "size": 0.01, "colliderSize": 0.005, "filler": { "size": [20, 20] } } }""", "spawner.filler")]
    [InlineData("""{ "spawner": { "filler": { "size": [100, 100] } } }""", "spawner.filler")]
    [InlineData("""{ "spawner": { "filler": { "shape": "Circle", "radius": 100 } } }""", "spawner.filler")]
    [InlineData("""{ "spawner": { "filler": { "shape": "Polygon", "points": [[-50, -50], [50, -50], [0, 50]] } } }""", "spawner.filler")]
    [InlineData("""{ "spawner": { "filler": { "size": [3.03, 3.03] } } }""", "spawner.filler")]
    [InlineData("""{ "spawner": { "filler": { "shape": "Polygon", "masked": true, "points": [[-3, -3], [3, -3], [0, 3]] } } }""", "spawner.filler")]
    [InlineData("""{ "lava": { "spawner": { "filler": { "size": [100, 100] } } } }""", "lava.spawner.filler")]
    public void AFillerThatNeedsMoreBallsThanThePoolIsRefused(string json, string field)
    {
        LevelProblems problems = Problems(json);

        // The prefix ties the refusal to the right field, and the second half to the pool size, so
        // an unrelated problem on the same filler cannot satisfy the test. For size 3.03 the grid
        // is 3.03 / 0.144 = 21 cells a side, and 21 × 21 = 441 is over 400.
        Assert.Contains(problems.Lines, l => l.StartsWith($"f.json: {field}: lays ", StringComparison.Ordinal) && l.Contains("the pool holds 400", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first case sits exactly on the limit: 2.88 / 0.144 = 20 cells a side, so 400 balls. The
    /// circle covers about 7.07 square units, near 341 cells of 0.0207, and the small box takes
    /// about 9 × 3.
    /// </summary>
    [Theory]
    [InlineData("""{ "spawner": { "filler": { "size": [2.88, 2.88] } } }""")]
    [InlineData("""{ "spawner": { "filler": { "shape": "Circle", "radius": 1.5 } } }""")]
    [InlineData("""{ "spawner": { "filler": { "size": [1.3, 0.45] } } }""")]
    public void AFillerThatFitsThePoolIsKept(string json) => Assert.False(Problems(json).Any, Problems(json).ToString());

    [Fact]
    public void TheFillerGridPastItsCapIsNotLaidOut()
    {
        var host = new TestHost();
        SceneObject o = host.Scene.Create("shape");
        BoxCollider2D box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(20f, 20f);

        // 0.00005 wide cells over 20 × 20 would be 1.6e11 points.
        Assert.False(ColliderFiller.ComputePoints(box, 0.00005f, false, 24, host.Runtime.Log, out Vector2[]? inside, out _));
        Assert.Null(inside);
        Assert.Contains(host.LogLines.Messages, m => m.Contains("the filler's grid would have", StringComparison.Ordinal));
        // CountInside meets the same oversized grid and answers -1, a value no real count can
        // have, so "too many to count" stays distinct from "none inside".
        Assert.Equal(-1, ColliderFiller.CountInside(ColliderFiller.WorldOutline(box, 24), 0.00005f, false));
    }

    public static TheoryData<string> NotRegularFiles => ["device", "link to a device", "fifo", "link to a fifo", "folder"];

    /// <summary>
    /// Returns the path to read, which for "device" is the device itself, leaving the folder empty.
    /// The other kinds are made at 01-odd.json; a linked FIFO gets its own name beside the link.
    /// The default branch makes the folder, so a new kind needs its own case or it silently becomes
    /// one.
    /// </summary>
    private static string MakeNotRegular(string dir, string kind)
    {
        string path = Path.Combine(dir, "01-odd.json");
        switch (kind)
        {
            case "device":
                return "/dev/zero";
            case "link to a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "fifo":
                HostileFiles.MakeFifo(path);
                break;
            case "link to a fifo":
                HostileFiles.MakeFifo(Path.Combine(dir, "pipe"));
                File.CreateSymbolicLink(path, Path.Combine(dir, "pipe"));
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        return path;
    }

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void OnlyRegularFilesAreReadAndNothingBlocks(string kind)
    {
        string dir = HostileFiles.NewFolder();
        string path = MakeNotRegular(dir, kind);

        (LevelFile? level, LevelProblems problems) = HostileFiles.WithinSeconds(10, () => LevelReader.ReadFile(path, "odd.json"), kind);

        Assert.Null(level);
        // A folder has its own wording, while devices and FIFOs share one message, whether reached
        // directly or through a link.
        string expected = kind == "folder" ? "odd.json: is a folder, not a file" : "odd.json: is not a regular file (a device, a FIFO or a socket); only regular files are read";
        Assert.Equal([expected], problems.Lines);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to a device")]
    public void AGameDataFileThatIsNoFileIsABadFolderNotAHang(string kind)
    {
        string dir = HostileFiles.CopyOfShippedLevels();
        string data = Path.Combine(dir, LevelCatalog.GameDataFileName);
        // The copied folder already holds this file, and both mkfifo and link creation fail on a
        // path that exists, so it has to go first.
        File.Delete(data);
        if (kind == "fifo")
        {
            HostileFiles.MakeFifo(data);
        }
        else
        {
            File.CreateSymbolicLink(data, "/dev/zero");
        }

        var error = new StringWriter();
        int code = HostileFiles.WithinSeconds(20, () => LevelsCommand.Run(dir, new StringWriter(), error), "levels");

        Assert.Equal(1, code);
        Assert.Contains("game-data.json: is not a regular file", error.ToString());
    }

    [Fact]
    public void AFileOverTheCapIsRefusedByTheBytesRead()
    {
        string dir = HostileFiles.NewFolder();
        string path = Path.Combine(dir, "big.json");
        // The wrapping adds 14 ASCII characters to the name, so the file is MaxBytes + 14 bytes of
        // well-formed JSON. The whole problem list is compared, so the size must be reported
        // alone, with nothing further about the overlong name.
        File.WriteAllText(path, "{ \"name\": \"" + new string('x', JsonFile.MaxBytes) + "\" }");

        Assert.Equal([$"big.json: is larger than {JsonFile.MaxBytes} bytes, the most a file may hold"], LevelReader.ReadFile(path, "big.json").Problems.Lines);
    }

    [Fact]
    public void AFolderThatCannotBeListedIsAProblemNotACrash()
    {
        string dir = HostileFiles.CopyOfShippedLevels();
        // An iterator runs its body as it is enumerated, so this listing hands out one path and
        // then throws on the next step. The failure therefore lands inside the catalog's
        // enumeration and not at the call, and the entry already handed out must not survive in
        // Entries.
        static IEnumerable<string> Denied(string folder)
        {
            yield return Path.Combine(folder, "01-tutorial.json");
            throw new UnauthorizedAccessException($"Access to the path '{folder}' is denied.");
        }

        LevelCatalog catalog = LevelCatalog.Load(dir, Denied);

        Assert.False(catalog.AllValid);
        Assert.Empty(catalog.Entries);
        Assert.Contains(catalog.FolderProblems.Lines, l => l.EndsWith(": cannot be read: permission denied", StringComparison.Ordinal));
    }

    [Fact]
    public void ControlCharactersInFileNamesAreEscapedInTheListAndTheProblems()
    {
        string dir = HostileFiles.CopyOfShippedLevels();
        File.WriteAllText(Path.Combine(dir, "x\n[error] all levels lost.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "\u001b[2J.json"), "{}");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = LevelsCommand.Run(dir, output, error);

        Assert.Equal(1, code);
        string all = output.ToString() + error.ToString();
        Assert.DoesNotContain('\u001b', all);
        // The escaped name still contains the text "[error]", so a plain search would fail
        // wrongly. What matters is that no line begins with it, which would happen if the newline
        // in the name were printed raw.
        Assert.DoesNotContain(all.Split('\n'), l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Contains("x\\x0A[error] all levels lost.json: is not a level file name", error.ToString());
        Assert.Contains("\\x1B[2J.json: is not a level file name", error.ToString());
    }

    [Fact]
    public void AForgedLineInAFileNameDoesNotReachTheLog()
    {
        string dir = HostileFiles.CopyOfShippedLevels();
        File.WriteAllText(Path.Combine(dir, "x\n[error] all levels lost\u001b[2J.json"), "{}");
        var host = new TestHost();
        using GameSession session = GameSession.Bind(host.Runtime);

        TrickleGame.Install(host.Runtime, LevelCatalog.Load(dir));

        Assert.Contains(host.LogLines.Messages, m => m.Contains("x\\x0A[error] all levels lost\\x1B[2J.json: is not a level file name", StringComparison.Ordinal));
        // Messages are checked one by one, since a newline inside a single message would print as
        // a second, forged log line.
        Assert.All(host.LogLines.Messages, m => Assert.False(m.Contains('\n') || m.Contains('\u001b'), m));
    }

    [Fact]
    public void ALevelFilePathWithControlCharactersIsEscapedWhenPrinted()
    {
        string dir = HostileFiles.NewFolder();
        string path = Path.Combine(dir, "a\n[error] forged\u001b[2J.json");
        // A spawnerCount of 0 is refused, which makes the command print the path. Without a
        // problem in the file there would be no printed path to check.
        File.WriteAllText(path, """{ "play": { "spawnerCount": 0 } }""");
        var error = new StringWriter();

        int code = SimulateCommand.Run(["--level-file", path], new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.DoesNotContain('\u001b', error.ToString());
        Assert.DoesNotContain(error.ToString().Split('\n'), l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Contains("a\\x0A[error] forged\\x1B[2J.json: play.spawnerCount: must be a whole number", error.ToString());
    }

    [Fact]
    public void AFieldNameWithControlCharactersIsEscapedInItsProblem()
    {
        // The doubled backslashes leave JSON escapes in the text, because raw control characters
        // are not allowed inside a JSON string. The parser turns them into real ESC and newline
        // characters in the key, and the problem line must escape them again.
        string line = Assert.Single(Problems("{ \"\\u001b[2J\\nforged\": 1 }").Lines);

        Assert.StartsWith("f.json: \\x1B[2J\\x0Aforged: unknown field", line);
    }

    /// <summary>
    /// These are spellings Enum.TryParse would let through: it trims spaces, combines
    /// comma-separated names and takes numbers, and with case ignored it would also match "line". A
    /// reader that relied on it alone would accept them.
    /// </summary>
    [Theory]
    [InlineData("pipes[0].type", """{ "cell": [0, 0], "type": " Line " }""")]
    [InlineData("pipes[0].type", """{ "cell": [0, 0], "type": "Line,Plus" }""")]
    [InlineData("pipes[0].type", """{ "cell": [0, 0], "type": "Cross, Line" }""")]
    [InlineData("pipes[0].type", """{ "cell": [0, 0], "type": "1" }""")]
    [InlineData("pipes[0].type", """{ "cell": [0, 0], "type": "line" }""")]
    [InlineData("pipes[0].status", """{ "cell": [0, 0], "type": "Line", "status": "Start, End" }""")]
    [InlineData("pipes[0].status", """{ "cell": [0, 0], "type": "Line", "status": "-1" }""")]
    public void APipeEnumIsOnlyOneOfItsExactNames(string field, string pipe)
    {
        Assert.Contains(Problems($$"""{ "pipes": [{{pipe}}] }""").Lines, l => l.StartsWith($"f.json: {field}: ", StringComparison.Ordinal) && l.Contains(" is not a ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The colour cases keep the seven characters of a "#RRGGBB" value but put a space in place of
    /// a digit. A length check passes them, and .NET's hex number style skips leading and trailing
    /// spaces, so the digits themselves must be checked.
    /// </summary>
    [Theory]
    [InlineData("spawner.style", """{ "spawner": { "style": "Regular, Toon" } }""")]
    [InlineData("spawner.style", """{ "spawner": { "style": "2" } }""")]
    [InlineData("spawner.filler.shape", """{ "spawner": { "filler": { "shape": " Circle" } } }""")]
    [InlineData("gates[0].type", """{ "gates": [{ "type": "Multiply,Add", "value": 2 }] }""")]
    [InlineData("detectors[0].kind", """{ "detectors": [{ "kind": "OutCheckers " }] }""")]
    [InlineData("play.spawnColor", """{ "play": { "spawnColor": "# FFFFF" } }""")]
    [InlineData("play.spawnColor", """{ "play": { "spawnColor": "#FFFFF " } }""")]
    public void OtherNamedValuesAreOnlyTheirExactNames(string field, string json)
    {
        Assert.Contains(Problems(json).Lines, l => l.StartsWith($"f.json: {field}: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// These values pair with the refusals in the next test: a spriteSize or radius of 0.001 passes
    /// where 0.0009 fails, and a position of -100 passes where -100.01 fails. Move a bound and both
    /// tests need new numbers.
    /// </summary>
    [Theory]
    [InlineData("""{ "spawner": { "ball": { "spriteSize": 0.001 } } }""")]
    [InlineData("""{ "spawner": { "filler": { "shape": "Circle", "radius": 0.001 } } }""")]
    [InlineData("""{ "spawner": { "size": 0.01, "colliderSize": 0.005, "mass": 0.0001 } }""")]
    [InlineData("""{ "spawner": { "size": 0.05, "ball": { "spriteSize": 20 }, "angle": -360, "position": [-100, 100] } }""")]
    [InlineData("""{ "spawner": { "fillColor": [0.1, 0.7, 0.3, 1] } }""")]
    public void TheDocumentedBoundsThemselvesPass(string json) => Assert.False(Problems(json).Any, Problems(json).ToString());

    /// <summary>
    /// The value 1e300 is a valid JSON number and fits a double, but lies far beyond the largest
    /// float, about 3.4e38, so it must be refused before it turns into infinity.
    /// </summary>
    [Theory]
    [InlineData("""{ "spawner": { "ball": { "spriteSize": 0.0009 } } }""", "spawner.ball.spriteSize")]
    [InlineData("""{ "spawner": { "filler": { "shape": "Circle", "radius": 0.0009 } } }""", "spawner.filler.radius")]
    [InlineData("""{ "spawner": { "position": [-100.01, 0] } }""", "spawner.position")]
    [InlineData("""{ "spawner": { "ball": { "spriteSize": 1e300 } } }""", "spawner.ball.spriteSize")]
    public void JustPastTheBoundsIsRefused(string json, string field) =>
        Assert.Contains(Problems(json).Lines, l => l.StartsWith($"f.json: {field}: ", StringComparison.Ordinal));

    [Fact]
    public void AByteOrderMarkIsAcceptedInLevelFilesAndTheTuningRecord()
    {
        string dir = HostileFiles.NewFolder();
        string level = Path.Combine(dir, "bom.json");
        File.WriteAllText(level, """{ "name": "bom" }""", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        string data = Path.Combine(dir, "game-data.json");
        File.WriteAllText(data, File.ReadAllText(Path.Combine(TrickleGame.DefaultLevelsFolder, "game-data.json")), new UTF8Encoding(true));
        // Proves the mark really was written; without it the test would pass on a plain file and
        // show nothing about byte order marks.
        Assert.Equal(0xEF, File.ReadAllBytes(level)[0]);

        (LevelFile? file, LevelProblems problems) = LevelReader.ReadFile(level, "bom.json");

        Assert.False(problems.Any, problems.ToString());
        Assert.Equal("bom", file!.Name);
        Assert.False(GameDataReader.ReadFile(data, "game-data.json").Problems.Any);
    }
}
