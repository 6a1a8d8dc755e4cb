/*
 * Exercises a piece's turning: taps, the rest between turns, taps remembered for later, the balls
 * parked meanwhile, and the scramble at the start. Most tests build a PipeBoard, call Settle so
 * that the start panel no longer takes the taps, tap a piece and run frames until its rotator's
 * block flag clears. A tap turns a piece by minus 90 degrees, and currentZ then holds the resting
 * angle within 0 to 360. The rest after a turn is measured in real time from blockTimer, while the
 * turn itself advances with game time.
 */
using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Pipes;

public class PipeRotatorTests
{
    // One turnable piece in the middle and the exit well away from it.
    private static string Board(string type = "Line", string extra = "") => $$"""
    { "pipes": [
      { "cell": [0, 0], "type": "{{type}}" {{extra}} },
      { "cell": [3, -3], "type": "Line", "status": "End", "static": true }
    ] }
    """;

    [Fact]
    public void ATapWithinHalfASecondOfRealTimeAfterATurnWaitsForTheRestThenTurnsOnce()
    {
        var board = new PipeBoard(Board());
        board.Settle();
        PipeRotator rotator = board.Pipe(0).rotator!;
        float start = rotator.currentZ;
        board.TapPipe(0);
        board.FinishTurn(0);
        // blockTimer holds the real time at which the turn ended, which is the point the
        // half-second rest is counted from.
        float ended = rotator.blockTimer;
        Assert.Equal(board.Host.Clock.UnscaledTime, ended);

        // Game time at a tenth of real time: the wait is real time all the same.
        board.Host.Clock.TimeScale = 0.1f;
        // Stops shortly before the rest is over, so the next tap falls inside it and has to be
        // remembered instead of starting a turn.
        board.Host.RunUntil(() => board.Host.Clock.UnscaledTime >= ended + 0.44f, 60);
        board.Host.PointerDownAtWorld(Vector2.Zero);
        board.Host.RunFrame();
        // The tap is taken but not acted on: no turn is under way and one is waiting.
        Assert.False(rotator.block);
        Assert.Equal(1, rotator.TurnsWaiting);
        board.Host.PointerUp();

        // The remembered tap begins its turn in the first frame the rest is over, and no sooner.
        while (!rotator.block)
        {
            // Checked before each further frame, so the loop also ends with a failure if the rest
            // has passed and no turn has begun.
            Assert.True(board.Host.Clock.UnscaledTime < ended + 0.5f);
            board.Host.RunFrame();
        }

        Assert.True(board.Host.Clock.UnscaledTime >= ended + 0.5f);
        Assert.Equal(0, rotator.TurnsWaiting);
        // A turn moves with game time, so at a tenth of the speed it would need ten times the
        // frames, while FinishTurn allows only 120.
        board.Host.Clock.TimeScale = 1f;
        board.FinishTurn(0);
        // Leaves time for an unwanted third turn to begin; the angle below, two quarter turns from
        // the start, would give it away.
        board.Host.RunFrames(60);
        Assert.False(rotator.block);
        Assert.Equal(Mod360(start - 180), rotator.currentZ);
    }

    // The turn under way counts among the three owed: while it turns a pipe takes two more, in the rest after it three.
    [Theory]
    [InlineData(true, false, 2)]
    [InlineData(false, false, 3)]
    [InlineData(true, true, -2)]
    [InlineData(false, true, -3)]
    public void TurnsOwedAreCappedAtThreeCountingTheTurnUnderWay(bool duringTurn, bool back, int owed)
    {
        // Overrides the angle of a normal piece and keeps it turnable; only the number of turns
        // matters here, not the angle.
        var board = new PipeBoard(Board("Cross", ", \"angle\": 90, \"static\": false"));
        board.Settle();
        PipeRotator rotator = board.Pipe(0).rotator!;
        Assert.False(rotator.IsTurning);
        board.TapPipe(0);
        Assert.True(rotator.IsTurning);
        if (!duringTurn)
        {
            // Ends the turn but runs no frames after it, so all five tries below fall within the
            // rest and none of them starts a turn.
            board.FinishTurn(0);
        }

        Assert.Equal(duringTurn, rotator.IsTurning);
        var taken = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            // The test reads no result from Tap, so a change in TurnsWaiting tells whether the tap
            // was taken; TurnBack reports it itself.
            int before = rotator.TurnsWaiting;
            if (back)
            {
                taken.Add(rotator.TurnBack());
            }
            else
            {
                rotator.Tap();
                taken.Add(rotator.TurnsWaiting != before);
            }
        }

