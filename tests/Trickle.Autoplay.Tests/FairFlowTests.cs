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
        for (int seed = 1; seed <= 5; seed++)
        {
            (SimulateResult? r, string? problem) = SimulateCommand.Play(
                new SimulateOptions { Level = level, Seed = seed, Autoplay = true, Settle = true, LevelsFolder = dir, MaxSeconds = 120 });

            Assert.True(r != null, problem);
            FlowReport flow = r!.Flow!;
            string row = $"{folder} level {level} seed {seed}: {r.ToText()}; {flow.ToJsonFields()} {flow.Places()}";
            Assert.True(flow.Stuck == 0, row);
            Assert.True(flow.GlassShare >= 0.97, row);
            Assert.True(flow.Entered > 0, row);
        }
    }

    [Fact]
    public void EveryShippedLevelPouredWithoutATurnEndsInALossNotATimeout()
    {
        int count = LevelCatalog.Load(Shipped).Entries.Count;
        var timeouts = new List<string>();

        // Level 1 is the tutorial: nothing pours until its pipe has turned.
        for (int level = 2; level <= count; level++)
        {
            (SimulateResult? r, _) = SimulateCommand.Play(new SimulateOptions { Level = level, Seed = 1, MaxSeconds = 60, LevelsFolder = Shipped });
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
        var rng = new Random(20261223);
        var endings = new Dictionary<PlayOutcome, int>();
        var timeouts = new List<string>();
        foreach (string dir in new[] { Shipped, FlowBoards })
        {
            LevelCatalog catalog = LevelCatalog.Load(dir);
            for (int level = 2; level <= catalog.Entries.Count; level++)
            {
                IReadOnlyList<PipePiece> pipes = catalog.Entries[level - 1].Level!.Pipes;
                for (int play = 0; play < 3; play++)
                {
                    var taps = new List<System.Numerics.Vector2>();
                    for (int t = rng.Next(0, 7); t > 0 && pipes.Count > 0; t--)
                    {
                        taps.Add(pipes[rng.Next(pipes.Count)].Position);
                    }

                    int seed = rng.Next(1, 1000);
                    (SimulateResult? r, _) = SimulateCommand.Play(new SimulateOptions { Level = level, Seed = seed, MaxSeconds = 90, Taps = taps, LevelsFolder = dir });
                    endings[r!.Result] = endings.GetValueOrDefault(r.Result) + 1;
                    if (r.Result is not (PlayOutcome.Win or PlayOutcome.Loss))
                    {
                        timeouts.Add($"{dir} level {level} seed {seed} taps {string.Join(" ", taps)}: {r.ToText()}");
                    }
                }
            }
        }

        Assert.Empty(timeouts);
        Assert.True(endings.GetValueOrDefault(PlayOutcome.Win) > 0 && endings.GetValueOrDefault(PlayOutcome.Loss) > 0, string.Join(", ", endings));
    }
}
