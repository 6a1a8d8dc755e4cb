using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

public class ScreenTests
{
    // A shipped level whose target is above 100, so its win waits for the last balls.
    // The first shipped level with a target over a hundred: a long pour to end in the middle of.
    private static readonly int FloodLevel = Trickle.Game.Content.LevelCatalog.Load(Trickle.Game.TrickleGame.DefaultLevelsFolder).Entries
        .First(e => e.Level is { Play.TargetEndPoint: > 100 }).BuildIndex;

    /// <summary>
    /// The path must name an object that carries a PanelGroup; without one the null comes back
    /// unchecked and fails at the caller's first use.
    /// </summary>
    private static PanelGroup Panel(GameFixture fx, string path) => fx.Find(path).GetComponent<PanelGroup>()!;

    // Everything a card offers lies on the card, apart from its neighbours, so no button floats over
    // the glass and its tally or lands on a line of the card's text.
    [Theory]
    [InlineData("Canvas/StartPanel")]
    [InlineData("Canvas/EndPanel")]
    public void A_panels_buttons_and_texts_lie_on_its_card_and_apart(string panel)
    {
        using var fx = new GameFixture();
        fx.Boot(2);
        fx.Host.RunFrame();
        SceneObject root = fx.Find(panel);
        Trickle.Engine.Rendering.RectF card = fx.Find(panel + "/Card").GetComponent<UiRect>()!.Rect;
        var parts = new List<(string Name, Trickle.Engine.Rendering.RectF Rect)>();
        foreach (SceneObject child in root.Children)
        {
            // The card itself is left out because everything on it would overlap it. Only the
            // panel's own children are taken, so a label nested in a button is not measured
            // against that button.
            if (child.Name != "Card" && child.GetComponent<UiRect>() is { } rect && (child.GetComponent<Button>() != null || child.GetComponent<UiText>() != null))
            {
                parts.Add((child.Name, rect.Rect));
            }
        }

        // Keeps the test from passing on an empty list, where both loops below would check
        // nothing.
        Assert.Contains(parts, p => p.Name == "MapButton");
        foreach ((string name, Trickle.Engine.Rendering.RectF r) in parts)
        {
            // The edges are inclusive: a part that ends exactly on the card's border still counts
            // as lying on it.
            Assert.True(r.X >= card.X && r.Y >= card.Y && r.X + r.Width <= card.X + card.Width && r.Y + r.Height <= card.Y + card.Height,
                $"{name} {r} is not on the card {card}");
        }

        // Texts that stand in for each other (the win's and the loss's) share a place; all else keeps apart.
        for (int a = 0; a < parts.Count; a++)
        {
            // Starting at a + 1 compares each pair once and never a part with itself.
            for (int b = a + 1; b < parts.Count; b++)
            {
                // The exemption needs one name from each side, so two texts that both start with
                // "Win" must still keep apart.
                bool alternatives = (parts[a].Name.StartsWith("Win", StringComparison.Ordinal) && parts[b].Name.StartsWith("Loss", StringComparison.Ordinal))
                    || (parts[a].Name.StartsWith("Loss", StringComparison.Ordinal) && parts[b].Name.StartsWith("Win", StringComparison.Ordinal));
                Trickle.Engine.Rendering.RectF x = parts[a].Rect, y = parts[b].Rect;
                // Strict comparisons let parts touch: one spanning 0 to 10 and one spanning 10 to
                // 20 do not overlap, since 10 < 10 is false.
                bool overlap = x.X < y.X + y.Width && y.X < x.X + x.Width && x.Y < y.Y + y.Height && y.Y < x.Y + x.Height;
                Assert.False(overlap && !alternatives, $"{parts[a].Name} {x} overlaps {parts[b].Name} {y}");
            }
        }
    }

    [Fact]
    public void StartButtonWaitsForItsPanelToFadeInThenStartsThePlay()
    {
        using var fx = new GameFixture();
        fx.Boot();
        // A quarter of a second is inside the fade, so the tap that follows must be ignored.
        fx.Host.RunSeconds(0.25f);
        fx.TapOn(PlayHelpers.StartButton);
        Assert.False(GameManager.IsGameStarted);

        // Brings the wait to about 0.6 s, by which time the fade must be complete; alpha is
        // compared with exactly 1, not with a value close to it.
        fx.Host.RunSeconds(0.35f);
        PanelGroup start = Panel(fx, "Canvas/StartPanel");
        Assert.Equal(1f, start.Alpha);
        Assert.True(start.CatchesTaps);
        fx.TapOn(PlayHelpers.StartButton);

        Assert.True(GameManager.IsGameStarted);
        Assert.False(start.CatchesTaps); // fading out: unresponsive from the tap on
        fx.Host.RunSeconds(0.6f);
        Assert.Equal(0f, start.Alpha);
        Assert.False(start.CatchesTaps);
        Assert.False(start.Interactable);
    }

