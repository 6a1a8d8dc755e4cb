/*
 * Builds 240 level files from one seeded random sequence, cycling through the kinds of damage, and
 * runs them through the reader and, where a level comes back, through a headless play. Make picks
 * a base level and the damage, mostly by way of SetRaw, and returns a Case with the path to read
 * and a description for failure messages. The main test then checks the problem lines or calls
 * Play, and watches the process's memory after each case. Every random draw comes from the same
 * GameRandom, so adding, removing or reordering one changes the cases after it. RestoreAndDelete
 * must undo the locked folders before the temporary folder can be removed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trickle.Autoplay;
using Trickle.Engine;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

/// <summary>
/// A seeded generator of hostile level files: numbers, sizes, nesting depth, encodings, types,
/// duplicate keys, absurd physics, devices, FIFOs, links and unreadable paths. Each case must end in
/// a clear problem naming the file, or in a play (headless, as simulate plays it) that ends within
/// its game-time and wall-time limits; none may grow the process by a gigabyte.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostileLevelGeneratorTests
{
    /// <summary>
    /// With a fixed seed, a case number in a failure message leads back to the same file on the
    /// next run. Another seed gives other files, and the counts checked at the end of the test may
    /// then fall outside their ranges.
    /// </summary>
    private const int Seed = 20261223;
    /// <summary>
    /// Spread over 11 kinds this gives 22 cases of each kind up to Fifos, and 21 each of Links and
    /// Unreadable, since 240 = 21 × 11 + 9.
    /// </summary>
    private const int Cases = 240;
    private const float PlaySeconds = 8f;
    /// <summary>
    /// Serves twice in Play: as the limit on the worker and as the bound on the measured time.
    /// </summary>
    private const int WallLimitSeconds = 180;
    private const long OneGigabyte = 1L << 30;

    /// <summary>
    /// The base levels may contain comments, which System.Text.Json rejects by default. Other
    /// departures from strict JSON, such as trailing commas, still throw.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Read once, when the class is first used, so a missing sample fails the test before any case
    /// is made. The texts keep their comments; Strip removes them where an edit needs that.
    /// </summary>
    private static readonly string[] Bases =
    [
        File.ReadAllText(TestFiles.RepositoryFile("samples/pour.json")),
        File.ReadAllText(Path.Combine(TrickleGame.DefaultLevelsFolder, "09-junction.json")),
        File.ReadAllText(Path.Combine(TrickleGame.DefaultLevelsFolder, "07-hot-pour.json")),
    ];

    private static readonly string[] NumberPaths =
    [
        "play.spawnerCount", "play.targetEndPoint", "spawner.speed", "spawner.size", "spawner.colliderSize", "spawner.mass",
        "spawner.gravityScale", "spawner.lifeTime", "spawner.delayBetweenParticles", "spawner.angle", "glass.width", "glass.height",
        "spawner.ball.spriteSize", "spawner.ball.breathFrames", "spawner.linearDrag", "spawner.trailStartSize",
    ];

    /// <summary>
    /// Written into the file as they stand. Some are valid JSON at the edge of a type, such as
    /// 2147483648, one more than an int holds, or 1e308, too large for a float. Others, such as
    /// 0x10, 01, +1 and NaN, are no JSON numbers at all.
    /// </summary>
    private static readonly string[] HostileNumbers =
    [
        "1e999", "-1e999", "1e308", "-1e308", "5e-324", "-0", "0", "99999999999999999999", "2147483648", "-2147483649",
        "0.001", "1E2", "1.0000000000000002", "3.4028235e38", "0x10", "NaN", "Infinity", "01", "+1", ".5", "1.", "--1",
    ];

    /// <summary>
    /// Each value must be valid JSON, because the case that uses them applies several in a row and
    /// SetRaw parses the text again each time. Fields may appear more than once; when two picks hit
    /// the same field, the later one wins.
    /// </summary>
    private static readonly (string Path, string Value)[] AbsurdPhysics =
    [
        ("spawner.gravityScale", "100"), ("spawner.gravityScale", "-100"), ("spawner.mass", "10000"), ("spawner.mass", "0.0001"),
        ("spawner.linearDrag", "1000"), ("spawner.speed", "200"), ("spawner.initSpeed", "[200, -200]"), ("spawner.speedLimiterX", "[-10000, 10000]"),
        ("spawner.friction", "100"), ("spawner.bounciness", "1"), ("spawner.lifeTime", "-1000"), ("spawner.lifeTime", "1000"),
        ("spawner.delayBetweenParticles", "0"), ("spawner.size", "10"), ("spawner.colliderSize", "5"), ("spawner.size", "0.01"),
        ("spawner.colliderSize", "0.005"), ("play.spawnerCount", "1000"), ("play.targetEndPoint", "100000"), ("spawner.angle", "360"),
        ("spawner.angularDrag", "1000"), ("spawner.freezeRotation", "true"), ("spawner.simulateOnAwake", "true"),
    ];

    /// <summary>
    /// Unreadable has to stay last: the test takes its number plus one as the count of kinds to
    /// cycle through. A new kind belongs before it and needs a case in Make, whose default branch
    /// builds unreadable paths.
    /// </summary>
    private enum Kind
    {
        Numbers,
        Sizes,
        Nesting,
        Encodings,
        Types,
        DuplicateKeys,
        AbsurdPhysics,
        Devices,
        Fifos,
        Links,
        Unreadable,
    }

    /// <summary>
    /// Path is what gets read, and is not always case-N.json: it can be a device, or a file inside
    /// a locked or missing folder.
    /// </summary>
    private sealed record Case(int Index, Kind Kind, string Path, string What);

    [Fact]
    public void EveryGeneratedFileEndsInAClearProblemOrAPlayWithinItsLimits()
    {
        var random = new GameRandom(Seed);
        string dir = HostileFiles.NewFolder();
        using Process self = Process.GetCurrentProcess();
        // Process holds a snapshot of its memory figures, so later readings need Refresh first or
        // they would repeat these values.
        long peakBefore = self.PeakWorkingSet64;
        long baseline = self.WorkingSet64;
        long highest = baseline;
        var seen = new HashSet<Kind>();
        int played = 0;
        int refused = 0;
        try
        {
            for (int i = 0; i < Cases; i++)
            {
                Case c = Make(i, (Kind)(i % ((int)Kind.Unreadable + 1)), random, dir);
                seen.Add(c.Kind);
                // Done before the read, so that a file which then fails the test has already been
                // kept.
                KeepAsFuzzSeed(c);
                // The reader is given this name in place of the real path, so the problem lines
                // can be checked against one prefix even when the path is /dev/zero or a name of
                // 5000 characters.
                string shown = $"case-{i}.json";
                (LevelFile? level, LevelProblems problems) = HostileFiles.WithinSeconds(10, () => LevelReader.ReadFile(c.Path, shown), $"reading case {i} ({c.What})");
                if (level == null)
                {
                    refused++;
                    Assert.True(problems.Any, $"case {i} ({c.What}): no level and no problem");
                    // Checks each line and not just the first. The control-character case puts an
                    // ESC and a newline in the level name, and neither may come out raw here.
                    Assert.All(problems.Lines, l =>
                    {
                        Assert.StartsWith(shown + ": ", l, StringComparison.Ordinal);
                        Assert.DoesNotContain('\n', l);
                        Assert.DoesNotContain('\u001b', l);
                    });
                }
                else
                {
                    played++;
                    Play(c);
                }

                self.Refresh();
                // Keeps the highest value seen after any case, so slow growth across many cases
                // counts against the limit just as one large jump does.
                highest = Math.Max(highest, self.WorkingSet64);
                Assert.True(highest - baseline < OneGigabyte, $"after case {i} ({c.What}) the process holds {highest >> 20} MB, from {baseline >> 20} MB");
            }
        }
        finally
        {
            // Runs after a failed assertion too; otherwise folders of mode 000 would be left
            // behind in the temporary directory.
            RestoreAndDelete(dir);
        }

        self.Refresh();
        // Catches a spike that rose and fell within one case, which the readings between cases
        // miss. The peak belongs to the whole process, so growth is measured from the peak reached
        // before this test, or from the baseline if that is higher.
        Assert.True(self.PeakWorkingSet64 - Math.Max(peakBefore, baseline) < OneGigabyte, $"peak working set {self.PeakWorkingSet64 >> 20} MB, before {peakBefore >> 20} MB");
        Assert.Equal(Enum.GetValues<Kind>().Length, seen.Count);

        // The generator must both break files and leave some playable, or it proves half of what it should.
        Assert.InRange(refused, Cases / 2, Cases - 20);
        // Each case is counted once, so the two counts add up to 240: between 120 and 220 refused
        // is the same as between 20 and 120 played.
        Assert.InRange(played, 20, Cases / 2);
    }

    // fuzz/make-corpus sets this to take the generated files that are plain files of text as fuzzer seeds.
    private static void KeepAsFuzzSeed(Case c)
    {
        // Unset or empty, the variable turns this off. When set, it must name a folder that
        // exists, because the write below does not create one.
        string? seeds = Environment.GetEnvironmentVariable("TRICKLE_FUZZ_SEEDS");
        // The kinds left out are not plain files at their path, or may not be readable. A file
        // that TryRead does not deliver within 64 KiB is skipped without failing the test.
        if (!string.IsNullOrEmpty(seeds) && c.Kind is not (Kind.Devices or Kind.Fifos or Kind.Links or Kind.Unreadable)
            && Trickle.Engine.IO.BoundedFile.TryRead(c.Path, 64 * 1024, out byte[] bytes, out _, out _, followLinks: false))
        {
            File.WriteAllBytes(Path.Combine(seeds, $"hostile-{c.Index}.json"), bytes);
        }
    }

    /// <summary>
    /// Hands the path to the simulator, so the level is loaded a second time from disk and the file
    /// must still be in place. The play has its own fixed seed of 1, apart from the generator's
    /// sequence, so playing a level does not disturb the cases that follow.
    /// </summary>
    private static void Play(Case c)
    {
        // The wall-time limit tells a hang from a slow play: a pool of hundreds of balls released at one
        // point takes tens of seconds for its 8 game seconds, and more on a loaded machine.
        var wall = Stopwatch.StartNew();
        (SimulateResult? result, string? problem) = HostileFiles.WithinSeconds(WallLimitSeconds,
            () => SimulateCommand.Play(new SimulateOptions { LevelFile = c.Path, Seed = 1, MaxSeconds = PlaySeconds }), $"playing case {c.Index} ({c.What})");
        // The reader has already accepted this file, so a missing result means reader and
        // simulator disagree on what is a valid level.
        Assert.True(result != null, $"case {c.Index} ({c.What}) read as valid but did not play: {problem}");
        Assert.True(Enum.IsDefined(result.Result), $"case {c.Index}: no outcome");

        // The game-time limit holds from the press of start; the wait for the start button adds a little.
        Assert.True(result.GameSeconds <= PlaySeconds + 10, $"case {c.Index} ({c.What}) ran {result.GameSeconds} s of game time");
        Assert.True(wall.Elapsed < TimeSpan.FromSeconds(WallLimitSeconds), $"case {c.Index} ({c.What}) took {wall.Elapsed.TotalSeconds} s of wall time");
    }

    /// <summary>
    /// Draws a base text first for each case, even for kinds that never use it, such as devices and
    /// FIFOs. That draw is part of the sequence, so moving it into the branches would change the
    /// later cases.
    /// </summary>
    private static Case Make(int i, Kind kind, GameRandom random, string dir)
    {
        string path = Path.Combine(dir, $"case-{i}.json");
        string baseText = Bases[random.Range(0, Bases.Length)];
        switch (kind)
        {
            case Kind.Numbers:
                {
                    string field = Pick(NumberPaths, random);
                    string number = Pick(HostileNumbers, random);
                    Write(path, SetRaw(baseText, field, number));
                    return new Case(i, kind, path, $"{field} = {number}");
                }

            case Kind.Sizes:
                return MakeSize(i, random, path, baseText);
            case Kind.Nesting:
                {
                    // Depth 2 gives {"a":{"a":1}} with objects and [[1]] with arrays. The nested
                    // text is spliced in after SetRaw has done its parsing, so even 100,000 levels
                    // reach the reader under test and not the generator's own parser.
                    int depth = Pick([2, 15, 16, 17, 64, 1000, 100_000], random);
                    bool objects = random.Value < 0.5f;
                    string open = objects ? string.Concat(Enumerable.Repeat("{\"a\":", depth)) : new string('[', depth);
                    string close = objects ? new string('}', depth) : new string(']', depth);
                    string field = Pick(["play", "spawner", "name", "pipes", "walls"], random);
                    Write(path, SetRaw(baseText, field, open + "1" + close));
                    return new Case(i, kind, path, $"{field} nested {depth} deep");
                }

            case Kind.Encodings:
                return MakeEncoding(i, random, path, baseText);
            case Kind.Types:
                {
                    string field = Pick([.. NumberPaths, "name", "pipes", "spawner", "glass.position", "spawner.fillColor", "pipes.0.type", "pipes.0.cell"], random);
                    string value = Pick(["\"7\"", "true", "[]", "{}", "[1]", "[[1, 2]]", "\"Line\"", "\"#FFFFFF\"", "1", "\"\"", "[1, 2, 3]"], random);
                    Write(path, SetRaw(baseText, field, value));
                    return new Case(i, kind, path, $"{field} as {value}");
                }

            case Kind.DuplicateKeys:
                {
                    // Stripping comes first so that the first brace found is the root's and not
                    // one inside a comment. The duplicates go in just after it and end with a
                    // comma, so the base's own keys follow on and the repeated names are the only
                    // damage.
                    string text = Strip(baseText);
                    int at = text.IndexOf('{', StringComparison.Ordinal) + 1;
                    string dup = Pick(["\"name\": \"dup\", \"name\": \"dup\",", "\"play\": {}, ", "\"play\": { \"spawnerCount\": 2, \"spawnerCount\": 3 }, \"spawner\": {},"], random);
                    Write(path, text.Insert(at, dup));
                    return new Case(i, kind, path, $"duplicate keys {dup}");
                }

            case Kind.AbsurdPhysics:
                {
                    string text = baseText;
                    var what = new List<string>();
                    // The upper end is exclusive, so one to four fields are changed.
                    int n = random.Range(1, 5);
                    for (int k = 0; k < n; k++)
                    {
                        (string field, string value) = Pick(AbsurdPhysics, random);
                        // Each edit starts from the result of the one before, so the changes add
                        // up in one file.
                        text = SetRaw(text, field, value);
                        what.Add($"{field} = {value}");
                    }

                    Write(path, text);
                    return new Case(i, kind, path, string.Join(", ", what));
                }

            case Kind.Devices:
                {
                    string device = Pick(["/dev/zero", "/dev/urandom", "/dev/null", "/dev/full", "/dev/tty"], random);
                    // Half the cases read the device path directly and leave case-N.json
                    // uncreated; the others reach the device through a link.
                    if (random.Value < 0.5f)
                    {
                        return new Case(i, kind, device, device);
                    }

                    File.CreateSymbolicLink(path, device);
                    return new Case(i, kind, path, $"link to {device}");
                }

            case Kind.Fifos:
                {
                    if (random.Value < 0.5f)
                    {
                        HostileFiles.MakeFifo(path);
                        return new Case(i, kind, path, "FIFO");
                    }

                    string fifo = Path.Combine(dir, $"fifo-{i}");
                    HostileFiles.MakeFifo(fifo);
                    File.CreateSymbolicLink(path, fifo);
                    return new Case(i, kind, path, "link to a FIFO");
                }

            case Kind.Links:
                return MakeLink(i, random, dir, path, baseText);
            default:
                return MakeUnreadable(i, random, dir, path, baseText);
        }
    }

    private static Case MakeSize(int i, GameRandom random, string path, string baseText)
    {
        string text;
        string what;
        switch (random.Range(0, 4))
        {
            case 0:
                {
                    string shape = Pick(["Box", "Circle", "Polygon"], random);
                    float w = Pick([0.01f, 0.5f, 1.3f, 2.9f, 3.1f, 20f, 100f], random);
                    float size = Pick([0.01f, 0.1f, 0.45f, 1f, 10f], random);
                    float collider = Pick([0.005f, 0.05f, 0.16f, 1f, 5f], random);
                    // Formatted with the invariant culture, since a decimal comma would turn one
                    // JSON number into two. Fields for all three shapes are written whichever is
                    // picked: a w of 2.9 gives a 2.9 × 2.9 box, a radius of 1.45 and a triangle
                    // 5.8 wide.
                    string filler = string.Create(CultureInfo.InvariantCulture,
                        $$"""{ "shape": "{{shape}}", "size": [{{w}}, {{w}}], "radius": {{w / 2}}, "points": [[{{-w}}, {{-w}}], [{{w}}, {{-w}}], [0, {{w}}]], "masked": {{(random.Value < 0.3f ? "true" : "false")}} }""");
                    text = SetRaw(SetRaw(SetRaw(baseText, "spawner.filler", filler), "spawner.size", F(size)), "spawner.colliderSize", F(collider));
                    what = $"{shape} filler {w} wide, balls {size} × {collider}";
                    break;
                }

            case 1:
                {
                    int n = Pick([2, 64, 256, 257, 10_000], random);
                    // Lays the points out in rows of 100, with x from -50 to 49 and y rising by
                    // 0.5 a row, so no point repeats. The division by 100 is on integers: k = 256
                    // gives x = 6 and y = 2 × 0.5 = 1.
                    string points = "[" + string.Join(", ", Enumerable.Range(0, n).Select(k => string.Create(CultureInfo.InvariantCulture, $"[{(k % 100) - 50}, {k / 100 * 0.5f}]"))) + "]";
                    int walls = Pick([1, 64, 65], random);
                    string list = "[" + string.Join(", ", Enumerable.Repeat($$"""{ "points": {{points}} }""", walls)) + "]";
                    text = SetRaw(baseText, "walls", list);
                    what = $"{walls} walls of {n} points";
                    break;
                }

            case 2:
                {
                    int n = Pick([10, 100, 200, 1000, 100_000], random);
                    // Walks a 9 × 15 grid with x from -4 to 4 and y from -7 to 7, which has 135
                    // cells. Beyond that the cells repeat: pipe 135 lands on (-4, -7) again, like
                    // pipe 0, so the lists of 200 and more also hold overlapping pipes.
                    string pipes = "[" + string.Join(", ", Enumerable.Range(0, n).Select(k => $$"""{ "cell": [{{(k % 9) - 4}}, {{(k / 9 % 15) - 7}}], "type": "Line" }""")) + "]";
                    text = SetRaw(baseText, "pipes", pipes);
                    what = $"{n} pipes";
                    break;
                }

            default:
                {
                    int n = Pick([80, 81, 10_000, 900_000], random);
                    text = SetRaw(baseText, "name", "\"" + new string('n', n) + "\"");
                    what = $"a name of {n} characters";
                    break;
                }
        }

        Write(path, text);
        return new Case(i, Kind.Sizes, path, what);
    }

    private static Case MakeEncoding(int i, GameRandom random, string path, string baseText)
    {
        // GetBytes never adds a byte order mark, so the UTF-16 BE and UTF-32 cases have none,
        // while the first two add theirs by hand. The cut-short case keeps from 0 to length - 1
        // bytes, so it can be an empty file but never the whole one.
        byte[] utf8 = Encoding.UTF8.GetBytes(baseText);
        (string what, byte[] bytes) = random.Range(0, 10) switch
        {
            0 => ("UTF-8 with a byte order mark", [0xEF, 0xBB, 0xBF, .. utf8]),
            1 => ("UTF-16 LE with a byte order mark", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(baseText)]),
            2 => ("UTF-16 BE", Encoding.BigEndianUnicode.GetBytes(baseText)),
            3 => ("UTF-32", Encoding.UTF32.GetBytes(baseText)),
            4 => ("a stray 0xFF byte", Insert(utf8, random.Range(0, utf8.Length), [0xFF])),
            5 => ("an overlong slash", Encoding.UTF8.GetBytes(SetRaw(baseText, "name", "\"x\"")).Select(b => b).ToArray().Concat(new byte[] { 0xC0, 0xAF }).ToArray()),
            6 => ("a NUL byte", Insert(utf8, random.Range(0, utf8.Length), [0])),
            7 => ("a lone surrogate escape", Encoding.UTF8.GetBytes(SetRaw(baseText, "name", "\"\\ud800\""))),
            8 => ("cut short", utf8[..random.Range(0, utf8.Length)]),
            _ => ("control characters in a name", Encoding.UTF8.GetBytes(SetRaw(baseText, "name", "\"a\\u001b[2J\\n[error] b\""))),
        };
        // Written as bytes, because Write would encode the text again and could not produce these
        // malformed sequences.
        File.WriteAllBytes(path, bytes);
        return new Case(i, Kind.Encodings, path, what);
    }

    private static Case MakeLink(int i, GameRandom random, string dir, string path, string baseText)
    {
        switch (random.Range(0, 5))
        {
            case 0:
                // A link can be made before its target exists, so the first one dangles until the
                // second points back at it.
                File.CreateSymbolicLink(path, Path.Combine(dir, $"loop-{i}.json"));
                File.CreateSymbolicLink(Path.Combine(dir, $"loop-{i}.json"), path);
                return new Case(i, Kind.Links, path, "a loop of links");
            case 1:
                File.CreateSymbolicLink(path, Path.Combine(dir, $"nothing-{i}.json"));
                return new Case(i, Kind.Links, path, "a dangling link");
            case 2:
                Directory.CreateDirectory(Path.Combine(dir, $"folder-{i}"));
                File.CreateSymbolicLink(path, Path.Combine(dir, $"folder-{i}"));
                return new Case(i, Kind.Links, path, "a link to a folder");
            case 3:
                {
                    string target = Path.Combine(dir, $"real-{i}.json");
                    Write(target, baseText);
                    File.CreateSymbolicLink(path, target);
                    return new Case(i, Kind.Links, path, "a link to a level file");
                }

            default:
                {
                    // Past the system's limit of links followed in one path.
                    string last = Path.Combine(dir, $"chain-{i}-0.json");
                    Write(last, baseText);
                    // Makes 45 links, each to the one before, and the link at path is the 46th.
                    // Linux gives up after 40, so the real level file at the end is never reached.
                    for (int k = 1; k <= 45; k++)
                    {
                        string next = Path.Combine(dir, $"chain-{i}-{k}.json");
                        File.CreateSymbolicLink(next, last);
                        last = next;
                    }

                    File.CreateSymbolicLink(path, last);
                    return new Case(i, Kind.Links, path, "a chain of 46 links");
                }
        }
    }

    private static Case MakeUnreadable(int i, GameRandom random, string dir, string path, string baseText)
    {
        switch (random.Range(0, 4))
        {
            case 0:
                // Root reads it all the same; anyone else gets "permission denied". Either is a clear end.
                Write(path, baseText);
                // The mode is taken away after the text is written; the other way round the write
                // itself would be denied.
                File.SetUnixFileMode(path, UnixFileMode.None);
                return new Case(i, Kind.Unreadable, path, "a file of mode 000");
            case 1:
                {
                    string locked = Path.Combine(dir, $"locked-{i}");
                    Directory.CreateDirectory(locked);
                    Write(Path.Combine(locked, "level.json"), baseText);
                    // Locking the folder must wait until level.json is inside. RestoreAndDelete
                    // gives the folder its permissions back.
                    File.SetUnixFileMode(locked, UnixFileMode.None);
                    return new Case(i, Kind.Unreadable, Path.Combine(locked, "level.json"), "a file in a folder of mode 000");
                }

            case 2:
                // Linux allows 255 bytes for one name and 4096 for a path, so this file could not
                // be created and is only named.
                return new Case(i, Kind.Unreadable, Path.Combine(dir, new string('n', 5000) + ".json"), "a name longer than the system allows");
            default:
                return new Case(i, Kind.Unreadable, Path.Combine(dir, $"missing-{i}", "level.json"), "a file in a missing folder");
        }
    }

    /// <summary>Sets the value at a dotted path (a number picks an array entry) to raw JSON text, which need not be valid.</summary>
    private static string SetRaw(string text, string path, string raw)
    {
        // The quotes are part of the marker, so replacing it removes the whole string token and
        // leaves bare JSON text. The value assigned further down must match what stands between
        // them.
        const string Marker = "\"@@hostile@@\"";
        // The incoming text must itself parse, so a malformed value can only be the last edit made
        // to a text.
        JsonNode root = JsonNode.Parse(Strip(text), documentOptions: Lenient)!;
        string[] parts = path.Split('.');
        JsonNode node = root;
        for (int k = 0; k < parts.Length - 1; k++)
        {
            string part = parts[k];
            // A number is an index when the current node is an array, so "pipes.0.type" reaches
            // the first pipe. On an object it finds nothing unless a key has that name, and an
            // index past the end also counts as missing.
            JsonNode? next = int.TryParse(part, out int index) ? (node is JsonArray a && index < a.Count ? a[index] : null) : node[part];
            if (next == null)
            {
                // A missing step is created as an empty object, so a path like
                // "spawner.ball.spriteSize" works on a base without a ball. An array cannot be
                // extended this way, and the text then comes back without the edit.
                next = new JsonObject();
                if (node is JsonObject o)
                {
                    o[part] = next;
                }
                else
                {
                    return root.ToJsonString();
                }
            }

            node = next;
        }

        if (node is JsonObject obj)
        {
            obj[parts[^1]] = "@@hostile@@";
        }

        // Replacing in the serialized text is what allows values that no JsonNode can hold, such
        // as 01 or NaN.
        return root.ToJsonString().Replace(Marker, raw, StringComparison.Ordinal);
    }

    /// <summary>The base text without its comments, for the edits that work on the text itself.</summary>
    private static string Strip(string text) => JsonNode.Parse(text, documentOptions: Lenient)!.ToJsonString();

    /// <summary>
    /// No byte order mark is written, so one appears just where MakeEncoding puts it.
    /// </summary>
    private static void Write(string path, string text) => File.WriteAllText(path, text, new UTF8Encoding(false));

    private static byte[] Insert(byte[] bytes, int at, byte[] extra) => [.. bytes[..at], .. extra, .. bytes[at..]];

    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes one draw from the sequence. The array must not be empty, and the exclusive upper end
    /// of Range keeps the index inside it.
    /// </summary>
    private static T Pick<T>(T[] items, GameRandom random) => items[random.Range(0, items.Length)];

    /// <summary>
    /// Looks just one level down, which is enough because the locked folders are made directly
    /// under dir. Files of mode 000 need no repair: on Linux, deleting a file depends on the
    /// permissions of its folder.
    /// </summary>
    private static void RestoreAndDelete(string dir)
    {
        foreach (string d in Directory.EnumerateDirectories(dir))
        {
            // Links to folders are listed as directories too. Changing the mode through a link
            // would act on its target, so they are passed over.
            if (new DirectoryInfo(d).LinkTarget == null)
            {
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        // The recursive delete removes links themselves and does not follow them, so the devices
        // they point to are left alone.
        Directory.Delete(dir, recursive: true);
    }
}
