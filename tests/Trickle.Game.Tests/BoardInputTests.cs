/*
 * Checks how touches on the game board release balls: the timing of a held touch, the countdown of
 * releases, and the things that block them. Started boots a fixture, sets the number of releases
 * and presses start, after which the tests touch the board through the host. The outcome is read
 * from the fixture's release count and the controller's spawnerCount. These are separate on
 * purpose, because some paths release without counting down. Some game state, such as the ball
 * count and time scale, is static, and tests set it directly.
 */
using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Board;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

public class BoardInputTests
{
    /// <summary>
    /// Boots the plain level unless a levels folder is given, in which case that folder supplies
    /// the level. The release count is set after booting, which would bring the level's own, and
    /// before the start press.
    /// </summary>
    private static GameFixture Started(int releases, string? levelsFolder = null)
    {
        var fx = new GameFixture(levelsFolder: levelsFolder);
        fx.Boot(levelsFolder == null ? PlayHelpers.PlainLevel : null);
        PlayHelpers.Controller.spawnerCount = releases;
        fx.PressStart();
        return fx;
    }

    /// <summary>
    /// Adds an object that counts as a pipe for touches: it needs both the tag and a collider at
    /// the touched point.
    /// </summary>
    private static void AddPipe(GameFixture fx, Vector2 world)
    {
        SceneObject pipe = fx.Runtime.Scene.Create("pipe");
        pipe.Tag = Background.PipeTag;
        pipe.Transform.Position = world;
        pipe.AddComponent<BoardCollider>();
    }

    [Fact]
    public void ATouchOnFreeSpaceReleasesOneBallAndCountsDown()
    {
        using GameFixture fx = Started(3);
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);

        Assert.Equal(1, fx.Releases());
        Assert.Equal(2, PlayHelpers.Controller.spawnerCount);
        Assert.Equal("2", fx.Find("SpawnerCounter").GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void AHeldTouchReleasesAtTheTouchThenAfterPointTwoThenEveryPointFifteenSeconds()
    {
        using GameFixture fx = Started(10);
        var frames = new List<int>();
        // The pointer stays down for the whole loop, so each later release comes from the hold and
        // not from a new press.
        fx.Host.PointerDown(fx.Board(PlayHelpers.FreeBoard));
        for (int frame = 0; frame < 50; frame++)
        {
            // Comparing the count around a single frame pins each release to the exact frame it
            // happened on.
            int before = fx.Releases();
            fx.Host.RunFrame();
            if (fx.Releases() > before)
            {
                frames.Add(frame);
            }
        }

        // 0.2 s is 12 frames of 1/60 s, 0.15 s is 9.
        Assert.Equal([0, 12, 21, 30, 39, 48], frames);
    }

    [Fact]
    public void HeldReleasesFollowGameTimeSoAFasterGameReleasesFaster()
    {
        using GameFixture fx = Started(10);
        fx.Host.Clock.TimeScale = 2f;
        TimeScaleEditor.lastScale = 2f; // as if balls had raised it: a few more do not lower it
        fx.Host.Hold(fx.Board(PlayHelpers.FreeBoard), 0.5f);

        // Frames of 1/30 s of game time: at the touch, after 6 frames (0.2 s), then every 5 (0.15 s
        // is 4.5 frames): frames 0, 6, 11, 16, 21, 26 of the 30 held. At time scale 1 it would be 4.
        Assert.Equal(6, fx.Releases());
    }

    [Fact]
    public void TheLastReleaseRemovesTheHandlerForTheRestOfTheLevel()
    {
        using GameFixture fx = Started(3);
        // Three releases are used up by frame 21, about 0.35 s, so most of this hold checks that
        // no fourth one follows.
        fx.Host.Hold(fx.Board(PlayHelpers.FreeBoard), 2f);
        Assert.Equal(3, fx.Releases());
        Assert.Equal(0, PlayHelpers.Controller.spawnerCount);
        // The board's touch handler removes itself with the last release, which is why raising the
        // count afterwards changes nothing.
        Assert.Null(fx.Runtime.Scene.FindFirst<Background>());

        PlayHelpers.Controller.spawnerCount = 5; // as if balls were added: touches still do nothing
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        Assert.Equal(3, fx.Releases());
    }

    [Fact]
    public void ALevelWithNoReleasesStillGivesOneAndThenStops()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        PlayHelpers.Controller.spawnerCount = 0;

        // A ball still in play keeps the loss watch from ending the play at its start.
        GameManager.MetaBallCount = 1;
        fx.PressStart();
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);

