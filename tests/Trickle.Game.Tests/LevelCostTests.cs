/*
 * Feeds levels written as JSON text to LevelReader and checks the limits on what a whole level may
 * add up to: wall points, the area its pools of balls would cover, and spawners too close
 * together. Fixture turns a short key into the text, with Walls and TenSpawners building the long
 * ones. One theory expects a refusal and its message, the other expects the level back. The last
 * test checks that the repository's own level files stay within the limits even when doubled.
 */
using System.Globalization;
using System.Text;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

/// <summary>Levels valid field by field that would cost a play too much together: refused by the reader, the field named.</summary>
public class LevelCostTests
{
    /// <summary>
    /// The limit is on points over the whole level, so callers pick the product: 2 × 128 is exactly
    /// 256, 3 × 86 is 258. x starts at -4 and grows by 0.03, so even the 256th point ends at 3.65,
    /// within the board's width.
    /// </summary>
    private static string Walls(int walls, int points)
    {
        var sb = new StringBuilder("{ \"walls\": [");
        for (int w = 0; w < walls; w++)
        {
            sb.Append(w == 0 ? "" : ",").Append("{ \"points\": [");
            for (int i = 0; i < points; i++)
            {
                // A zigzag 0.03 apart: every point far enough from the one before it.
                sb.Append(i == 0 ? "" : ",").Append(string.Create(CultureInfo.InvariantCulture, $"[{-4f + (i * 0.03f):0.###}, {(w * 0.5f) + (i % 2 * 0.1f):0.###}]"));
            }

            sb.Append("] }");
        }

        return sb.Append("] }").ToString();
    }

    // Ten spawners 0.8 apart in a row, every one with the same ball settings.
    private static string TenSpawners(string settings)
    {
        // The settings are pasted straight after the position, so they must begin with a comma.
        var sb = new StringBuilder("{ \"spawner\": { \"position\": [-3.6, 6.6]" + settings + " }, \"spawners\": [");
        // Starts at 1 because the first of the ten is the "spawner" field itself.
        for (int i = 1; i < 10; i++)
        {
            // Invariant culture keeps the decimal point; a decimal comma would turn one coordinate
            // into two.
            sb.Append(i == 1 ? "" : ",").Append(string.Create(CultureInfo.InvariantCulture, $"{{ \"position\": [{-3.6f + (i * 0.8f):0.#}, 6.6]{settings} }}"));
        }

        return sb.Append("] }").ToString();
    }

