/*
 * Checks how the walk from the exit pipe climbs towards the start pipe and what it leaves on each
 * pipe it visits: a connected mark, a front side facing the pipe it came from and a back side with
 * the pipes beyond. The earlier tests build small graphs with PipeGraph, where the order of the
 * Join calls sets the order of the joints and so of the visits, and Done comes before any walk.
 * The later ones run whole boards with PipeBoard and compare Walks with Reaims, because
 * WalkFromExit can answer for an unchanged board without walking it.
 */
using System.Numerics;
using Trickle.Engine.Logging;

namespace Trickle.Game.Tests.Pipes;

public class PipeWalkTests
{
    /// <summary>
    /// The exit is passed as its own predecessor, which is how a walk begins. With no joints it is
    /// a dead end, so the pipe it came from, itself, ends up in the back list and the front list
    /// stays empty.
    /// </summary>
    [Fact]
    public void TheExitAloneIsADeadEndWithItselfBehind()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        g.Done();

        g.Calculator.ResetConnections();
        bool result = exit.SetConnectToStart(exit);

        Assert.False(result);
        Assert.True(exit.connected);
        Assert.Empty(exit.frontPipe);
        Assert.Equal([exit], exit.backPipe);
    }

    /// <summary>
    /// From x at height 1 the walk enters upper at 2 but not lower at 0.5. As a dead end, upper has
    /// x behind it and nothing in front, while x keeps the exit in front and upper behind.
    /// </summary>
    [Fact]
    public void TheWalkClimbsAndNeverGoesDown()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        Pipe x = g.Add("x", 1);
        Pipe upper = g.Add("upper", 2);
        Pipe lower = g.Add("lower", 0.5f);
        g.Join(exit, x);
        g.Join(x, upper);
        g.Join(x, lower);
        g.Done();

        g.Walk(exit);

        Assert.True(upper.connected);
        Assert.False(lower.connected);
        Assert.Equal([exit], x.frontPipe);
        Assert.Equal([upper], x.backPipe);
        Assert.Equal([x], upper.backPipe);
        Assert.Empty(upper.frontPipe);
        Assert.Equal([x], exit.backPipe);
        Assert.Equal([exit], exit.frontPipe);
    }

    /// <summary>
    /// Equal height counts as enterable, whichever of the two pipes the walk reaches first. Both
    /// cases are needed because a rule that favoured one side would pass with only one of them.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PipesAtOneHeightEnterEachOther(bool exitJoinsA)
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        Pipe a = g.Add("a", 1, x: -1);
        Pipe b = g.Add("b", 1, x: 1);
        g.Join(exit, exitJoinsA ? a : b);
        g.Join(a, b);
        g.Done();

        g.Walk(exit);

        (Pipe first, Pipe second) = exitJoinsA ? (a, b) : (b, a);
        Assert.True(second.connected);
        // The second pipe is a dead end, so its single neighbour may stand on either side; the
        // check takes the front list if it has entries and the back list otherwise.
        Assert.Equal([first], second.frontPipe is { Count: > 0 } ? second.frontPipe : second.backPipe);
        Assert.Equal([exit], first.frontPipe);
        Assert.Equal([second], first.backPipe);
    }

    /// <summary>
    /// The joints of x are tried in the order exit, before, start, after. Entering before puts it
    /// on the back side, then finding start replaces that list with start alone and ends the loop,
    /// so after is not reached. The visit to before is not undone: it keeps its mark and its own
    /// lists.
    /// </summary>
    [Fact]
    public void TheStartPipeTakesOverTheBackSideAndCutsTheRest()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        Pipe x = g.Add("x", 1);
        Pipe before = g.Add("before", 2);
        Pipe start = g.Add("start", 0.5f, PipeStatusType.Start);
        Pipe after = g.Add("after", 2, x: 1);
        g.Join(exit, x);
        g.Join(x, before);
        g.Join(x, start);
        g.Join(x, after);
        g.Done();

        g.Walk(exit);

        Assert.Equal([start], x.backPipe);
        Assert.True(start.connected);
        Assert.True(before.connected);
        Assert.Equal([x], before.backPipe);
        Assert.False(after.connected);

        // The start pipe lies lower than x, yet it is entered.
        Assert.Empty(start.frontPipe);
        Assert.Equal([x], start.backPipe);
    }

    /// <summary>
    /// The walk goes exit, a, b, c and meets a again from c. A visited pipe is listed on the back
    /// side but not entered, so c gets a behind it; back in a, the joint to c is handled the same
    /// way and gives b, c. The front of c stays b, since the second arrival does not rewrite it.
    /// </summary>
    [Fact]
    public void ALoopAtOneHeightListsTheVisitedPipeOnTheSecondArrival()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        Pipe a = g.Add("a", 1);
        Pipe b = g.Add("b", 1, x: 1);
        Pipe c = g.Add("c", 1, x: 2);
        g.Join(exit, a);
        g.Join(a, b);
        g.Join(b, c);
        g.Join(c, a);
        g.Done();

        g.Walk(exit);

        Assert.Equal([exit], a.frontPipe);
        Assert.Equal([a], b.frontPipe);
        Assert.Equal([b], c.frontPipe);
        Assert.Equal([a], c.backPipe);
        Assert.Equal([b, c], a.backPipe);
        Assert.False(a.SetConnectToStart(c));
    }

    /// <summary>
    /// The lists and the joint arrays are kept from one walk to the next, so this checks that
    /// nothing of the old board shows through after a joint is cut and after it is restored.
    /// </summary>
    [Fact]
    public void AWalkAfterAJointBreaksGivesWhatAFirstWalkOfTheNewBoardGives()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        Pipe x = g.Add("x", 1);
        Pipe up = g.Add("up", 2);
        Pipe start = g.Add("start", 3, PipeStatusType.Start);
        g.Join(exit, x);
        g.Join(x, up);
        g.Join(up, start);
        g.Done();
        g.Walk(exit);
        // Held by reference so that the later Assert.Same can tell a reused array from a new one
        // with equal contents.
        Pipe[] exitJoints = exit.ConnectedPipes;
        Assert.Equal([up], x.backPipe);
        Assert.Equal([start], up.backPipe);

        // Unchanged joints keep their array; a walk over a still board makes none.
        g.Walk(exit);
        Assert.Same(exitJoints, exit.ConnectedPipes);

        // "up" turns away from x: x becomes a dead end and up is no longer reached.
        x.lids[1].ConnectedLid = null;
        up.lids[0].ConnectedLid = null;
        g.Walk(exit);

        Assert.Equal([exit], x.ConnectedPipes);
        Assert.Equal([x], exit.backPipe);
        Assert.Empty(x.frontPipe);
        Assert.Equal([exit], x.backPipe);
        // A dead end moves its predecessor from the front to the back. If both fields then held
        // one list, refilling one side in the next walk would change the other too.
        Assert.NotSame(x.frontPipe, x.backPipe);

        // Joined again: the next walk refills both of x's lists, the dead-end swap undone.
        x.lids[1].ConnectedLid = up.lids[0];
        up.lids[0].ConnectedLid = x.lids[1];
        g.Walk(exit);

        Assert.Equal([exit], x.frontPipe);
        Assert.Equal([up], x.backPipe);
        Assert.Equal([x], up.frontPipe);
        Assert.Equal([start], up.backPipe);
        Assert.Equal([up], start.backPipe);
    }

    /// <summary>
    /// Joints are listed per lid and not per neighbour, so two joints to y give two entries. The
    /// first one enters y; the second finds it visited and still adds it to the back side.
    /// </summary>
    [Fact]
    public void APipeJoinedThroughTwoEndsIsListedTwice()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        Pipe y = g.Add("y", 1);
        g.Join(exit, y);
        g.Join(exit, y);
        g.Done();

        g.Walk(exit);

        Assert.Equal([y, y], exit.GetConnectedPipes());
        Assert.Equal([y, y], exit.ConnectedPipes);
        Assert.Equal([y, y], exit.backPipe);
        Assert.True(exit.IsConnected(y));
    }

    /// <summary>
    /// With all three pipes at height 1 the walk goes exit, a, b and meets the exit again from b.
    /// It is treated as any visited pipe and goes behind b, although it is where the walk began.
    /// </summary>
    [Fact]
    public void AnExitReachedAgainAtTheSameHeightJoinsTheBackSide()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 1, PipeStatusType.End);
        Pipe a = g.Add("a", 1, x: 1);
        Pipe b = g.Add("b", 1, x: -1);
        g.Join(exit, a);
        g.Join(a, b);
        g.Join(b, exit);
        g.Done();

        g.Walk(exit);

        Assert.Equal([a], b.frontPipe);
        Assert.Equal([exit], b.backPipe);
    }

    /// <summary>
    /// An exit among the joints is the whole answer, even though it lies higher than x (2 against
    /// 1) and below comes earlier in the list; the frontPipe field is then left untouched. Without
    /// an exit the lower pipes are the answer and are also stored in frontPipe. The start pipe is
    /// left out although it lies as low as below.
    /// </summary>
    [Fact]
    public void GetFrontPipesAnswersOnlyTheExitAndLeavesTheFrontAlone()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 2, PipeStatusType.End);
        Pipe x = g.Add("x", 1);
        Pipe below = g.Add("below", 0);
        Pipe above = g.Add("above", 3);
        Pipe start = g.Add("start", 0, PipeStatusType.Start);
        g.Join(x, start);
        g.Join(x, below);
        g.Join(x, above);
        g.Join(x, exit);
        g.Done();
        // No walk runs in this test, so the joints that GetFrontPipes reads are filled in by hand.
        x.ConnectedPipes = x.GetConnectedPipes();
        List<Pipe> marker = [above];
        x.frontPipe = marker;

        Assert.Equal([exit], x.GetFrontPipes());
        Assert.Same(marker, x.frontPipe);

        x.ConnectedPipes = [start, below, above];
        Assert.Equal([below], x.GetFrontPipes());
        Assert.Equal([below], x.frontPipe);
    }

    /// <summary>
    /// ResetConnections clears only the marks of the pipes in the calculator's list. A pipe left
    /// out of it keeps its mark from the first walk, so later walks list it as a neighbour but do
    /// not enter it.
    /// </summary>
    [Fact]
    public void APipeMissingFromTheListStaysVisitedAndIsNeverEnteredAgain()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        Pipe listed = g.Add("listed", 1);
        Pipe missing = g.Add("missing", 2, listed: false);
        g.Join(exit, listed);
        g.Join(listed, missing);
        g.Done();

        g.Walk(exit);
        Assert.True(missing.connected);

        // Marks that only a visit overwrites (a walk refills the lists it keeps).
        List<Pipe> marker = [exit, exit];
        missing.frontPipe = marker;
        // A wrong front on the listed pipe proves that the second walk took place: it comes back
        // as the exit, while the marker on the missing pipe survives.
        listed.frontPipe = [missing, missing];

        g.Walk(exit);

        Assert.True(missing.connected);
        Assert.Same(marker, missing.frontPipe);
        Assert.Equal([exit, exit], missing.frontPipe);
        Assert.Equal([exit], listed.frontPipe);
        Assert.Equal([missing], listed.backPipe);
    }

    [Fact]
    public void APressAnywhereWalksTheBoardAgain()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        Pipe x = g.Add("x", 1);
        g.Join(exit, x);
        g.Done();
        g.Host.RunFrame();
        Assert.Same(exit, g.Calculator.exit);
        Assert.Equal([exit], x.backPipe);
        // Swapping in an empty list leaves a trace that only a new walk removes. The next frame
        // has no press and must keep it empty; the frame after the press must fill it again.
        x.backPipe = [];

        g.Host.RunFrame();
        Assert.Empty(x.backPipe);

        g.Host.PointerDown(new Vector2(500, 20));
        g.Host.RunFrame();
        Assert.Equal([exit], x.backPipe);
    }

    /// <summary>
    /// A pipe whose ConnectedPipes were set before the start gets no delayed OnRotated call. At
    /// sixty frames a second, 59 frames fall just short of the delay and 62 are just past it.
    /// </summary>
    [Fact]
    public void ASecondOnRotatedWalkComesOneSecondAfterStartUnlessJointsWereSaved()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        Pipe x = g.Add("x", 1);
        Pipe saved = g.Add("saved", 2);
        g.Join(exit, x);
        g.Join(x, saved);
        saved.ConnectedPipes = [x];
        int xRotated = 0;
        int savedRotated = 0;
        x.OnRotated!.AddListener(() => xRotated++);
        saved.OnRotated!.AddListener(() => savedRotated++);
        g.Done();

        g.Host.RunFrames(59);
        Assert.Equal(0, xRotated);
        g.Host.RunFrames(3);

        Assert.Equal(1, xRotated);
        Assert.Equal(0, savedRotated);
    }

    /// <summary>
    /// The flag belongs to a single pipe: with only the exit marked, the visits to x and quiet add
    /// no lines, so the log holds exactly two.
    /// </summary>
    [Fact]
    public void TheTestFlagWritesTheWalkLines()
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        Pipe x = g.Add("x", 1);
        Pipe quiet = g.Add("quiet", 2);
        g.Join(exit, x);
        g.Join(x, quiet);
        exit.test = true;
        g.Done();

        g.Walk(exit);

        Assert.Equal(["Length : 1", "Back Pipe : x"], g.Host.LogLines.Messages);
        Assert.All(g.Host.LogLines.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }

    // A start pipe, one piece to turn and the end.
    private const string OneTurn = """
    { "pipes": [
      { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
      { "cell": [0, 2], "type": "Line", "angle": 0 },
      { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true }
    ] }
    """;

    // The same with a crossing in the middle: joined to both at every angle, so a tap cuts the path.
    private const string Crossing = """
    { "pipes": [
      { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
      { "cell": [0, 2], "type": "Plus", "angle": 0 },
      { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true }
    ] }
    """;

    /// <summary>
    /// The theories pass a board by name. Any name other than Crossing gives OneTurn, so a third
    /// board needs its own case here or it would silently test the wrong layout.
    /// </summary>
    private static string BoardNamed(string name) => name == nameof(Crossing) ? Crossing : OneTurn;

    // The scramble leaves the line across the column, joined to nothing: tapping it changes no joint.
    [Theory]
    [InlineData(nameof(OneTurn), true, 0)]
    [InlineData(nameof(OneTurn), false, 0)]
    [InlineData(nameof(Crossing), true, 1)]
    [InlineData(nameof(Crossing), false, 0)]
    public void APressWalksTheBoardOnlyWhenItCutsAJoint(string name, bool onThePiece, int walks)
    {
        var board = new PipeBoard(BoardNamed(name));
        board.Settle();
        // Settling the board has already walked it, so the counters are compared with their values
        // from just before the press.
        int before = board.Calculator.Walks;
        int reaimsBefore = board.Calculator.Reaims;
        board.Host.TapAtWorld(onThePiece ? board.Pipe(1).Transform.Position : PipeBoard.FreeBoard);
        Assert.Equal(onThePiece, board.Pipe(1).rotator!.block);
        board.Host.RunFrame();
        Assert.Equal(walks, board.Calculator.Walks - before);

        // Every press still re-aims the winds, by a walk or without one.
        Assert.Equal(1 - walks, board.Calculator.Reaims - reaimsBefore);
        if (onThePiece)
        {
            // The press's walk comes after the tap released the piece's lids: the path is cut there.
            Assert.False(board.Pipe(1).connected);
        }
    }

    // From the press to the turned piece's new joints: the turn's end re-aims over the board the press
    // saw, and the walk after the lid step finds the new joints.
    [Theory]
    [InlineData(nameof(OneTurn), 1)]
    [InlineData(nameof(Crossing), 2)]
    public void ATapWalksOnceForEachChangeOfTheJoints(string name, int walks)
    {
        var board = new PipeBoard(BoardNamed(name));
        board.Settle();
        int before = board.Calculator.Walks;
        board.TapPipe(1);
        board.Host.RunFrame();
        int reaimsBefore = board.Calculator.Reaims;
        board.FinishTurn(1);
        Assert.Equal(1, board.Calculator.Reaims - reaimsBefore);
        // The lid step comes after the end of the turn, so the new joints and the walk that finds
        // them need these further frames.
        board.Host.RunFrames(2);
        Assert.Equal(walks, board.Calculator.Walks - before);
        Assert.True(board.Pipe(1).connected);
        Assert.True(board.Calculator.Pipes.Single(p => p.statusType == PipeStatusType.Start).connected);
    }

    // Two boards from one seed: one re-aims over its unchanged board, the other walks it whole. The
    // winds, the sides, the marks and the random source must come out the same.
    [Theory]
    [InlineData(nameof(OneTurn), 3)]
    [InlineData(nameof(Crossing), 5)]
    public void AWalkOverAnUnchangedBoardIsAnsweredAsAWholeWalkWould(string name, int seed)
    {
        var reaimed = new PipeBoard(BoardNamed(name), seed);
        var walked = new PipeBoard(BoardNamed(name), seed);
        reaimed.Settle();
        walked.Settle();
        int walks = reaimed.Calculator.Walks;

        reaimed.Calculator.WalkFromExit();
        // This pair of calls is the whole walk done by hand. It goes round WalkFromExit, which
        // would otherwise take the short way on this board as well.
        walked.Calculator.ResetConnections();
        walked.Calculator.exit!.SetConnectToStart(walked.Calculator.exit);

        Assert.Equal(walks, reaimed.Calculator.Walks);
        for (int i = 0; i < reaimed.Calculator.Pipes.Length; i++)
        {
            Pipe a = reaimed.Pipe(i), b = walked.Pipe(i);
            Assert.Equal(b.connected, a.connected);
            // The two boards hold different Pipe objects, so neighbours are compared by the name
            // of their owner and in order.
            Assert.Equal(b.frontPipe.Select(p => p.Owner.Name), a.frontPipe.Select(p => p.Owner.Name));
            Assert.Equal(b.backPipe.Select(p => p.Owner.Name), a.backPipe.Select(p => p.Owner.Name));
            Assert.Equal(b.wind?.direction, a.wind?.direction);
        }

        // Matching pipes are not enough: a re-aim that used the random source differently from a
        // walk would make everything after it drift apart, and it would show here.
        Assert.Equal(walked.Runtime.Random.Value, reaimed.Runtime.Random.Value);
    }

    /// <summary>
    /// What is done to the board between its first walk and the next WalkFromExit. Clearing the
    /// marks needs no new walk, yet they must be back afterwards; setting the test flag needs one,
    /// because the lines are written by the walk itself.
    /// </summary>
    public enum Change
    {
        None,
        JointCut,
        SideReplaced,
        MarksCleared,
        TestLines,
    }

    // Whatever changed since the last walk, the answer is that of a walk of the board as it is now.
    [Theory]
    [InlineData(Change.None, 0)]
    [InlineData(Change.JointCut, 1)]
    [InlineData(Change.SideReplaced, 1)]
    [InlineData(Change.MarksCleared, 0)]
    [InlineData(Change.TestLines, 1)]
    public void OnlyAChangeOfWhatTheWalkReadsMakesTheCalculatorWalkAgain(Change change, int walks)
    {
        var g = new PipeGraph();
        Pipe exit = g.Add("exit", 0, PipeStatusType.End);
        Pipe x = g.Add("x", 1);
        Pipe up = g.Add("up", 2);
        Pipe start = g.Add("start", 3, PipeStatusType.Start);
        g.Join(exit, x);
        g.Join(x, up);
        g.Join(up, start);
        g.Done();
        // This frame makes the first walk, which the later call compares the board against; the
        // mark on start shows that it got all the way up.
        g.Host.RunFrame();
        Assert.True(start.connected);
        int before = g.Calculator.Walks;
        switch (change)
        {
            case Change.JointCut:
                x.lids[1].ConnectedLid = null;
                up.lids[0].ConnectedLid = null;
                break;
            case Change.SideReplaced:
                // The joints stay as they were, so the calculator has to notice that the list
                // itself is no longer the one the walk left.
                x.backPipe = [];
                break;
            case Change.MarksCleared:
                g.Calculator.ResetConnections();
                break;
            case Change.TestLines:
                exit.test = true;
                break;
        }

        g.Calculator.WalkFromExit();

        Assert.Equal(walks, g.Calculator.Walks - before);
        bool cut = change == Change.JointCut;
        Assert.Equal(!cut, up.connected);
        Assert.Equal(!cut, start.connected);
        // With the joint cut, x is a dead end and the exit moves from its front to its back.
        Assert.Equal(cut ? [exit] : [up], x.backPipe);
        Assert.Equal(cut ? [] : [exit], x.frontPipe);
        Assert.Equal(change == Change.TestLines, g.Host.LogLines.Messages.Contains("Length : 1"));
    }
}
