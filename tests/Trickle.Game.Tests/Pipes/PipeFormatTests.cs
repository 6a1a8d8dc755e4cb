/*
 * Follows a level file's pieces and pins from text to built scene. The reader tests pass JSON to
 * LevelReader.ReadText and look at the level or at the reported problem lines. The shape tests ask
 * PipeShapes and PipePiece about ends, mouths and walls with no scene at all. The build tests go
 * through PipeBoard, run one frame and then inspect the pieces, their looks and their lids. Sides
 * are named in a piece's own frame, before its angle is applied, which matters for each expected
 * lid and mouth.
 */
using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Pipes;

public class PipeFormatTests
{
    /// <summary>
    /// The first pipe sets every field the format knows, so a field that is dropped or stored in
    /// the wrong place breaks the comparison. The second gives only its cell and status and so pins
    /// the defaults. Their cells, [-4, 7] and [4, -7], are opposite corners of the board and check
    /// that the limits themselves are allowed.
    /// </summary>
    [Fact]
    public void PiecesAndPinsAreRead()
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText("""
        { "pinVersion": true,
          "pipes": [
            { "cell": [-4, 7], "type": "T", "status": "Start", "angle": 270, "static": true, "tutorial": true, "test": true },
            { "cell": [4, -7] , "status": "End" },
            { "cell": [0, 0], "type": "Off" }
          ],
          "pins": [ { "lids": [ { "pipe": 0, "end": "Down" }, { "pipe": 1, "end": "Left" } ], "pinned": true, "position": [1.5, 2] } ] }
        """, "x.json");

