/*
 * Checks that an undo takes back the latest tap first, for turned pipes as well as for pins, and
 * that it does nothing once no tap is left. Each test settles a PipeBoard, taps pieces, sends an
 * undo through PressUndo and compares the angles, or the pin and its lids, with what was noted
 * earlier. RunOutTurns stands between steps where a turn must be over, because an undo sent during
 * a turn or its rest is queued on the rotator. The number of "Undo" log lines shows how many
 * presses took effect.
 */
using TolvaneGames;
using Trickle.Engine.Input;
using Trickle.Engine.Logging;
using Trickle.Engine.UI;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Pipes;

public class UndoTests
{
    // Three turnable bends in a row and the exit well away from them.
    private const string ThreeBends = """
    { "pipes": [
      { "cell": [-1, 0], "type": "Cross", "angle": 90 },
      { "cell": [0, 0], "type": "Cross", "angle": 0 },
      { "cell": [1, 0], "type": "Cross", "angle": 270 },
      { "cell": [3, -3], "type": "Line", "status": "End", "static": true }
    ] }
    """;

    public enum Press
    {
        Backspace,
        ControlZ,
        Button,
    }

    /// <summary>
    /// Sends one undo and runs the frames it needs. Control goes down a frame before Z so that it
    /// is already held when Z arrives, and the last frame lets the release be seen, so that the
    /// next call counts as a fresh press.
    /// </summary>
    private static void PressUndo(PipeBoard board, Press how)
    {
        InputState input = board.Runtime.Input;
        switch (how)
        {
            case Press.Backspace:
                input.SetKey(Key.Backspace, true);
                board.Host.RunFrame();
                input.SetKey(Key.Backspace, false);
                break;
            case Press.ControlZ:
                input.SetKey(Key.LeftControl, true);
                board.Host.RunFrame();
                input.SetKey(Key.Z, true);
                board.Host.RunFrame();
                input.SetKey(Key.Z, false);
                input.SetKey(Key.LeftControl, false);
                break;
            case Press.Button:
                UiRect rect = board.Runtime.Scene.FindByName("Canvas/InGamePanel/UndoButton")!.GetComponent<UiRect>()!;
                // The button's centre is in canvas coordinates while a tap takes screen
                // coordinates, hence the conversion.
                board.Host.Tap(board.Runtime.Ui.CanvasToScreen(rect.Center));
                break;
        }

        board.Host.RunFrame();
    }

    /// <summary>
    /// Reads the first count pipes, which leaves out the exit at the end of the list. It also
    /// checks that the rotator's angle is the one the pipe shows, so call it with the board at
    /// rest.
    /// </summary>
    private static float[] Angles(PipeBoard board, int count)
    {
        var angles = new float[count];
        for (int i = 0; i < count; i++)
        {
            PipeRotator r = board.Pipe(i).rotator!;
            Assert.Equal(r.currentZ, board.Pipe(i).Transform.Angle);
            angles[i] = r.currentZ;
        }

        return angles;
    }

    // Turns end, and the half second of rest after them runs out, before the next look.
    private static void RunOutTurns(PipeBoard board)
    {
        // Waits at most 300 frames until no rotator is turning or owes a turn; pipes without a
        // rotator pass. The rest must run out too, or a following undo would wait instead of
        // starting at once.
        Assert.True(board.Host.RunUntil(() => board.Calculator.Pipes.All(p => p.rotator is not { } r || (!r.block && r.TurnsWaiting == 0)), 60 * 5));
        board.Host.RunSeconds(PipeRotator.Cooldown + 0.1f);
    }

    /// <summary>
    /// Counts from the creation of the board, so the expected numbers in a test add up over its
    /// undos.
    /// </summary>
    private static int UndoLines(PipeBoard board) => board.Host.LogLines.Lines.Count(l => l == (LogLevel.Info, "Undo"));

