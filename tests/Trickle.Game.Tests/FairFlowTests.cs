using TolvaneGames;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

/// <summary>Every play ends, and a loss says why: stuck balls, a gate that swallowed the goal, or too few drops.</summary>
public class FairFlowTests
{
    // The start pipe, a Line that seed 1 scrambles across the column (its ends shut the way), the end pipe.
    private static readonly string OneTurn = File.ReadAllText(TestFiles.RepositoryFile("samples/one-turn.json"));

    // One release through a x50 gate just above the glass: the ball is collected long before its
    // clones have all come out, so for a while no ball is in play while 49 are still to come.
    private const string BigGate = """
        { "play": { "spawnerCount": 1, "targetEndPoint": 40 }, "spawner": { "position": [0, 5.5] },
          "gates": [ { "type": "Multiply", "value": 50, "position": [0, -4.4], "size": [2.2, 0.3] } ],
          "glass": { "position": [0, -6.4], "width": 2.6 } }
        """;

    // Ten drops, a -5 gate on the way, a target of 8: 5 reach the glass, and the gate took the rest.
    private const string Swallow = """
        { "play": { "spawnerCount": 10, "targetEndPoint": 8 }, "spawner": { "position": [0, 5.5] },
          "gates": [ { "type": "Minus", "value": 5, "position": [0, 1], "size": [2.2, 0.3] } ],
          "glass": { "position": [0, -6.4], "width": 2.6 } }
        """;

    // Plays the level (first of six, the rest fillers) in a fixture, and cleans up after.
    private static void With(string level, Action<GameFixture> play)
    {
        string dir = TestFiles.LevelsFolder(
            [.. Enumerable.Range(1, 6).Select(i => ($"{i:00}-level.json", i == 1 ? level : OneTurn))]);
        var fx = new GameFixture(levelsFolder: dir);
        try
        {
            fx.Boot();
            play(fx);
        }
        finally
        {
            fx.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string EndText(GameFixture fx, string name) => fx.Find("Canvas/EndPanel/" + name).GetComponent<UiText>()!.Text;

    [Fact]
    public void BallsWaitingOnAShutLidEndThePlayInALossThatSaysTheyAreStuck()
    {
        With(OneTurn, fx =>
        {
            fx.PressStart();
            fx.PourAll();
            int frames = (int)fx.Host.Clock.FrameCount;

            // Nothing moves any more, but the watch gives the player the stillness time to do something.
            fx.Host.RunSeconds(StuckWatch.StillSeconds - 1f);
            Assert.True(GameManager.IsGameStarted);
            Assert.True(fx.Host.RunUntil(() => !GameManager.IsGameStarted, 5 * 60));

            Assert.Contains("Stuck End Lose", fx.Host.LogLines.Messages);
            Assert.Equal(10, GameManager.MetaBallCount);
            Assert.Equal("The drops got stuck", EndText(fx, "LossTitle"));
            Assert.Equal("0 of 8 in the glass", EndText(fx, "LossDetail"));
            Assert.True(fx.Host.Clock.FrameCount - frames < (StuckWatch.StillSeconds + 3f) * 60);
        });
    }

    [Fact]
    public void PouringFirstAndTurningThePipeAfterwardsStillWins()
    {
        With(OneTurn, fx =>
        {
            fx.PressStart();
            fx.PourAll();
            fx.Host.RunSeconds(2f); // the balls wait on the shut lid

            // The pipe's turn ends with no press to follow it; the board must still open the way.
            fx.Host.TapAtWorld(new System.Numerics.Vector2(0, 2));
            Assert.True(fx.Host.RunUntil(() => !GameManager.IsGameStarted, 30 * 60));

            Assert.True(Glass.Instance!.CurrentEndedPointCount >= 8);
            Assert.DoesNotContain("Stuck End Lose", fx.Host.LogLines.Messages);
        });
    }

    [Fact]
    public void NoLossWhileAGateStillHasClonesToRelease()
    {
        With(BigGate, fx =>
        {
            fx.PressStart();
            fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
            Assert.True(fx.Host.RunUntil(() => !GameManager.IsGameStarted, 30 * 60));

            Assert.DoesNotContain("If End Lose", fx.Host.LogLines.Messages);
            Assert.True(Glass.Instance!.CurrentEndedPointCount >= 40);
        });
    }

    [Fact]
    public void ALossToAMinusGateSaysSoAndHowCloseItCame()
    {
        With(Swallow, fx =>
        {
            fx.PressStart();
            fx.PourAll();
            Assert.True(fx.Host.RunUntil(() => !GameManager.IsGameStarted, 30 * 60));

            Assert.Equal(5, FlowTally.Swallowed);
            Assert.Equal("Swallowed by a gate", EndText(fx, "LossTitle"));
            Assert.Equal("5 of 8 in the glass", EndText(fx, "LossDetail"));
        });
    }

    [Fact]
    public void TooFewDropsSayOutOfDropsWithTheCount()
    {
        With(Swallow.Replace("\"Minus\", \"value\": 5", "\"Divide\", \"value\": 2", StringComparison.Ordinal).Replace("\"targetEndPoint\": 8", "\"targetEndPoint\": 12", StringComparison.Ordinal), fx =>
        {
            fx.PressStart();
            fx.PourAll();
            Assert.True(fx.Host.RunUntil(() => !GameManager.IsGameStarted, 30 * 60));

            Assert.Equal("Out of drops", EndText(fx, "LossTitle"));
            Assert.Equal("10 of 12 in the glass", EndText(fx, "LossDetail"));
        });
    }

    [Fact]
    public void AMinusGateThatSwallowedEveryBallIsNamedOnTheCardThoughItCouldNotHaveFilledTheGlass()
    {
        string all = Swallow.Replace("\"value\": 5", "\"value\": 15", StringComparison.Ordinal)
            .Replace("\"targetEndPoint\": 8", "\"targetEndPoint\": 35", StringComparison.Ordinal);
        With(all, fx =>
        {
            fx.PressStart();
            fx.PourAll();
            Assert.True(fx.Host.RunUntil(() => !GameManager.IsGameStarted, 30 * 60));

            Assert.Equal(10, FlowTally.Swallowed);
            Assert.Equal("Swallowed by a gate", EndText(fx, "LossTitle"));
            Assert.Equal("0 of 35 in the glass", EndText(fx, "LossDetail"));
        });
    }

    [Theory]
    [InlineData(LossReason.OutOfDrops, 5, 8, 5, 0, LossReason.Swallowed)] // the gate took what would have filled it
    [InlineData(LossReason.OutOfDrops, 0, 35, 15, 0, LossReason.Swallowed)] // it took every ball
    [InlineData(LossReason.OutOfDrops, 40, 60, 12, 2, LossReason.Swallowed)] // the larger part of what lacked
    [InlineData(LossReason.OutOfDrops, 30, 35, 1, 0, LossReason.OutOfDrops)] // one ball of five lacking: too few drops
    [InlineData(LossReason.OutOfDrops, 0, 35, 4, 20, LossReason.OutOfDrops)] // most went out past a detector
    [InlineData(LossReason.OutOfDrops, 10, 12, 0, 0, LossReason.OutOfDrops)]
    [InlineData(LossReason.Stuck, 0, 35, 30, 0, LossReason.Stuck)] // balls resting short of the glass say so
    public void TheLossReasonFollowsWhereTheShortfallWent(LossReason watched, int collected, int target, int swallowed, int escaped, LossReason said)
    {
        Assert.Equal(said, LossBlame.Of(watched, collected, target, swallowed, escaped));
    }
}
