/*
 * Plays whole boards through SimulateCommand.Play and checks how the flow ends. The boards come
 * from the shipped levels and from samples/flow. One test lets the autoplay player solve each
 * board and counts stuck balls, one pours on the untouched shipped boards, and one taps random
 * pieces first. Each test hands its plays to SideBySide.Map, which returns results in the order
 * asked, so an index leads back to the level and seed behind a result.
 */
using Trickle.Game;
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

/// <summary>
/// The flow is fair: on a solved board every ball reaches the glass (or a gate or detector that is
/// meant to take it), and every play ends, in a win or a loss, however the board was left.
/// </summary>
public class FairFlowTests
{
    private static string Shipped => TrickleGame.DefaultLevelsFolder;

    private static readonly string FlowBoards = TestFiles.RepositoryFile("samples/flow");

    /// <summary>
    /// One case for each level of both folders. The data holds a short label instead of the path,
    /// and the test turns the label back into the folder.
    /// </summary>
    public static TheoryData<string, int> SolvedBoards()
    {
        var data = new TheoryData<string, int>();
        foreach (string folder in new[] { Shipped, FlowBoards })
        {
            int count = LevelCatalog.Load(folder).Entries.Count;
            for (int level = 1; level <= count; level++)
            {
                data.Add(folder == Shipped ? "levels" : "samples/flow", level);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SolvedBoards))]
    public void OnASolvedBoardNoBallSticksAndNearlyAllReachTheGlass(string folder, int level)
    {
        string dir = folder == "levels" ? Shipped : FlowBoards;
        (SimulateResult? Result, string? Problem)[] plays = SideBySide.Map(5, i => SimulateCommand.Play(
            new SimulateOptions { Level = level, Seed = i + 1, Autoplay = true, Settle = true, LevelsFolder = dir, MaxSeconds = 120 }));
        // Map counts from 0 and seeds from 1, so seed 1 is plays[0].
        for (int seed = 1; seed <= 5; seed++)
        {
            (SimulateResult? r, string? problem) = plays[seed - 1];
            Assert.True(r != null, problem);
            FlowReport flow = r!.Flow!;
            string row = $"{folder} level {level} seed {seed}: {r.ToText()}; {flow.ToJsonFields()} {flow.Places()}";
            Assert.True(flow.Stuck == 0, row);
            Assert.True(flow.GlassShare >= 0.97, row);
            // Without this, a play in which no ball entered could pass the stuck check with
            // nothing tested.
            Assert.True(flow.Entered > 0, row);
        }
    }

    [Fact]
    public void EveryShippedLevelPouredWithoutATurnEndsInALossNotATimeout()
    {
        // The count minus one, with i + 2 as the level, covers level 2 up to the last one.
        int count = LevelCatalog.Load(Shipped).Entries.Count;

        // Level 1 is the tutorial: nothing pours until its pipe has turned.
        (SimulateResult? Result, string? Problem)[] plays = SideBySide.Map(count - 1, i =>
            SimulateCommand.Play(new SimulateOptions { Level = i + 2, Seed = 1, MaxSeconds = 60, LevelsFolder = Shipped }));
        var timeouts = new List<string>();
        foreach ((SimulateResult? r, _) in plays)
        {
            // Anything but a loss is listed, so a shipped level that a plain pour wins fails here
            // as well, not only one that runs out of time.
            if (r!.Result != PlayOutcome.Loss)
            {
                timeouts.Add(r.ToText());
            }
        }

        Assert.Empty(timeouts);
    }

    [Fact]
    public void RandomTapsThenAPourAlwaysEndInAWinOrALoss()
    {
        // The plays are drawn first, in one order, and then played side by side.
        var rng = new Random(20261223);
        var plays = new List<(string Dir, int Level, int Seed, List<System.Numerics.Vector2> Taps)>();
        foreach (string dir in new[] { Shipped, FlowBoards })
        {
            LevelCatalog catalog = LevelCatalog.Load(dir);
            // Starting at 2 leaves out the first board of both folders, not only the shipped
            // tutorial.
            for (int level = 2; level <= catalog.Entries.Count; level++)
            {
                IReadOnlyList<PipePiece> pipes = catalog.Entries[level - 1].Level!.Pipes;
                for (int play = 0; play < 3; play++)
                {
                    var taps = new List<System.Numerics.Vector2>();
                    // Draws 0 to 6 taps, once per play. The count check keeps a board without
                    // pipes from indexing an empty list. The same piece may be drawn again, and
                    // static pieces are not left out.
                    for (int t = rng.Next(0, 7); t > 0 && pipes.Count > 0; t--)
                    {
                        taps.Add(pipes[rng.Next(pipes.Count)].Position);
                    }

                    // The generator has a fixed seed and is shared by all the draws, so a new
                    // board or an extra draw changes every play after it.
                    plays.Add((dir, level, rng.Next(1, 1000), taps));
                }
            }
        }

        (SimulateResult? Result, string? Problem)[] results = SideBySide.Map(plays, p =>
            SimulateCommand.Play(new SimulateOptions { Level = p.Level, Seed = p.Seed, MaxSeconds = 90, Taps = p.Taps, LevelsFolder = p.Dir }));
        var endings = new Dictionary<PlayOutcome, int>();
        var timeouts = new List<string>();
        for (int i = 0; i < plays.Count; i++)
        {
            SimulateResult r = results[i].Result!;
            endings[r.Result] = endings.GetValueOrDefault(r.Result) + 1;
            if (r.Result is not (PlayOutcome.Win or PlayOutcome.Loss))
            {
                (string dir, int level, int seed, List<System.Numerics.Vector2> taps) = plays[i];
                timeouts.Add($"{dir} level {level} seed {seed} taps {string.Join(" ", taps)}: {r.ToText()}");
            }
        }

        Assert.Empty(timeouts);
        // Both endings must turn up at least once; otherwise the random boards would be too
        // one-sided to show that each can be reached.
        Assert.True(endings.GetValueOrDefault(PlayOutcome.Win) > 0 && endings.GetValueOrDefault(PlayOutcome.Loss) > 0, string.Join(", ", endings));
    }
}
