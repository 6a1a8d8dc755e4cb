/*
 * Checks how bodies and colliders follow the scene: stepping modes, fast motion, gravity scale,
 * constraints, sleep, transforms, mass, materials, copying and removal. Each test builds its own
 * PhysicsFixture, changes a component or transform, steps the world and reads the result back from
 * transforms, body properties or overlap queries. Where a change is made to a world that has
 * already stepped, the test shows that the change reaches bodies that already exist, not just
 * those being created.
 */
using System.Numerics;
using Trickle.Engine.Physics;

namespace Trickle.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void AutomaticModeStepsOncePerFixedStepOfTheFrameLoop()
    {
        // In this mode the frame loop drives the physics, so the test runs frames and makes no
        // Simulate call itself.
        var f = new PhysicsFixture(SimulationMode.Automatic);
        var ball = f.Ball("ball", new Vector2(0, 5));

        f.Host.RunFrames(60);

        // 60 frames of 1/60 s hold 50 steps of 0.02 s (give or take the accumulator's rounding).
        Assert.InRange(f.Physics.StepCount, 49, 50);
        Assert.True(ball.Obj.Transform.Position.Y < 1f);
    }

    [Fact]
    public void ScriptModeIsNotSteppedByTheFrameLoop()
    {
        var f = new PhysicsFixture(SimulationMode.Script);
        var ball = f.Ball("ball", new Vector2(0, 5));

        f.Host.RunFrames(30);
        Assert.Equal(0, f.Physics.StepCount);
        // Exact equality is intended: without a step the position must not change at all.
        Assert.Equal(5, ball.Obj.Transform.Position.Y);

        f.Physics.Simulate(0.02f);
        Assert.Equal(1, f.Physics.StepCount);
        Assert.True(ball.Obj.Transform.Position.Y < 5);
    }

    /// <summary>
    /// At 30 units a second a ball moves 0.6 in one step, several times its diameter of 0.12 or
    /// 0.16, so checking only end positions could miss the wall at x = 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.06f)]
    [InlineData(30f, 0.06f)]
    [InlineData(30f, 0.08f)]
    public void AFastBallDoesNotTunnelThroughAThinEdgeWall(float speed, float radius)
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = Vector2.Zero;
        f.Wall("wall", new Vector2(1, -2), new Vector2(1, 2));
        var ball = f.Ball("ball", Vector2.Zero, radius);
        ball.Body.Velocity = new Vector2(speed, 0);

        // The furthest point over all steps is kept, because a ball that crossed the wall and came
        // back would look fine at the end.
        float maxX = 0;
        for (int i = 0; i < 50; i++)
        {
            f.Physics.Simulate(PhysicsFixture.Step);
            maxX = MathF.Max(maxX, ball.Obj.Transform.Position.X);
        }

        Assert.True(maxX < 1f, $"the ball reached x = {maxX}");
    }

    [Fact]
    public void GravityScaleZeroFloatsAndTwoFallsTwiceAsFar()
    {
        var f = new PhysicsFixture();
        var normal = f.Ball("normal", new Vector2(0, 0));
        var floating = f.Ball("floating", new Vector2(2, 0));
        var heavy = f.Ball("heavy", new Vector2(4, 0));
        floating.Body.GravityScale = 0;
        heavy.Body.GravityScale = 2;

        f.Run(1f);

        float normalDrop = -normal.Obj.Transform.Position.Y;
        // One second of free fall gives 0.5 * 9.81 = 4.905. The wide tolerance of 0.5 leaves room
        // for the error of integrating in steps of 0.02; the heavy ball is compared with the
        // measured drop, so its tolerance can be tighter.
        Assert.Equal(0.5f * 9.81f, normalDrop, 0.5f);
        Assert.Equal(0, floating.Obj.Transform.Position.Y, 0.0001f);
        Assert.Equal(2 * normalDrop, -heavy.Obj.Transform.Position.Y, 0.05f);
    }

    [Theory]
    [InlineData(BodyConstraints.FreezePositionX)]
    [InlineData(BodyConstraints.FreezePositionY)]
    [InlineData(BodyConstraints.FreezeRotation)]
    public void FrozenAxesDoNotMove(BodyConstraints constraint)
    {
        var f = new PhysicsFixture();
        SceneObject obj = f.Scene.Create("box");
        obj.Transform.Position = new Vector2(0, 0.3f);
        Body2D body = obj.AddComponent<Body2D>();
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f);
        body.Constraints = constraint;
        // Starts the box moving and turning on each axis, so the frozen one has something to
        // resist from the first step, before the slope is reached.
        body.Velocity = new Vector2(3, 2);
        body.AngularVelocity = 360;

        // A slanted floor pushes sideways and turns what lands on it.
        f.Wall("slope", new Vector2(-3, -1), new Vector2(3, -2));
        f.Run(1f);

        Vector2 p = obj.Transform.Position;
        float angle = obj.Transform.Angle;
        switch (constraint)
        {
            // Each case checks the frozen axis and also that another one still moves, so a body
            // frozen altogether would fail.
            case BodyConstraints.FreezePositionX:
                Assert.Equal(0, p.X, 0.001f);
                Assert.True(p.Y < 0);
                break;
            case BodyConstraints.FreezePositionY:
                // With its height fixed the box never comes down to the slope, so it drifts freely
                // at 3 units a second and passes x = 2 within the second.
                Assert.Equal(0.3f, p.Y, 0.001f);
                Assert.True(p.X > 2);
                break;
            default:
                Assert.Equal(0, angle, 0.001f);
                Assert.True(p.X > 1);
                break;
        }
    }

    [Fact]
    public void MovingASleepingBallWakesIt()
    {
        var f = new PhysicsFixture();
        f.Wall("floor", new Vector2(-2, 0), new Vector2(2, 0));
        var ball = f.Ball("ball", new Vector2(0, 0.2f));
        f.Run(2f);
        // Guards the setup: if the ball were still awake here, the wake-up check below would prove
        // nothing.
        Assert.False(ball.Body.IsAwake);

        ball.Body.Position = new Vector2(1, 1);
        // Read before any step, so setting the position must itself wake the body.
        Assert.True(ball.Body.IsAwake);
        f.Run(1f);
        Assert.Equal(0.07f, ball.Obj.Transform.Position.Y, 0.02f);
        Assert.Equal(1, ball.Obj.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void AStaticPlateMovedByItsTransformCarriesItsSleepingBallDown()
    {
        var f = new PhysicsFixture();
        // The plate has no Body2D, which makes it static, and it is moved through its transform
        // alone.
        BoxCollider2D plate = f.Box("plate", Vector2.Zero, new Vector2(1, 0.1f));
        var ball = f.Ball("ball", new Vector2(0, 0.2f));
        f.Run(2f);
        Assert.False(ball.Body.IsAwake);

        // Moving a static body wakes nothing in Aether; the wrapper must.
        plate.Owner.Transform.Position = new Vector2(0, -1);
        f.Run(1f);
        // The expected height is the plate's centre, plus half its thickness, plus the ball's
        // radius: -1 + 0.05 + 0.07 = -0.88. A ball left asleep would stay near 0.12.
        Assert.Equal(-1 + 0.05f + 0.07f, ball.Obj.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void AColliderOnAChildOfARotatingParentFollowsTheRotation()
    {
        var f = new PhysicsFixture();
        SceneObject pipe = f.Scene.Create("pipe");
        SceneObject wall = f.Scene.Create("wall", pipe);
        wall.Transform.LocalPosition = new Vector2(1, 0);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f);
        var hits = new List<Collider2D>();
        f.Physics.Simulate(PhysicsFixture.Step);
        Assert.Equal(1, f.Physics.OverlapPoint(new Vector2(1, 0), ~0, hits));

        // Angles are in degrees and turn counter-clockwise, so the wall's local offset (1, 0) ends
        // up at (0, 1). Only the parent changes; the collider has to pick that up at the next
        // step.
        pipe.Transform.Angle = 90;
        f.Physics.Simulate(PhysicsFixture.Step);

        Assert.Equal(0, f.Physics.OverlapPoint(new Vector2(1, 0), ~0, hits));
        Assert.Equal(1, f.Physics.OverlapPoint(new Vector2(0, 1), ~0, hits));
    }

    [Fact]
    public void ACollidersOnAChildOfABodyMoveWithTheBody()
    {
        var f = new PhysicsFixture();
        f.Wall("floor", new Vector2(-3, 0), new Vector2(3, 0));
        SceneObject cart = f.Scene.Create("cart");
        cart.Transform.Position = new Vector2(0, 1);
        Body2D body = cart.AddComponent<Body2D>();
        SceneObject foot = f.Scene.Create("foot", cart);
        foot.Transform.LocalPosition = new Vector2(0, -0.5f);
        CircleCollider2D c = foot.AddComponent<CircleCollider2D>();
        c.Radius = 0.1f;

        f.Run(1.5f);

        // The foot has no body of its own, so its collider must attach to the cart's.
        Assert.Same(body, c.Body);
        // The foot hangs 0.5 below the cart and has a radius of 0.1, so the cart comes to rest 0.6
        // above the floor.
        Assert.Equal(0.6f, cart.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void AScaleChangeResizesTheColliderAndItsMass()
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = Vector2.Zero;
        var ball = f.Ball("ball", Vector2.Zero, radius: 0.1f);
        f.Physics.Simulate(PhysicsFixture.Step);
        float mass = ball.Body.Mass;
        var hits = new List<Collider2D>();
        // The probe at 0.15 lies between the old radius of 0.1 and the scaled one of 0.2, so it
        // misses now and hits after the change.
        Assert.Equal(0, f.Physics.OverlapPoint(new Vector2(0.15f, 0), ~0, hits));

        ball.Obj.Transform.LocalScale = new Vector2(2, 2);
        f.Physics.Simulate(PhysicsFixture.Step);

        Assert.Equal(1, f.Physics.OverlapPoint(new Vector2(0.15f, 0), ~0, hits));
        // Mass follows area, so doubling both axes multiplies it by 2 * 2 = 4.
        Assert.Equal(4 * mass, ball.Body.Mass, 0.0001f);
    }

    [Fact]
    public void ASetMassOverridesDensity()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector2.Zero, radius: 0.1f);
        ball.Body.Mass = 3;
        // Resizing would change an automatic mass; the step that follows must leave the assigned 3
        // alone.
        ball.Collider.Radius = 0.2f;
        f.Physics.Simulate(PhysicsFixture.Step);
        Assert.Equal(3, ball.Body.Mass, 0.0001f);

        ball.Body.AutoMass = true;
        // Turning AutoMass on recomputes at once, without a step, from the current radius: π *
        // 0.2² = 0.1257 at a density of 1.
        Assert.Equal(MathF.PI * 0.04f, ball.Body.Mass, 0.0001f);
    }

    [Fact]
    public void ChangingASharedMaterialReachesEveryColliderUsingIt()
    {
        var f = new PhysicsFixture();
        var rubber = new PhysicsMaterial2D(friction: 0.4f, bounciness: 0);
        f.Wall("floor", new Vector2(-3, 0), new Vector2(3, 0)).Material = rubber;
        var a = f.Ball("a", new Vector2(-1, 1));
        var b = f.Ball("b", new Vector2(1, 1));
        a.Collider.Material = rubber;
        b.Collider.Material = rubber;
        f.Physics.Simulate(PhysicsFixture.Step);

        // Changed after a step, when the colliders are already live, so the new value has to reach
        // them through the material they share.
        rubber.Bounciness = 1;

        // Fall for 0.5 s, then watch the highest point of the next 0.5 s.
        f.Run(0.5f);
        float highA = 0, highB = 0;
        // The drop of 0.93 takes about 0.44 seconds, so the first bounce is already under way.
        // These 25 steps cover its peak, while a ball that didn't bounce would stay near 0.07.
        for (int i = 0; i < 25; i++)
        {
            f.Physics.Simulate(PhysicsFixture.Step);
            highA = MathF.Max(highA, a.Obj.Transform.Position.Y);
            highB = MathF.Max(highB, b.Obj.Transform.Position.Y);
        }

        Assert.True(highA > 0.6f, $"a bounced only to {highA}");
        Assert.True(highB > 0.6f, $"b bounced only to {highB}");
    }

    [Fact]
    public void ATemplateCopyGetsItsOwnBody()
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = Vector2.Zero;
        var template = f.Ball("drop", new Vector2(0, 0));
        f.Physics.Simulate(PhysicsFixture.Step);
        int bodies = f.Physics.BodyCount;

        SceneObject copy = f.Scene.Copy(template.Obj, new Vector2(3, 0), 0);
        Body2D copyBody = copy.GetComponent<Body2D>()!;
        copyBody.Velocity = new Vector2(0, 1);
        f.Run(1f);

        Assert.Equal(bodies + 1, f.Physics.BodyCount);
        // The copied component must not share the template's live body, or the velocity set on the
        // copy would move both.
        Assert.NotSame(template.Body.Live, copyBody.Live);
        Assert.Same(copyBody, copy.GetComponent<CircleCollider2D>()!.Body);
        // Compared exactly: with no gravity and no velocity, the template must not have moved at
        // all.
        Assert.Equal(new Vector2(0, 0), template.Obj.Transform.Position);
        Assert.Equal(3, copy.Transform.Position.X, 0.001f);
        Assert.Equal(1, copy.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void DestroyingAnObjectRemovesItsBody()
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = Vector2.Zero;
        var ball = f.Ball("ball", Vector2.Zero);
        f.Box("plate", new Vector2(3, 0), Vector2.One);
        f.Physics.Simulate(PhysicsFixture.Step);
        // The plate counts too, although it has no Body2D: a collider on its own gets a static
        // body.
        Assert.Equal(2, f.Physics.BodyCount);

        f.Scene.DestroyNow(ball.Obj);
        f.Physics.Simulate(PhysicsFixture.Step);

        Assert.Equal(1, f.Physics.BodyCount);
        Assert.Equal(0, f.Physics.OverlapPoint(Vector2.Zero, ~0, new List<Collider2D>()));
    }

    [Theory]
    [InlineData(-1f, "CircleCollider2D.Radius")]
    [InlineData(float.NaN, "CircleCollider2D.Radius")]
    public void ABadRadiusIsLoggedWithTheObjectAndFieldAndDoesNotCrash(float radius, string field)
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("bad ball", Vector2.Zero, radius);
        f.Run(0.1f);

        // The log line has to name both the object and the field; on failure the whole log is
        // shown.
        Assert.True(f.LoggedError("bad ball: " + field), string.Join("\n", f.Host.LogLines.Messages));
        Assert.Equal(0, f.Physics.OverlapPoint(Vector2.Zero, ~0, new List<Collider2D>()));

        // A valid radius must bring the collider back to life, so the bad value may not disable it
        // for good.
        ball.Collider.Radius = 0.1f;
        f.Physics.Simulate(PhysicsFixture.Step);
        // Queried at the ball's current position, since gravity may have moved it from the origin.
        Assert.Equal(1, f.Physics.OverlapPoint(ball.Obj.Transform.Position, ~0, new List<Collider2D>()));
    }
}