    [Fact]
    public void LossShowsTheLossIconAndTheEndPanelAnswersAfterHalfASecond()
    {
        using var fx = new GameFixture();
        // A level other than the first makes the last assertion tell a reload of the lost level
        // from a return to level 1.
        fx.Store.SetInt("Level", 2);
        fx.Boot();
        fx.PressStart();
        GameManager.Finish(false);
        UIHolder holder = UIHolder.Instance!;
        // In EndGameIcons, index 0 is the win's icon and index 1 the loss's.
        Assert.False(holder.EndGameIcons[0]!.Visible);
        Assert.True(holder.EndGameIcons[1]!.Visible);
        int loads = fx.Runtime.Scenes.LoadCount;

        // The two waits of 0.3 s lie on either side of the half second: the first tap comes too
        // early and must load nothing, the second must load once.
        fx.Host.RunSeconds(0.3f);
        fx.TapOn(PlayHelpers.ContinueButton);
        Assert.Equal(loads, fx.Runtime.Scenes.LoadCount);

        fx.Host.RunSeconds(0.3f);
        Assert.Equal(1f, holder.taptocontinue!.Alpha);
        fx.TapOn(PlayHelpers.ContinueButton);

        Assert.Equal(loads + 1, fx.Runtime.Scenes.LoadCount);
        Assert.Equal(2, fx.Runtime.Scenes.ActiveIndex);
    }

    [Fact]
    public void AfterAWinTheEndPanelWaitsForTapToContinue()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.PressStart();
        UIManager ui = UIManager.Instance!;
        // Goes to the screen layer directly rather than through GameManager.Finish, so the test
        // itself decides when EnableTaptoContinue is called.
        ui.GameEnded(true);
        Assert.True(ui.holder!.EndGameIcons[0]!.Visible);
        Assert.False(ui.holder.EndGameIcons[1]!.Visible);
        int loads = fx.Runtime.Scenes.LoadCount;

        fx.Host.RunSeconds(1f);
        Assert.Equal(1f, Panel(fx, "Canvas/EndPanel").Alpha);
        // The end panel is fully shown here while the continue prompt is still at 0, which proves
        // that a visible panel is not enough for the tap to count.
        Assert.Equal(0f, ui.holder.taptocontinue!.Alpha);
        fx.TapOn(PlayHelpers.ContinueButton);
        Assert.Equal(loads, fx.Runtime.Scenes.LoadCount);

