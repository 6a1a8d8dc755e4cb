using System.Globalization;
using Trickle.Game;
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

/// <summary>The difficulty measure orders boards as a player would find them.</summary>
public class DifficultyTests
{
    /// <summary>
    /// The index is the level number, counted from 1: Of(20) reads Entries[19].
    /// </summary>
    private static Difficulty Of(int index)
    {
        LevelEntry e = LevelCatalog.Load(TrickleGame.DefaultLevelsFolder).Entries[index - 1];
        return Difficulty.Measure(e.Path, e.Level!)!;
    }

    [Fact]
    public void TheTutorialIsGentlerThanTheLongRoadAndOnlyGatedLevelsCountTheirArithmetic()
    {
        Difficulty tutorial = Of(1);
        Difficulty longRoad = Of(20);
        Difficulty doubleUp = Of(8);

        Assert.True(tutorial.Score < longRoad.Score, $"{tutorial} vs {longRoad}");
        Assert.True(tutorial.Taps < longRoad.Taps);
        Assert.False(tutorial.GatesMatter);
        Assert.True(doubleUp.GatesMatter);
        // Both bounds are inclusive, so the two levels may have equal random win shares, while
        // score and taps above must differ strictly.
        Assert.InRange(longRoad.RandomWinShare, 0, tutorial.RandomWinShare);
        Assert.InRange(tutorial.Score, 1, 10);
    }

    // A dip this small between a level and the hardest one before it in its pack reads as level ground.
    private const double Dip = 0.5;

    // Every shipped level measured once, for the tests that read the whole list, on every core (as
    // levels --difficulty measures them): the first test to ask waits for all hundred.
    private static readonly Lazy<Difficulty[]> Shipped = new(() =>
        [.. DifficultyTable.MeasureAll(LevelCatalog.Load(TrickleGame.DefaultLevelsFolder)).Select(d => d!)]);

    private const int Packs = 5;

    [Fact]
    public void EachPackRisesInMeasuredDifficultyAndTheFirstPackIsTheGentlest()
    {
        double[] scores = [.. Shipped.Value.Select(d => d.Score)];
        Assert.Equal(Packs * 20, scores.Length);
        string table = string.Join(", ", scores.Select((s, i) => string.Create(CultureInfo.InvariantCulture, $"{i + 1}: {s:0.0}")));

        double[] means = new double[Packs];
        for (int pack = 0; pack < Packs; pack++)
        {
            double[] p = scores[(pack * 20)..((pack + 1) * 20)];
            means[pack] = p.Average();
            double hardest = p[0];
            for (int i = 1; i < p.Length; i++)
            {
                Assert.True(p[i] >= hardest - Dip, $"level {(pack * 20) + i + 1} scores {p[i]:0.0}, under the {hardest:0.0} of a level before it in its pack ({table})");
                hardest = Math.Max(hardest, p[i]);
            }

            Assert.True(p[^1] > p[0] + 1, $"pack {pack + 1} ends where it starts ({table})");
        }

        // The tutorial and the first steps are the gentlest boards, and the packs grow harder on the whole.
        Assert.All(scores[..5], s => Assert.True(s <= 1.5, table));
        for (int pack = 1; pack < Packs; pack++)
        {
            Assert.True(means[pack - 1] < means[pack], string.Join(" < ", means.Select(m => m.ToString("0.00", CultureInfo.InvariantCulture))));
        }
    }

    // From level 6 on, four levels in five offer another joined route, and the worst of them misses the
    // target or three stars: the board asks which way to go.
    [Fact]
    public void FourLevelsInFiveFromTheSixthOnAskWhichRoute()
    {
        Difficulty[] measured = Shipped.Value;
        var asking = new List<int>();
        var plain = new List<int>();
        for (int i = 5; i < measured.Length; i++)
        {
            (measured[i].Routes >= 2 && measured[i].WorstMisses ? asking : plain).Add(i + 1);
        }

        Assert.True(asking.Count >= 0.8 * (asking.Count + plain.Count), $"{asking.Count} of {asking.Count + plain.Count} ask; without a choice: {string.Join(", ", plain)}");
    }

