/*
 * Runs small physics scenes and checks how the world's ball solver, which takes over balls on
 * chosen layers from Aether, leaves them. A test builds its own world, fills it with balls and
 * walls, and steps it before asserting, because the solver takes balls during a step. Where no
 * exact outcome can be written down, the same scene runs once with the solver and once without,
 * and Aether's result sets the limit. The later tests query the solver's neighbour lookup, or
 * change a ball or a wall between steps and check that the solver follows.
 */
using System.Numerics;
using Trickle.Engine.Physics;

namespace Trickle.Engine.Tests.Physics;

public class BallSolverTests
{
    /// <summary>
    /// Used as a bit position: the solver's mask is 1 &lt;&lt; 8 = 256, and layer 0 serves for
    /// balls it must leave alone.
    /// </summary>
    private const int BallLayer = 8;
    /// <summary>
    /// Expected heights follow from this: a ball on a floor at 0 has its centre at 0.07, and one
    /// standing on top of it at 0.21.
    /// </summary>
    private const float Radius = 0.07f;

    private static PhysicsFixture World(bool solver)
    {
        var f = new PhysicsFixture();
        if (solver)
        {
            f.Physics.SolvedBallLayers = 1 << BallLayer;
        }

        return f;
    }

    // Balls in loose rows over a U of edges (the glass of the game in small).
    private static List<(SceneObject Obj, Body2D Body, CircleCollider2D Collider)> Pile(PhysicsFixture f, int count, float width, float friction)
    {
        // The U is open at the top, but 20 high: the tallest pile built here, 24 rows, starts no
        // higher than about y = 4.5.
        f.Wall("container", new Vector2(-width / 2, 20), new Vector2(-width / 2, 0), new Vector2(width / 2, 0), new Vector2(width / 2, 20));
        var material = new PhysicsMaterial2D(friction, 0);
        var balls = new List<(SceneObject, Body2D, CircleCollider2D)>();
        // Columns stand 2.6 radii (0.182) apart, more than the diameter of 0.14, so no balls
        // overlap at the start. A width of 3.8 gives 20 - 1 = 19 balls a row; the one left out
        // makes room for the margin and the shift of odd rows. The width must be above 0.364, or
        // perRow is 0 and the division in the loop throws.
        int perRow = (int)(width / (Radius * 2.6f)) - 1;
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow;
            int col = i % perRow;
            // The first column starts a radius clear of the left wall, and odd rows shift by half
            // a radius (0.035), so that balls do not fall in perfect columns.
            float x = (-width / 2) + (Radius * 2f) + (col * Radius * 2.6f) + (row % 2 * Radius * 0.5f);
            var ball = f.Ball($"ball {i}", new Vector2(x, 0.3f + (row * Radius * 2.6f)), Radius, BallLayer);
            ball.Collider.Material = material;
            // A sleeping ball would hide a pile that still creeps or jitters.
            ball.Body.AllowSleep = false;
            balls.Add(ball);
        }