    [Theory]
    [InlineData(1, Press.Backspace)]
    [InlineData(2, Press.ControlZ)]
    [InlineData(3, Press.Button)]
    public void EachUndoPutsBackTheAnglesAsTheyWereBeforeTheLastTurnUntilNoneIsLeft(int turns, Press how)
    {
        var board = new PipeBoard(ThreeBends);
        board.Settle();
        var before = new List<float[]>();
        for (int i = 0; i < turns; i++)
        {
            // Entry i holds the angles just before turn i, which is the state the matching undo
            // has to bring back.
            before.Add(Angles(board, 3));
            board.TapPipe(i);
            RunOutTurns(board);
        }

        float[] turned = Angles(board, 3);
        for (int i = 0; i < turns; i++)
        {
            // Turn i moves only pipe i, so that pipe must differ from its own snapshot; otherwise
            // the undo checks below could pass without any turn.
            Assert.NotEqual(before[i][i], turned[i]);
        }

        // Goes from the newest turn to the oldest. With three turns, k = 2 restores the third
        // snapshot and gives one log line, and k = 0 restores the first and gives three.
        for (int k = turns - 1; k >= 0; k--)
        {
            PressUndo(board, how);
            Assert.True(board.Pipe(k).rotator!.block, "the undo turns the pipe back as a turn, over time");
            RunOutTurns(board);
            Assert.Equal(before[k], Angles(board, 3));
            Assert.Equal(turns - k, UndoLines(board));
        }

        // Nothing is left to take back: a further press changes nothing and says nothing.
        PressUndo(board, how);
        RunOutTurns(board);
        Assert.Equal(before[0], Angles(board, 3));
        Assert.Equal(turns, UndoLines(board));
    }

    [Theory]
    [InlineData(Press.Backspace)]
    [InlineData(Press.ControlZ)]
    [InlineData(Press.Button)]
    public void AnUndoOnAFreshBoardDoesNothing(Press how)
    {
        var board = new PipeBoard(ThreeBends);
        board.Settle();
        float[] start = Angles(board, 3);
        PressUndo(board, how);
        Assert.DoesNotContain(board.Calculator.Pipes, p => p.rotator is { block: true });
        RunOutTurns(board);
        Assert.Equal(start, Angles(board, 3));
        Assert.Equal(0, UndoLines(board));
    }

    /// <summary>
    /// Tapping the static piece turns nothing and leaves nothing to undo, so the one undo goes past
    /// it to pipe 0.
    /// </summary>
    [Fact]
    public void AFixedPieceIsNeverTurnedBackAndTheUndoGoesToTheLastTurnThatWasMade()
    {
        var board = new PipeBoard("""
        { "pipes": [
          { "cell": [0, 0], "type": "Cross", "angle": 90 },
          { "cell": [0, 2], "type": "Cross", "angle": 90, "static": true },
          { "cell": [3, -3], "type": "Line", "status": "End", "static": true }
        ] }
        """);
        board.Settle();
        float[] start = Angles(board, 2);
        board.TapPipe(0);
        RunOutTurns(board);
        board.TapPipe(1);
        RunOutTurns(board);
        Assert.Equal(start[1], Angles(board, 2)[1]);

        PressUndo(board, Press.Backspace);
        Assert.False(board.Pipe(1).rotator!.block);
        Assert.True(board.Pipe(0).rotator!.block);
        RunOutTurns(board);
        Assert.Equal(start, Angles(board, 2));
        Assert.Equal(1, UndoLines(board));
    }

