/*
 * Pours balls through built pipe levels and checks that they roll from the spawner to the glass
 * without leaving the channels. Most tests make a PipeBoard, call Settle to get past the start
 * panel and the first walk over the pipes, then pour and run frames. The one-turn sample is also
 * played through the simulate command, with taps given as world points, and the reading of those
 * taps from the command line is tested last.
 */
using System.Numerics;
using TolvaneGames;
using Trickle.Autoplay;
using Trickle.Engine.Physics;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Pipes;

/// <summary>Balls poured by the level's own spawner, rolling under the real physics through the built pipes.</summary>
public class PipeFlowTests
{
    [Fact]
    public void BallsRunFromTheStartMouthThroughEveryJoinedPieceOutOfTheEndIntoTheGlass()
    {
        // Fixing the pieces keeps the angles of the file, so the route stays open without any
        // taps.
        var board = new PipeBoard(PipeBoard.Fixed(PipeBoard.Sample("junctions.json")));
        board.Settle();
        var visited = new HashSet<Pipe>();
        board.Host.PointerDownAtWorld(PipeBoard.FreeBoard);
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            // The pointer is held for 300 of the 1500 frames; the rest gives the balls time to
            // roll through.
            if (frame == 60 * 5)
            {
                board.Host.PointerUp();
            }

            board.Host.RunFrame();
            foreach (Pipe p in board.Calculator.Pipes)
            {
                // Sampled in every frame, because a ball is listed only while it is inside the
                // piece and would be missed by a look at the end.
                if (p.wind!.Balls.Count > 0)
                {
                    visited.Add(p);
                }
            }
        }

        List<Body2D> balls = board.BallsInPlay();
        int collected = Glass.Instance!.CurrentEndedPointCount;
        // Ten balls were released, and each is either collected or still in play; a different sum
        // means that one was lost or counted twice.
        Assert.Equal(10, collected + GameManager.MetaBallCount);
        Assert.True(collected >= board.Level.Play.TargetEndPoint, $"only {collected} of 10 reached the glass");
        Assert.Equal(board.Calculator.Pipes.ToHashSet(), visited);