        return balls;
    }

    /// <summary>
    /// Compares every pair of balls once, which is fine for 400 balls (79,800 pairs). Overlap is a
    /// share of the diameter, averaged over touching pairs only, so distant pairs do not thin it:
    /// centres 0.133 apart overlap by 0.007 and count as 0.05. With no pair touching, the mean is
    /// 0.
    /// </summary>
    private static (double MeanOverlap, float Top, int Outside) Measure(List<(SceneObject Obj, Body2D Body, CircleCollider2D Collider)> balls, float width)
    {
        double sum = 0;
        int touching = 0;
        int outside = 0;
        float top = float.MinValue;
        for (int i = 0; i < balls.Count; i++)
        {
            Vector2 p = balls[i].Obj.Transform.Position;
            top = MathF.Max(top, p.Y);
            if (p.Y < 0 || MathF.Abs(p.X) > width / 2)
            {
                outside++;
            }

            for (int j = i + 1; j < balls.Count; j++)
            {
                float overlap = (2 * Radius) - Vector2.Distance(p, balls[j].Obj.Transform.Position);
                if (overlap > 0)
                {
                    sum += overlap / (2 * Radius);
                    touching++;
                }
            }
        }

        return (touching > 0 ? sum / touching : 0, top, outside);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0f)]
    public void APileSettlesInItsContainerAtLeastAsHighAsAethersWithLessOverlap(float friction)
    {
        var aether = World(false);
        var aetherBalls = Pile(aether, 400, 3.8f, friction);
        aether.Run(6f);
        var solver = World(true);
        var solverBalls = Pile(solver, 400, 3.8f, friction);
        solver.Run(6f);

        var a = Measure(aetherBalls, 3.8f);
        var s = Measure(solverBalls, 3.8f);
        // The two counts prove that the worlds took different paths; with a mask that had no
        // effect, Aether would be compared with itself.
        Assert.Equal(400, solver.Physics.SolvedBallCount);
        Assert.Equal(0, aether.Physics.SolvedBallCount);
        Assert.Equal(0, s.Outside);

        // Each ball rests on the ones below: a pile sunk into itself would overlap by far more.
        Assert.True(s.MeanOverlap < 0.05, $"mean overlap {s.MeanOverlap:P1} of a diameter (Aether: {a.MeanOverlap:P1})");
        Assert.True(s.MeanOverlap <= a.MeanOverlap, $"mean overlap {s.MeanOverlap:P1}, Aether's {a.MeanOverlap:P1}");

        // Aether's piles sink into themselves a little; this one stands at least as high, and not far above.
        Assert.InRange(s.Top, a.Top - 0.05f, a.Top * 1.2f);

        // At rest, not jittering.
        float speed = solverBalls.Max(b => b.Body.Velocity.Length());
        Assert.True(speed < 0.05f, $"fastest ball {speed}");
    }

    [Fact]
    public void TheSameStartGivesTheSamePileToTheLastBit()
    {
        static List<Vector2> Run()
        {
            var f = World(true);
            var balls = Pile(f, 300, 2.6f, 0.4f);
            f.Run(3f);
            return balls.Select(b => b.Obj.Transform.Position).ToList();
        }

        // The comparison has no tolerance and goes by list position, so any difference in any
        // coordinate fails.
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void TwoBallsMeetingHeadOnKeepTheirMomentumAndBounceByTheirMaterial(float bounciness)
    {
        var f = World(true);
        // Without gravity only the contact changes a velocity. The gap of 2 - 0.14 = 1.86 closes
        // at 6 per second, so the balls meet after about 0.31 s and the rest of the second shows
        // the outcome.
        f.Physics.Gravity = Vector2.Zero;
        var material = new PhysicsMaterial2D(0, bounciness);
        var a = f.Ball("a", new Vector2(-1, 0), Radius, BallLayer);
        var b = f.Ball("b", new Vector2(1, 0), Radius, BallLayer);
        a.Collider.Material = material;
        b.Collider.Material = material;
        a.Body.Velocity = new Vector2(3, 0);
        b.Body.Velocity = new Vector2(-3, 0);
        f.Run(1f);

        Vector2 va = a.Body.Velocity;
        Vector2 vb = b.Body.Velocity;
        // The balls are alike, so the sum of their velocities stands for the momentum, which
        // starts at zero.
        Assert.Equal(0, va.X + vb.X, 3);
        if (bounciness == 0)
        {
            Assert.Equal(0, va.X, 3);
        }
        else
        {
            // A full bounce swaps the velocities; one decimal leaves room for a small loss in the
            // contact.
            Assert.Equal(-3, va.X, 1);
            Assert.Equal(3, vb.X, 1);
        }

        // They never passed through each other.
        Assert.True(a.Obj.Transform.Position.X < b.Obj.Transform.Position.X);
        Assert.True(b.Obj.Transform.Position.X - a.Obj.Transform.Position.X >= (2 * Radius) - 0.01f);
    }

    [Fact]
    public void AFastBallArrivingInsideAnotherKnocksItNoHarderThanAetherDoes()
    {
        // A gate's clone: fired down through the ball it copies, a little to one side of its centre.
        static float Sideways(bool solver)
        {
            var f = World(solver);
            var slow = f.Ball("slow", Vector2.Zero, Radius, BallLayer);
            slow.Body.Velocity = new Vector2(0, -8);
            f.Run(0.1f);
            // The offset is 0.05 long, so the balls begin 0.09 deep in each other, with the new
            // one a little to the right. Pushing that overlap out by adding speed would throw the
            // slow ball sideways.
            var fast = f.Ball("fast", slow.Obj.Transform.Position + new Vector2(0.03f, 0.04f), Radius, BallLayer);
            fast.Body.Velocity = new Vector2(0, -28);
            f.Run(0.1f);
            // The slow ball had no sideways speed before, so whatever it has now came from this
            // contact.
            return MathF.Abs(slow.Body.Velocity.X);
        }

        // Knocked harder sideways, the copied ball leaves the stream and misses the glass below.
        float aether = Sideways(false);
        float solved = Sideways(true);
        Assert.True(solved <= aether + 0.25f, $"knocked aside at {solved:0.00} m/s by the solver, {aether:0.00} by Aether");
    }

    [Fact]
    public void OnlyBallsOnTheSolvedLayersAreTakenAndOthersStillMeetThem()
    {
        var f = World(true);
        f.Wall("floor", new Vector2(-2, 0), new Vector2(2, 0));
        var solved = f.Ball("solved", new Vector2(0, Radius), Radius, BallLayer);
        // Dropped straight above the solved ball, so that it can come to rest balanced at three
        // radii instead of rolling off.
        var other = f.Ball("other", new Vector2(0, 1), Radius, layer: 0);
        f.Run(2f);

        Assert.Equal(1, f.Physics.SolvedBallCount);

        // The ball off the solved layers lands on the solved one through Aether.
        Assert.InRange(other.Obj.Transform.Position.Y, (3 * Radius) - 0.02f, (3 * Radius) + 0.02f);
        Assert.InRange(solved.Obj.Transform.Position.Y, Radius - 0.02f, Radius + 0.02f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStackHoldsWithTheSolverOnAndAfterItIsSwitchedOff(bool switchOff)
    {
        var f = World(true);
        f.Wall("floor", new Vector2(-2, 0), new Vector2(2, 0));
        var low = f.Ball("low", new Vector2(0, Radius), Radius, BallLayer);
        var high = f.Ball("high", new Vector2(0, (3 * Radius) + 0.05f), Radius, BallLayer);
        high.Body.AllowSleep = false;
        f.Run(1f);
        // The low ball rests on the floor as well, yet 1 is expected: the counter holds contacts
        // between balls, not those with walls.
        Assert.Equal(1, f.Physics.SolvedBallContactCount);
        if (switchOff)
        {
            // Clearing the mask between steps hands both balls back to Aether, which must carry on
            // with the stack where the solver left it.
            f.Physics.SolvedBallLayers = 0;
        }

        f.Run(1f);
        Assert.Equal(switchOff ? 0 : 2, f.Physics.SolvedBallCount);
        Assert.InRange(high.Obj.Transform.Position.Y - low.Obj.Transform.Position.Y, (2 * Radius) - 0.015f, (2 * Radius) + 0.01f);
    }

    [Fact]
    public void ASleepingBallIsWokenByABallFallingOntoIt()
    {
        var f = World(true);
        f.Wall("floor", new Vector2(-2, 0), new Vector2(2, 0));
        var low = f.Ball("low", new Vector2(0, Radius), Radius, BallLayer);
        f.Run(2f);
        // The rest of the test means nothing unless the low ball really sleeps by now.
        Assert.False(low.Body.IsAwake);

        // A ball dropped onto the sleeper's shoulder must push it aside, not rest on a fixed ball.
        var high = f.Ball("high", new Vector2(0.05f, 1.5f), Radius, BallLayer);
        f.Run(3f);
        // On the floor the centre is at 0.07, perched on the sleeper it would be near 0.21; below
        // 0.1 means the ball got down past it.
        Assert.True(high.Obj.Transform.Position.Y < 0.1f, $"the falling ball stopped at {high.Obj.Transform.Position}");
        Assert.True(MathF.Abs(low.Obj.Transform.Position.X) > 0.05f, $"the sleeper stayed at {low.Obj.Transform.Position}");
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.25f)]
    [InlineData(0.1f)]
    public void ABallRollingSlowlyOverAJointOfTwoFloorsGetsAsFarAsWithAether(float speed)
    {
        // Two pieces of floor meeting end to end, as two pipe pieces do: the joint is no wall for the
        // solver (Aether itself may catch a slow ball on it).
        static float Roll(bool solver, float speed)
        {
            var f = World(solver);
            f.Wall("left", new Vector2(-2, 0), new Vector2(0, 0));
            f.Wall("right", new Vector2(0, 0), new Vector2(2, 0));
            var ball = f.Ball("ball", new Vector2(-0.3f, Radius), Radius, BallLayer);
            // A ball this slow could otherwise be put to sleep and stop for a reason other than
            // the joint.
            ball.Body.AllowSleep = false;
            ball.Collider.Material = new PhysicsMaterial2D(0, 0);
            f.Run(0.2f);
            ball.Body.Velocity = new Vector2(speed, 0);
            // The time is chosen for a path of 0.8 at any speed: 2 s at 0.4, 8 s at 0.1.
            // Unhindered, the ball goes from -0.3 to 0.5, well past the joint at 0.
            f.Run(0.8f / speed);
            return ball.Obj.Transform.Position.X;
        }

        float aether = Roll(false, speed);
        float solver = Roll(true, speed);
        Assert.True(solver >= aether - 0.02f, $"the ball stopped at x = {solver}, with Aether alone at {aether}");
    }

    [Theory]
    [InlineData(0.25f, 10)]
    [InlineData(0.5f, 10)]
    [InlineData(2f, 10)]
    [InlineData(2f, 2)]
    [InlineData(0.5f, 0)]
    public void TheNeighbourQueryFindsWhatTheWorldFindsNearestFirst(float radius, int max)
    {
        var f = World(true);
        f.Physics.Gravity = Vector2.Zero;
        // Spaced so that each radius gives a clear count: 0.25 reaches the ball at 0.2 only, and
        // 0.5 reaches those at 0.2 and 0.4 but not the one at 0.6, whose near edge is at 0.53.
        float[] xs = [0f, 0.2f, 0.4f, 0.6f, 1.5f];
        var balls = xs.Select((x, i) => f.Ball($"ball {i}", new Vector2(x, 0), Radius, BallLayer)).ToList();

        // Not solved (another layer), inside every reach: the grid does not hold it.
        f.Ball("other", new Vector2(0.1f, 0.05f), Radius, layer: 0);
        f.Run(PhysicsFixture.Step);

        CircleCollider2D self = balls[0].Collider;
        var found = new List<Collider2D>();
        // The mask lets layer 0 through, so the ball on that layer is missing because the solver
        // does not hold it, not because it was filtered out.
        int n = f.Physics.OverlapSolvedBalls(self, radius, (1 << BallLayer) | 1, found, max);

        var world = new List<Collider2D>();
        f.Physics.OverlapCircle(Vector2.Zero, radius, 1 << BallLayer, world);
        // The asking ball is at x = 0 with the others to its right, so sorting by x sorts by
        // distance.
        List<Collider2D> expected = world.Where(c => c != self)
            .OrderBy(c => c.Owner.Transform.Position.X).Take(max).ToList();
        Assert.Equal(expected.Count, n);
        Assert.Equal(expected, found);
        // A fixed count as well, since two queries that both found nothing would agree with each
        // other.
        Assert.Equal(max == 0 ? 0 : radius < 0.3f ? 1 : radius < 1f ? 2 : Math.Min(max, 4), n);
    }

    [Theory]
    [InlineData("solver off")]
    [InlineData("not on a solved layer")]
    [InlineData("new since the last step")]
    public void ABallTheSolverDidNotTakeIsLeftToTheWorldsQuery(string why)
    {
        var f = World(why != "solver off");
        f.Physics.Gravity = Vector2.Zero;
        var ball = f.Ball("ball", Vector2.Zero, Radius, why == "not on a solved layer" ? 0 : BallLayer);
        f.Ball("near", new Vector2(0.2f, 0), Radius, BallLayer);
        if (why != "new since the last step")
        {
            f.Run(PhysicsFixture.Step);
        }

        // Filled beforehand to show that the list is emptied even when the query declines. The
        // answer -1 means "ask the world instead", unlike 0, which means no neighbours.
        var found = new List<Collider2D> { ball.Collider };
        Assert.Equal(-1, f.Physics.OverlapSolvedBalls(ball.Collider, 1f, -1, found, 4));
        Assert.Empty(found);
    }

    [Fact]
    public void AColumnStandsOnItsCarriedImpulsesThoughTheWorldListsItTopDown()
    {
        // The world lists the top ball first; the solver's order is the grid's, bottom up. A pair that
        // failed to find last step's impulses after the reorder would let the column sink into itself.
        var f = World(true);
        const int count = 40;
        // The tube is 0.147 wide for balls of 0.14, so the balls can hardly step aside and the
        // difference in height between neighbours is practically their distance.
        float half = Radius * 1.05f;
        f.Wall("tube", new Vector2(-half, 8), new Vector2(-half, 0), new Vector2(half, 0), new Vector2(half, 8));
        var balls = new List<(SceneObject Obj, Body2D Body, CircleCollider2D Collider)>();
        for (int i = count - 1; i >= 0; i--)
        {
            var ball = f.Ball($"ball {i}", new Vector2(0, Radius + (i * Radius * 2.05f)), Radius, BallLayer);
            ball.Collider.Material = new PhysicsMaterial2D(0, 0);
            ball.Body.AllowSleep = false;
            balls.Add(ball);
        }

        f.Run(4f);

        List<float> ys = balls.Select(b => b.Obj.Transform.Position.Y).OrderBy(y => y).ToList();
        float worst = 0;
        for (int i = 1; i < ys.Count; i++)
        {
            // Sorted by height, neighbours in the list are neighbours in the column. A spacing of
            // 0.12 would count as sunk by 0.02; the limit is half a radius, 0.035.
            worst = MathF.Max(worst, (2 * Radius) - (ys[i] - ys[i - 1]));
        }

        Assert.True(worst < 0.5f * Radius, $"balls sank {worst / Radius:P0} of a radius into the one below");
        Assert.InRange(ys[0], Radius - 0.01f, Radius + 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANeighbourTakenOutOfPlaySinceTheStepIsNotFound(bool destroy)
    {
        var f = World(true);
        f.Physics.Gravity = Vector2.Zero;
        var ball = f.Ball("ball", Vector2.Zero, Radius, BallLayer);
        // Nearer than the ball that stays, so a stale entry would come first in the result. No
        // step runs between its removal and the query.
        var gone = f.Ball("gone", new Vector2(0.2f, 0), Radius, BallLayer);
        var stays = f.Ball("stays", new Vector2(-0.3f, 0), Radius, BallLayer);
        f.Run(PhysicsFixture.Step);
        if (destroy)
        {
            f.Scene.DestroyNow(gone.Obj);
        }
        else
        {
            gone.Obj.SetActive(false);
        }

        var found = new List<Collider2D>();
        Assert.Equal(1, f.Physics.OverlapSolvedBalls(ball.Collider, 1f, 1 << BallLayer, found, 4));
        Assert.Same(stays.Collider, Assert.Single(found));
    }

    // A ball resting on a box floor, then the floor changed: the solver's walls must follow the change,
    // or it holds the ball where the floor was.
    [Theory]
    [InlineData("switched off", -1f)]
    [InlineData("destroyed", -1f)]
    [InlineData("made a trigger", -1f)]
    [InlineData("moved down", -0.5f)]
    [InlineData("on a layer balls pass", -1f)]
    [InlineData("made kinematic", -1f)]
    [InlineData("its static body made kinematic", -1f)]
    [InlineData("switched off under a sleeping ball", -1f)]
    [InlineData("moved down under a sleeping ball", -0.5f)]
    public void ABallOnAFloorFollowsWhatHappensToTheFloor(string change, float below)
    {
        // The suffix only decides whether the ball may sleep; it is cut off so that both variants
        // share one case in the switch below.
        bool sleeping = change.EndsWith("under a sleeping ball", StringComparison.Ordinal);
        change = change.Replace(" under a sleeping ball", "", StringComparison.Ordinal);
        var f = World(true);
        const int passLayer = 9;
        f.Physics.Layers.SetCollision(BallLayer, passLayer, false);
        // The stop's top is at -0.52, so a ball that loses the floor comes to rest at -0.45. A
        // floor moved down by 0.5 has its top at -0.5 and holds the ball at -0.43, which the 0.01
        // tolerance tells apart from the stop.
        f.Box("stop", new Vector2(0, -0.5f - Radius), new Vector2(4, 0.1f));
        var floor = f.Box("floor", new Vector2(0, -0.05f), new Vector2(4, 0.1f));
        Body2D? own = null;
        if (change.StartsWith("its static body", StringComparison.Ordinal))
        {
            own = floor.Owner.AddComponent<Body2D>();
            own.Kind = BodyKind.Static;
        }

        var ball = f.Ball("ball", new Vector2(0, Radius), Radius, BallLayer);
        ball.Body.AllowSleep = sleeping;
        // Two seconds give the ball time to fall asleep, which is checked below before the floor
        // is changed.
        f.Run(sleeping ? 2f : 0.5f);
        Assert.InRange(ball.Obj.Transform.Position.Y, Radius - 0.01f, Radius + 0.01f);
        Assert.Equal(1, f.Physics.SolvedBallCount);
        Assert.Equal(!sleeping, ball.Body.IsAwake);

        switch (change)
        {
            case "switched off":
                floor.Enabled = false;
                break;
            case "destroyed":
                f.Scene.DestroyNow(floor.Owner);
                break;
            case "made a trigger":
                floor.IsTrigger = true;
                break;
            case "moved down":
                floor.Transform.Position += new Vector2(0, -0.5f);
                break;
            case "on a layer balls pass":
                floor.Owner.Layer = passLayer;
                break;
            default:
                // Reuses the floor's static body where the row gave it one, and otherwise turns a
                // bodiless floor into a moving one. At 3 per second its top passes the stop's
                // after about 0.17 s.
                var body = own ?? floor.Owner.AddComponent<Body2D>();
                body.Kind = BodyKind.Kinematic;
                body.Velocity = new Vector2(0, -3f);
                break;
        }

        f.Run(1f);
        float y = ball.Obj.Transform.Position.Y;
        // Here -1 is a marker for "falls to the stop", not a distance; other values are how far
        // the resting height moves.
        if (below == -1f)
        {
            // It fell onto the stop under the floor.
            Assert.True(y < -0.4f, $"the ball stayed at y = {y}");
        }
        else
        {
            Assert.InRange(y, Radius + below - 0.01f, Radius + below + 0.01f);
        }
    }

    [Fact]
    public void StandingWallsAreGatheredOnceAndAgainOnlyWhenOneChanges()
    {
        var f = World(true);
        var balls = Pile(f, 60, 1.2f, 0.4f);
        // Ledge and plate stand well outside the container, which is 1.2 wide, so moving them
        // cannot disturb the balls and only the count of builds reacts.
        var ledge = f.Box("ledge", new Vector2(3, 0), new Vector2(1, 0.1f));
        var plate = f.Box("plate", new Vector2(-3, 0), new Vector2(1, 0.1f));
        plate.Owner.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
        f.Run(1f);
        Assert.Equal(60, f.Physics.SolvedBallCount);
        Assert.Equal(1, f.Physics.SolvedWallBuilds);

        // A moving plate is no standing wall; a standing one moved is.
        plate.Transform.Position += new Vector2(0, 0.5f);
        f.Run(0.5f);
        Assert.Equal(1, f.Physics.SolvedWallBuilds);
        ledge.Transform.Position += new Vector2(0, 0.5f);
        f.Run(0.5f);
        Assert.Equal(2, f.Physics.SolvedWallBuilds);
        // The second gathering must still include the container, or the balls would fall out of
        // it.
        Assert.All(balls, b => Assert.InRange(b.Obj.Transform.Position.Y, 0, 2f));
    }
}
