/*
 * Checks a single ball's rules: its speed limits, colour blending, deactivation, freezing, and
 * what it reports to the fluid effect. Each test boots a small level through FluidKit, releases
 * balls as the play controller does, then sets their bodies by hand and runs frames to let the
 * rules act. Tests that depend on exact positions or velocities use speed 0 and no gravity, so
 * that nothing but the test moves the balls. The blending tests share Pair for their setup and
 * Toward for the expected colour.
 */
using System.Numerics;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;

namespace Trickle.Game.Tests.Fluid;

public class BallTests
{
    private static readonly Color4 Red = new(1f, 0.2f, 0.1f, 1f);
    /// <summary>
    /// The alpha differs from Red's, so a blend that forgot the alpha channel would show.
    /// </summary>
    private static readonly Color4 Blue = new(0.1f, 0.3f, 1f, 0.8f);

    /// <summary>
    /// The level sets no limits here, so the rows test the default range of -300 to 300 on both
    /// axes: one far outside, one inside that must stay untouched, and one just a unit past each
    /// end.
    /// </summary>
    [Theory]
    [InlineData(500f, -400f, 300f, -300f)]
    [InlineData(12f, -7f, 12f, -7f)]
    [InlineData(-301f, 301f, -300f, 300f)]
    public void VelocityIsKeptWithinTheLimits(float vx, float vy, float ex, float ey)
    {
        using FluidKit kit = FluidKit.Level("""{ "speed": 0 }""", gravity: false);
        kit.Release();
        kit.Host.RunFrame();
        MetaballParticleClass ball = kit.Ball(0);

        // Set after the ball's first frame, so the next frame is the one that has to limit it.
        ball.rb!.Velocity = new Vector2(vx, vy);
        kit.Host.RunFrame();

        Assert.Equal(new Vector2(ex, ey), ball.rb.Velocity);
    }

    [Fact]
    public void ALowerBoundAboveItsUpperBoundLosesToIt()
    {
        using FluidKit kit = FluidKit.Level("""{ "speed": 0, "speedLimiterX": [5, 2] }""", gravity: false);
        kit.Release();
        kit.Host.RunFrame();

        kit.Ball(0).rb!.Velocity = new Vector2(-10f, 0f);
        kit.Host.RunFrame();

        // The result fits raising -10 to the lower bound 5 first and capping it at the upper bound
        // 2 last. Applied in the other order, the limits would give 5.
        Assert.Equal(2f, kit.Ball(0).rb!.Velocity.X);
    }

    /// <summary>Two balls side by side drifting together; only the first runs blend passes.</summary>
    private static (MetaballParticleClass A, MetaballParticleClass B) Pair(FluidKit kit, bool spawnerBlending, Vector2 velocity)
    {
        // This setting decides whether the neighbour takes colour in return; A's own blending is
        // switched on below, whatever is passed here.
        kit.Spawner.Blending = spawnerBlending;
        kit.Release();
        kit.Release();
        MetaballParticleClass a = kit.Ball(0);
        MetaballParticleClass b = kit.Ball(1);
        a.rb!.Position = new Vector2(0f, 0f);
        b.rb!.Position = new Vector2(0.3f, 0f);
        // Equal velocities keep the gap at 0.3 while both move, so the pair stays in reach for as
        // long as a test runs.
        a.rb.Velocity = velocity;
        b.rb.Velocity = velocity;
        a.BlendingColor = true;
        b.BlendingColor = false;
        a.SetColor(Red);
        b.SetColor(Blue);
        return (a, b);
    }

    /// <summary>
    /// One blend step goes 4.5 % of the way on all four channels. From Red to Blue, R goes from 1
    /// to 0.9595, G from 0.2 to 0.2045, B from 0.1 to 0.1405 and A from 1 to 0.991.
    /// </summary>
    private static Color4 Toward(Color4 from, Color4 to) => new(
        from.R + ((to.R - from.R) * 0.045f),
        from.G + ((to.G - from.G) * 0.045f),
        from.B + ((to.B - from.B) * 0.045f),
        from.A + ((to.A - from.A) * 0.045f));

    private static void Near(Color4 expected, Color4 actual)
    {
        // Compared to five decimals, since the same blend can round differently in the last bits
        // of a float.
        Assert.Equal(expected.R, actual.R, 5);
        Assert.Equal(expected.G, actual.G, 5);
        Assert.Equal(expected.B, actual.B, 5);
        Assert.Equal(expected.A, actual.A, 5);
    }