        // Whatever did not arrive waits in a shut end of a pipe.
        foreach (Body2D b in balls.Where(b => !Glass.Instance.EndedParticles.Contains(b.Owner.GetComponent<Rillet.MetaballParticleClass>()!)))
        {
            Assert.True(board.InsideSomeChannel(b.Position), $"{b.Owner.Name} at {b.Position} is outside every pipe");
        }
    }

    [Fact]
    public void WithEveryEndShutNoBallLeavesThePipes()
    {
        // As many balls as the start pipe holds below its mouth.
        LevelFile level = PipeBoard.Fixed(PipeBoard.Sample("junctions.json"));
        var board = new PipeBoard(level with { Play = level.Play with { SpawnerCount = 6 } });
        board.Settle();
        // Done after Settle, when the walk has already opened the joined lids, so pinning has to
        // shut those as well.
        foreach (PipeLid lid in board.Runtime.Scene.FindAll<PipeLid>())
        {
            lid.SetPinned();
        }

        board.PourAll();
        board.Host.RunFrames(60 * 10);

        List<Body2D> balls = board.BallsInPlay();
        Assert.Equal(6, balls.Count);
        Assert.Equal(0, Glass.Instance!.CurrentEndedPointCount);
        Assert.All(balls, b => Assert.True(board.InsideSomeChannel(b.Position), $"{b.Owner.Name} escaped to {b.Position}"));
        // A lid that is not a trigger is solid, which is what stops the balls.
        Assert.All(board.Runtime.Scene.FindAll<PipeLid>(), l => Assert.False(l.col2!.IsTrigger));
    }

    [Fact]
    public void ALongLevelRunCarriesEveryBallAcrossItsSeams()
    {
        // The balls drop in at x = -3, cross seven cells along the row y = 0 and fall out at x =
        // 3. The target equals the releases, so a single ball caught on a seam between two tiles
        // fails the test.
        var board = new PipeBoard("""
        { "play": { "spawnerCount": 10, "targetEndPoint": 10 },
          "spawner": { "position": [-3, 2.6] },
          "glass": { "position": [3, -6.4], "width": 2.4 },
          "pipes": [
            { "cell": [-3, 1], "type": "Line", "status": "Start", "angle": 90, "static": true },
            { "cell": [-3, 0], "type": "Cross", "angle": 90, "static": true },
            { "cell": [-2, 0], "type": "Line", "static": true },
            { "cell": [-1, 0], "type": "Line", "angle": 180, "static": true },
            { "cell": [0, 0], "type": "Line", "static": true },
            { "cell": [1, 0], "type": "T", "angle": 180, "static": true },
            { "cell": [2, 0], "type": "Line", "static": true },
            { "cell": [3, 0], "type": "Cross", "angle": 270, "static": true },
            { "cell": [3, -1], "type": "Line", "status": "End", "angle": 90, "static": true }
          ] }
        """);
        board.Settle();
        board.PourAll();

        // The failure text lists the balls above y = -5, those that have not come down to the
        // glass at -6.4.
        Assert.True(board.Host.RunUntil(() => Glass.Instance!.CurrentEndedPointCount == 10, 60 * 30),
            $"{Glass.Instance!.CurrentEndedPointCount} of 10 arrived; the rest: " +
            string.Join(", ", board.BallsInPlay().Where(b => b.Position.Y > -5).Select(b => b.Position)));
    }

    [Fact]
    public void TheOneTurnSampleStartsBlockedWithSeedOne()
    {
        var board = new PipeBoard(PipeBoard.Sample("one-turn.json"));
        board.Host.RunFrames(2);

        // A line piece looks the same at 0 and 180 degrees, so the remainder is compared. Lying
        // flat between two upright pieces, it blocks the way.
        Assert.Equal(0f, board.Pipe(1).rotator!.currentZ % 180f);
        Assert.Equal(90f, board.Pipe(0).Transform.Angle);
        Assert.Equal(90f, board.Pipe(2).Transform.Angle);
    }

    /// <summary>
    /// Taps are written as flat pairs, since an attribute cannot hold vectors. One tap at (0, 2)
    /// turns the middle pipe upright and wins; a second tap at the same point turns it on again and
    /// blocks the way.
    /// </summary>
    [Theory]
    [InlineData(new float[0], PlayOutcome.Loss, 0)] // the balls wait on the shut lid until the play is lost as stuck
    [InlineData(new[] { 0f, 2f }, PlayOutcome.Win, 8)]
    [InlineData(new[] { 0f, 2f, 0f, 2f }, PlayOutcome.Loss, 0)]
    public void TheOneTurnSampleIsWonOnlyWithTheMiddlePipeTurnedUpright(float[] taps, PlayOutcome result, int atLeast)
    {
        var points = new List<Vector2>();
        for (int i = 0; i + 1 < taps.Length; i += 2)
        {
            points.Add(new Vector2(taps[i], taps[i + 1]));
        }

        (SimulateResult? r, string? problem) = SimulateCommand.Play(new SimulateOptions
        {
            LevelFile = TestFiles.RepositoryFile("samples/one-turn.json"),
            Seed = 1,
            Taps = points,
            MaxSeconds = 40,
        });

        Assert.True(r != null, problem);
        Assert.Equal(result, r!.Result);
        Assert.True(r.Collected >= atLeast);
        // For a loss the lower bound of 0 proves nothing, so the count must be exactly 0.
        if (result != PlayOutcome.Win)
        {
            Assert.Equal(0, r.Collected);
        }
    }

    [Fact]
    public void TapsAreReadInOrderAndABadOneIsRefused()
    {
        (SimulateOptions? o, _) = SimulateCommand.Parse(["--level", "1", "--tap", "0,2", "--tap=-1.5,3.25"]);
        // Both ways of writing the option are accepted, with the value after a space or after an
        // equals sign, and the order of the taps is kept.
        Assert.Equal([new Vector2(0, 2), new Vector2(-1.5f, 3.25f)], o!.Taps);

        // One number only, no numbers, a coordinate beyond 100, and NaN, which parses as a number
        // but lies in no range.
        foreach (string bad in new[] { "1", "a,b", "0,200", "NaN,1" })
        {
            Assert.Equal($"--tap needs a world point X,Y (numbers from -100 to 100), not '{bad}'", SimulateCommand.Parse(["--level", "1", "--tap", bad]).Problem);
        }
    }
}