        // The count is signed: turns back are owed as negative numbers, so the cap works in both
        // directions.
        Assert.Equal(owed, rotator.TurnsWaiting);
        Assert.Equal(Math.Abs(owed), taken.Count(t => t));
        // Refusals come only after the cap is reached. During a turn, for example, the five tries
        // give true, true, false, false, false.
        Assert.All(taken.Skip(Math.Abs(owed)), t => Assert.False(t));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(450f, 90f)]
    public void APipeWillRestAtAnAngleFromZeroToUnder360(float currentZ, float restsAt)
    {
        var board = new PipeBoard(Board("Cross", ", \"angle\": 90, \"static\": false"));
        board.Settle();
        PipeRotator rotator = board.Pipe(0).rotator!;

        // Set directly, with no turn waiting, so WillRestAt has only this angle to bring into
        // range: -90 becomes 270 and 360 becomes 0.
        rotator.currentZ = currentZ;

        Assert.Equal(restsAt, rotator.WillRestAt);
    }

    // Quick taps, a few frames apart and all within the first turn, on a bend: each owes a quarter turn, up to three owed at once.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 3)]
    public void QuickTapsAreRememberedAndTurnedOneAtATimeUpToThreeAhead(int taps, int turns)
    {
        var board = new PipeBoard(Board("Cross", ", \"angle\": 90, \"static\": false"));
        board.Settle();
        PipeRotator rotator = board.Pipe(0).rotator!;
        float start = rotator.currentZ;
        var log = new TurnLog(board, rotator);
        for (int i = 0; i < taps; i++)
        {
            board.TapPipe(0);
            log.Frames(4);
        }

        // The first tap's turn is already under way and no longer waiting. Five taps give three
        // turns, of which two are still waiting here.
        Assert.Equal(turns - 1, rotator.TurnsWaiting);

        // Long enough for four turns and their rests: none more comes.
        log.Frames(60 * 5);

        Assert.False(rotator.block);
        Assert.Equal(0, rotator.TurnsWaiting);
        Assert.Equal(turns, log.Turns);
        Assert.Equal(Mod360(start - (90 * turns)), rotator.currentZ);
        // The stored angle and the one the scene shows must agree once the piece is at rest.
        Assert.Equal(rotator.currentZ, board.Pipe(0).Transform.Angle);

        // One at a time: each turn began only after the rest that follows the one before.
        for (int i = 1; i < log.Starts.Count; i++)
        {
            // Starts and Ends run in parallel, so each start is compared with the end of the turn
            // before it.
            Assert.True(log.Starts[i] >= log.Ends[i - 1] + PipeRotator.Cooldown);
        }
    }

    [Fact]
    public void TheBoardAsTheHintsReadItCountsTheTurnsAPipeStillOwes()
    {
        var board = new PipeBoard(Board("Cross", ", \"angle\": 90, \"static\": false"));
        board.Settle();
        PipeRotator rotator = board.Pipe(0).rotator!;
        float start = rotator.currentZ;
        board.TapPipe(0);
        board.Host.RunFrames(4);
        board.TapPipe(0);
        board.Host.RunFrames(4);
        board.TapPipe(0);
        Assert.Equal(2, rotator.TurnsWaiting);
        // One turn under way and two waiting make three quarter turns, 270 degrees in all.
        Assert.Equal(Mod360(start - 270), rotator.WillRestAt);

        var pipes = new List<Pipe>();
        var pins = new List<PipePin>();
        board.Runtime.Scene.FindAll(pipes);
        board.Runtime.Scene.FindAll(pins);
        Trickle.Game.Boards.BoardModel model = Trickle.Game.Boards.BoardModel.Read(board.Runtime.Scene, pipes, pins);
        // The model lists its pieces in the order of the list it was given, so the position in
        // that list finds the piece.
        int index = pipes.IndexOf(board.Pipe(0));
        // Both sides are brought into one circle, so the test does not depend on how the model
        // writes the same angle.
        Assert.Equal(Mod360(start - 270), Mod360(model.Pieces[index].Angle));
    }

    [Fact]
    public void TapsOnAFixedPipeAreNotRememberedAndATutorialPipeDropsWhatItOwedAfterItsOneTurn()
    {
        var board = new PipeBoard("""
        { "pipes": [
          { "cell": [0, 0], "type": "Line", "angle": 90, "tutorial": true },
          { "cell": [0, 2], "type": "Line", "angle": 90, "static": true },
          { "cell": [3, -3], "type": "Line", "status": "End", "static": true }
        ] }
        """);
        board.Settle();
        PipeRotator tutorial = board.Pipe(0).rotator!;
        PipeRotator fixedPipe = board.Pipe(1).rotator!;
        for (int i = 0; i < 3; i++)
        {
            // Both pieces get three taps a few frames apart, so the tutorial piece is tapped again
            // during its first turn and has something to drop.
            board.TapPipe(0);
            board.TapPipe(1);
            board.Host.RunFrames(4);
        }

        Assert.Equal(0, fixedPipe.TurnsWaiting);
        // Time enough for a second turn, had one been kept.
        board.Host.RunFrames(60 * 3);
        // One turn from 90 gives 0; a second would have left 270.
        Assert.Equal(0f, tutorial.currentZ);
        // The tutorial piece becomes static after its turn, which is why later taps do nothing.
        Assert.True(tutorial.IsStatic);
        Assert.Equal(0, tutorial.TurnsWaiting);
        Assert.Equal(90f, fixedPipe.currentZ);
    }

    // Counts a pipe's turns frame by frame, with the real time each began and ended.
    private sealed class TurnLog(PipeBoard board, PipeRotator rotator)
    {
        /// <summary>
        /// The block flag at the last look; a turn's start or end is a change against it.
        /// </summary>
        private bool _was;

        public List<float> Starts { get; } = [];

        public List<float> Ends { get; } = [];

        /// <summary>
        /// Counts turns that have begun, including one that has not ended yet.
        /// </summary>
        public int Turns => Starts.Count;

        /// <summary>
        /// Looks before each frame and once more after the last, so a change made by the final
        /// frame is recorded too.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Look();
                board.Host.RunFrame();
            }

            Look();
        }

        /// <summary>
        /// Records a start or an end when the block flag has changed since the last look. A start
        /// is stamped with the clock at this look, an end with the rotator's own blockTimer. It has
        /// to be called often enough that no turn ends and another begins between two looks; the
        /// rest between turns leaves ample room for that.
        /// </summary>
        private void Look()
        {
            if (rotator.block && !_was)
            {
                Starts.Add(board.Host.Clock.UnscaledTime);
            }
            else if (!rotator.block && _was)
            {
                Ends.Add(rotator.blockTimer);
            }

            _was = rotator.block;
        }
    }

    [Fact]
    public void FourTurnsComeBackAndTheRestingAngleStaysWithinAFullCircle()
    {
        var board = new PipeBoard(Board("Cross", ", \"angle\": 90, \"static\": false"));
        board.Settle();
        PipeRotator rotator = board.Pipe(0).rotator!;
        float start = rotator.currentZ;
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            board.TapPipe(0);
            board.FinishTurn(0);
            seen.Add(rotator.currentZ);
            // The upper bound keeps 360 itself out: a full circle has to be stored as 0.
            Assert.InRange(rotator.currentZ, 0f, 359.999f);
            Assert.Equal(rotator.currentZ, board.Pipe(0).Transform.Angle);
            // Outlasts the half-second rest, so the next tap starts its turn at once and
            // FinishTurn has one to wait for.
            board.Host.RunFrames(31);
        }

        // From a start of 90 the angles are 0, 270, 180 and 90 again.
        Assert.Equal([Mod360(start - 90), Mod360(start - 180), Mod360(start - 270), start], seen);
    }

    [Fact]
    public void TheTurnAdvancesOnlyInPhysicsSteps()
    {
        var board = new PipeBoard(Board());
        board.Settle();
        board.TapPipe(0);
        Transform t = board.Pipe(0).Transform;
        int stillFrames = 0;
        while (board.Pipe(0).rotator!.block)
        {
            float angle = t.Angle;
            long steps = board.Host.Clock.PhysicsStepCount;
            board.Host.RunFrame();
            // A frame without a physics step must leave the angle exactly as it was, with no
            // smoothing in between.
            if (board.Host.Clock.PhysicsStepCount == steps)
            {
                Assert.Equal(angle, t.Angle);
                stillFrames++;
            }
        }

        // Without some frames that had no step, the comparison above would never have run and the
        // test would prove nothing.
        Assert.True(stillFrames >= 3);

        // Stopped game time stops a turn.
        board.Host.RunFrames(31);
        board.TapPipe(0);
        board.Host.Clock.TimeScale = 0;
        float frozen = t.Angle;
        board.Host.RunFrames(60);
        Assert.Equal(frozen, t.Angle);
        // The turn is suspended, not cancelled: the piece stays blocked until game time runs
        // again.
        Assert.True(board.Pipe(0).rotator!.block);
    }

    [Fact]
    public void ATurnParksTheBallsInItsBoxAndGivesThemBackWithTheFirstBallsRadiusAndDrag()
    {
        var board = new PipeBoard(Board());
        board.Settle();
        // The positions probe the edge of the box. A ball counts when its circle reaches in, not
        // only its centre: the second reaches from -0.55 to -0.45, and the edge ball from 0.62 to
        // 0.54. The outside ball reaches only 0.57 and is left alone.
        Body2D first = board.AddBall(new Vector2(0.1f, 0.05f), radius: 0.07f, drag: 0.5f);
        Body2D second = board.AddBall(new Vector2(-0.55f, 0.1f), radius: 0.1f, drag: 2f);
        Body2D edge = board.AddBall(new Vector2(0.62f, 0), radius: 0.08f, drag: 1f);
        Body2D outside = board.AddBall(new Vector2(0.64f, 0), radius: 0.07f);
        // Keeps these two exactly where they were put, since a few hundredths decide whether they
        // are taken.
        edge.Kind = outside.Kind = BodyKind.Static;
        board.Host.LogLines.Clear();
        board.TapPipe(0);

        Assert.Contains("Collected Ball : 3", board.Host.LogLines.Messages);
        PipeRotator rotator = board.Pipe(0).rotator!;
        // The query may report the balls in any order, so they are sorted into a fixed one before
        // comparing.
        Assert.Equal([first, second, edge], rotator.HeldBalls.OrderBy(b => b == first ? 0 : b == second ? 1 : 2));

        // Whichever ball the query reported first gives its radius and drag to all.
        Body2D model = rotator.HeldBalls[0];
        float radius = model == first ? 0.07f : model == second ? 0.1f : 0.08f;
        float drag = model == first ? 0.5f : model == second ? 2f : 1f;
        foreach (Body2D b in new[] { first, second, edge })
        {
            // While parked, a ball loses its liquid tag, its simulation and its collider, and sits
            // at the middle of the piece, which is the origin for cell [0, 0]. Its radius shrinks
            // to a tenth, for example from 0.07 to 0.007, and its drag becomes 10.
            Assert.Equal("Untagged", b.Owner.Tag);
            Assert.False(b.Simulated);
            Assert.Equal(BodyKind.Static, b.Kind);
            Assert.Equal(Vector2.Zero, b.Position);
            CircleCollider2D c = b.Owner.GetComponent<CircleCollider2D>()!;
            Assert.False(c.Enabled);
            Assert.Equal(radius * 0.1f, c.Radius, 5);
            Assert.Equal(10f, b.LinearDrag);
        }

        Assert.Equal(PipeBoard.BallTag, outside.Owner.Tag);

        board.FinishTurn(0);
        // The end of the turn does not free the balls at once; they are given back a little later,
        // within the frames run next.
        Assert.Equal("Untagged", first.Owner.Tag);
        board.Host.RunFrames(12);

        foreach (Body2D b in new[] { first, second, edge })
        {
            Assert.Equal(PipeBoard.BallTag, b.Owner.Tag);
            Assert.True(b.Simulated);
            // Holds for the edge ball too, which was static before the turn: release makes all the
            // held balls dynamic.
            Assert.Equal(BodyKind.Dynamic, b.Kind);
            CircleCollider2D c = b.Owner.GetComponent<CircleCollider2D>()!;
            Assert.True(c.Enabled);
            // Each ball gets the model's radius and drag back, not its own earlier values.
            Assert.Equal(radius, c.Radius, 5);
            Assert.Equal(drag, b.LinearDrag);
        }
    }

    [Fact]
    public void ATurnWithNoBallNearSaysSoAndReleasesNothing()
    {
        var board = new PipeBoard(Board());
        board.Settle();
        board.Host.LogLines.Clear();
        board.TapPipe(0);
        // Compares the whole log, so the tap may write this one line and no other.
        Assert.Equal(["Collected Ball : 0"], board.Host.LogLines.Messages);
        Assert.Empty(board.Pipe(0).rotator!.HeldBalls);
    }

    [Fact]
    public void ACrossParksItsBallsInsideTheBend()
    {
        var board = new PipeBoard(Board("Cross"));
        board.Settle();
        // Read before the tap, as the turn may carry this point round with the piece.
        Vector2 corner = board.Pipe(0).rotator!.qornerPipeTransforms!.Transform.Position;
        Assert.NotEqual(Vector2.Zero, corner);
        Body2D ball = board.AddBall(new Vector2(0, 0.1f));

        board.TapPipe(0);

        Assert.Equal(corner, ball.Position);
        // The scramble may have turned the piece by quarter turns, which changes the corner's
        // direction but not its distance from the middle, so only the lengths are compared.
        Assert.Equal(LevelBuilder.CornerPoint.Length(), corner.Length(), 4);
    }

    [Fact]
    public void ATutorialPipeIsNotScrambledTurnsOnceAndTellsTheTutorial()
    {
        var board = new PipeBoard(Board("Line", ", \"angle\": 90, \"tutorial\": true"));
        TolvaneGames.TolvaneTutorial hint = board.Runtime.Scene.Create("Tutorial").AddComponent<TolvaneGames.TolvaneTutorial>();
        board.Settle();
        PipeRotator rotator = board.Pipe(0).rotator!;
        Assert.Equal(90f, rotator.currentZ);

        board.TapPipe(0);
        // The tutorial moves on when the turn ends, not when the tap lands.
        Assert.Equal(0, hint.currentPart);
        board.FinishTurn(0);
        Assert.Equal(1, hint.currentPart);
        // Waits out the rest, so if the second tap is ignored it is because the piece is now
        // static and not because it is resting.
        board.Host.RunFrames(40);
        board.TapPipe(0);
        board.Host.RunFrames(40);

        Assert.Equal(0f, rotator.currentZ);
        Assert.True(rotator.IsStatic);
        Assert.False(rotator.block);
        Assert.Equal(1, hint.currentPart);
    }

    [Fact]
    public void StartAndEndPipesRestUnscrambledButStillTurn()
    {
        // Neither piece is static, so only their Start and End status keeps them from being
        // scrambled.
        var board = new PipeBoard("""
        { "pipes": [
          { "cell": [0, 2], "type": "T", "status": "Start", "angle": 180 },
          { "cell": [0, 0], "type": "T", "status": "End", "angle": 90 }
        ] }
        """);
        board.Settle();
        Assert.Equal(180f, board.Pipe(0).rotator!.currentZ);
        Assert.Equal(90f, board.Pipe(1).rotator!.currentZ);

        board.TapPipe(1);
        board.FinishTurn(1);
        Assert.Equal(0f, board.Pipe(1).rotator!.currentZ);
    }

    /// <summary>
    /// Each angle is counted over many pieces and compared with its share out of seven: one part
    /// for the angle as written, 0 here, and two parts for each of the other three.
    /// </summary>
    [Fact]
    public void TheScrambleKeepsAnOrientationOneTimeInSevenAndGivesEachOtherTwo()
    {
        var counts = new Dictionary<float, int> { [0] = 0, [90] = 0, [180] = 0, [270] = 0 };
        var cells = new List<string>();
        for (int x = -4; x <= 4; x++)
        {
            // Nine columns of thirteen rows give 117 pieces; row 7 is left free for the End piece.
            for (int y = -6; y <= 6; y++)
            {
                cells.Add($$"""{ "cell": [{{x}}, {{y}}], "type": "Cross" }""");
            }
        }

        string json = $$"""{ "pipes": [ { "cell": [0, 7], "type": "Line", "status": "End" }, {{string.Join(", ", cells)}} ] }""";
        int samples = 0;
        // The seeds are fixed, so the counts repeat from run to run and the tolerances cannot fail
        // by chance.
        for (int seed = 1; seed <= 12; seed++)
        {
            var board = new PipeBoard(json, seed);
            board.Host.RunFrame();
            // The End piece comes first in the file and is not scrambled, so it is left out of the
            // count.
            foreach (Pipe p in board.Calculator.Pipes.Skip(1))
            {
                // The dictionary holds only the four quarter angles, so any other angle throws
                // here.
                counts[p.rotator!.currentZ]++;
                Assert.Equal(p.rotator.currentZ, p.Transform.Angle);
                samples++;
            }
        }

        Assert.Equal(12 * 117, samples);
        // Of 1404 samples about 201 should keep their angle; the range accepts 166 to 235.
        Assert.InRange(counts[0] / (double)samples, 1 / 7.0 - 0.025, 1 / 7.0 + 0.025);
        foreach (float a in new[] { 90f, 180f, 270f })
        {
            // About 401 are expected for each of these angles; 360 to 443 are accepted.
            Assert.InRange(counts[a] / (double)samples, 2 / 7.0 - 0.03, 2 / 7.0 + 0.03);
        }
    }

    /// <summary>
    /// Brings an angle into 0 up to but not including 360. The remainder keeps its sign in C#, so
    /// -90 stays -90 until 360 is added, giving 270; the second remainder brings sums of 360 or
    /// more back, as with 90.
    /// </summary>
    private static float Mod360(float a) => ((a % 360) + 360) % 360;
}