        Assert.Equal(1, fx.Releases());
        // The count is lowered by the release and not checked before it, so it goes from 0 to -1;
        // the second tap finds no handler left.
        Assert.Equal(-1, PlayHelpers.Controller.spawnerCount);
        Assert.Null(fx.Runtime.Scene.FindFirst<Background>());
    }

    [Fact]
    public void ATouchOnAPipeReleasesNothingAndSlidingOffReleasesAtOnce()
    {
        using GameFixture fx = Started(5);
        AddPipe(fx, PlayHelpers.FreeBoard);
        // Gives the new pipe one frame in the scene before it is touched.
        fx.Host.RunFrame();

        fx.Host.PointerDown(fx.Board(PlayHelpers.FreeBoard));
        fx.Host.RunSeconds(1f);
        // A full second is far longer than the 0.2 s hold delay, so it is the pipe that blocks the
        // release and not the timing.
        Assert.Equal(0, fx.Releases());
        Assert.Equal(5, PlayHelpers.Controller.spawnerCount);

        // The wait ran out on the pipe, so the first frame off it releases.
        fx.Host.PointerMove(fx.Board(PlayHelpers.FreeBoard + new Vector2(0, 2f)));
        fx.Host.RunFrame();
        // Exactly one release: the time spent on the pipe is not paid back as several balls.
        Assert.Equal(1, fx.Releases());
        Assert.Equal(4, PlayHelpers.Controller.spawnerCount);
    }

    [Fact]
    public void NothingIsReleasedBeforeThePlayStarts()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.Host.RunSeconds(1f);
        fx.Host.Hold(fx.Board(PlayHelpers.FreeBoard + new Vector2(0, -4f)), 1f); // below the start panel's button

        Assert.Equal(0, fx.Releases());
        // The level's own count of 10 is untouched, so the early touches were ignored and not
        // merely left without a ball.
        Assert.Equal(10, PlayHelpers.Controller.spawnerCount);
    }

    [Fact]
    public void ButtonPressesAreTheScreensAndTheVibrationButtonGuardsTheBoardForASecond()
    {
        using GameFixture fx = Started(10);
        Vector2 vibration = fx.ScreenOf(PlayHelpers.VibrationButton);

        // Held on the button for a while: neither the press nor the hold releases anything.
        fx.Host.Hold(vibration, 0.5f);
        Assert.Equal(0, fx.Releases());
        Assert.Equal(10, PlayHelpers.Controller.spawnerCount);
        Assert.False(Data.Haptic);
        Data.Haptic = true; // so releases are counted again

        fx.Host.RunSeconds(0.5f);
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard); // within the second after the click
        Assert.Equal(0, fx.Releases());

        // Together with the first half second this takes the board past the guard, so the same tap
        // now releases.
        fx.Host.RunSeconds(0.5f);
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        Assert.Equal(1, fx.Releases());
    }

    [Fact]
    public void APressOnALockedButtonOrAPanelThatCatchesTapsReleasesNothing()
    {
        using GameFixture fx = Started(10);
        SceneObject cover = fx.Runtime.Scene.Create("Cover");
        UiRect rect = cover.AddComponent<UiRect>();
        // The board point goes from world to screen to canvas coordinates, so the cover lies
        // exactly under the later tap.
        rect.Center = fx.Runtime.Ui.ScreenToCanvas(fx.Board(PlayHelpers.FreeBoard));
        rect.CatchesTaps = true;
        // A locked button does nothing when pressed but still covers the board, so the press must
        // not fall through to it.
        fx.Find(PlayHelpers.RetryButton).GetComponent<Button>()!.Interactable = false;
        fx.Host.RunFrame();

        fx.Host.Tap(fx.Board(PlayHelpers.FreeBoard));
        fx.TapOn(PlayHelpers.RetryButton);

        Assert.Equal(0, fx.Releases());
        Assert.Equal(10, PlayHelpers.Controller.spawnerCount);
    }

    [Fact]
    public void TheTutorialBoardWaitsForTheFirstTurnAndTheFirstPourHidesTheSecondHint()
    {
        string dir = TestFiles.LevelsFolder(("01-learn.json", """{ "tutorial": true, "play": { "spawnerCount": 5 } }"""));
        try
        {
            using GameFixture fx = Started(5, dir);
            TolvaneTutorial tutorial = fx.Runtime.Scene.FindFirst<TolvaneTutorial>()!;
            Assert.Equal(1f, tutorial.part_1!.Alpha);
            Assert.Equal(0f, tutorial.part_2!.Alpha);

            fx.Host.Hold(fx.Board(PlayHelpers.FreeBoard), 0.5f);
            // Until a pipe is turned the tutorial blocks the board, even for a hold long enough to
            // release several balls.
            Assert.Equal(0, fx.Releases());

            // Moves the tutorial from its first part to its second; 0.6 s is enough for the hints
            // to swap.
            tutorial.PipeRotated();
            fx.Host.RunSeconds(0.6f);
            Assert.Equal((0f, 1f, 1), (tutorial.part_1.Alpha, tutorial.part_2.Alpha, tutorial.currentPart));

            fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
            Assert.Equal(1, fx.Releases());
            // The first pour, and not a timer, moves the tutorial on, and the second hint then
            // fades within 0.3 s.
            Assert.Equal(2, tutorial.currentPart);
            fx.Host.RunSeconds(0.3f);
            Assert.Equal(0f, tutorial.part_2.Alpha);

            tutorial.PipeRotated(); // never goes back
            Assert.Equal(2, tutorial.currentPart);
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before its level
            // folder is deleted, even when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ATutorialBoardWithoutItsTutorialReleasesNothing()
    {
        using GameFixture fx = Started(5);
        Background board = fx.Runtime.Scene.FindFirst<Background>()!;
        // Marks the board as a tutorial in a level that has none: with no tutorial to allow the
        // first pour, the board stays closed.
        board.IsTutorial = true;
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);

        Assert.Equal(0, fx.Releases());
    }

    [Fact]
    public void TheReleaseButtonReleasesWithoutUsingUpAReleaseAndTheBallCounterFollows()
    {
        string dir = TestFiles.LevelsFolder(("01-button.json", """{ "screens": { "releaseButton": true } }"""));
        try
        {
            using GameFixture fx = Started(4, dir);
            fx.TapOn("Canvas/InGamePanel/ReleaseButton");
            fx.TapOn("Canvas/InGamePanel/ReleaseButton");

            Assert.Equal(2, fx.Releases());
            // Two balls went out but the count is still 4, unlike a touch on the board, which uses
            // one up.
            Assert.Equal(4, PlayHelpers.Controller.spawnerCount);
            Assert.Equal(2, fx.Host.LogLines.Messages.Count(m => m == "SendBalls Clicked"));

            // The counter label follows the static ball count by itself, so setting the field and
            // running two frames is enough.
            GameManager.MetaBallCount = 7;
            fx.Host.RunFrames(2);
            Assert.Equal("7", fx.Find("Canvas/InGamePanel/BallCounter").GetComponent<UiText>()!.Text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
