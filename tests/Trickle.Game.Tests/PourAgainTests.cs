/*
 * Plays rounds in a running game to check that pouring again after a loss restarts the level with
 * its pieces and pins as they stood before the first pour. A test boots a small level written here
 * as JSON, presses start, may change the board by taps, brings the play to its end and looks at
 * the end panel's button. Snapshots of the board are taken from the live scene at each stage and
 * compared. The start must be pressed and its guard second waited out before the board is tapped,
 * since the board ignores touches until then.
 */
using TolvaneGames;
using Trickle.Engine.Logging;
using Trickle.Engine.UI;
using Trickle.Tests.Shared;

namespace Trickle.Game.Tests;

public class PourAgainTests
{
    private const string PourAgainButton = "Canvas/EndPanel/PourAgainButton";

    // Three turnable pieces off the stream's way; three pours can never fill a glass of 40.
    private const string Turns = """
        { "play": { "spawnerCount": 3, "targetEndPoint": 40 }, "spawner": { "position": [0, 5.5] }, "glass": { "position": [0, -6.4], "width": 2.4 },
          "pipes": [
            { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
            { "cell": [-3, -1], "type": "Cross", "angle": 0 },
            { "cell": [-2, -1], "type": "Cross", "angle": 90 },
            { "cell": [-1, -1], "type": "Line", "angle": 0 },
            { "cell": [0, -3], "type": "Line", "status": "End", "angle": 90, "static": true }
          ] }
        """;

    // Pins instead of turns: three pins, all pinned at the start.
    private const string Pins = """
        { "play": { "spawnerCount": 3, "targetEndPoint": 200 }, "spawner": { "position": [0, 5.5] }, "glass": { "position": [0, -6.4], "width": 2.4 },
          "pinVersion": true,
          "pipes": [
            { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
            { "cell": [0, 2], "type": "Line", "angle": 90 },
            { "cell": [0, 1], "type": "Line", "angle": 90 },
            { "cell": [0, 0], "type": "Line", "angle": 90 },
            { "cell": [0, -1], "type": "Line", "status": "End", "angle": 90, "static": true }
          ],
          "pins": [
            { "lids": [{ "pipe": 0, "end": "Left" }, { "pipe": 1, "end": "Right" }], "pinned": true },
            { "lids": [{ "pipe": 1, "end": "Left" }, { "pipe": 2, "end": "Right" }], "pinned": true },
            { "lids": [{ "pipe": 2, "end": "Left" }, { "pipe": 3, "end": "Right" }], "pinned": true }
          ] }
        """;

    /// <summary>
    /// The caller owns the fixture and has to dispose of it; the level goes in as a single numbered
    /// entry, so no level has to be chosen at boot.
    /// </summary>
    private static GameFixture Boot(string level)
    {
        var fx = new GameFixture(levelsFolder: TestFiles.LevelsFolder(("01-level.json", level)));
        fx.Boot();
        return fx;
    }

    // Each piece's angle as drawn, and each pin with the lids it holds.
    private static (int[] Angles, bool[] Pins) BoardOf(GameFixture fx)
    {
        // Looked up at each call rather than kept, so a snapshot taken after a restart reads the
        // board that is in the scene by then.
        PipePathCalculator calculator = fx.Runtime.Scene.FindFirst<PipePathCalculator>()!;
        // Rounds away the small errors of a turn and folds the angle into 0 to 359, so equal
        // positions compare equal: -90 gives -90 + 360 = 270, and 450 gives 90.
        int[] angles = [.. calculator.Pipes.Select(p => ((int)MathF.Round(p.Transform.Angle) % 360 + 360) % 360)];
        List<PipePin> pins = fx.Runtime.Scene.FindAll<PipePin>();
        foreach (PipePin pin in pins)
        {
            // Each snapshot also checks that a pin agrees with its lids, so comparing the pins
            // alone later covers the lids too.
            Assert.All(pin.pinablePipeLids, lid => Assert.Equal(pin.pinned, lid.pinned));
        }

        return (angles, [.. pins.Select(p => p.pinned)]);
    }

    /// <summary>
    /// Waits until no piece is turning or has turns queued; a piece without a rotator counts as
    /// still. The wait is limited to 300 frames and fails the test beyond that. The cooldown is
    /// then run out with a small margin, so that the next tap is not lost to it.
    /// </summary>
    private static void RunOutTurns(GameFixture fx)
    {
        PipePathCalculator calculator = fx.Runtime.Scene.FindFirst<PipePathCalculator>()!;
        Assert.True(fx.Host.RunUntil(() => calculator.Pipes.All(p => p.rotator is not { IsTurning: true } and not { TurnsWaiting: not 0 }), 60 * 5));
        fx.Host.RunSeconds(PipeRotator.Cooldown + 0.1f);
    }

    // A tap on pipe piece or pin number <paramref name="index"/> of the board.
    private static void Change(GameFixture fx, bool pins, int index)
    {
        // The index counts pins in one level and pieces in the other, so the same number means
        // different things in the two cases.
        if (pins)
        {
            fx.Host.TapAtWorld(fx.Runtime.Scene.FindAll<PipePin>()[index].Transform.Position);
        }
        else
        {
            fx.Host.TapAtWorld(fx.Runtime.Scene.FindFirst<PipePathCalculator>()!.Pipes[index].Transform.Position);
        }

        // One frame lets the tap take effect first; otherwise the wait could find the board still
        // at rest and end at once.
        fx.Host.RunFrame();
        RunOutTurns(fx);
    }

