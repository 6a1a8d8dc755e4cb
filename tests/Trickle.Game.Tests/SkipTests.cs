/*
 * Checks the Skip button on the end panel: when it is offered, what it stores, how the level map
 * shows a skipped level and where the button sits on the card. Most tests start from AtTheLevel,
 * use Lose to reach a loss card, and then tap Skip or ask Offered about it. The stored keys must
 * be set and flushed before the fixture boots. The current play and the losses in a row are read
 * from static members of the game, so a test reads them right after the step it checks.
 */
using TolvaneGames;
using Trickle.Engine.Logging;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

public class SkipTests
{
    private const string Skip = "Canvas/EndPanel/SkipButton";
    private const int Level = PlayHelpers.PlainLevel;

    // A game whose stored progress stands at the plain level, so its wins and skips move the stored keys.
    private static GameFixture AtTheLevel()
    {
        var fx = new GameFixture();
        // Both keys name the level that Boot is to open, so they go in first; the assertion below
        // stops a test early if another scene came up.
        fx.Store.SetInt("Level", Level);
        fx.Store.SetInt("LevelShow", Level);
        fx.Store.Flush();
        fx.Boot();
        Assert.Equal(Level, fx.Runtime.Scenes.ActiveIndex);
        return fx;
    }

    /// <summary>
    /// Loses the current level the given number of times and leaves the last loss card open. A
    /// start card must be showing on entry. For 2 it runs start, loss, Continue, start, loss:
    /// Continue comes only between losses, so the caller can still tap a button on the final card.
    /// </summary>
    private static void Lose(GameFixture fx, int times)
    {
        for (int i = 0; i < times; i++)
        {
            if (i > 0)
            {
                fx.TapOn(PlayHelpers.ContinueButton);
                fx.Host.RunFrames(3);
            }

            fx.PressStart();
            GameManager.Finish(false);
            // Gives the end panel time to come up before anything on it is tapped or measured.
            fx.Host.RunSeconds(1f);
        }
    }

    /// <summary>
    /// Reads the button in three ways that must agree: its image is visible, a tap at its centre
    /// reaches it, and its width is above zero. A button that is drawn but covered by another, or
    /// hidden but still tappable, fails here instead of returning a misleading answer.
    /// </summary>
    private static bool Offered(GameFixture fx)
    {
        UiRect rect = fx.Find(Skip).GetComponent<UiRect>()!;
        bool shown = fx.Find(Skip).GetComponent<Image>()!.Visible;
        bool takesTap = fx.Runtime.Ui.ButtonAt(fx.Runtime.Ui.CanvasToScreen(rect.Center)) == fx.Find(Skip).GetComponent<Button>();
        Assert.Equal(shown, takesTap);
        Assert.Equal(shown, rect.Size.X > 0f);
        return shown;
    }

