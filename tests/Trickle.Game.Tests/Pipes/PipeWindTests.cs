/*
 * Exercises PipeWind in two ways. The pulse and trigger tests build a PipeBoard from JSON, let it
 * settle, then run frames and watch the wind's ball list and the balls' velocities. The aiming
 * tests use a bare PipeGraph instead, set the pipe's status and neighbour lists by hand and read
 * the resulting direction without running a frame. AddWind and FloatingBall make the wind and the
 * test bodies for these setups.
 */
using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Tests.Pipes;

public class PipeWindTests
{
    // A closed piece (no neighbour: both lids shut) whose wind area holds what falls into it, and the exit.
    private const string ClosedPiece = """
    { "pipes": [
      { "cell": [0, 0], "type": "Line", "static": true },
      { "cell": [3, -3], "type": "Line", "status": "End", "static": true }
    ] }
    """;

    /// <summary>
    /// With interval 5 and force 10, a unit mass gains 10 / 60 * 0.02 = 0.00333 along x per pulse,
    /// so ten pulses add up to about 0.0333. Both balls must change alike, which shows that the
    /// random part r is drawn once per pulse and not once per ball.
    /// </summary>
    [Fact]
    public void PulsesComeEveryIntervalWithOneDrawPerPulseAndTheForceOfTheFormula()
    {
        var board = new PipeBoard(ClosedPiece, data: new GameData { windInterval = 5, windForce = 10 });
        board.Settle();
        PipeWind wind = board.Pipe(0).wind!;
        Assert.Equal(5, wind.totalInterval);
        Body2D a = FloatingBall(board, new Vector2(-3, 4));
        Body2D b = FloatingBall(board, new Vector2(3, 4));
        // The balls are listed by hand, so they can float well away from the pipe and still be
        // pushed.
        wind.Balls.AddRange([a, b]);
        wind.direction = new Vector3(1, 0.1f, 0);
        // Starting from zero lines the counter up with the loop: after frame 3 it reads 3, and on
        // frame 5 it wraps to 0 with a pulse.
        wind.currentInterval = 0;

        var ratios = new List<float>();
        Vector2 sum = Vector2.Zero;
        int pulses = 0;
        // The two frames after the fiftieth leave room for the last pulse to show in the
        // velocities, and the loop ends before the next pulse would fall due at frame 55.
        for (int frame = 1; frame <= 52; frame++)
        {
            Vector2 va = a.Velocity;
            Vector2 vb = b.Velocity;
            board.Host.RunFrame();
            if (frame <= 50 && frame % 5 == 0)
            {
                Assert.Equal(0, wind.currentInterval);
                pulses++;
            }
            else if (frame < 50)
            {
                Assert.Equal(frame % 5, wind.currentInterval);
            }

            Vector2 da = a.Velocity - va;
            Vector2 db = b.Velocity - vb;
            Assert.Equal(da.X, db.X, 6);
            Assert.Equal(da.Y, db.Y, 6);
            // Without gravity only a pulse alters the velocity, so quiet frames are skipped here.
            // This also avoids dividing by zero.
            if (da.X != 0)
            {
                ratios.Add(da.Y / da.X);
                sum += da;
            }
        }

        // Each pulse: (x dt F, (y - r) dt F) on a unit mass for one 0.02 s step.
        float perPulse = 10f / 60f * 0.02f;
        Assert.Equal(10, pulses);
        // Ten ratios for ten pulses means that each pulse acted in a single frame and was not
        // spread over several.
        Assert.Equal(10, ratios.Count);
        Assert.Equal(10 * perPulse, sum.X, 5);
        // With x = 1 and y = 0.1 the ratio is q = 0.1 - r, so 0.1 - q gives back r, which must lie
        // from 0.25 to 1. A draw of 0.5, for example, gives q = -0.4.
        Assert.All(ratios, q => Assert.InRange(0.1f - q, 0.25f - 1e-4f, 1f + 1e-4f));
        // Repeated values are tolerated, but a constant r, or one drawn only a few times, would
        // fail.
        Assert.True(ratios.Distinct().Count() > 5);
    }

    /// <summary>
    /// The destroyed body comes first in the list on purpose: meeting it removes the entry and ends
    /// the pulse, so the live ball behind it gets no push until the next one.
    /// </summary>
    [Fact]
    public void AGoneBodyIsDroppedAndEndsThatPulse()
    {
        var board = new PipeBoard(ClosedPiece);
        board.Settle();
        PipeWind wind = board.Pipe(0).wind!;
        Body2D gone = FloatingBall(board, new Vector2(-3, 4));
        Body2D kept = FloatingBall(board, new Vector2(3, 4));
        board.Runtime.Scene.DestroyNow(gone.Owner);
        wind.Balls.AddRange([gone, kept]);
        wind.direction = new Vector3(1, 0, 0);
        // One short of the interval, so the very first frame pulses and the other two only count.
        wind.currentInterval = wind.totalInterval - 1;

        board.Host.RunFrames(3);
        Assert.Equal([kept], wind.Balls);
        Assert.Equal(Vector2.Zero, kept.Velocity);

        // The counter stands at 2 by now, so a full interval of frames is sure to contain the next
        // pulse.
        board.Host.RunFrames(wind.totalInterval);
        Assert.True(kept.Velocity.X > 0);
    }

