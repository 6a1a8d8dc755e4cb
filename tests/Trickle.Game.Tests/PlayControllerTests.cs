/*
 * Drives the play controller through its static calls (StartGame, SendBalls, Finish, Continue) in
 * a booted GameFixture, and checks what reaches the analytics, the store, the haptics, the log and
 * the clock. Stored values that should shape a play are set before Boot, and a frame is run before
 * the controller is used. Much of the controller's state is class-wide, so several tests check
 * that a scene load resets it. A second class checks the confetti shown after a win.
 */
using System.Text.Json;
using TolvaneGames;
using Trickle.Engine.Services;

namespace Trickle.Game.Tests;

public class PlayControllerTests
{
    /// <summary>
    /// Reduces each analytics line to its status and level in the order written. The strings are
    /// taken out before the JSON document is disposed.
    /// </summary>
    private static (string Status, string Level)[] Events(GameFixture fx) =>
        [.. fx.AnalyticsLines().Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            return (doc.RootElement.GetProperty("status").GetString()!, doc.RootElement.GetProperty("level").GetString()!);
        })];

    [Fact]
    public void StartWinContinueLoadsTheNextLevelAndReportsEachStep()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.Host.RunFrame();

        Assert.Equal(1, fx.Runtime.Scenes.ActiveIndex);
        Assert.NotNull(GameManager.getInstance);
        Assert.Equal("Level 01", fx.Runtime.Scene.FindByName("Canvas/LevelLabel")!.GetComponent<Trickle.Engine.UI.UiText>()!.Text);

        GameManager.StartGame();
        fx.Host.RunFrames(10);
        GameManager.Finish(true);

        // Read straight after Finish with no frame in between, so the win must be saved to disk at
        // once and not when the next level loads.
        IReadOnlyDictionary<string, int> onDisk = fx.StoredOnDisk();
        Assert.Equal(2, onDisk["Level"]);
        Assert.Equal(2, onDisk["LevelShow"]);

        GameManager.Continue();
        // Continue drops the current controller immediately, and the new one exists only after the
        // following frames have loaded the scene. Code running in between must expect null.
        Assert.Null(GameManager.getInstance);
        fx.Host.RunFrames(2);

        Assert.Equal(2, fx.Runtime.Scenes.ActiveIndex);
        Assert.NotNull(GameManager.getInstance);
        // Loading level 2 reports nothing by itself; its start event comes only with StartGame.
        Assert.Equal([("start", "01"), ("complete", "01")], Events(fx));

        GameManager.StartGame();
        Assert.Equal([("start", "01"), ("complete", "01"), ("start", "02")], Events(fx));
        Assert.Contains("Win", fx.Host.LogLines.Messages);
        Assert.Contains("Continue Clicked", fx.Host.LogLines.Messages);
    }

    /// <summary>
    /// Fills the counters with values other than zero, so that a reset left out would show after
    /// the reload.
    /// </summary>
    [Fact]
    public void NewControllerResetsTheClassWideCounters()
    {
        using var fx = new GameFixture();
        GameManager.MetaBallCount = 12;
        GameManager.BallCounter = 7;
        GameManager.UIButtonClickTime = 3;
        GameManager.clonerVibrationTimer = 2;
        fx.Boot();
        fx.Host.Clock.TimeScale = 1.7f;
        fx.Host.RunFrames(30);
        // Taken after the first controller has been running, so a later stamp can only come from
        // the reload.
        float before = fx.Host.Clock.UnscaledTime;

        GameManager.Continue(); // reload level 1 (no win)
        fx.Host.RunFrame();

        Assert.Equal(0, GameManager.MetaBallCount);
        Assert.Equal(0, GameManager.BallCounter);
        Assert.Equal(0, GameManager.UIButtonClickTime);
        Assert.Equal(0, GameManager.clonerVibrationTimer);
        Assert.Equal(1f, fx.Host.Clock.TimeScale);
        Assert.Equal(60, fx.Host.Clock.TargetFrameRate);
        Assert.Equal(GameManager.lastCloneTime, GameManager.lastballspawnTime);
        Assert.True(GameManager.lastCloneTime > before);
        Assert.Equal(0, GameManager.OnGameStartedListenerCount);
    }

    /// <summary>
    /// A finish before the start changes nothing, a second start is ignored, and a loss after a win
    /// neither reports nor undoes the saved level. Each accepted step therefore leaves one event
    /// and one vibration.
    /// </summary>
    [Fact]
    public void GuardsLetOnlyTheFirstStartAndFinishAct()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.Host.RunFrame();

        GameManager.Finish(true); // before the start: nothing
        Assert.Equal(1, fx.Store.GetInt("Level", 1));

        GameManager.StartGame();
        GameManager.StartGame();
        GameManager.Finish(true);
        GameManager.Finish(false);

        Assert.Equal([("start", "01"), ("complete", "01")], Events(fx));
        Assert.Equal(2, fx.StoredOnDisk()["Level"]);
        Assert.Equal(2, fx.StoredOnDisk()["LevelShow"]);
        Assert.Equal([HapticKind.MediumImpact, HapticKind.Success], fx.Haptics.Played);
        Assert.DoesNotContain("Lose", fx.Host.LogLines.Messages);
    }

    /// <summary>
    /// A loss keeps the stored level at 3, so Continue loads the same scene again. The second
    /// Continue comes before the load has run and must not cause another, hence exactly one more
    /// load.
    /// </summary>
    [Fact]
    public void LossReportsAndContinueReloadsTheSameLevelOnce()
    {
        using var fx = new GameFixture();
        fx.Store.SetInt("Level", 3);
        fx.Store.SetInt("LevelShow", 3);
        fx.Boot();
        fx.Host.RunFrame();
        int loads = fx.Runtime.Scenes.LoadCount;

        GameManager.StartGame();
        GameManager.Finish(false);
        GameManager.Continue();
        GameManager.Continue();
        fx.Host.RunFrames(2);

        Assert.Equal(3, fx.Runtime.Scenes.ActiveIndex);
        Assert.Equal(loads + 1, fx.Runtime.Scenes.LoadCount);
        Assert.Equal([("start", "03"), ("fail", "03")], Events(fx));
        Assert.Contains("Lose", fx.Host.LogLines.Messages);
        Assert.Equal(3, fx.Store.GetInt("Level"));
    }

    /// <summary>
    /// The stored 0 is in place before Boot. Half a second is run at the end so that delayed
    /// vibrations would have time to show up.
    /// </summary>
    [Fact]
    public void HapticsOffMeansNoVibrationAtStartReleaseAndEnd()
    {
        using var fx = new GameFixture();
        fx.Store.SetInt("Haptic", 0);
        fx.Boot();
        fx.Host.RunFrame();

        GameManager.StartGame();
        GameManager.SendBalls();
        GameManager.Finish(false);
        GameManager.getInstance!.VibrateForClone(3);
        fx.Host.RunSeconds(0.5f);

        Assert.Empty(fx.Haptics.Played);
    }

    /// <summary>
    /// The first tick comes with the call itself and the rest from a delayed call that re-arms
    /// until the count is used up: 3 gives one tick now and two later. Switching haptics off after
    /// the first of 5 drops the remaining four.
    /// </summary>
    [Fact]
    public void VibrateForCloneTicksByDelayedCallAndStopsWhenSwitchedOff()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.Host.RunFrame();
        GameManager gm = GameManager.getInstance!;

        gm.VibrateForClone(3);
        Assert.Single(fx.Haptics.Played);
        Assert.True(gm.IsCallPending("VibrateForCloneInvoker"));
        fx.Host.RunSeconds(0.5f);
        Assert.Equal([HapticKind.Selection, HapticKind.Selection, HapticKind.Selection], fx.Haptics.Played);
        Assert.False(gm.IsCallPending("VibrateForCloneInvoker"));

        fx.Haptics.Played.Clear();
        gm.VibrateForClone(5);
        Data.Haptic = false;
        fx.Host.RunSeconds(0.5f);
        Assert.Single(fx.Haptics.Played);
    }

    [Fact]
    public void SendBallsReleasesABallFromTheSpawnerAndStampsTheReleaseTime()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.Host.RunFrames(3);
        Rillet.Rillet_Spawner spawner = fx.Runtime.Scene.FindFirst<Rillet.Rillet_Spawner>()!;

        // The engine's own start before the spawner's first frame and the play controller's: the
        // second pool replaces the first.
        Assert.Single(fx.Runtime.Scene.Objects, o => o.Name == spawner.PoolHolderName && !o.IsDestroyed);
        fx.Host.RunSeconds(1f);
        GameManager.SendBalls();

        // No frame runs after the release, so the ball has not fallen yet and can be compared with
        // the spawner's exact position, and the release stamp with the current clock.
        Trickle.Engine.SceneObject ball = spawner.WaterDropsObjects![0]!;
        Assert.True(ball.ActiveSelf);
        Assert.Equal("Ball 0", ball.Name);
        Assert.Equal(spawner.Transform.Position, ball.Transform.Position);
        Assert.Equal(1, GameManager.MetaBallCount);
        Assert.False(spawner.WaterDropsObjects[1]!.ActiveSelf);
        Assert.Equal(fx.Host.Clock.UnscaledTime, GameManager.lastballspawnTime);
        Assert.Equal([HapticKind.LightImpact], fx.Haptics.Played);
    }

    /// <summary>
    /// The same 250 balls leave the speed at 1 before the start and bring it to 1.5 during a play.
    /// Once winChecker is set, even 400 balls raise it no further.
    /// </summary>
    [Fact]
    public void BallCountRaisesTheSpeedOnlyWhileAPlayRuns()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.Host.RunFrame();

        GameManager.MetaBallCount = 250; // not started: no change
        fx.Host.RunSeconds(0.5f);
        Assert.Equal(1f, fx.Host.Clock.TimeScale);

        GameManager.StartGame();
        GameManager.MetaBallCount = 250;
        fx.Host.RunSeconds(0.5f);
        Assert.Equal(1.5f, fx.Host.Clock.TimeScale, 3);
        Assert.Equal(1.5f, TimeScaleEditor.lastScale, 3);
        Assert.False(TimeScaleEditor.block);

        GameManager.getInstance!.winChecker = true;
        GameManager.MetaBallCount = 400;
        fx.Host.RunSeconds(0.5f);
        Assert.Equal(1.5f, fx.Host.Clock.TimeScale, 3);
    }

    /// <summary>
    /// The started flag outlives the scene because it is static. Were it not cleared by the load,
    /// the guard against a second start would swallow the next StartGame and only one start event
    /// would be reported.
    /// </summary>
    [Fact]
    public void ANewLevelClearsARunningPlay()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.Host.RunFrame();
        GameManager.StartGame();
        Assert.True(GameManager.IsGameStarted);

        GameManager.Continue(); // a retry during the play
        fx.Host.RunFrames(2);

        Assert.False(GameManager.IsGameStarted);
        GameManager.StartGame();
        Assert.Equal(2, Events(fx).Count(e => e.Status == "start"));
    }
}

public class ConfettiTests
{
    /// <summary>
    /// The effect must begin when its object is activated, not when the level loads. One frame
    /// after the win its elapsed time must be at most 0.1 s; a burst begun at load would be over
    /// after the five seconds.
    /// </summary>
    [Fact]
    public void TheWinsConfettiBurstsWhenItIsShown()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.Host.RunSeconds(5f); // longer than one burst lasts
        Trickle.Engine.SceneObject confetti = fx.Runtime.Scene.FindFirst<TolvaneGames.WaterBottler>()!.confetti!;
        Assert.False(confetti.ActiveSelf);

        GameManager.StartGame();
        GameManager.Finish(true);
        fx.Host.RunFrame();

        Assert.True(confetti.ActiveSelf);
        Trickle.Engine.Rendering.ParticleEffect burst = confetti.GetComponent<Trickle.Engine.Rendering.ParticleEffect>()!;
        Assert.True(burst.IsPlaying);
        Assert.InRange(burst.Elapsed, 0f, 0.1f);
    }
}
