/*
 * Checks Difficulty.Measure against the shipped levels and one small made-up board. The first test
 * compares three known levels, the second measures the whole catalogue and checks the rise within
 * and between its packs of 20, and the third pins down what counts as a trap. The first two read
 * the shipped folder, so editing, adding or reordering levels can break them.
 */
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

    [Fact]
    public void EachPackRisesInMeasuredDifficultyAndTheFirstPackIsTheGentlest()
    {
        IReadOnlyList<LevelEntry> entries = LevelCatalog.Load(TrickleGame.DefaultLevelsFolder).Entries;
        Assert.Equal(60, entries.Count);
        double[] scores = new double[entries.Count];
        // Each step writes only its own slot of the array, so the parallel steps need no lock and
        // the scores stay in level order.
        Parallel.For(0, entries.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 },
            i => scores[i] = Difficulty.Measure(entries[i].Path, entries[i].Level!)!.Score);
        // Goes into the failure messages, so one failed run shows every score and not just the
        // offending level.
        string table = string.Join(", ", scores.Select((s, i) => string.Create(CultureInfo.InvariantCulture, $"{i + 1}: {s:0.0}")));

        double[] means = new double[3];
        for (int pack = 0; pack < 3; pack++)
        {
            // Pack 1, the second, takes scores[20..40], which are levels 21 to 40.
            double[] p = scores[(pack * 20)..((pack + 1) * 20)];
            means[pack] = p.Average();
            double hardest = p[0];
            for (int i = 1; i < p.Length; i++)
            {
                // With a hardest score of 3.0 so far, 2.5 still passes and 2.4 fails. The hardest
                // score does not drop after a dip, so several small dips in a row cannot add up to
                // a slide.
                Assert.True(p[i] >= hardest - Dip, $"level {(pack * 20) + i + 1} scores {p[i]:0.0}, under the {hardest:0.0} of a level before it in its pack ({table})");
                hardest = Math.Max(hardest, p[i]);
            }

            Assert.True(p[^1] > p[0] + 1, $"pack {pack + 1} ends where it starts ({table})");
        }

        // The tutorial and the first steps are the gentlest boards, and the packs grow harder on the whole.
        Assert.All(scores[..5], s => Assert.True(s <= 1.5, table));
        Assert.True(means[0] < means[1] && means[1] < means[2], string.Join(" < ", means.Select(m => m.ToString("0.00", CultureInfo.InvariantCulture))));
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
