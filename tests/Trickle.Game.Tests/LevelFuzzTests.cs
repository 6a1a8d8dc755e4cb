/*
 * Damages valid level texts and checks that LevelReader answers with a level or with problems. The
 * main test picks a seed text, passes it through Mutate and reads the result, 4000 times over,
 * with one GameRandom driving all the choices. Other tests aim at single dangers: deep nesting, a
 * flood of unknown fields, repeated names and broken escapes. Nothing here touches the game itself
 * or writes a file.
 */
using System.Text;
using Trickle.Engine;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

/// <summary>
/// Feeds the level reader thousands of damaged and hostile files made from the shipped ones: each must
/// give a level or a clear problem naming the file, never an exception or a hang.
/// </summary>
public class LevelFuzzTests
{
    private static readonly string[] Fragments =
    [
        "\"../../../etc/passwd\"", "\"C:\\\\Windows\\\\system32\"", "1e999", "-1e999", "NaN", "Infinity", "-0", "-5",
        "99999999999999999999", "0.0000000001", "null", "true", "[]", "{}", "\"\\u0000\"", "\"\\ud800\"",
        new string('[', 200), new string('{', 100), "\"" + new string('x', 5000) + "\"", ",", ":", "\"play\"", "{ \"\\ud800\": 1 }", "\"\\ud800x\": 2,",
        "{ \"pipes\": [" + string.Join(",", Enumerable.Repeat("{}", 10_000)) + "] }",
    ];

    /// <summary>
    /// The short extra text sets all three play fields in few characters, so random damage hits
    /// them far more often than in a long level.
    /// </summary>
    private static string[] Seeds() =>
    [
        .. Directory.GetFiles(TrickleGame.DefaultLevelsFolder, "*.json").Select(File.ReadAllText),
        """{ "name": "x", "play": { "spawnerCount": 3, "targetEndPoint": 5, "spawnColor": [1, 0, 0, 1] } }""",
    ];

    [Fact]
    public void DamagedFilesGiveALevelOrAProblemNeverAnException()
    {
        // The fixed seed makes a failing case number repeatable, as long as the seed texts and
        // Fragments stay the same. Adding a level or a fragment changes which cases are run.
        var random = new GameRandom(20261223);
        string[] seeds = Seeds();
        int problems = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Kept outside the try, so an exception from the mutation is not reported as one from
            // the reader.
            string text = Mutate(seeds[random.Range(0, seeds.Length)], random);
            (LevelFile? level, LevelProblems found) result;
            try
            {
                result = LevelReader.ReadText(text, "fuzz.json");
            }
            catch (Exception ex)
            {
                Assert.Fail($"case {i} threw {ex.GetType().Name}: {ex.Message}\n{Shorten(text)}");
                // Assert.Fail already throws, but the compiler does not count on that; without
                // this line result would be unassigned after the try.
                throw;
            }

            if (result.level == null)
            {
                problems++;
                Assert.True(result.found.Any, $"case {i}: no level and no problem\n{Shorten(text)}");
                Assert.All(result.found.Lines, l => Assert.StartsWith("fuzz.json: ", l, StringComparison.Ordinal));
            }
            else
            {
                // An accepted level must also be within range, since damage may change a number
                // and still leave valid JSON.
                Assert.False(result.found.Any);
                Assert.InRange(result.level.Play.SpawnerCount, 1, 1000);
                Assert.InRange(result.level.Play.TargetEndPoint, 1, 100_000);
            }
        }

        // The mutations must really break most files, or the test proves little.
        Assert.InRange(problems, 2000, 4000);
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET, so a reader that recursed without a limit would
    /// take down the whole test run at 200,000 levels.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(5000)]
    [InlineData(200_000)]
    public void DeepNestingIsAProblem(int depth)
    {
        string text = "{ \"play\": " + new string('[', depth) + new string(']', depth) + " }";
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(text, "deep.json");

        Assert.Null(level);
        Assert.Contains(problems.Lines, l => l.StartsWith("deep.json: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AFloodOfBadFieldsIsCappedInTheReport()
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < 5000; i++)
        {
            sb.Append($"\"f{i}\": {i},");
        }

        // The last field has no comma after it, so the text is valid JSON and the 5000 unknown
        // names are its only faults.
        sb.Append("\"name\": \"x\" }");
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(sb.ToString(), "flood.json");

        Assert.Null(level);
        Assert.Equal(LevelProblems.Limit, problems.Count);
    }

    /// <summary>
    /// Applies one of six kinds of damage. The text must not be empty, because case 3 would then
    /// search from position -1 and throw.
    /// </summary>
    private static string Mutate(string text, GameRandom random)
    {
        int kind = random.Range(0, 6);
        // The upper bound of Range is excluded, so the + 1 allows a cut or an insertion at the
        // very end.
        int at = random.Range(0, text.Length + 1);
        switch (kind)
        {
            case 0:
                return text[..at];
            case 1:
                {
                    const string chars = "{}[]\",:0123456789eE.-+ntfaIN\\ \n";
                    var sb = new StringBuilder(text);
                    // One to five characters are overwritten, possibly the same one twice, and the
                    // length stays the same.
                    int n = random.Range(1, 6);
                    for (int j = 0; j < n && sb.Length > 0; j++)
                    {
                        sb[random.Range(0, sb.Length)] = chars[random.Range(0, chars.Length)];
                    }

                    return sb.ToString();
                }

            case 2:
                return text.Insert(at, Fragments[random.Range(0, Fragments.Length)]);
            case 3:
                {
                    // Replace a value after a colon with a hostile one.
                    int colon = text.IndexOf(':', Math.Min(at, text.Length - 1));
                    // No colon follows when the chosen position lies behind the last one; the
                    // fragment is then appended.
                    if (colon < 0)
                    {
                        return text + Fragments[random.Range(0, Fragments.Length)];
                    }

                    // The value is taken to end at the first comma or closing bracket. For a list
                    // that is inside it: "spawnColor": [1, 0] with null put in becomes
                    // "spawnColor": null, 0], which breaks the structure too.
                    int end = text.IndexOfAny([',', '}', ']'], colon);
                    end = end < 0 ? text.Length : end;
                    return text[..(colon + 1)] + " " + Fragments[random.Range(0, Fragments.Length)] + text[end..];
                }

            case 4:
                return text.Length > 2 ? text.Remove(random.Range(0, text.Length), 1) : text;
            default:
                {
                    // Duplicate a key: the last one must not silently win over a checked first one.
                    int brace = text.IndexOf('{');
                    return brace < 0 ? text : text.Insert(brace + 1, " \"name\": 5, ");
                }
        }
    }

    /// <summary>
    /// Fragments can be thousands of characters long, so failure messages show only the first 300.
    /// </summary>
    private static string Shorten(string s) => s.Length > 300 ? s[..300] + "…" : s;
}

public class LevelTextEdgeTests
{
    [Theory]
    [InlineData("""{ "name": "a", "name": "b" }""", "x.json: name: appears more than once")]
    [InlineData("""{ "\ud800": 1 }""", "x.json: holds an escaped text that is not valid (a lone \\uD800-\\uDFFF half)")]
    [InlineData("""{ "name": "\ud800" }""", "x.json: holds an escaped text that is not valid (a lone \\uD800-\\uDFFF half)")]
    public void OddTextIsAProblem(string json, string expected)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "x.json");
        Assert.Null(level);
        Assert.Contains(expected, problems.Lines);
    }
}