    /// <summary>
    /// A ball that enters while the rotator is blocked is not listed, and clearing the flag does
    /// not add it later, even though it was placed inside the area. Leaving the area removes a
    /// listed ball.
    /// </summary>
    [Fact]
    public void TriggerEventsAddAndRemoveBallsButEntriesWaitWhileThePipeTurns()
    {
        var board = new PipeBoard(ClosedPiece);
        board.Settle();
        PipeWind wind = board.Pipe(0).wind!;
        Body2D ball = board.AddBall(new Vector2(0, 0.05f));
        board.Host.RunFrames(4);
        Assert.Equal([ball], wind.Balls);

        // As if turning: a fixed piece is never blocked by a turn.
        board.Pipe(0).rotator!.IsStatic = false;
        board.Pipe(0).rotator!.block = true;
        Body2D late = board.AddBall(new Vector2(0.15f, 0.05f));
        board.Host.RunFrames(4);
        board.Pipe(0).rotator!.block = false;
        board.Host.RunFrames(4);
        Assert.Equal([ball], wind.Balls);

        // Moving the body straight out of the area makes the next frames raise the exit that
        // removes it.
        ball.Position = new Vector2(-3, 5);
        board.Host.RunFrames(4);
        Assert.DoesNotContain(ball, wind.Balls);
        Assert.DoesNotContain(late, wind.Balls);
    }

    /// <summary>
    /// The first piece is not static here, because it has to turn. Comparing with a one-element
    /// list also catches a ball listed twice, which would be pushed twice per pulse and could stay
    /// behind after a single exit.
    /// </summary>
    [Fact]
    public void ABallParkedByATurnIsPushedOnceAfterItAndNotAfterItLeaves()
    {
        var board = new PipeBoard("""
        { "pipes": [
          { "cell": [0, 0], "type": "Line" },
          { "cell": [3, -3], "type": "Line", "status": "End", "static": true }
        ] }
        """);
        board.Settle();
        PipeWind wind = board.Pipe(0).wind!;
        Body2D ball = board.AddBall(new Vector2(0, 0.05f));
        board.Host.RunFrames(30);
        Assert.Equal([ball], wind.Balls);

        board.TapPipe(0);
        // No frame runs between the tap and this check, so the list is emptied by the start of the
        // turn itself.
        Assert.Empty(wind.Balls);
        board.FinishTurn(0);
        board.Host.RunFrames(20);
        Assert.Equal([ball], wind.Balls);

        ball.Position = new Vector2(-3, 5);
        board.Host.RunFrames(4);
        Assert.Empty(wind.Balls);
    }

    /// <summary>
    /// The target lies at (1, -1) from the wind, so the arrow must turn to -45 degrees. The
    /// direction keeps the normalized x of 0.7071, while y may sit up to 0.25 above -0.7071.
    /// </summary>
    [Fact]
    public void AReAimTurnsTheSpriteAlongTheAimAndAddsASmallLift()
    {
        var g = new PipeGraph();
        Pipe p = g.Add("p", 0);
        Pipe low = g.Add("low", -1, x: 1);
        PipeWind wind = AddWind(g, p, Vector2.Zero);
        SceneObject arrow = g.Scene.Create("Arrow", wind.Owner);
        arrow.AddComponent<SpriteRenderer>();
        g.Done();
        wind._pipe = p;
        p.frontPipe = [low];

        wind.ObjectRotated();

        Assert.Equal(-45f, arrow.Transform.Angle, 3);
        Vector3 d = Vector3.Normalize(new Vector3(1, -1, 0));
        Assert.Equal(d.X, wind.direction.X, 5);
        Assert.InRange(wind.direction.Y - d.Y, 0f, 0.25f);
    }