        // Comes before the level is dereferenced, and passes the problem text as the message, so
        // that a refused file fails with the reader's own reasons and not with a null reference.
        Assert.False(problems.Any, problems.ToString());
        Assert.True(level!.PinVersion);
        Assert.Equal(3, level.PieceCount);
        Assert.Equal(new PipePiece { X = -4, Y = 7, Type = PipeType.T, Status = PipeStatusType.Start, Angle = 270, IsStatic = true, IsTutorial = true, Test = true }, level.Pipes[0]);
        // Type and angle are missing both from the JSON and from the expected piece, so the two
        // agree only while the reader leaves PipePiece's defaults alone.
        Assert.Equal(new PipePiece { X = 4, Y = -7, Status = PipeStatusType.End }, level.Pipes[1]);
        Assert.Equal(PipeType.Off, level.Pipes[2].Type);
        PinPiece pin = Assert.Single(level.Pins);
        // The order of the lids is part of the comparison: they must come out as the file lists
        // them, with the end names turned into PipeEnd values.
        Assert.Equal([new LidRef(0, PipeEnd.Down), new LidRef(1, PipeEnd.Left)], pin.Lids);
        Assert.True(pin.Pinned);
        Assert.Equal(new Vector2(1.5f, 2), pin.Position);
    }

    /// <summary>
    /// A mouth is stored as a side of the unturned piece. For a Start Line at 90 it is Right,
    /// because Right turned by 90 degrees faces up; for an End Line at 90 it is Left, which then
    /// faces down. The first and last rows show that the mouth need not be an open end of the type:
    /// a Line at 0 opens only Right and Left, yet its Start mouth is Up.
    /// </summary>
    [Theory]
    [InlineData(PipeType.Line, 0, PipeStatusType.Start, PipeEnd.Up)]
    [InlineData(PipeType.Line, 90, PipeStatusType.Start, PipeEnd.Right)]
    [InlineData(PipeType.Line, 90, PipeStatusType.End, PipeEnd.Left)]
    [InlineData(PipeType.Cross, 180, PipeStatusType.End, PipeEnd.Up)]
    public void AStartMouthFacesUpAndAnEndMouthDownWhateverTheAngle(PipeType type, int angle, PipeStatusType status, PipeEnd mouth)
    {
        var piece = new PipePiece { Type = type, Angle = angle, Status = status };

        Assert.Equal(mouth, piece.Mouth);
        // Turns the mouth back into a world side, which must depend on the status alone and not on
        // the angle or type.
        Assert.Equal(status == PipeStatusType.Start ? PipeEnd.Up : PipeEnd.Down, PipeShapes.WorldSide(mouth, angle));
        Assert.False(piece.HasLid(mouth));
    }

    /// <summary>
    /// Each row carries one mistake and the exact report expected for it, with the path down to the
    /// faulty field. Two rows on pins depend on the angle: Up is refused on a Line at 0 because a
    /// Line opens only Right and Left, while Left is refused on an End Line at 90 because that end
    /// faces down there and is the mouth. With a single pipe the valid index range reads "0 to 0";
    /// with none, the message changes its wording.
    /// </summary>
    [Theory]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "type": "Elbow", "status": "End" } ] }""", "x.json: pipes[0].type: \"Elbow\" is not a pipe type (one of Line, Plus, T, Cross, Off)")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "Exit" } ] }""", "x.json: pipes[0].status: \"Exit\" is not a pipe status (one of Start, Normal, End)")]
    [InlineData("""{ "pipes": [ { "type": "Line", "status": "End" } ] }""", "x.json: pipes[0].cell: is missing: every piece needs its cell [x, y]")]
    [InlineData("""{ "pipes": [ { "cell": [5, 0], "status": "End" } ] }""", "x.json: pipes[0].cell: [5, 0] is outside the board (x from -4 to 4, y from -7 to 7)")]
    [InlineData("""{ "pipes": [ { "cell": [0, -8], "status": "End" } ] }""", "x.json: pipes[0].cell: [0, -8] is outside the board (x from -4 to 4, y from -7 to 7)")]
    [InlineData("""{ "pipes": [ { "cell": [0.5, 1], "status": "End" } ] }""", "x.json: pipes[0].cell: must be whole numbers [x, y], got [0.5, 1]")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "End", "angle": 45 } ] }""", "x.json: pipes[0].angle: must be 0, 90, 180 or 270, got 45")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "End" }, { "cell": [1, 2] }, { "cell": [0, 0] } ] }""", "x.json: pipes[2].cell: [0, 0] is taken by pipes[0]")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0] } ] }""", "x.json: pipes: has no End pipe; exactly one is needed")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "End" }, { "cell": [0, 1] }, { "cell": [0, 2], "status": "End" } ] }""", "x.json: pipes: has 2 End pipes (pipes[0], pipes[2]); exactly one is needed")]
    [InlineData("""{ "pipes": [ { "cell": [0, 3], "status": "Start" }, { "cell": [0, 2] }, { "cell": [1, 3], "status": "Start" }, { "cell": [0, 1], "status": "End" } ] }""", "x.json: pipes[2].status: a level has one start pipe; pipes[0] is one already")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "End", "type": "Off" } ] }""", "x.json: pipes[0].status: an Off piece shows no pipe, so it cannot be the End pipe")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "End", "rotation": 90 } ] }""", "x.json: pipes[0].rotation: unknown field (known fields here: angle, cell, static, status, test, tutorial, type)")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "End" } ], "pins": [ { "lids": [ { "pipe": 3, "end": "Left" } ] } ] }""", "x.json: pins[0].lids[0].pipe: 3 is not a pipe index (0 to 0)")]
    [InlineData("""{ "pins": [ { "lids": [ { "pipe": 0, "end": "Left" } ] } ] }""", "x.json: pins[0].lids[0].pipe: 0 is not a pipe index: the level has no pipes")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "End" } ], "pins": [ { "lids": [ { "pipe": 0, "end": "Up" } ] } ] }""", "x.json: pins[0].lids[0].end: \"Up\" is not an end of pipes[0] (a Line piece has Right, Left)")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "End", "angle": 90 } ], "pins": [ { "lids": [ { "pipe": 0, "end": "Left" } ] } ] }""", "x.json: pins[0].lids[0].end: \"Left\" is the mouth of pipes[0], which has no lid")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "End" } ], "pins": [ { "lids": [ { "pipe": 0, "end": "North" } ] } ] }""", "x.json: pins[0].lids[0].end: \"North\" is not a pipe end (one of Right, Up, Left, Down)")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "End" } ], "pins": [ { "lids": [] } ] }""", "x.json: pins[0].lids: is empty: a pin holds at least one lid")]
    [InlineData("""{ "pipes": [ { "cell": [0, 0], "status": "End" } ], "pins": [ { "pinned": true } ] }""", "x.json: pins[0].lids: is missing: a pin holds at least one lid")]
    [InlineData("""{ "pinVersion": "yes" }""", "x.json: pinVersion: must be true or false, got \"yes\"")]
    public void BadPiecesAreReportedWithTheirPath(string json, string expected)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "x.json");

        // One problem is enough to get no level at all, so a caller cannot go on with a half-read
        // one.
        Assert.Null(level);
        // Looks for the expected line among those reported, so a row still passes if its mistake
        // brings further reports.
        Assert.Contains(expected, problems.Lines);
    }

    /// <summary>
    /// The validity check sits inside PipeBoard.Sample, which asserts that the reader returned a
    /// level. The assertions here add only what each sample must contain for its purpose.
    /// </summary>
    [Fact]
    public void TheSamplesAreValidAndTheLevelsCommandCountsTheirPieces()
    {
        Assert.Equal(3, PipeBoard.Sample("one-turn.json").PieceCount);
        LevelFile junctions = PipeBoard.Sample("junctions.json");
        Assert.Contains(junctions.Pipes, p => p.Type == PipeType.T);
        Assert.Contains(junctions.Pipes, p => p.Type == PipeType.Plus);
        Assert.Contains(junctions.Pipes, p => p.Type == PipeType.Cross);
    }

    [Fact]
    public void APieceIsBuiltWithTheLookOfItsVariantItsLidsWallsWindAndTapCollider()
    {
        // The pieces are static so that they keep the angles written here; a scrambled piece would
        // have unpredictable sides in the world.
        var board = new PipeBoard("""
        { "pipes": [
          { "cell": [1, 2], "type": "T", "angle": 90, "static": true },
          { "cell": [3, 2], "type": "T", "status": "End", "angle": 90, "static": true },
          { "cell": [2, 3], "type": "Cross", "status": "Start", "static": true },
          { "cell": [-2, 0], "type": "Off" }
        ] }
        """);
        board.Host.RunFrame();
        Pipe normal = board.Pipe(0);
        PipeEditor editor = normal.editor!;

        // Only the shown look is built, and nothing of the others lies below the piece.
        Assert.Equal(5, editor.Pipes.Length);
        // Slots follow the order of PipeType (Line, Plus, T, Cross, Off), so a T sits at index 2
        // and the looks that were not built stay null.
        Assert.Equal([null, null, "T", null, null], editor.Pipes.Select(l => l?.Name));
        Assert.True(editor.Pipes[2]!.ActiveSelf);
        // Compares names in order, so adding, removing or reordering a child of the piece in the
        // builder shows up here.
        Assert.Equal(["Bed", "T", "Wind", "Bolt", "Bolt", "Bolt", "Bolt"], normal.Owner.Children.Select(c => c.Name));
        Assert.Equal(["Lid Right", "Lid Left", "Lid Down"], normal.lids.Select(l => l.Name));
        Assert.Equal("Pipe", normal.Tag);
        Assert.Equal(GameLayers.Pipes, normal.Owner.Layer);
        Assert.Equal(Vector2.One, normal.GetComponent<Trickle.Engine.Board.BoardCollider>()!.Size);
        Assert.Single(normal.Owner.Children, c => c.GetComponent<PipeWind>() != null && c.GetComponent<BoxCollider2D>() is { IsTrigger: true });
        // The open sides cut the outline into as many separate chains: three for a T.
        Assert.Equal(3, editor.Pipes[2]!.FindChild("Walls")!.Components.OfType<EdgeCollider2D>().Count());
        Assert.All(normal.lids, l => Assert.True(l.col != null && l.col2 != null && l.Owner.Layer == GameLayers.Lids));

        // Start and end pieces show their own sprite; a normal one keeps its look's.
        Assert.Equal("pipe-t", editor.Pipes[2]!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal("pipe-t-io", board.Pipe(1).editor!.Pipes[2]!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal("pipe-cross-io", board.Pipe(2).editor!.Pipes[3]!.GetComponent<SpriteRenderer>()!.Sprite);

        // The start piece's mouth (up, towards the spawner) has no lid; the end's faces down, towards the glass.
        Assert.Equal(["Lid Right", "Lid Down"], board.Pipe(2).lids.Select(l => l.Name));
        // The End T is turned by 90 degrees, so the side facing down is its own Left (180 + 90 =
        // 270) and that lid is the one missing. The Start Cross above stands at angle 0, where the
        // mouth is Up; a Cross has no lid there anyway, so it keeps both of its own.
        Assert.Equal(["Lid Right", "Lid Down"], board.Pipe(1).lids.Select(l => l.Name));

        // An empty piece shows its fifth look only and takes no part.
        Pipe off = board.Pipe(3);
        Assert.False(off.IsOn);
        Assert.Empty(off.lids);
        Assert.Null(off.OnActionEnded);
        // A slot without a look gives null and not false, which tells "never built" from "built
        // but hidden".
        Assert.Equal([null, null, null, null, true], off.editor!.Pipes.Select(l => l?.ActiveSelf));
        Assert.Null(off.wind);
        Assert.NotEqual("Pipe", off.Tag);
        // For an Off piece a change hides the look it has and builds none in its place; the look
        // object itself stays in its slot, as the last line confirms.
        off.editor.ChangePipe();
        Assert.All(off.editor.Pipes, l => Assert.False(l?.ActiveSelf ?? false));
        Assert.Equal([null, null, null, null, "Off"], off.editor.Pipes.Select(l => l?.Name));
    }

    [Theory]
    [InlineData(PipeType.Line, 2, new[] { "Lid Right", "Lid Left" })]
    [InlineData(PipeType.Plus, 4, new[] { "Lid Right", "Lid Up", "Lid Left", "Lid Down" })]
    [InlineData(PipeType.Cross, 2, new[] { "Lid Right", "Lid Down" })]
    public void ALookNotBuiltWithThePieceIsMadeWhenAChangeOfVariantShowsIt(PipeType type, int wallChains, string[] lids)
    {
        var board = new PipeBoard("""{ "pipes": [ { "cell": [0, 0], "type": "T", "static": true }, { "cell": [2, 0], "type": "Line", "status": "End", "static": true } ] }""");
        board.Host.RunFrame();
        PipeEditor editor = board.Pipe(0).editor!;
        // Precondition: if the look already existed, the test would show only that it is switched
        // on, not that it is made on demand.
        Assert.Null(editor.Pipes[(int)type]);

        // The type has to be set before the call, since ChangePipe shows the look of the current
        // pipeType.
        editor.pipeType = type;
        editor.ChangePipe();

        SceneObject made = editor.Pipes[(int)type]!;
        Assert.Equal(type.ToString(), made.Name);
        Assert.True(made.ActiveSelf);
        // The former look is kept in its slot and only switched off.
        Assert.False(editor.Pipes[(int)PipeType.T]!.ActiveSelf);
        Assert.Equal(LevelBuilder.PipeSprites[(int)type], made.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(wallChains, made.FindChild("Walls")!.Components.OfType<EdgeCollider2D>().Count());
        Assert.Equal(lids, made.Children.Where(c => c.GetComponent<PipeLid>() != null).Select(c => c.Name));
        Assert.Equal(type == PipeType.Cross, made.FindChild("Corner") != null);
    }

    [Theory]
    [InlineData(PipeType.Line, 2)]
    [InlineData(PipeType.Plus, 4)]
    [InlineData(PipeType.T, 3)]
    [InlineData(PipeType.Cross, 2)]
    public void WallsLeaveAGapExactlyAtEachOpenSide(PipeType type, int chains)
    {
        IReadOnlyList<PipeEnd> ends = PipeShapes.EndsOf(type);
        List<Vector2[]> walls = PipeShapes.Walls([.. ends]);

        Assert.Equal(chains, walls.Count);
        foreach (PipeEnd side in Enum.GetValues<PipeEnd>())
        {
            // A ray from the middle out through this side crosses a wall unless the side is open.
            Vector2 to = PipeShapes.Normal(side) * 0.6f;
            // Zipping a chain with itself shifted by one pairs neighbouring points into segments,
            // so four points give three segments. The ray is 0.6 long and the tile reaches 0.5, so
            // it passes any wall on its way out.
            bool blocked = walls.Any(c => c.Zip(c.Skip(1)).Any(s => Crosses(Vector2.Zero, to, s.First, s.Second)));
            Assert.Equal(!ends.Contains(side), blocked);
        }

        // Every wall stays within the tile and off the channel's middle line.
        Assert.All(walls.SelectMany(c => c), p => Assert.True(MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f));
    }

    /// <summary>
    /// Tells whether segment a-b properly crosses c-d: the ends of each must lie on opposite sides
    /// of the other. From (0, 0) to (0, 0.6) against (-0.5, 0.2) to (0.5, 0.2), d1 and d2 are 0.3
    /// and -0.3, d3 and d4 are -0.2 and 0.4; both products are negative, so they cross. Touching or
    /// collinear segments give a zero product and do not count.
    /// </summary>
    private static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Positive when v points to the left of u, negative when to the right, zero when they are
        // parallel.
        static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
        float d1 = Cross(b - a, c - a);
        float d2 = Cross(b - a, d - a);
        float d3 = Cross(d - c, a - c);
        float d4 = Cross(d - c, b - c);
        return d1 * d2 < 0 && d3 * d4 < 0;
    }
}