    // Skip is for a lost play: asked for during a play or after a win, it leaves the level and the progress alone.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SkipOutsideALostPlayDoesNothing(bool won)
    {
        using GameFixture fx = AtTheLevel();
        fx.PressStart();
        if (won)
        {
            GameManager.Finish(true);
            fx.Host.RunFrames(3);
        }

        // Kept to compare afterwards: the same instance and an unset continueClicked show that
        // Skip neither reloaded the scene nor acted as a Continue.
        GameManager gm = PlayHelpers.Controller;
        // Read after the win, which itself moves the progress to Level + 1. The last assertion
        // checks this baseline, so the test cannot pass on a win that was never stored.
        int level = fx.Store.GetInt("Level");
        GameManager.Skip();
        fx.Host.RunFrames(3);

        Assert.Same(gm, GameManager.getInstance);
        Assert.False(gm.continueClicked);
        Assert.Equal(Level, fx.Runtime.Scenes.ActiveIndex);
        Assert.Equal(level, fx.Store.GetInt("Level"));
        Assert.Equal(won ? Level + 1 : Level, level);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void SkipIsOfferedAfterTwoLossesInARow(int losses, bool offered)
    {
        using GameFixture fx = AtTheLevel();
        Lose(fx, losses);
        Assert.Equal(offered, Offered(fx));
    }

    [Fact]
    public void SkipMovesTheStoredProgressOnAsAWinWithNoStarsAndTheMapMarksTheLevel()
    {
        using GameFixture fx = AtTheLevel();
        Lose(fx, 2);
        // Counted just before the tap, so that writes made by the boot and the two losses stay out
        // of the figure.
        int writes = fx.Store.Writes;
        fx.TapOn(Skip);
        fx.Host.RunFrames(3);

        // One write for the progress and the mark, as for a win.
        Assert.Equal(writes + 1, fx.Store.Writes);
        IReadOnlyDictionary<string, int> disk = fx.StoredOnDisk();
        Assert.Equal(Level + 1, disk["Level"]);
        Assert.Equal(Level + 1, disk["LevelShow"]);
        Assert.Equal(1, disk["Skipped" + Level]);
        // The Stars key must be absent, while Wins may be either absent or 0. Plays stays at 2,
        // one for each loss: the skip does not count as a play.
        Assert.False(disk.ContainsKey("Stars" + Level));
        Assert.Equal(0, disk.GetValueOrDefault("Wins" + Level));
        Assert.Equal(2, disk["Plays" + Level]);
        Assert.Single(fx.Host.LogLines.Lines, l => l == (LogLevel.Info, "Skip"));

        // The next level opens as after a win, with its start card.
        Assert.Equal(Level + 1, fx.Runtime.Scenes.ActiveIndex);
        // The row of losses ends with the skip, so the next level does not begin with Skip already
        // earned.
        Assert.Equal(0, LevelPlay.LossesInRow);
        fx.Host.RunSeconds(1f);
        Assert.Equal(LevelShower.LabelFor(Level + 1), fx.Find("Canvas/LevelLabel").GetComponent<UiText>()!.Text);
        fx.TapOn("Canvas/StartPanel/MapButton");
        LevelMap map = LevelMap.Instance!;
        // The cells are indexed by build index, so Level needs no offset.
        LevelCell skipped = map.cells[Level]!;
        Assert.True(skipped.SkippedShown);
        Assert.False(skipped.Locked);
        Assert.Equal(0, skipped.StarsShown);
        Assert.True(skipped.skippedMark!.Visible);
        Assert.Equal("skipped", skipped.skippedMark.Text);
        Assert.True(map.cells[Level + 1]!.currentMark!.Visible);
        // Slot 0 matches no level and is passed over. This Skip is the LINQ method, not the path
        // constant of the same name.
        Assert.All(map.cells.Skip(1).Where(c => c!.buildIndex != Level), c => Assert.False(c!.SkippedShown));
    }

    [Fact]
    public void ASkippedLevelWonLaterGivesItsStarsAndLosesTheMarkWithoutMovingTheProgress()
    {
        using GameFixture fx = AtTheLevel();
        Lose(fx, 2);
        fx.TapOn(Skip);
        fx.Host.RunFrames(3);
        fx.Host.RunSeconds(1f);

        // Back to the skipped level from the map: a replay.
        fx.TapOn("Canvas/StartPanel/MapButton");
        // Choose answers true because a skipped level is open to play, although it was never won.
        Assert.True(LevelMap.Instance!.Choose(Level));
        fx.Host.RunFrames(3);
        Assert.Equal(Level, fx.Runtime.Scenes.ActiveIndex);
        fx.PressStart();
        GameManager.Finish(true);
        // The 1200 bounds the wait, so a win that stores no stars fails the test instead of
        // running forever.
        Assert.True(fx.Host.RunUntil(() => Data.GetStars(Level) > 0, 60 * 20));

        IReadOnlyDictionary<string, int> disk = fx.StoredOnDisk();
        Assert.False(disk.ContainsKey("Skipped" + Level));
        Assert.Equal(Data.GetStars(Level), disk["Stars" + Level]);
        // Still Level + 1, where the skip left it; a win counted as progress again would give
        // Level + 2.
        Assert.Equal(Level + 1, disk["Level"]);
        Assert.Equal(Level + 1, disk["LevelShow"]);
        Assert.False(Data.IsSkipped(Level));
    }

    [Fact]
    public void TheLossCardWithSkipKeepsItsButtonsApartAndOnTheCard()
    {
        using GameFixture fx = AtTheLevel();
        Lose(fx, 2);
        string[] names = ["SkipButton", "PourAgainButton", "ContinueButton", "MapButton", "ShowMeButton", "LossDetail"];
        RectF card = fx.Find("Canvas/EndPanel/Card").GetComponent<UiRect>()!.Rect;
        // A hidden button has zero width, so the filter keeps only what the player sees.
        var shown = names.Select(n => fx.Find("Canvas/EndPanel/" + n).GetComponent<UiRect>()!).Where(r => r.Size.X > 0f).ToList();
        Assert.Equal(names.Length - 1, shown.Count); // Show me needs an autoplay player, none here
        for (int i = 0; i < shown.Count; i++)
        {
            RectF a = shown[i].Rect;
            Assert.True(a.X >= card.X && a.X + a.Width <= card.X + card.Width && a.Y >= card.Y && a.Y + a.Height <= card.Y + card.Height, shown[i].Owner.Name);
            // Starting at i + 1 compares each pair once: five shown items make ten pairs.
            for (int k = i + 1; k < shown.Count; k++)
            {
                RectF b = shown[k].Rect;
                // The comparisons are strict, so two buttons that merely touch, one ending at 10
                // and the next starting at 10, do not count as overlapping.
                Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, shown[i].Owner.Name + " on " + shown[k].Owner.Name);
            }
        }

        // Skip and Pour again share the upper row, centred on the card.
        UiRect skip = fx.Find("Canvas/EndPanel/SkipButton").GetComponent<UiRect>()!, again = fx.Find("Canvas/EndPanel/PourAgainButton").GetComponent<UiRect>()!;
        Assert.Equal(skip.Center.Y, again.Center.Y);
        // The middle between Skip's left edge and Pour again's right edge must be the middle of
        // the card, to one decimal place. This holds only with Skip on the left.
        Assert.Equal(card.X + (card.Width / 2f), (skip.Rect.X + again.Rect.X + again.Rect.Width) / 2f, 1);
    }

