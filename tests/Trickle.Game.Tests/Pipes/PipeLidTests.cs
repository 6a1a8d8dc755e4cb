/*
 * Checks when two facing pipe lids join, open and shut as frames run, pieces turn and pins are
 * tapped. Each test builds its own PipeBoard from a small JSON level, brings it to rest with
 * RunFrame or Settle, and reads lids by pipe index and end. A joined lid has IsConnected true,
 * ConnectedLid naming its partner and col2 as a trigger; a shut one has the opposite of all three.
 * The lids are mostly driven through host frames and taps, but some tests call Off or ActionEnded
 * directly to separate that path from the per-frame one.
 */
using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Board;
using Trickle.Engine.Rendering;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Pipes;

public class PipeLidTests
{
    // Two pieces side by side: their Right and Left lids face each other at x = 0.5.
    private const string TwoInARow = """
    { "pipes": [
      { "cell": [0, 0], "type": "Line", "static": true },
      { "cell": [1, 0], "type": "Line", "status": "End", "static": true }
    ] }
    """;

    [Fact]
    public void FacingLidsFindEachOtherInTheSameFrameAndOpen()
    {
        // A single frame is run on purpose: if either lid needed a second frame to see its
        // partner, the mutual checks below would fail.
        var board = new PipeBoard(TwoInARow);
        board.Host.RunFrame();

        PipeLid a = board.Lid(0, PipeEnd.Right);
        PipeLid b = board.Lid(1, PipeEnd.Left);
        Assert.Same(b, a.ConnectedLid);
        Assert.Same(a, b.ConnectedLid);
        Assert.True(a.IsConnected && b.IsConnected);
        Assert.True(a.col2!.IsTrigger && b.col2!.IsTrigger);

        // The outer ends face nothing and stay shut.
        PipeLid outer = board.Lid(0, PipeEnd.Left);
        Assert.False(outer.IsConnected);
        Assert.Null(outer.ConnectedLid);
        Assert.False(outer.col2!.IsTrigger);
    }