    [Fact]
    public void AMovingBallBlendsOnEverySeventhFrameFromBothSides()
    {
        using FluidKit kit = FluidKit.Level("""{ "speed": 0 }""", gravity: false);
        (MetaballParticleClass a, MetaballParticleClass b) = Pair(kit, spawnerBlending: true, new Vector2(0.5f, 0f));

        // Its counter starts at 0 and counts frames 1 to 6; the pass of frame 7 does its work.
        for (int frame = 1; frame <= 6; frame++)
        {
            kit.Host.RunFrame();
            Assert.Equal(Red, a.sr!.Color);
        }

        kit.Host.RunFrame();
        Color4 a1 = Toward(Red, Blue);
        Near(a1, a.sr!.Color);
        // B moves toward A's new colour, not toward Red: A is blended first and B then reads the
        // result. Swapping the two steps would break this line.
        Near(Toward(Blue, a1), b.sr!.Color);

        // Frames 8 to 13 only count again; frame 14 is the second pass.
        kit.Host.RunFrames(6);
        Near(a1, a.sr.Color);
        kit.Host.RunFrame();
        Assert.NotEqual(a1, a.sr.Color);
    }

    [Fact]
    public void ANeighbourWhoseSpawnerDoesNotBlendKeepsItsColour()
    {
        using FluidKit kit = FluidKit.Level("""{ "speed": 0 }""", gravity: false);
        (MetaballParticleClass a, MetaballParticleClass b) = Pair(kit, spawnerBlending: false, new Vector2(0.5f, 0f));

        // Eight frames take in the pass of frame 7 and stop well before that of frame 14, so
        // exactly one step is expected.
        kit.Host.RunFrames(8);

        Near(Toward(Red, Blue), a.sr!.Color);
        Assert.Equal(Blue, b.sr!.Color);
    }

    [Fact]
    public void AStillBallNeverBlends()
    {
        using FluidKit kit = FluidKit.Level("""{ "speed": 0 }""", gravity: false);
        (MetaballParticleClass a, MetaballParticleClass b) = Pair(kit, spawnerBlending: true, Vector2.Zero);

        // Long enough for the passes of frames 7, 14, 21 and 28, so it is the zero velocity that
        // keeps the colours apart.
        kit.Host.RunFrames(30);

        Assert.Equal(Red, a.sr!.Color);
        Assert.Equal(Blue, b.sr!.Color);
    }

    [Fact]
    public void DeactivatingLowersTheSpawnersCountEvenWhenAlreadyInactive()
    {
        using FluidKit kit = FluidKit.Level();
        kit.Release();
        MetaballParticleClass ball = kit.Ball(0);
        Assert.Equal(1, kit.Spawner.DropsUsed);

        ball.Active = false;
        ball.Active = false;

        // The count goes 1, 0, -1: each assignment of false lowers it, whether or not the ball was
        // active.
        Assert.Equal(-1, kit.Spawner.DropsUsed);
        Assert.False(ball.Owner.ActiveSelf);
        Assert.Equal(Vector2.Zero, ball.rb!.Velocity);
    }

    [Fact]
    public void DeactivationUndoesAFreeze()
    {
        using FluidKit kit = FluidKit.Level("""{ "friction": 0.1 }""");
        kit.Release();
        MetaballParticleClass ball = kit.Ball(0);
        // Confirms that there is a material to lose; otherwise the null check after deactivation
        // would prove nothing.
        Assert.NotNull(ball.cc!.Material);

        ball.SetFreeze(true);
        Assert.Equal(BodyConstraints.FreezeAll, ball.rb!.Constraints);
        Assert.True(ball.GetFreeze());

        ball.Active = false;
        Assert.Equal(BodyConstraints.None, ball.rb.Constraints);
        Assert.Null(ball.cc.Material);
        Assert.False(ball.GetFreeze());

        // Deactivating again finds nothing to undo; high density freezes rotation only.
        ball.SetHighDensity(true);
        Assert.Equal(BodyConstraints.FreezeRotation, ball.rb.Constraints);
        Assert.Equal(25f, ball.rb.AngularDrag);
    }

    [Fact]
    public void AnActiveBallReportsItsPlaceToTheFluidEffect()
    {
        using FluidKit kit = FluidKit.Level("""{ "speed": 0 }""", gravity: false);
        kit.Release();
        kit.Release();
        kit.Ball(0).rb!.Position = new Vector2(-1f, 2f);
        kit.Ball(1).rb!.Position = new Vector2(1.5f, -0.5f);
        // The spawn velocity is cleared so that the balls are still at these places when the
        // bounds are read.
        kit.Ball(0).rb!.Velocity = Vector2.Zero;
        kit.Ball(1).rb!.Velocity = Vector2.Zero;

        kit.Host.RunFrames(2);

        ResizeQuadEffectController fx = ResizeQuadEffectController.instance!;
        Assert.True(fx.HasBounds);
        // The rectangle is corner then size: x runs from -1 to 1.5 and y from -0.5 to 2, which
        // makes 2.5 each way from the corner (-1, -0.5).
        Assert.Equal(new Trickle.Engine.Rendering.RectF(-1f, -0.5f, 2.5f, 2.5f), fx.cullingRect);
        Assert.Equal(0.12f * 0.45f, fx.radius, 5);
    }
}
