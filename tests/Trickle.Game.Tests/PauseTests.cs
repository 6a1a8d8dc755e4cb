/*
 * Checks pausing through the running game: key presses and taps go in, and the pause panel's
 * alpha, the clock's time scale and the balls' positions are read back. Each test boots the plain
 * level and presses start before it uses Escape. The cases cover pausing and resuming, quitting,
 * Escape after the play has ended, and a play that ends while paused.
 */
using TolvaneGames;
using Trickle.Engine.Input;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

/// <summary>Escape pauses the play: the board stands still until Resume; the panel can quit the game.</summary>
public class PauseTests
{
    private const string Pause = "Canvas/PausePanel";

    /// <summary>
    /// Holds the key for one frame and releases it for one, so two calls in a row count as two
    /// separate presses.
    /// </summary>
    private static void Escape(GameFixture fx)
    {
        fx.Runtime.Input.SetKey(Key.Escape, true);
        fx.Host.RunFrame();
        fx.Runtime.Input.SetKey(Key.Escape, false);
        fx.Host.RunFrame();
    }

    [Fact]
    public void EscapeStopsTheBallsUntilResumeAndTheReleaseIsNotTakenByTheBoard()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        fx.Host.RunFrames(10);
        var ball = fx.Runtime.Scene.FindFirst<Rillet.MetaballParticleClass>()!;
        Assert.True(ball.Owner.ActiveSelf);

        Escape(fx);
        PanelGroup panel = fx.Find(Pause).GetComponent<PanelGroup>()!;
        Assert.Equal(1f, panel.Alpha);
        Assert.Equal(0f, fx.Runtime.Clock.TimeScale);
        // Taken after the pause has set in, so any later difference means that the ball moved
        // while time stood still.
        var at = ball.Transform.Position;
        fx.Host.RunSeconds(1f);
        Assert.Equal(at, ball.Transform.Position);

        // Read before the tap, because a tap on the button could also reach the board beneath and
        // pour.
        int releases = PlayHelpers.Controller.spawnerCount;
        fx.TapOn(Pause + "/ResumeButton");
        fx.Host.RunFrames(5);
        Assert.Equal(0f, panel.Alpha);
        Assert.True(fx.Runtime.Clock.TimeScale > 0f);
        Assert.Equal(releases, PlayHelpers.Controller.spawnerCount); // the Resume press poured nothing
        fx.Host.RunSeconds(0.5f);
        Assert.NotEqual(at, ball.Transform.Position);
    }

    [Fact]
    public void EscapeTwiceResumesAndQuitAsksTheProgramToClose()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        Escape(fx);
        Escape(fx);
        Assert.Equal(0f, fx.Find(Pause).GetComponent<PanelGroup>()!.Alpha);
        // Shows that pausing and resuming do not ask to quit, so the request below comes from the
        // button.
        Assert.False(fx.Runtime.QuitRequested);

        Escape(fx);
        fx.TapOn(Pause + "/QuitButton");
        Assert.True(fx.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EscapeOnTheEndCardDoesNothingAndTheCardStaysUsable(bool win)
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        GameManager.Finish(win);
        // The card is given longer to reach full alpha after a win than after a loss.
        fx.Host.RunSeconds(win ? 4f : 1f);
        PanelGroup end = fx.Find("Canvas/EndPanel").GetComponent<PanelGroup>()!;
        Assert.Equal(1f, end.Alpha);

        Escape(fx);
        PanelGroup pause = fx.Find(Pause).GetComponent<PanelGroup>()!;
        Assert.Equal(0f, pause.Alpha);
        // A panel with zero alpha could still swallow taps, so being invisible is not enough.
        Assert.False(pause.CatchesTaps);
        Assert.False(fx.Find(Pause).GetComponent<PausePanel>()!.IsOpen);
        Assert.True(fx.Runtime.Clock.TimeScale > 0f);

        // One press on the card still goes on: nothing stands over it.
        Assert.True(end.Interactable);
        // Held before the tap, so the flag is read from the play that was on screen even if
        // Continue brings in another controller.
        GameManager game = PlayHelpers.Controller;
        fx.TapOn(PlayHelpers.ContinueButton);
        Assert.True(game.continueClicked);
    }

    [Fact]
    public void APlayThatEndsWhilePausedClosesThePausePanelForItsCard()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        Escape(fx);
        PausePanel pause = fx.Find(Pause).GetComponent<PausePanel>()!;
        Assert.True(pause.IsOpen);

        // Ends the play directly, since the balls cannot bring it to an end while the clock is
        // stopped.
        GameManager.Finish(false);
        fx.Host.RunFrames(2);
        Assert.False(pause.IsOpen);
        Assert.Equal(0f, fx.Find(Pause).GetComponent<PanelGroup>()!.Alpha);
    }
}