    // Each idea is taught once: the first level that has it opens with a "New: ..." card, and no other level does.
    [Fact]
    public void EachIdeaIsTaughtOnceWhereItFirstAppears()
    {
        IReadOnlyList<LevelEntry> entries = LevelCatalog.Load(TrickleGame.DefaultLevelsFolder).Entries;
        Difficulty[] measured = Shipped.Value;
        (string Idea, Func<int, bool> Has)[] ideas =
        [
            ("pins", i => entries[i].Level!.PinVersion),
            ("junctions", i => entries[i].Level!.Pipes.Any(p => p.Type == PipeType.T)),
            ("bolted pieces", i => entries[i].Level!.Pipes.Any(p => p.IsStatic && p.Status == PipeStatusType.Normal)),
            ("Minus gates", i => entries[i].Level!.Gates.Any(g => g.Type == CloneType.Minus)),
            ("lava", i => entries[i].Level!.Lava != null),
            ("a second colour", i => entries[i].Level!.Spawners.Count > 0),
            ("three colours or more", i => entries[i].Level!.Spawners.Count > 1),
            ("moving plates", i => entries[i].Level!.Mover is { Plates.Count: > 0 }),
            ("a route choice", i => measured[i].Routes >= 2),
        ];
        var teachers = new HashSet<int>();
        foreach ((string idea, Func<int, bool> has) in ideas)
        {
            int first = Enumerable.Range(0, entries.Count).FirstOrDefault(has, -1);
            Assert.True(first >= 0, $"no level has {idea}");
            Assert.True(entries[first].Level!.Lesson.StartsWith("New: ", StringComparison.Ordinal), $"level {first + 1}, the first with {idea}, has no card: \"{entries[first].Level!.Lesson}\"");
            teachers.Add(first);
        }

        var others = Enumerable.Range(0, entries.Count).Where(i => entries[i].Level!.Lesson.Length > 0 && !teachers.Contains(i)).Select(i => i + 1).ToList();
        Assert.True(others.Count == 0, $"levels with a card that teach nothing new: {string.Join(", ", others)}");
    }

    [Theory]
    [InlineData("Multiply", 2, 2, 15, true)]
    [InlineData("Plus", 5, 2, 15, false)]
    public void TheMeasureCountsTheJoinedRoutesAndWhatTheWorstGives(string leftGate, int leftValue, int routes, long worst, bool misses)
    {
        // Two ways down round a fixed loop, a gate on each: the left one's against a +5 on the right.
        string file = Levels.WriteTemp($$"""
            { "play": { "spawnerCount": 10, "targetEndPoint": 15 },
              "glass": { "position": [0, -6.4], "width": 3.0 },
              "pipes": [
                { "cell": [0, 4], "type": "Line", "angle": 90, "status": "Start", "static": true },
                { "cell": [0, 3], "type": "Cross" },
                { "cell": [-1, 3], "type": "Cross", "angle": 0, "static": true },
                { "cell": [-1, 2], "type": "Line", "angle": 90, "static": true },
                { "cell": [-1, 1], "type": "Cross", "angle": 90, "static": true },
                { "cell": [1, 3], "type": "Cross", "angle": 270, "static": true },
                { "cell": [1, 2], "type": "Line", "angle": 90, "static": true },
                { "cell": [1, 1], "type": "Cross", "angle": 180, "static": true },
                { "cell": [0, 1], "type": "Cross" },
                { "cell": [0, 0], "type": "Line", "angle": 90, "status": "End", "static": true }
              ],
              "gates": [
                { "type": "{{leftGate}}", "value": {{leftValue}}, "position": [-1, 2], "size": [0.9, 0.3] },
                { "type": "Plus", "value": 5, "position": [1, 2], "size": [0.9, 0.3] }
              ] }
            """);
        try
        {
            (LevelFile? level, _) = LevelReader.ReadFile(file, "two-ways.json");
            Difficulty d = Difficulty.Measure(file, level!)!;

            Assert.Equal(routes, d.Routes);
            Assert.Equal(worst, d.WorstRoute);
            Assert.Equal(misses, d.WorstMisses);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    [Fact]
    public void ATapOnAPieceOffThePathIsNoTrapButOneOnThePathIs()
    {
        // A decoy bend beside a one-piece path: of the two one-tap-away states, only the path piece's breaks it.
        string file = Levels.WriteTemp("""
            { "play": { "spawnerCount": 10, "targetEndPoint": 7 },
              "pipes": [
                { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
                { "cell": [0, 2], "type": "Line", "angle": 90 },
                { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true },
                { "cell": [2, 2], "type": "Cross" }
              ] }
            """);
        try
        {
            (LevelFile? level, _) = LevelReader.ReadFile(file, "decoy.json");
            Difficulty d = Difficulty.Measure(file, level!)!;

            // The static ends cannot be tapped, which leaves the middle line and the cross.
            // Turning the line breaks the path and turning the cross does not: 1 of 2 is 0.5.
            Assert.Equal(0.5, d.TrapShare, 3);
        }
        finally
        {
            // Deletes the folder around the file, so it relies on Levels.WriteTemp giving each
            // file a folder of its own.
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