    /// <summary>
    /// An exit piece aims below itself whatever its neighbours are. Otherwise an exit among the
    /// neighbours wins, in front or behind, and a start piece yields to another front. With no
    /// front, a piece behind counts only if it is lower or an exit, whereas a joined piece may also
    /// be higher.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> AimCases => new()
    {
        // status, front, back, connected, expected target; names are pipes, "down" is one unit below the wind,
        // "below" one unit below the pipe, "right" the wind direction's unit from the wind.
        { "exit end", "End", "high", "", "", "below" },
        { "front exit", "Normal", "high,endHigh", "", "", "endHigh" },
        { "exit behind", "Normal", "low", "high,endHigh", "", "endHigh" },
        { "single front", "Normal", "high", "", "", "high" },
        { "lower front", "Normal", "high,low", "", "", "low" },
        { "two fronts", "Normal", "high,start", "", "", "high" },
        { "start front", "Normal", "start", "", "", "start" },
        { "only starts", "Normal", "start,start", "", "", "right" },
        { "dead end lower", "Normal", "", "low", "", "low" },
        { "dead end higher", "Normal", "", "high", "", "down" },
        { "dead end exit", "Normal", "", "high,endLow", "", "endLow" },
        { "joined lower", "Normal", "", "", "high,low", "low" },
        { "joined higher", "Normal", "", "", "high", "high" },
        { "nothing", "Normal", "", "", "", "down" },
        { "no pipe", "", "", "", "", "down" },
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void TheAimRule(string name, string status, string front, string back, string connected, string expected)
    {
        var g = new PipeGraph();
        Pipe p = g.Add("p", 0);
        var named = new Dictionary<string, Pipe>
        {
            ["high"] = g.Add("high", 1, x: 1),
            ["low"] = g.Add("low", -1, x: 1),
            ["endHigh"] = g.Add("endHigh", 1, PipeStatusType.End, x: -1),
            ["endLow"] = g.Add("endLow", -1, PipeStatusType.End, x: -1),
            ["start"] = g.Add("start", 2, PipeStatusType.Start),
        };
        // The sideways offset keeps two targets apart: "below" is (0, -1) and gives a slanted aim
        // of about (-0.287, -0.958), while "down" is (0.3, -1) and gives (0, -1).
        PipeWind wind = AddWind(g, p, new Vector2(0.3f, 0));
        wind.windDirection = PipeWindDirection.Right;
        g.Done();
        // An empty status stands for a wind without a pipe, and the aim must then fall back to
        // straight down instead of failing.
        wind._pipe = status.Length == 0 ? null : p;
        p.statusType = status == "End" ? PipeStatusType.End : PipeStatusType.Normal;
        p.frontPipe = Names(front);
        p.backPipe = Names(back);
        p.ConnectedPipes = [.. Names(connected)];

        Vector2 w = new(0.3f, 0);
        Vector2 target = expected switch
        {
            "down" => w + new Vector2(0, -1),
            "below" => new Vector2(0, -1),
            "right" => w + new Vector2(1, 0),
            _ => named[expected].Transform.Position,
        };
        Vector3 d = wind.getCustomWindDirection;
        Vector2 want = Vector2.Normalize(target - w);
        Assert.True(MathF.Abs(d.X - want.X) < 1e-5f && MathF.Abs(d.Y - want.Y) < 1e-5f, $"{name}: aimed {d}, expected towards {expected} {want}");

        // Empty text gives an empty list, and a repeated name gives the same pipe twice, which the
        // "only starts" case relies on.
        List<Pipe> Names(string list) => [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(n => named[n])];
    }

    /// <summary>
    /// Reading the property is what writes the log, so its value is discarded. The first line names
    /// the case chosen, the second gives the wind's position and then the target's.
    /// </summary>
    [Fact]
    public void TheTestFlagWritesTheCaseAndTheTwoPoints()
    {
        var g = new PipeGraph();
        Pipe p = g.Add("p", 0);
        Pipe low = g.Add("low", -1, x: 1);
        PipeWind wind = AddWind(g, p, Vector2.Zero);
        g.Done();
        wind._pipe = p;
        wind.test = true;
        p.frontPipe = [low];

        _ = wind.getCustomWindDirection;

        Assert.Equal(["Front", "(0.00, 0.00) :: (1.00, -1.00)"], g.Host.LogLines.Messages);
    }

    /// <summary>
    /// The wind is a child of the pipe, so the offset is relative to it.
    /// </summary>
    private static PipeWind AddWind(PipeGraph g, Pipe p, Vector2 at)
    {
        SceneObject o = g.Scene.Create("Wind", p.Owner);
        o.Transform.LocalPosition = at;
        return o.AddComponent<PipeWind>();
    }

    /// <summary>
    /// No gravity and a mass of 1 make a velocity change equal to force times step time, and a body
    /// that cannot sleep stays ready for a weak push.
    /// </summary>
    private static Body2D FloatingBall(PipeBoard board, Vector2 at)
    {
        Body2D body = board.AddBall(at);
        body.GravityScale = 0;
        body.Mass = 1;
        body.AllowSleep = false;
        return body;
    }
}