    /// <summary>
    /// Needs a level whose target cannot be met with its releases, or the check on Won fails. The
    /// play ends some time after the last release, hence the second wait, and the last second lets
    /// the end panel fade in so that a tap on it counts.
    /// </summary>
    private static void LoseByPouring(GameFixture fx)
    {
        fx.PourAll();
        Assert.True(fx.Host.RunUntil(() => PlayHelpers.Controller.PlayEnded, 60 * 60));
        Assert.False(PlayHelpers.Controller.Won);
        fx.Host.RunSeconds(1f);
    }

    /// <summary>
    /// On the board of turns, piece 1 is tapped twice and piece 2 once, then piece 3 during the
    /// pour. On the board of pins, pins 0 and 2 come first and pin 1 during the pour. The late
    /// change thus falls on something not touched before.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1, 1, 2 }, 3)]
    [InlineData(true, new[] { 0, 2 }, 1)]
    public void PourAgainRestartsWithTheBoardAsItStoodBeforeTheFirstPour(bool pins, int[] taps, int tapAfterPour)
    {
        using GameFixture fx = Boot(pins ? Pins : Turns);
        fx.PressStart();
        (int[] Angles, bool[] Pins) built = BoardOf(fx);
        foreach (int i in taps)
        {
            Change(fx, pins, i);
        }

        (int[] Angles, bool[] Pins) before = BoardOf(fx);
        // Without a real change here, a restart that merely rebuilt the level from its file would
        // pass as well.
        Assert.False(built.Angles.SequenceEqual(before.Angles) && built.Pins.SequenceEqual(before.Pins), "the player changed the board");

        // The first pour, then one more change while the stream runs: that one is not the board kept.
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        fx.Host.RunFrames(3);
        Change(fx, pins, tapAfterPour);
        // The board at the loss must differ from the one before the pour, or the test could not
        // tell which of the two came back.
        Assert.False(BoardOf(fx).Angles.SequenceEqual(before.Angles) && BoardOf(fx).Pins.SequenceEqual(before.Pins));
        LoseByPouring(fx);

        fx.TapOn(PourAgainButton);
        fx.Host.RunFrames(3);

        (int[] Angles, bool[] Pins) again = BoardOf(fx);
        Assert.Equal(before.Angles, again.Angles);
        Assert.Equal(before.Pins, again.Pins);
        // The angle a piece is drawn at and the one its rotator holds are separate values;
        // restoring just one would look right yet leave the piece out of step with itself.
        Assert.All(fx.Runtime.Scene.FindFirst<PipePathCalculator>()!.Pipes, p => Assert.Equal(p.Transform.Angle, p.rotator!.currentZ, 2));
        Assert.Single(fx.Host.LogLines.Lines, l => l == (LogLevel.Info, "Pour again"));

        // A new play, started at once without the start card: releases, balls and glass afresh.
        GameManager gm = PlayHelpers.Controller;
        Assert.False(gm.PlayEnded);
        Assert.True(GameManager.IsGameStarted);
        Assert.Equal(0f, fx.Find("Canvas/StartPanel").GetComponent<PanelGroup>()!.Alpha);
        Assert.Equal(3, gm.spawnerCount);
        Assert.Equal(0, GameManager.MetaBallCount);
        Assert.Equal(0, Glass.Instance!.CurrentEndedPointCount);

        // The press itself pours nothing; the next touch on the board does.
        fx.Host.RunFrames(30);
        // Thirty frames is half a second, still inside the guard second after a button press. The
        // further second below outlasts it, so the next touch takes the count from 3 to 2.
        Assert.Equal(3, gm.spawnerCount);
        fx.Host.RunSeconds(1f);
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        fx.Host.RunFrame();
        Assert.Equal(2, gm.spawnerCount);
    }

    [Fact]
    public void ASecondPourAgainKeepsTheBoardOfThePlayBeforeIt()
    {
        using GameFixture fx = Boot(Turns);
        fx.PressStart();
        // The single change of this test; nothing is touched after the first restart, so the
        // second one has to bring back a board that was itself restored.
        Change(fx, pins: false, 2);
        (int[] Angles, bool[] Pins) before = BoardOf(fx);
        LoseByPouring(fx);
        fx.TapOn(PourAgainButton);
        fx.Host.RunFrames(3);

        // Poured straight away this time: the kept board is still the one the player made.
        fx.Host.RunSeconds(1f);
        LoseByPouring(fx);
        fx.TapOn(PourAgainButton);
        fx.Host.RunFrames(3);
        // Angles are enough here, as this level has no pins.
        Assert.Equal(before.Angles, BoardOf(fx).Angles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PourAgainShowsAndAnswersOnlyOnTheLossCard(bool win)
    {
        using GameFixture fx = Boot(Turns);
        fx.PressStart();
        UiRect rect = fx.Find(PourAgainButton).GetComponent<UiRect>()!;
        fx.Host.RunFrame();
        Assert.False(fx.Find(PourAgainButton).GetComponent<Image>()!.Visible);
        Assert.False(rect.CatchesTaps);

        // Ends the play directly, so both outcomes can be tried on a level that pouring cannot
        // win.
        GameManager.Finish(win);
        fx.Host.RunSeconds(1f);
        Assert.Equal(!win, fx.Find(PourAgainButton).GetComponent<Image>()!.Visible);
        Assert.Equal(!win, fx.Find(PourAgainButton + "/Text").GetComponent<UiText>()!.Visible);
        // The comparison is true when the button found at that point is this one. After a win the
        // point must yield another button or none.
        Assert.Equal(!win, fx.Runtime.Ui.ButtonAt(fx.Runtime.Ui.CanvasToScreen(rect.Center)) == fx.Find(PourAgainButton).GetComponent<Button>());
    }
}