    [Fact]
    public void AnUndoDuringATurnWaitsForTheTurnAndItsRestThenTurnsBackWithTheLidsShutAndTheBallsParked()
    {
        var board = new PipeBoard(ThreeBends);
        board.Settle();
        PipeRotator rotator = board.Pipe(1).rotator!;
        float start = rotator.currentZ;
        board.TapPipe(1);
        Assert.True(rotator.block);
        PressUndo(board, Press.Backspace);
        // A tap turns by -90 and an undo owes one turn the other way, counted as -1. The turn
        // under way is not broken off, but the resting angle is already the starting one: -90 and
        // then +90.
        Assert.Equal(-1, rotator.TurnsWaiting);
        Assert.Equal(start, rotator.WillRestAt);

        board.FinishTurn(1);
        // Once the turn has ended, blockTimer holds the moment of its end on the unscaled clock,
        // and the rest is measured from there.
        float ended = rotator.blockTimer;
        Assert.Equal(Mod360(start - 90), rotator.currentZ);

        // A ball in the pipe as the turn back begins is parked, and the lids are shut for the turn.
        // Heavy drag keeps it in the pipe through the rest.
        Trickle.Engine.Physics.Body2D ball = board.AddBall(board.Pipe(1).Transform.Position, drag: 50f);
        // The assertion inside fails if the turn back is still waiting after the rest, and the one
        // after the loop fails if it began too early.
        while (!rotator.block)
        {
            Assert.True(board.Host.Clock.UnscaledTime < ended + PipeRotator.Cooldown);
            board.Host.RunFrame();
        }

        Assert.True(board.Host.Clock.UnscaledTime >= ended + PipeRotator.Cooldown);
        Assert.Equal(0, rotator.TurnsWaiting);
        Assert.Contains(ball, rotator.HeldBalls);
        Assert.DoesNotContain(board.Pipe(1).lids, l => l.IsConnected);
        RunOutTurns(board);
        Assert.Equal(start, rotator.currentZ);
        Assert.Equal(start, board.Pipe(1).Transform.Angle);
    }

    [Fact]
    public void AnUndoOfAPipeThatStillOwesTurnsCancelsOneOwedTurnFirst()
    {
        var board = new PipeBoard(ThreeBends);
        board.Settle();
        PipeRotator rotator = board.Pipe(0).rotator!;
        float start = rotator.currentZ;
        for (int i = 0; i < 3; i++)
        {
            // Taps four frames apart all fall within the first turn, so one turn runs and two are
            // owed.
            board.TapPipe(0);
            board.Host.RunFrames(4);
        }

        Assert.Equal(2, rotator.TurnsWaiting);
        PressUndo(board, Press.Backspace);
        Assert.Equal(1, rotator.TurnsWaiting);
        Assert.True(rotator.block, "the turn under way goes on");
        RunOutTurns(board);
        // The running turn and the one still owed make 180 degrees; the cancelled turn is not made
        // at all.
        Assert.Equal(Mod360(start - 180), rotator.currentZ);

        PressUndo(board, Press.Backspace);
        // This second undo arrives while the first one is turning the pipe, so it waits and both
        // quarter turns are made in sequence.
        PressUndo(board, Press.Backspace);
        RunOutTurns(board);
        Assert.Equal(start, rotator.currentZ);
        Assert.Equal(3, UndoLines(board));
    }

    /// <summary>
    /// A pin is undone by flipping it back, with no turn to wait for. Taking it out joined the two
    /// lids, so putting it back must part them and empty the joints of pipe 0 as well.
    /// </summary>
    [Fact]
    public void AnUndoFlipsTheLastTappedPinBackAndItsLidsWithIt()
    {
        var board = new PipeBoard("""
        { "pinVersion": true,
          "pipes": [
            { "cell": [0, 0], "type": "Line" },
            { "cell": [1, 0], "type": "Line", "status": "End" }
          ],
          "pins": [ { "lids": [ { "pipe": 0, "end": "Right" }, { "pipe": 1, "end": "Left" } ], "pinned": true } ] }
        """);
        board.Settle();
        PipeLid a = board.Lid(0, PipeEnd.Right);
        PipePin pin = board.Runtime.Scene.FindFirst<PipePin>()!;
        board.Host.TapAtWorld(pin.Transform.Position);
        Assert.False(pin.pinned);
        Assert.True(a.IsConnected);

        PressUndo(board, Press.ControlZ);
        Assert.True(pin.pinned);
        Assert.False(a.IsConnected);
        Assert.Empty(board.Pipe(0).ConnectedPipes);
        Assert.Equal(1, UndoLines(board));

        // The pin was the only tap: nothing more to take back.
        PressUndo(board, Press.ControlZ);
        Assert.True(pin.pinned);
        Assert.Equal(1, UndoLines(board));
    }

    /// <summary>
    /// The remainder in C# keeps the sign of the left side, so negative angles need 360 added: 0 -
    /// 90 gives 270, and 360 gives 0.
    /// </summary>
    private static float Mod360(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }
}
