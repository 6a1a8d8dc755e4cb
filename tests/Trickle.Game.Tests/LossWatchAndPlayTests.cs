/*
 * Plays small levels from start to finish to check when a play is lost, what a win or a retry
 * leaves behind, and how the speed carries over. Boot writes the level texts to a temporary folder
 * and starts the game on it; each test then presses start, pours or sets up a state by hand, and
 * runs frames until the outcome shows. The state sits in statics such as GameManager,
 * Glass.Instance and TimeScaleEditor, so a test changes them only after Boot and PressStart, or
 * after Boot alone where the value must precede the start. Done belongs in a finally block, so
 * that a failed assertion still cleans up.
 */
using TolvaneGames;
using Trickle.Engine.Logging;

namespace Trickle.Game.Tests;

public class LossWatchAndPlayTests
{
    /// <summary>
    /// The glass stands straight below the spawner and the target equals the number of releases, so
    /// this level is won only if all ten balls arrive.
    /// </summary>
    private const string Pour = """
        { "play": { "spawnerCount": 10, "targetEndPoint": 10 }, "spawner": { "position": [0, 5.5] }, "glass": { "position": [0, -6.4], "width": 2.4 } }
        """;

    /// <summary>
    /// Four releases cannot reach a target of 40, so pouring everything loses. The text 40 occurs
    /// once, which lets tests raise the target to 100 by a plain replace.
    /// </summary>
    private const string ShortPour = """
        { "play": { "spawnerCount": 4, "targetEndPoint": 40 }, "spawner": { "position": [0, 5.5] } }
        """;

    /// <summary>
    /// The files are numbered from 01 in argument order, so the first text is level 1 and the
    /// second is level 2.
    /// </summary>
    private static (GameFixture Fx, string Dir) Boot(params string[] levels)
    {
        string dir = TestFiles.LevelsFolder([.. levels.Select((json, i) => ($"{i + 1:00}-level.json", json))]);
        var fx = new GameFixture(levelsFolder: dir);
        fx.Boot();
        return (fx, dir);
    }