        ui.EnableTaptoContinue();
        // No frame runs between the call and this check, so the prompt must appear at once and not
        // fade in.
        Assert.Equal(1f, ui.holder.taptocontinue.Alpha);
        fx.TapOn(PlayHelpers.ContinueButton);
        Assert.Equal(loads + 1, fx.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void OnlyTheLiveScreenLayerAnswersStartAndContinue()
    {
        using var fx = new GameFixture();
        fx.Boot();
        UIManager first = UIManager.Instance!;
        GameManager.Continue();
        // The continue's load is carried out by the next frame; until then the old UIManager is
        // still the instance.
        fx.Host.RunFrame();
        Assert.NotSame(first, UIManager.Instance);
        int loads = fx.Runtime.Scenes.LoadCount;

        // One subscription: a continue loads once, not once per screen layer ever made.
        new UIEvent { ButtonType = UIButtonType.Continue }.Clicked();
        fx.Host.RunFrame();
        Assert.Equal(loads + 1, fx.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void RetryStopsThePlayAndReloadsTheSameLevelOnce()
    {
        using var fx = new GameFixture();
        fx.Store.SetInt("Level", 3);
        fx.Boot();
        fx.PressStart();
        GameManager gm = PlayHelpers.Controller;
        Assert.Equal(1, fx.Runtime.Routines.CountFor(gm)); // the loss watch
        RetryButton retry = fx.Find(PlayHelpers.RetryButton).GetComponent<RetryButton>()!;
        int loads = fx.Runtime.Scenes.LoadCount;

        // Click only stops the play's routine and asks for the load. The reload itself comes with
        // the next frame, which is why a pending load is checked before RunFrame and the count
        // after it.
        retry.Click();
        Assert.Equal(0, fx.Runtime.Routines.CountFor(gm));
        Assert.True(fx.Runtime.Scenes.IsLoadPending);
        Assert.Equal(fx.Host.Clock.UnscaledTime, GameManager.UIButtonClickTime);
        fx.Host.RunFrame();
        Assert.Equal(loads + 1, fx.Runtime.Scenes.LoadCount);
        Assert.Equal(3, fx.Runtime.Scenes.ActiveIndex);

        // And by pointer, in the new level.
        fx.PressStart();
        fx.TapOn(PlayHelpers.RetryButton);
        fx.Host.RunFrame();
        // Counted from before the first retry, so 2 means one load for the direct click and one
        // for the pointer tap.
        Assert.Equal(loads + 2, fx.Runtime.Scenes.LoadCount);
        Assert.Equal(3, fx.Runtime.Scenes.ActiveIndex);
        Assert.Equal(3, fx.Store.GetInt("Level"));
    }

    [Theory]
    [InlineData(true)] // during the win's wait for the last balls: the stored level is already the next one
    [InlineData(false)] // while the loss panel fades in
    public void OnceThePlayHasEndedRetryDoesNothingUntilTheLevelIsLeft(bool win)
    {
        using var fx = new GameFixture();
        fx.Store.SetInt("Level", FloodLevel);
        fx.Boot();
        fx.PressStart();
        // Guards the choice of FloodLevel: with a target of 100 or less the win would not wait,
        // and the case under test would not arise.
        Assert.True(PlayHelpers.Controller.targetEndPoint > 100);
        if (win)
        {
            TimeScaleEditor.block = true; // keep the ball count from moving the speed
            GameManager.MetaBallCount = 20;
            // Together with the 20 balls above, this sets up a win that still has balls in play.
            // Both must be in place before Finish is called.
            Glass.Instance!.CurrentEndedPointCount = PlayHelpers.Controller.targetEndPoint;
        }

        GameManager.Finish(win);
        int loads = fx.Runtime.Scenes.LoadCount;
        fx.Host.RunSeconds(0.2f);

        // Nothing covers the button yet: the press reaches it, and it does nothing.
        Vector2 retry = fx.ScreenOf(PlayHelpers.RetryButton);
        Assert.Same(fx.Find(PlayHelpers.RetryButton).GetComponent<Button>(), fx.Runtime.Ui.ButtonAt(retry));
        fx.Host.Tap(retry);
        fx.Host.RunFrame();
        Assert.Equal(loads, fx.Runtime.Scenes.LoadCount);
        Assert.Equal(FloodLevel, fx.Runtime.Scenes.ActiveIndex);
        // A win has already moved the stored level from 9 to 10 while scene 9 is still open, so a
        // retry that loaded the stored level would skip ahead. A loss leaves it at 9.
        Assert.Equal(win ? FloodLevel + 1 : FloodLevel, Data.Level);

        // The end panel's continue still leaves as before, and in the level it opens Retry reloads again.
        Assert.True(fx.Host.RunUntil(() => UIHolder.Instance!.taptocontinue!.Alpha == 1f, 600));
        // Allows for the panel's own fade, since a prompt at full alpha does not by itself mean
        // that the panel already takes taps.
        fx.Host.RunSeconds(0.6f);
        fx.TapOn(PlayHelpers.ContinueButton);
        fx.Host.RunFrame();
        Assert.Equal(loads + 1, fx.Runtime.Scenes.LoadCount);
        int next = win ? FloodLevel + 1 : FloodLevel;
        Assert.Equal(next, fx.Runtime.Scenes.ActiveIndex);

        fx.PressStart();
        fx.TapOn(PlayHelpers.RetryButton);
        fx.Host.RunFrame();
        Assert.Equal(loads + 2, fx.Runtime.Scenes.LoadCount);
        Assert.Equal(next, fx.Runtime.Scenes.ActiveIndex);
    }

    [Fact]
    public void AQuickSecondTapOnStartReleasesNothingAndTheBoardAnswersAfterASecond()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        int releases = PlayHelpers.Controller.spawnerCount;
        fx.Host.RunSeconds(1.05f); // past the second in which a new level's board ignores touches
        // Kept as a screen point, because the later taps must land on the same spot after the
        // button there has stopped answering.
        Vector2 start = fx.ScreenOf(PlayHelpers.StartButton);

        fx.Host.Tap(start);
        Assert.True(GameManager.IsGameStarted);
        Assert.Null(fx.Runtime.Ui.ButtonAt(start)); // the panel no longer catches the second tap
        fx.Host.RunSeconds(0.15f);
        fx.Host.Tap(start); // the double tap: it meets the board where the button was
        Assert.Equal(0, fx.Releases());
        // With the 0.15 s before, this comes to about 0.85 s after the start tap, still inside the
        // second in which the board ignores touches. The 0.2 s further down passes that limit.
        fx.Host.RunSeconds(0.7f);
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        Assert.Equal(0, fx.Releases());
        Assert.Equal(releases, PlayHelpers.Controller.spawnerCount);
        Assert.Equal(0, GameManager.MetaBallCount);

        fx.Host.RunSeconds(0.2f); // the second after the start tap is over
        fx.Host.Tap(start);
        Assert.Equal(1, fx.Releases());
        // The release shows in both places: one more in the fixture's count and one fewer left in
        // the controller.
        Assert.Equal(releases - 1, PlayHelpers.Controller.spawnerCount);
    }

    [Theory]
    [InlineData(PlayHelpers.VibrationButton, "Haptic")]
    [InlineData(PlayHelpers.SoundButton, "Sound")]
    public void TheSwitchesTakeTapsOnTheStartScreenWhileThePanelStillShieldsRetry(string path, string key)
    {
        using var fx = new GameFixture();
        fx.Store.SetInt("Level", 3);
        fx.Boot();
        fx.Host.RunSeconds(0.6f);
        PanelGroup startPanel = Panel(fx, "Canvas/StartPanel");
        Assert.True(startPanel.CatchesTaps);
        SceneObject on = fx.Find(path + "/IMG On");
        SceneObject off = fx.Find(path + "/IMG Off");
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));

        fx.TapOn(path);
        // Reads the settings file, not the value in memory, so the switch must have saved by the
        // time the tap is done.
        Assert.Equal(0, fx.StoredOnDisk()[key]);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        fx.TapOn(path);
        Assert.Equal(1, fx.StoredOnDisk()[key]);
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));

        // Retry and the board under the panel still get nothing, and the panel still starts the play.
        int loads = fx.Runtime.Scenes.LoadCount;
        fx.TapOn(PlayHelpers.RetryButton);
        fx.Host.RunFrame();
        Assert.Equal(loads, fx.Runtime.Scenes.LoadCount);
        // Nothing is found at the Retry button's position because the start panel above it catches
        // the point; the button itself is still there.
        Assert.Null(fx.Runtime.Ui.ButtonAt(fx.ScreenOf(PlayHelpers.RetryButton)));
        Assert.Equal(1f, startPanel.Alpha);
        Assert.False(GameManager.IsGameStarted);
        fx.TapOn(PlayHelpers.StartButton);
        Assert.True(GameManager.IsGameStarted);
    }

    /// <summary>
    /// The delay is 25 plus the build index, capped at 40: index 3 gives 28, index 15 reaches
    /// exactly 40, and index 40 would give 65 but is held at 40.
    /// </summary>
    [Theory]
    [InlineData(0, 25f)]
    [InlineData(3, 28f)]
    [InlineData(15, 40f)]
    [InlineData(40, 40f)]
    public void RetryPulseWaitsForTheBuildIndexPlus25WithinLimits(int buildIndex, float seconds) =>
        Assert.Equal(seconds, RetryButton.PulseDelay(buildIndex));

    [Fact]
    public void RetryPulsesOnlyOnceThePlayHasStartedCheckingAgainAfterTheSameDelay()
    {
        using var fx = new GameFixture();
        fx.Store.SetInt("Level", 3);
        fx.Boot();
        SceneObjectScale retry = new(fx);

        // Level 3 gives a delay of 25 + 3 = 28 s, so the first check has just passed.
        fx.Host.RunSeconds(28.5f); // not started at 28 s: no pulse, asked again
        Assert.Equal(1f, retry.Now);
        Assert.True(retry.Button.IsCallPending("Invoker"));

        fx.PressStart();
        // Starting the play uses up some game time, so the wait is worked out from the clock to
        // end at 55.8 s whatever PressStart took.
        fx.Host.RunSeconds(55.8f - fx.Host.Clock.Time); // just before the second check at 56 s
        Assert.Equal(1f, retry.Now);
        // Ends near 56.5 s, half a second into the first pulse, when the scale must already be
        // visibly above 1.
        fx.Host.RunSeconds(0.7f);
        Assert.True(retry.Now > 1.05f);
        Assert.False(retry.Button.IsCallPending("Invoker"));

        fx.Host.RunSeconds(10.5f); // five grow-and-shrink rounds, back where it began
        // Compared to three decimals, because the scale has been through the animation and may not
        // return to exactly 1.
        Assert.Equal(1f, retry.Now, 3);
        Assert.False(retry.Button.IsCallPending("Invoker"));
    }

    private sealed class SceneObjectScale(GameFixture fx)
    {
        public RetryButton Button { get; } = fx.Find(PlayHelpers.RetryButton).GetComponent<RetryButton>()!;

        /// <summary>
        /// Reads the live transform at each use, so a value taken before RunSeconds says nothing
        /// about the scale after it.
        /// </summary>
        public float Now => Button.image!.Transform.LocalScale.X;
    }
}