    /// <summary>
    /// Two kinds of play that leave the stored progress alone. The enum is public because the
    /// public test method takes it as a parameter.
    /// </summary>
    public enum Play
    {
        Replay,
        LevelFile,
    }

    [Theory]
    [InlineData(Play.Replay)]
    [InlineData(Play.LevelFile)]
    public void SkipIsNotOfferedWhereThereIsNoProgressToSkipAndPourAgainStillIs(Play play)
    {
        using var fx = new GameFixture();
        if (play == Play.Replay)
        {
            // With the progress one level further, choosing Level from the map is a replay, which
            // ReplayIndex confirms below.
            fx.Store.SetInt("Level", Level + 1);
            fx.Store.SetInt("LevelShow", Level + 1);
            fx.Store.Flush();
            fx.Boot();
            fx.Host.RunSeconds(1f);
            fx.TapOn("Canvas/StartPanel/MapButton");
            Assert.True(LevelMap.Instance!.Choose(Level));
            fx.Host.RunFrames(3);
            Assert.Equal(Level, LevelPlay.ReplayIndex);
        }
        else
        {
            Assert.False(TrickleGame.BootLevelFile(fx.Runtime, Trickle.Tests.Shared.TestFiles.RepositoryFile("samples/pour.json")).Any);
            fx.Host.RunFrame();
        }

        // Three losses are more than the two that normally bring the offer, so its absence comes
        // from the kind of play and not from too few losses.
        Lose(fx, 3);
        Assert.Equal(3, LevelPlay.LossesInRow);
        Assert.False(Offered(fx));
        Assert.True(fx.Find("Canvas/EndPanel/PourAgainButton").GetComponent<Image>()!.Visible);
    }
}
