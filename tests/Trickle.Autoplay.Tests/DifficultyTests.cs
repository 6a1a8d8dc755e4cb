using Trickle.Game;
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

/// <summary>The difficulty measure orders boards as a player would find them.</summary>
public class DifficultyTests
{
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
        Assert.InRange(longRoad.RandomWinShare, 0, tutorial.RandomWinShare);
        Assert.InRange(tutorial.Score, 1, 10);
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

            Assert.Equal(0.5, d.TrapShare, 3);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