    /// <summary>
    /// Cover grows with the square of the size: 0.7 gives 8.66 boards, so 0.65 gives 8.66 × (0.65 /
    /// 0.7)² ≈ 7.47, and the two sit on either side of the cap of 8. The "tenth spawner" text holds
    /// four spawners, the last 0.07 from the first with two others listed between them. An unknown
    /// key throws, so a mistyped row cannot pass.
    /// </summary>
    private static string Fixture(string kind) => kind switch
    {
        "256 wall points" => Walls(2, 128),
        "258 wall points" => Walls(3, 86),
        "64 walls of 256 points" => Walls(64, 256),
        "ten pools under the cover cap" => TenSpawners(", \"size\": 0.65"),
        "ten pools over the cover cap" => TenSpawners(", \"size\": 0.7"),
        "ten pools of huge balls" => TenSpawners(", \"size\": 10, \"colliderSize\": 5"),
        "one pool of huge bodies" => """{ "spawner": { "size": 10, "colliderSize": 5 } }""",
        "one pool of huge sprites" => """{ "spawner": { "ball": { "spriteSize": 20 } } }""",
        "a wide glow" => """{ "spawner": { "glowEffect": true, "glowSize": 20 } }""",
        "a wide glow switched off" => """{ "spawner": { "glowSize": 20 } }""",
        "huge lava balls" => """{ "lava": { "spawner": { "simulateOnAwake": true, "size": 10 } } }""",
        "two spawners on one point" => """{ "spawner": { "position": [0, 6] }, "spawners": [ { "position": [0, 6] } ] }""",
        "the tenth spawner on the first" => """{ "spawner": { "position": [0, 6] }, "spawners": [ { "position": [1, 6] }, { "position": [2, 6] }, { "position": [0.07, 6] } ] }""",
        "spawners a ball's width apart" => """{ "spawner": { "position": [0, 6] }, "spawners": [ { "position": [0.15, 6] }, { "position": [0.3, 6] } ] }""",
        "lava on the water spawner" => """{ "spawner": { "position": [0, 6] }, "lava": { "spawner": { "simulateOnAwake": true, "position": [0, 6] } } }""",
        "fillers on one point" => """{ "spawner": { "position": [0, 6], "filler": { "size": [1, 1] } }, "spawners": [ { "position": [0, 6], "filler": { "size": [1, 1] } } ] }""",
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The cover figures can be worked by hand: size 10 times colliderSize 5 gives a radius of 50,
    /// and 400 × π × 50² over the 9 by 16 board is 21816.62. The messages are compared as prefixes,
    /// so a row may stop before the figure.
    /// </summary>
    [Theory]
    [InlineData("258 wall points", "walls", "hold 258 points in all; at most 256 are allowed")]
    [InlineData("64 walls of 256 points", "walls", "hold 16384 points in all; at most 256 are allowed")]
    [InlineData("ten pools over the cover cap", "spawner", "the level's 10 pool(s) of 400 balls would cover 8.66 times the board; at most 8 are allowed")]
    [InlineData("ten pools of huge balls", "spawner", "the level's 10 pool(s) of 400 balls would cover")]
    [InlineData("one pool of huge bodies", "spawner", "the level's 1 pool(s) of 400 balls would cover 21816.62 times the board")]
    [InlineData("one pool of huge sprites", "spawner", "the level's 1 pool(s) of 400 balls would cover 176.71 times the board")]
    [InlineData("a wide glow", "spawner", "the level's 1 pool(s) of 400 balls would cover 143.14 times the board")]
    [InlineData("huge lava balls", "lava.spawner", "the level's 2 pool(s) of 400 balls would cover")]
    [InlineData("two spawners on one point", "spawners[0].position", "is 0 from the position of spawner, closer than the radius of their balls (0.072)")]
    [InlineData("the tenth spawner on the first", "spawners[2].position", "is 0.07 from the position of spawner, closer than the radius of their balls (0.072)")]
    [InlineData("lava on the water spawner", "lava.spawner.position", "is 0 from the position of spawner")]
    public void A_level_that_costs_too_much_is_refused_with_the_field_named(string kind, string field, string message)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(Fixture(kind), "f.json");

        Assert.Null(level);
        Assert.Contains(problems.Lines, l => l.StartsWith($"f.json: {field}: {message}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Spawners 0.15 apart clear the ball radius of 0.072, a glow size costs nothing while
    /// glowEffect is not set, and spawners with fillers may share a point.
    /// </summary>
    [Theory]
    [InlineData("256 wall points")]
    [InlineData("ten pools under the cover cap")]
    [InlineData("a wide glow switched off")]
    [InlineData("spawners a ball's width apart")]
    [InlineData("fillers on one point")]
    public void A_level_just_within_the_caps_is_kept(string kind)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(Fixture(kind), "f.json");

        Assert.True(level != null, problems.ToString());
    }

    [Fact]
    public void Every_shipped_level_and_sample_keeps_half_the_caps_free()
    {
        string[] files =
        [
            .. Directory.GetFiles(TestFiles.RepositoryFile("levels"), "*.json"),
            .. Directory.GetFiles(TestFiles.RepositoryFile("samples"), "*.json", SearchOption.AllDirectories),
        ];
        files = [.. files.Where(f => Path.GetFileName(f) != LevelCatalog.GameDataFileName)];
        // Without this a wrong folder would leave the loop below nothing to check, and the test
        // would pass.
        Assert.True(files.Length > 100, $"{files.Length} files");

        foreach (string file in files)
        {
            (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, file);
            Assert.True(level != null, problems.ToString());

            // Twice the cost of each would still be read: the caps leave room over every shipped level.
            LevelFile doubled = level with
            {
                Walls = [.. level.Walls, .. level.Walls],
                Spawners = [.. level.Spawners, .. level.WaterSpawners.Select(s => s with { Position = s.Position + new System.Numerics.Vector2(0, -0.5f) })],
            };
            // The copied water spawners were moved down by 0.5 because on the points of their
            // sources they would be closer than a ball's radius. Lava is not doubled.
            Assert.Empty(LevelReader.CostProblems(doubled));
        }
    }
}