    private static void Done(GameFixture fx, string dir)
    {
        // The game is shut down before the folder it was started on is deleted.
        fx.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void NoLossIsDeclaredWhileReleasesAreLeft()
    {
        (GameFixture fx, string dir) = Boot(Pour);
        try
        {
            fx.PressStart();
            fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
            fx.Host.RunSeconds(10f); // the ball is in the glass, nothing is in play

            Assert.Equal(0, GameManager.MetaBallCount);
            Assert.True(GameManager.IsGameStarted);
            // The message is logged when the watch gets as far as its loss check; with nine of ten
            // releases left it must not get there, even though no ball is in play.
            Assert.DoesNotContain("Fail Checker Working", fx.Host.LogLines.Messages);
        }
        finally
        {
            Done(fx, dir);
        }
    }

    [Fact]
    public void WithTheReleasesUsedUpTheLossComesAtTheFirstCheckAfterTheLastBallLeaves()
    {
        (GameFixture fx, string dir) = Boot(ShortPour);
        try
        {
            fx.PressStart();
            fx.PourAll();
            // Stays -1 until the first frame without balls in play; the guard below keeps that
            // frame from being overwritten by later ones.
            long emptied = -1;
            fx.Host.RunUntil(() =>
            {
                if (emptied < 0 && GameManager.MetaBallCount == 0)
                {
                    emptied = fx.Host.Clock.FrameCount;
                }

                return !GameManager.IsGameStarted;
            }, 600);

            // The physics steps in the frame updates and the watch resumes after them: the frame in
            // which the last ball is collected is the frame of the loss.
            Assert.Equal(emptied, fx.Host.Clock.FrameCount);
            // All four balls arrived, so the loss comes from missing the target and not from lost
            // balls.
            Assert.Equal(4, Glass.Instance!.CurrentEndedPointCount);
            Assert.Contains((LogLevel.Debug, "Fail Checker Working"), fx.Host.LogLines.Lines);
            Assert.Contains("If End Lose", fx.Host.LogLines.Messages);
            Assert.Contains("Lose", fx.Host.LogLines.Messages);
            Assert.True(UIHolder.Instance!.EndGameIcons[1]!.Visible);
        }
        finally
        {
            Done(fx, dir);
        }
    }

    [Theory]
    [InlineData(50, true, true)] // 50 + 25 × 1 < 100: lost 2 s later
    [InlineData(90, true, false)] // 90 + 25 ≥ 100: the watch waits for the ball
    [InlineData(50, false, false)] // nothing was cloned: never early
    public void TheEarlyLossNeedsAClonePastSixSecondsAndTakesTwoMore(int collected, bool cloned, bool lost)
    {
        (GameFixture fx, string dir) = Boot(ShortPour.Replace("40", "100", StringComparison.Ordinal));
        try
        {
            fx.PressStart();
            TimeScaleEditor.block = true; // the made-up ball count must not move the speed
            // The count stands for one ball that never arrives, and with no releases left below,
            // the ordinary loss at zero balls cannot happen. Only the early loss can end this
            // play.
            GameManager.MetaBallCount = 1;
            Glass.Instance!.CurrentEndedPointCount = collected;
            PlayHelpers.Controller.spawnerCount = 0;
            float now = fx.Host.Clock.UnscaledTime;
            // Seven seconds ago is past the six-second limit; 0 stands for a play in which nothing
            // was cloned.
            GameManager.lastCloneTime = cloned ? now - 7f : 0f;
            GameManager.lastballspawnTime = now - 7f;

            // Just short of the two-second wait, so the play must still be running in every row.
            // The three seconds after it go well past the end of the wait.
            fx.Host.RunSeconds(1.9f);
            Assert.True(GameManager.IsGameStarted);
            fx.Host.RunSeconds(3f);

            Assert.Equal(!lost, GameManager.IsGameStarted);
            Assert.Equal(lost, fx.Host.LogLines.Messages.Contains("ElseIf End Lose"));
        }
        finally
        {
            Done(fx, dir);
        }
    }

    [Fact]
    public void AWinDuringTheEarlyLossWaitIsAWin()
    {
        (GameFixture fx, string dir) = Boot(ShortPour.Replace("40", "100", StringComparison.Ordinal));
        try
        {
            fx.PressStart();
            TimeScaleEditor.block = true;
            GameManager.MetaBallCount = 1;
            Glass.Instance!.CurrentEndedPointCount = 50;
            PlayHelpers.Controller.spawnerCount = 0;
            GameManager.lastCloneTime = fx.Host.Clock.UnscaledTime - 7f;
            GameManager.lastballspawnTime = fx.Host.Clock.UnscaledTime - 7f;
            fx.Host.RunSeconds(1f);
            // The win comes one second into the two-second wait. The two seconds that follow pass
            // its end, where the watch must notice that the play is over and not declare a loss on
            // top of the win.
            GameManager.Finish(true);
            fx.Host.RunSeconds(2f);

            Assert.DoesNotContain("ElseIf End Lose", fx.Host.LogLines.Messages);
            Assert.DoesNotContain((LogLevel.Info, "Lose"), fx.Host.LogLines.Lines);
            // A second outcome could disturb the stored progress; one win moves it from level 1 to
            // 2.
            Assert.Equal(2, fx.Store.GetInt("Level"));
        }
        finally
        {
            Done(fx, dir);
        }
    }

    [Fact]
    public void APersonStartsPoursWinsAndContinuesToTheNextLevel()
    {
        (GameFixture fx, string dir) = Boot(Pour, ShortPour);
        try
        {
            fx.PressStart();
            fx.PourAll();
            // The limit is counted in frames, and reaching full alpha is the sign that the prompt
            // to continue is completely shown.
            Assert.True(fx.Host.RunUntil(() => UIHolder.Instance!.taptocontinue!.Alpha == 1f, 600));
            Assert.True(UIHolder.Instance!.EndGameIcons[0]!.Visible);
            fx.Host.RunSeconds(0.6f);

            fx.TapOn(PlayHelpers.ContinueButton);
            fx.Host.RunFrame();

            Assert.Equal(2, fx.Runtime.Scenes.ActiveIndex);
            Assert.Equal(0, Glass.Instance!.CurrentEndedPointCount);
            // Four releases belong to ShortPour, so the second level was really built, with a
            // fresh glass.
            Assert.Equal(4, PlayHelpers.Controller.spawnerCount);
            // Read from the disk, which shows that the progress was saved and not just held in
            // memory.
            Assert.Equal((2, 2), (fx.StoredOnDisk()["Level"], fx.StoredOnDisk()["LevelShow"]));
        }
        finally
        {
            Done(fx, dir);
        }
    }

    [Fact]
    public void APersonLosesTriesAgainAndRetriesMidPlay()
    {
        (GameFixture fx, string dir) = Boot(ShortPour, Pour);
        try
        {
            fx.PressStart();
            fx.PourAll();
            Assert.True(fx.Host.RunUntil(() => !GameManager.IsGameStarted, 600));
            fx.Host.RunSeconds(0.6f);
            fx.TapOn(PlayHelpers.ContinueButton);
            fx.Host.RunFrame();
            Assert.Equal(1, fx.Runtime.Scenes.ActiveIndex);
            // Four releases again: the same level was rebuilt. Moving on to Pour would have given
            // ten.
            Assert.Equal(4, PlayHelpers.Controller.spawnerCount);

            fx.PressStart();
            fx.Host.Hold(fx.Board(PlayHelpers.FreeBoard), 0.25f); // two balls on their way
            // A ball counts either as in play or as collected, so the sum does not depend on how
            // far the two have fallen.
            Assert.Equal(2, GameManager.MetaBallCount + Glass.Instance!.CurrentEndedPointCount);
            fx.TapOn(PlayHelpers.RetryButton);
            fx.Host.RunFrame();

            Assert.Equal(1, fx.Runtime.Scenes.ActiveIndex);
            Assert.Equal(0, GameManager.MetaBallCount);
            // A retry brings back the start panel state, so the play needs another press on start.
            Assert.False(GameManager.IsGameStarted);
            Assert.Equal(1, Data.Level);
            fx.PressStart();
            Assert.True(GameManager.IsGameStarted);
        }
        finally
        {
            Done(fx, dir);
        }
    }

    [Fact]
    public void TheHighestSpeedOfALevelCarriesIntoTheNext()
    {
        (GameFixture fx, string dir) = Boot(Pour, ShortPour);
        try
        {
            TimeScaleEditor.lastScale = 2f; // an earlier level reached full speed
            fx.PressStart();
            // Both figures fit 1 + balls / 500: 300 balls give 1.6 and 520 give 2.04. The speed
            // changes only once the result reaches lastScale.
            GameManager.MetaBallCount = 300; // 1.6 < 2: no change
            fx.Host.RunSeconds(0.5f);
            Assert.Equal(1f, fx.Host.Clock.TimeScale);

            GameManager.MetaBallCount = 520; // 2.04 ≥ 2: a tween to 2
            fx.Host.RunSeconds(0.5f);
            Assert.Equal(2f, fx.Host.Clock.TimeScale, 3);
            Assert.Equal(2f, TimeScaleEditor.lastScale);
            // The block is released when the tween has ended; if it stayed set, later changes of
            // speed would be held back.
            Assert.False(TimeScaleEditor.block);
        }
        finally
        {
            Done(fx, dir);
        }
    }
}
