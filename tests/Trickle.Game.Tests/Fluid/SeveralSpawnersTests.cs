/*
 * Runs a whole game on a level with a blue and a red spawner, and checks that a release pours from
 * both and that clones belong to the pool of the ball that passed the gate. The counts are
 * compared in three places: the spawners' DropsUsed, the FlowTally and the glass. A second test
 * reads a level text with too many spawners and expects a reported problem instead of a level.
 */
using Rillet;
using TolvaneGames;
using Trickle.Engine.Rendering;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Fluid;

/// <summary>A level with several water spawners: each release pours from every one, and the glass counts them all.</summary>
public class SeveralSpawnersTests
{
    // Blue falls straight into the glass; red falls onto a x3 gate first.
    private const string TwoColours = """
        { "play": { "spawnerCount": 4, "targetEndPoint": 1000 },
          "spawner": { "position": [-0.6, 5.5], "fillColor": "#0000FF" },
          "spawners": [ { "position": [0.6, 5.5], "fillColor": "#FF0000" } ],
          "gates": [ { "type": "Multiply", "value": 3, "position": [0.6, 0], "size": [0.8, 0.3] } ],
          "glass": { "position": [0, -6.4], "width": 3.4 } }
        """;

    [Fact]
    public void EveryReleasePoursFromEachSpawnerAndClonesTakeThePassingBallsColour()
    {
        // The same level is written under six names, so whichever of them the game opens has both
        // spawners. Its target of 1000 is far above the 16 balls expected, so reaching the target
        // cannot cut the count short.
        string dir = TestFiles.LevelsFolder([.. Enumerable.Range(1, 6).Select(i => ($"{i:00}-level.json", TwoColours))]);
        var fx = new GameFixture(levelsFolder: dir);
        try
        {
            fx.Boot();
            fx.PressStart();
            fx.PourAll();
            fx.Host.RunSeconds(6f);

            List<Rillet_Spawner> spawners = fx.Runtime.Scene.FindAll<Rillet_Spawner>();
            // The names are sorted because the order in which the scene lists its spawners is not
            // part of the check.
            Assert.Equal([LevelBuilder.SpawnerName, LevelBuilder.SpawnerName + " 2"], spawners.Select(s => s.Owner.Name).Order());
            Rillet_Spawner blue = spawners.Single(s => s.Owner.Name == LevelBuilder.SpawnerName);
            Rillet_Spawner red = spawners.Single(s => s.Owner.Name != LevelBuilder.SpawnerName);

            // Four releases: four blue balls; four red ones and their 2 × 4 clones, all from the red pool.
            Assert.Equal(4, blue.DropsUsed);
            Assert.Equal(12, red.DropsUsed);
            Assert.Equal(16, FlowTally.Entered);
            Assert.Equal(16, Glass.Instance!.CurrentEndedPointCount);
            Assert.Equal(12, Glass.Instance.EndedParticles.Count(b => b.SpawnerParent == red));
        }
        finally
        {
            // The fixture goes first, since it works from this folder; the folder is removed even
            // when an assertion fails.
            fx.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void MoreThanTenSpawnersAreRefusedWithTheField()
    {
        // Goes one above the constant, so the test follows the limit if it is changed.
        string extra = string.Join(", ", Enumerable.Repeat("""{ "position": [0, 5] }""", LevelFile.MaxExtraSpawners + 1));
        (_, LevelProblems problems) = LevelReader.ReadText($$"""{ "spawners": [ {{extra}} ] }""", "many.json");

        Assert.True(problems.Any);
        Assert.Contains(problems.Lines, l => l.Contains("spawners", StringComparison.Ordinal));
    }
}