    [Fact]
    public void ATurnShutsBothLidsAtOnceAndKeepsThemShutUntilItEnds()
    {
        var board = new PipeBoard("""
        { "pipes": [
          { "cell": [0, 0], "type": "Plus" },
          { "cell": [1, 0], "type": "Line", "status": "End", "static": true }
        ] }
        """);
        board.Settle();
        PipeLid partner = board.Lid(1, PipeEnd.Left);
        // The Plus is not static, so its resting quarter turn is unknown and an end name would not
        // tell which lid faces right. Asking the fixed partner gives the right one at every angle.
        PipeLid facing = Assert.IsType<PipeLid>(partner.ConnectedLid);
        Assert.True(facing.col2!.IsTrigger);

        board.Host.PointerDownAtWorld(board.Pipe(0).Transform.Position);
        board.Host.RunFrame();
        PipeRotator rotator = board.Pipe(0).rotator!;
        Assert.True(rotator.block);
        // Counts only the frames after the one that took the press. The state is checked before
        // each further frame, so a lid that reopened for even one frame in mid-turn would be
        // caught.
        int frames = 0;
        while (rotator.block)
        {
            Assert.False(partner.IsConnected);
            Assert.Null(partner.ConnectedLid);
            Assert.False(partner.col2!.IsTrigger);
            Assert.All(board.Pipe(0).lids, l => Assert.False(l.IsConnected || l.col2!.IsTrigger));
            board.Host.RunFrame();
            frames++;
        }

        // The range is wide because a turn moves in physics steps and not in every frame, so its
        // length in frames is not one exact number.
        Assert.InRange(frames, 20, 40);

        // A Plus faces its partner again after a quarter turn; the next frame joins them.
        board.Host.PointerUp();
        board.Host.RunFrame();
        PipeLid now = Assert.IsType<PipeLid>(partner.ConnectedLid);
        // A quarter turn brings a different end of the Plus to the same place, so the partner must
        // have dropped the old lid and not merely reopened to it.
        Assert.NotSame(facing, now);
        Assert.Same(partner, now.ConnectedLid);
        Assert.True(Vector2.Distance(now.Transform.Position, partner.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void APinnedLidShutsWhileItsPartnerJoinsItOneSidedly()
    {
        var board = new PipeBoard("""
        { "pipes": [
          { "cell": [0, 0], "type": "Line", "static": true },
          { "cell": [1, 0], "type": "Line", "status": "End", "static": true }
        ],
          "pins": [ { "lids": [ { "pipe": 0, "end": "Right" } ] } ] }
        """);
        board.Settle();
        PipeLid pinned = board.Lid(0, PipeEnd.Right);
        PipeLid partner = board.Lid(1, PipeEnd.Left);
        PipePin pin = board.Runtime.Scene.FindFirst<PipePin>()!;
        // Counts how often the pipe reports an ended action: each tap on the pin, in or out, must
        // raise it exactly once, giving 1 and then 2.
        int raised = 0;
        board.Pipe(0).OnActionEnded!.AddListener(() => raised++);
        Assert.True(pinned.IsConnected);

        board.Host.TapAtWorld(pin.Transform.Position);

        Assert.True(pin.pinned);
        Assert.True(pinned.pinned);
        Assert.False(pinned.IsConnected);
        Assert.Null(pinned.ConnectedLid);
        Assert.False(pinned.col2!.IsTrigger);
        // The link is one-sided here: the pinned lid names nobody while its partner still names it
        // and stays open. Code that reads ConnectedLid therefore can't assume that the other side
        // agrees.
        Assert.True(partner.IsConnected);
        Assert.Same(pinned, partner.ConnectedLid);
        Assert.True(partner.col2!.IsTrigger);
        Assert.Equal("pin-in", pin.GetComponent<Trickle.Engine.Rendering.SpriteRenderer>()!.Sprite);
        Assert.Equal(1, raised);

        board.Host.TapAtWorld(pin.Transform.Position);

        Assert.False(pin.pinned);
        Assert.False(pinned.pinned);
        Assert.True(pinned.IsConnected);
        Assert.True(pinned.col2!.IsTrigger);
        Assert.Equal("pin-out", pin.GetComponent<Trickle.Engine.Rendering.SpriteRenderer>()!.Sprite);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void ABlockedLidKeepsItsStateWhateverTheBoardDoes()
    {
        var board = new PipeBoard(TwoInARow);
        board.Host.RunFrame();
        PipeLid blocked = board.Lid(0, PipeEnd.Right);
        PipeLid free = board.Lid(1, PipeEnd.Left);
        blocked.block = true;

        // Moves the right piece from x = 1 to x = 3, so its Left end goes from 0.5 to 2.5 and
        // nothing faces the blocked lid any more. The free lid lets go, while the blocked one
        // keeps naming it.
        board.Pipe(1).Transform.Position = new Vector2(3, 0);
        board.Host.RunFrames(3);

        Assert.True(blocked.IsConnected);
        Assert.Same(free, blocked.ConnectedLid);
        Assert.True(blocked.col2!.IsTrigger);
        Assert.False(free.IsConnected);

        // Blocking holds off the per-frame detection only. A direct call to Off still shuts the
        // lid, and the frames after it don't open it again.
        blocked.Off(false);
        board.Host.RunFrames(3);
        Assert.False(blocked.IsConnected);
        Assert.False(blocked.col2!.IsTrigger);
    }

    [Fact]
    public void ActionEndedFindsTheFacingLidOnTheBoardEvenWhileItTurns()
    {
        var board = new PipeBoard(TwoInARow);
        board.Host.RunFrame();
        PipeLid a = board.Lid(0, PipeEnd.Right);
        PipeLid b = board.Lid(1, PipeEnd.Left);
        // Shuts the lid first, so that the join seen below can come only from ActionEnded; no
        // frame runs between that call and the checks.
        a.Off(true);
        // Marks the neighbour as turning without moving it, so its lid is still in place to be
        // found.
        board.Pipe(1).rotator!.block = true;

        a.ActionEnded();

        Assert.Same(b, a.ConnectedLid);
        Assert.True(a.IsConnected);
        Assert.True(a.col2!.IsTrigger);
    }

    [Fact]
    public void ActionEndedWithOnlyA2DBoxFindsNothingUntilTheNextFrameOpensItAgain()
    {
        var board = new PipeBoard(TwoInARow);
        board.Host.RunFrame();
        foreach (PipeLid lid in board.Runtime.Scene.FindAll<PipeLid>())
        {
            // Takes away col and leaves col2 on every lid. The field is cleared too, so that it
            // doesn't go on naming a destroyed component.
            board.Runtime.Scene.DestroyComponent(lid.col!);
            lid.col = null;
        }

        PipeLid a = board.Lid(0, PipeEnd.Right);
        Assert.True(a.IsConnected);

        // Without col the search finds nothing, and a miss is not neutral: it shuts a lid that was
        // joined a moment before. The per-frame detection does not depend on col, so one more
        // frame joins the pair again.
        a.ActionEnded();

        Assert.False(a.IsConnected);
        Assert.Null(a.ConnectedLid);
        Assert.False(a.col2!.IsTrigger);

        board.Host.RunFrame();
        Assert.True(a.IsConnected);
        Assert.True(a.col2!.IsTrigger);
    }

    [Fact]
    public void InAPinLevelLidsJoinOnceAtStartAndThenOnlyThroughPins()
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
        PipeLid b = board.Lid(1, PipeEnd.Left);
        PipePin pin = board.Runtime.Scene.FindFirst<PipePin>()!;
        // The pin starts pinned and holds both lids, so after settling they are blocked and shut
        // although they face each other.
        Assert.True(a.block && b.block);
        Assert.False(a.col2!.IsTrigger || b.col2!.IsTrigger);

        // Taps on a pipe never turn it.
        float angle = board.Pipe(0).Transform.Angle;
        board.TapPipe(0);
        board.Host.RunFrames(40);
        Assert.Equal(angle, board.Pipe(0).Transform.Angle);
        // The level never marks this pipe static; a pin level makes it so, which is why the tap
        // above leaves the angle exactly equal.
        Assert.True(board.Pipe(0).rotator!.IsStatic);

        board.Host.TapAtWorld(pin.Transform.Position);
        Assert.True(a.IsConnected && b.IsConnected);
        Assert.True(a.col2!.IsTrigger && b.col2!.IsTrigger);
        // Pulling the pin must also refresh the pipe's own list of joined pipes, not just the two
        // lids. Pinning again empties it.
        Assert.Equal([board.Pipe(1)], board.Pipe(0).ConnectedPipes);

        board.Host.TapAtWorld(pin.Transform.Position);
        Assert.False(a.col2!.IsTrigger || b.col2!.IsTrigger);
        Assert.Empty(board.Pipe(0).ConnectedPipes);
    }

    [Fact]
    public void TheNeighbourProbeKeepsThePipesOneTileAwayInItsOrder()
    {
        var board = new PipeBoard("""
        { "pipes": [
          { "cell": [0, 0], "type": "Plus", "status": "End", "static": true },
          { "cell": [1, 0], "type": "Line", "static": true },
          { "cell": [0, 1], "type": "Line", "static": true },
          { "cell": [-1, 0], "type": "Off" },
          { "cell": [0, -1], "type": "T", "static": true },
          { "cell": [2, 1], "type": "Line", "static": true }
        ],
          "pins": [ { "lids": [ { "pipe": 0, "end": "Right" } ] } ] }
        """);
        board.Host.RunFrame();

        // The order is part of the contract: cell [0, -1] comes first, then [0, 1], then [1, 0].
        // The Off piece at [-1, 0] is one tile away but is left out, and its own list stays empty.
        Assert.Equal([board.Pipe(4), board.Pipe(2), board.Pipe(1)], board.Pipe(0).Neighbours);
        Assert.Equal([board.Pipe(0)], board.Pipe(1).Neighbours);
        // Cell [2, 1] is diagonal to [1, 0] and two tiles from [0, 1], so neither counts as a
        // neighbour.
        Assert.Empty(board.Pipe(5).Neighbours);
        Assert.Empty(board.Pipe(3).Neighbours);
        Assert.True(board.Pipe(0).IsNeighbour(board.Pipe(1)));
        // Adding a pipe that is already listed changes nothing, so the count stays at three.
        board.Pipe(0).AddNeighbour(board.Pipe(1));
        Assert.Equal(3, board.Pipe(0).Neighbours.Count);
    }

    [Fact]
    public void APressOnAPieceLandsOnItsTapColliderTaggedPipeEvenNextToALid()
    {
        var board = new PipeBoard(TwoInARow);
        board.Host.RunFrame();
        // Steps 0.01 from the lid towards the piece's centre. The mask ~0 lets every layer answer,
        // so the lid's colliders compete and the piece's own must still win.
        Vector2 nearLid = board.LidPosition(0, PipeEnd.Right) - new Vector2(0.01f, 0);

        Assert.True(board.Runtime.Board.NearestAt(nearLid, ~0, out BoardHit hit));
        Assert.Same(board.Pipe(0).Owner, hit.Object);
        Assert.Equal("Pipe", hit.Tag);
    }

    [Fact]
    public void AJunctionShowsAPlateOnEachShutEndAndNoneWhileItTurns()
    {
        // A T (three ends) beside a fixed line; the T opens at a random quarter turn, and each turn
        // brings another of its ends, or none, to face the line.
        var board = new PipeBoard("""
        { "pipes": [
          { "cell": [0, 0], "type": "T" },
          { "cell": [1, 0], "type": "Line", "status": "End", "static": true }
        ] }
        """);
        board.Settle();
        Pipe t = board.Pipe(0);
        SpriteRenderer casing = t.lids[0].Owner.Parent!.GetComponent<SpriteRenderer>()!;
        // Summed over all four orientations, so the random starting angle doesn't affect the
        // total.
        int joinedSeen = 0;
        for (int turn = 0; turn < 4; turn++)
        {
            // At rest each end shows its plate exactly while it is shut, in the casing's colour.
            Assert.Equal(3, t.lids.Length);
            Assert.All(t.lids, l => Assert.Equal(!l.IsConnected, Cap(l).Visible));
            Assert.All(t.lids, l => Assert.Equal(casing.Color, Cap(l).Color));
            joinedSeen += t.lids.Count(l => l.IsConnected);

            board.Host.PointerDownAtWorld(t.Transform.Position);
            board.Host.RunFrame();
            PipeRotator rotator = t.rotator!;
            Assert.True(rotator.block);
            while (rotator.block)
            {
                // While turning, the plates are hidden whatever the lids' state, so visibility is
                // not simply the reverse of IsConnected.
                Assert.All(t.lids, l => Assert.False(Cap(l).Visible));
                board.Host.RunFrame();
            }

            // Past the half second in which a turned piece takes no tap.
            board.Host.PointerUp();
            board.Host.RunFrames(40);
        }

        // Of the four quarter turns, three put an end against the line.
        Assert.Equal(3, joinedSeen);

        // Pieces that are not junctions have no plates: their channels show where they end.
        Assert.All(board.Pipe(1).lids, l => Assert.Null(l.cap));
    }

    /// <summary>
    /// Fails the test with a type error if the lid has no plate, so only junction lids may be
    /// passed in.
    /// </summary>
    private static SpriteRenderer Cap(PipeLid lid) => Assert.IsType<SpriteRenderer>(lid.cap);
}
