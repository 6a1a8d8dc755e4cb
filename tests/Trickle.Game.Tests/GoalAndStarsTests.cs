/*
 * Checks how a play's goal and result are shown and kept: the level label, the stored progress,
 * the stars, the tally on the glass and the win card. Most tests boot a GameFixture, set the
 * glass's count directly instead of pouring, end the play through the GameManager and then read
 * the texts, the store or the analytics lines. The glass's number rolls up over several frames and
 * the card follows it, so the tests run the host until the shown number has caught up. Two
 * theories call the star rule and the level builder's measurements without a game.
 */
using System.Numerics;
using System.Text.Json;
using TolvaneGames;
using Trickle.Engine.Logging;
using Trickle.Engine.Rendering;
using Trickle.Engine.Storage;
using Trickle.Engine.UI;
using Trickle.Game.Commands;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

public class GoalAndStarsTests
{
    private static string LevelLabel(GameFixture fx) => fx.Find("Canvas/LevelLabel").GetComponent<UiText>()!.Text;

    private static string Tally(GameFixture fx) => fx.Runtime.Scene.FindByName("Glass/Goal/Tally")!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Takes the level field out of each analytics line, in the order written. The strings stay
    /// valid after each JSON document is disposed of.
    /// </summary>
    private static string[] EventLevels(GameFixture fx) =>
        [.. fx.AnalyticsLines().Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            return doc.RootElement.GetProperty("level").GetString()!;
        })];

    [Fact]
    public void AChosenLevelShowsItsOwnLabelReportsItAndWinsWithoutMovingTheStoredProgress()
    {
        using var fx = new GameFixture();
        // The stored level 4 differs from the chosen 5, so a label, event or save that used the
        // wrong one shows up at once.
        fx.Store.SetInt("Level", 4);
        fx.Store.SetInt("LevelShow", 4);
        // The test later reads the settings from disk, and playing a chosen level must not write
        // the progress, so the starting values are put there first.
        fx.Store.Flush();
        fx.Boot(startAt: 5);
        fx.Host.RunFrame();

        Assert.Equal(5, fx.Runtime.Scenes.ActiveIndex);
        Assert.Equal("Level 05", LevelLabel(fx));
        Assert.Equal("Level 05", fx.Find("Canvas/StartPanel/Title").GetComponent<UiText>()!.Text);

        GameManager.StartGame();
        fx.Host.RunFrames(5);
        GameManager.Finish(true);
        Assert.Equal(4, fx.StoredOnDisk()["Level"]);
        Assert.Equal(4, fx.StoredOnDisk()["LevelShow"]);
        // Both events reported by now carry the chosen level's label, not the stored level's.
        Assert.Equal(["05", "05"], EventLevels(fx));

        // Continue after the win opens the chosen level's next one, still without storing it.
        GameManager.Continue();
        fx.Host.RunFrames(2);
        Assert.Equal(6, fx.Runtime.Scenes.ActiveIndex);
        Assert.Equal("Level 06", LevelLabel(fx));
        Assert.Equal(4, Data.Level);
    }

    /// <summary>
    /// With 4 stored and 7 chosen, both ways of playing again, the retry button and continuing
    /// after a loss, have to come back to 7.
    /// </summary>
    [Fact]
    public void RetryOnAChosenLevelReloadsThatLevelNotTheStoredOne()
    {
        using var fx = new GameFixture();
        fx.Store.SetInt("Level", 4);
        fx.Boot(startAt: 7);
        fx.PressStart();

        fx.TapOn(PlayHelpers.RetryButton);
        fx.Host.RunFrames(2);
        Assert.Equal(7, fx.Runtime.Scenes.ActiveIndex);
        Assert.Equal("Level 07", LevelLabel(fx));

        // A loss's continue plays the chosen level again too.
        fx.PressStart();
        GameManager.Finish(false);
        GameManager.Continue();
        fx.Host.RunFrames(2);
        Assert.Equal(7, fx.Runtime.Scenes.ActiveIndex);
        Assert.Equal(4, Data.Level);
    }

    [Fact]
    public void WithoutAChosenLevelTheLabelAndTheWinFollowTheStoredProgress()
    {
        using var fx = new GameFixture();
        fx.Boot(startAt: 9);
        // Closed here so that the second game starts after the first has gone. The using
        // declaration disposes of it once more at the end of the test, so a second Dispose has to
        // be harmless.
        fx.Dispose();

        // A later boot of the same process without --level must not keep the earlier choice.
        using var again = new GameFixture();
        again.Store.SetInt("Level", 3);
        again.Store.SetInt("LevelShow", 3);
        again.Boot();
        again.Host.RunFrame();
        Assert.Equal(3, again.Runtime.Scenes.ActiveIndex);
        Assert.Equal("Level 03", LevelLabel(again));
        GameManager.StartGame();
        again.Host.RunFrames(5);
        GameManager.Finish(true);
        // Without a chosen level a win does move the stored progress, from 3 to 4.
        Assert.Equal(4, again.StoredOnDisk()["Level"]);
    }

    /// <summary>
    /// The arguments are balls collected, target, pours left and pours in all. With 7 of 7 in the
    /// glass the balls alone earn one star, but 3 of 10 pours left raise it to two and 5 of 10 to
    /// three. The row with 2 of 10 left shows that a fifth saved is not enough, and 260 of 200, a
    /// ratio of 1.3, already earns three.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 0, 10, 1)] // just the target, every pour used
    [InlineData(8, 7, 0, 10, 2)] // 114% in the glass
    [InlineData(10, 7, 0, 10, 3)] // 143%: a clean path
    [InlineData(7, 7, 3, 10, 2)] // a quarter of the pours saved
    [InlineData(7, 7, 5, 10, 3)] // half of them saved
    [InlineData(200, 200, 2, 10, 1)] // the flood level poured to the brim and no more
    [InlineData(260, 200, 0, 10, 3)]
    [InlineData(5, 0, 0, 0, 3)] // a zero target or no pours never divides by zero
    public void StarsComeFromBallsBeyondTheTargetOrPoursSavedWhicheverIsBetter(int collected, int target, int left, int releases, int stars) =>
        Assert.Equal(stars, StarRule.For(collected, target, left, releases));

    [Fact]
    public void StarsKeepTheBestPerLevelAndOldSettingsFilesReadAsNone()
    {
        string dir = Directory.CreateTempSubdirectory("trickle-stars-").FullName;
        try
        {
            string file = Path.Combine(dir, "settings.json");
            // A settings file with no star entries at all: reading it must give 0 stars and leave
            // the other values usable.
            File.WriteAllText(file, """{"format": 1, "values": {"Level": 5, "LevelShow": 5, "Haptic": 1, "Sound": 0, "Theme": 2}}""");
            Data.Store = KeyValueStore.Open(file, new Log());
            Assert.Equal(5, Data.Level);
            Assert.Equal(0, Data.GetStars(3));

            Data.SetStars(3, 2);
            Data.SetStars(3, 1); // a worse result later does not lower the best
            Data.SetStars(4, 9); // out of range is held to three
            // Opening the same file anew shows that the stars reached the disk and are not just
            // remembered by the first store.
            Data.Store = KeyValueStore.Open(file, new Log());
            Assert.Equal(2, Data.GetStars(3));
            Assert.Equal(3, Data.GetStars(4));
            Assert.Equal(0, Data.GetStars(5));
            Assert.Equal(2, Data.Theme);

            // Resetting the progress takes the stars with it, and nothing else of unknown name.
            Data.Store.SetInt("Starship", 1);
            var output = new StringWriter();
            ResetProgressCommand.Run(Data.Store, output);
            // The command lists what it removes together with the old value, so the best result of
            // 2 must appear in its output.
            Assert.Contains("Stars3 = 2", output.ToString(), StringComparison.Ordinal);
            Assert.Equal(0, Data.GetStars(3));
            Assert.Equal(0, Data.GetStars(4));
            Assert.True(Data.Store.HasKey("Starship"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AWinLightsItsStarsOnThePanelAndStoresThemWithTheSettings()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        GameManager gm = PlayHelpers.Controller;
        // Rounded up so that the share never falls short of 1.3 times the target: for a target of
        // 7, 9.1 becomes 10. That earns three stars whatever is left of the pours.
        Glass.Instance!.CurrentEndedPointCount = (int)MathF.Ceiling(gm.targetEndPoint * 1.3f);
        GameManager.Finish(true);
        // The award comes some frames after the finish, so the test waits for it before it reads
        // the panel or the store.
        Assert.True(fx.Host.RunUntil(() => WinStars.Instance!.Awarded > 0, 600));

        Assert.Equal(3, WinStars.Instance!.Awarded);
        Assert.Equal(3, fx.StoredOnDisk()[$"Stars{PlayHelpers.PlainLevel}"]);
        Image[] stars = [.. fx.Runtime.Scene.FindAll<ShowWith>().Where(s => s.Owner.Name == "Star").Select(s => s.GetComponent<Image>()!)];
        Assert.Equal(3, stars.Length);
        Assert.All(stars, s => Assert.Equal(WinStars.Instance.litColor, s.Color));

        // The card's count follows the glass's number as it rolls up to the count.
        GlassGoal goal = fx.Runtime.Scene.FindFirst<GlassGoal>()!;
        // The card shows the rolling number, so its text is final only when the roll has finished;
        // the extra frame after this lets the card take over the last value.
        Assert.True(fx.Host.RunUntil(() => goal.Shown == Glass.Instance!.CurrentEndedPointCount, 600));
        fx.Host.RunFrame();
        Assert.Equal(WinStars.WinDetail(Glass.Instance.CurrentEndedPointCount, gm.targetEndPoint, gm.spawnerCount),
            fx.Find("Canvas/EndPanel/WinDetail").GetComponent<UiText>()!.Text);
        // The check above compares the card with the very method that writes it. This one pins the
        // wording itself, which the other would let change unnoticed.
        Assert.StartsWith($"{Glass.Instance.CurrentEndedPointCount} of {gm.targetEndPoint} in the glass", WinStars.WinDetail(Glass.Instance.CurrentEndedPointCount, gm.targetEndPoint, 0), StringComparison.Ordinal);
    }

    [Fact]
    public void TheTallyRollsUpToTheBallsInTheGlassAndTheStartPanelStatesTheGoal()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.Host.RunFrame();
        GameManager gm = PlayHelpers.Controller;
        Assert.Equal($"0 / {gm.targetEndPoint}", Tally(fx));
        Assert.Equal(LevelBuilder.GoalLine(gm.targetEndPoint, gm.spawnerCount),
            fx.Find("Canvas/StartPanel/Hint").GetComponent<UiText>()!.Text);

        // Setting the count directly makes a jump of 30 in one go. After a single frame the tally
        // must have moved but not arrived, and a second later it shows the full number.
        Glass.Instance!.CurrentEndedPointCount = 30;
        fx.Host.RunFrame();
        GlassGoal goal = fx.Runtime.Scene.FindByName("Glass/Goal")!.GetComponent<GlassGoal>()!;
        Assert.InRange(goal.Shown, 1, 29); // rolling, not jumping

        fx.Host.RunSeconds(1f);
        Assert.Equal($"30 / {gm.targetEndPoint}", Tally(fx));
    }

    // A target of 4 heaps too low in a wide glass for a line: the gauge beside it shows the goal.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void TheGaugeAndTheTallyFollowTheCountAndTakeTheDoneColourAtTheTarget(int count)
    {
        // The counts cover an empty glass, one partly filled, exactly the target and beyond it.
        using var kit = Trickle.Game.Tests.Gates.GateKit.Level("""
            "play": { "targetEndPoint": 4 },
            "glass": { "position": [0, -6], "width": 4 }
            """);
        GlassGoal goal = kit.Scene.FindFirst<GlassGoal>()!;
        Assert.NotNull(goal.gaugeFill);

        Glass.Instance!.CurrentEndedPointCount = count;
        kit.Host.RunSeconds(1f);

        Assert.Equal(count, goal.Shown);
        Assert.Equal($"{count} / 4", goal.label!.Text);
        bool done = count >= 4;
        Assert.Equal(done ? goal.doneColor : goal.inkColor, goal.label.Color);
        Assert.Equal(done ? goal.doneColor : goal.lineColor, goal.gaugeFill.Color);
        // The fill is the share of the target reached, capped at the full gauge: 3 of 4 fills 0.75
        // of it, and 6 of 4 stays at 1.
        float height = goal.gaugeHeight * Math.Min(1f, count / 4f);
        // Guards the comparisons below: with a gauge of almost no height they would hold for any
        // fill.
        Assert.True(goal.gaugeHeight > 0.5f, $"gauge height {goal.gaugeHeight}");
        Assert.Equal(height, goal.gaugeFill.Size.Y, 3);
        // The offset is half the fill's height, so the lower edge stays in place while the bar
        // grows upwards. At 3 of 4 the bar is 0.75 of the gauge tall and its centre sits at 0.375.
        Assert.Equal(height / 2f, goal.gaugeFill.Offset.Y, 3);
        Assert.Equal(count > 0, goal.gaugeFill.Visible);
    }

    [Theory]
    [InlineData(7, 2.4f)]
    [InlineData(200, 4.4f)]
    [InlineData(40, 2.6f)]
    public void TheGoalShowsAFillLineWhereTheTargetReadsInTheGlassElseAGauge(int target, float width)
    {
        const float radius = 0.11f;
        float height = LevelBuilder.GlassHeightFor(target, width, radius);
        float fill = LevelBuilder.FillHeightFor(target, width, radius);
        Assert.InRange(fill, 0f, height);
        bool line = LevelBuilder.FillLineFits(fill, height);
        // The line is used only if it lies at least 30% of the way up and at least 0.25 below the
        // rim. In a glass 4 high that means from 1.2 to 3.75; anything outside gets the gauge.
        Assert.Equal(fill >= 0.3f * height && fill <= height - 0.25f, line);

        // Twice the target always heaps higher: the line is a real height, not a decoration.
        Assert.True(LevelBuilder.FillHeightFor(target * 2, width, radius) > fill);
    }

    [Fact]
    public void GateGoalsAndTheFillLineAreBuiltForEveryShippedLevel()
    {
        // Levels are numbered from 1, so the loop includes the count itself, and a level added to
        // the folder is covered without touching the test.
        int count = Trickle.Game.Content.LevelCatalog.Load(TrickleGame.DefaultLevelsFolder).Entries.Count;
        for (int index = 1; index <= count; index++)
        {
            // A fresh game for each level: one runtime booted sixty times grows slower with each boot.
            using var fx = new GameFixture();
            fx.Boot(index);
            fx.Host.RunFrame();
            bool hasLine = fx.Runtime.Scene.FindByName("Glass/Goal/FillLine") != null;
            bool hasGauge = fx.Runtime.Scene.FindByName("Glass/Goal/Gauge") != null;
            // Comparing the two flags for inequality rejects both faults at once: a level with
            // neither mark and a level with both.
            Assert.True(hasLine != hasGauge, $"level {index}: exactly one of fill line and gauge");
        }
    }

    /// <summary>
    /// The card must show the glass's rolling number on every frame, not the final count ahead of
    /// it.
    /// </summary>
    [Fact]
    public void TheWinCardsCountIsTheGlasssCountAsTheLastBallsLand()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        GameManager gm = PlayHelpers.Controller;
        GlassGoal goal = fx.Runtime.Scene.FindFirst<GlassGoal>()!;
        UiText detail = fx.Find("Canvas/EndPanel/WinDetail").GetComponent<UiText>()!;

        // A burst lands at the win: the glass's number rolls up for a while, and the card shows it.
        Glass.Instance!.CurrentEndedPointCount = gm.targetEndPoint + 20;
        GameManager.Finish(true);
        Assert.True(fx.Host.RunUntil(() => detail.Text.Length > 0, 600));
        // A precondition for the loop below: if the roll were already over, the loop would not run
        // and the frame by frame check would prove nothing.
        Assert.True(goal.Shown < Glass.Instance.CurrentEndedPointCount, "the glass should still be rolling up");
        int frames = 0;
        // The frame limit keeps a roll that never finishes from hanging the test; the last check
        // then fails instead.
        while (goal.Shown < Glass.Instance.CurrentEndedPointCount && frames++ < 600)
        {
            Assert.StartsWith($"{goal.Shown} of {gm.targetEndPoint} in the glass", detail.Text, StringComparison.Ordinal);
            fx.Host.RunFrame();
        }

        // The loop ends as soon as the glass shows the full count, before that last number has
        // been compared with the card, so one more frame is run first.
        fx.Host.RunFrame();
        Assert.StartsWith($"{gm.targetEndPoint + 20} of {gm.targetEndPoint} in the glass", detail.Text, StringComparison.Ordinal);
    }
}
