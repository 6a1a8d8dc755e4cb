/*
 * Checks tween timing: easing values, delays, physics-step updates, and scaled against real time.
 * Tests start a tween on a Probe inside a host frame, advance the host by a known number of 1/60 s
 * frames and compare the value with one worked out by hand. Mid-flight values are mostly compared
 * with a rounding tolerance, while end values are compared exactly, because a tween has to land on
 * its target and not merely near it.
 */
using Trickle.Engine.Hosting;
using Trickle.Engine.Tweens;

namespace Trickle.Engine.Tests.Tweens;

public class TweenTimingTests
{
    // Mid values worked out by hand from the curves' formulas, not from the engine's code.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void FrameTweenWritesStartMiddleAndEnd(Ease ease, float mid)
    {
        var host = new TestHost();
        // Starting at 2 rather than 0 shows that the eased fraction is applied to the distance of
        // 8 and added to the start.
        var x = new Probe(2);
        TweenHandle h = TweenKit.MakeInFrame(host, t => x.Tween(t, 10, 0.5f).Eased(ease));

        // Made in the update stage and first advanced in stage 7 of the same frame: no time has passed.
        Assert.Equal([2f], x.Writes);

        host.RunFrames(15);
        // Halfway through the 30 frames, InQuad gives 2 + 8 × 0.25 = 4, and OutBack gives about
        // 10.7, past the target, so values must not be clamped to the end.
        Assert.Equal(2 + (8 * mid), x.Value, 3);
        Assert.True(h.IsPlaying);

        // Frame 29 of 30: the tween must neither finish nor reach its end value a frame early.
        host.RunFrames(14);
        Assert.True(h.IsPlaying);
        Assert.NotEqual(10f, x.Value);

        host.RunFrame();
        Assert.Equal(10f, x.Value);
        Assert.False(h.IsPlaying);
        Assert.Equal(1, x.DoneCount);

        // A finished tween must stop writing, or it would override whatever moves the value next.
        int writes = x.Writes.Count;
        host.RunFrames(10);
        Assert.Equal(writes, x.Writes.Count);
    }

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        var host = new TestHost();
        var x = new Probe();
        TweenKit.MakeInFrame(host, t => x.Tween(t, 1, 1f));
        host.RunFrames(30);
        Assert.Equal(TweenEngine.DefaultEase, Ease.OutQuad);
        // Halfway through one second, OutQuad gives 1 - 0.5² = 0.75; a linear tween would be at
        // 0.5.
        Assert.Equal(0.75f, x.Value, 3);
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        // Runs over the enum itself, so an ease added later is checked without touching this test.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Guards against a curve that only hits 1 through a special case at the end and jumps
            // there. The margin above 1 leaves room for curves that overshoot.
            Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        }
    }

    [Fact]
    public void StartValueIsReadWhenTheDelayEnds()
    {
        var host = new TestHost();
        var x = new Probe();
        TweenHandle h = TweenKit.MakeInFrame(host, t => x.Tween(t, 10, 0.5f).Eased(Ease.Linear).Delayed(0.25f));
        // The delay is 15 frames, so after 10 nothing may have been written, yet the handle
        // already counts as playing.
        host.RunFrames(10);
        Assert.Empty(x.Writes);
        Assert.True(h.IsPlaying);

        x.Value = 4; // the game moved it while the tween waited
        // Frame 15 ends the delay: the tween starts from the 4 set above, not from the 0 present
        // when it was made.
        host.RunFrames(5);
        Assert.Equal(4f, x.Value, 3);
        // Halfway from 4 to 10 is 7; a start value captured at creation would give 5.
        host.RunFrames(15);
        Assert.Equal(7f, x.Value, 3);
        host.RunFrames(15);
        Assert.Equal(10f, x.Value);
        Assert.False(h.IsPlaying);
    }

    [Fact]
    public void PhysicsStepTweenMovesOnlyOnFramesWithAStep()
    {
        var host = new TestHost();
        // The frame counts below rest on this step length, so a changed default fails here first.
        Assert.Equal(0.02f, host.Clock.FixedStep);
        var x = new Probe();
        double anchor = 0;
        TweenKit.MakeInFrame(host, t =>
        {
            // The physics time is taken in the same callback that makes the tween, giving the zero
            // point for the expected values.
            anchor = host.Clock.FixedTime;
            return x.Tween(t, 1, 0.2f).Eased(Ease.Linear).UpdatedBy(TweenUpdate.PhysicsStep);
        });

        int framesWithoutStep = 0;
        // Twelve frames are 0.2 s, the tween's whole length. They hold ten steps of 0.02 s, so
        // about two frames pass without one.
        for (int frame = 0; frame < 12; frame++)
        {
            long steps = host.Clock.PhysicsStepCount;
            float before = x.Value;
            host.RunFrame();
            bool stepped = host.Clock.PhysicsStepCount != steps;
            framesWithoutStep += stepped ? 0 : 1;
            // Checks both directions: a step must move the value, and a frame without a step must
            // leave it alone.
            Assert.True(stepped == (x.Value != before), $"frame {host.Clock.FrameCount}: stepped {stepped}, {before} -> {x.Value}, fixed {host.Clock.FixedTime}");
            // The expected value comes from physics time alone: four steps after the anchor it is
            // 0.08 / 0.2 = 0.4, whatever the frame count.
            Assert.Equal((float)Math.Min(1, (host.Clock.FixedTime - anchor) / 0.2), x.Value, 4);
        }

        Assert.True(framesWithoutStep >= 2);
        Assert.Equal(1f, x.Value);
        Assert.Equal(1, x.DoneCount);
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledTweensButNotRealTimeOnes()
    {
        var host = new TestHost();
        var scaled = new Probe();
        var real = new Probe();
        TweenKit.MakeInFrame(host, t =>
        {
            // Started on the side, since the callback can return only one tween; both begin in the
            // same frame and so can be compared.
            real.Tween(t, 1, 1f).Eased(Ease.Linear).InRealTime();
            return scaled.Tween(t, 1, 1f).Eased(Ease.Linear);
        });
        host.RunFrames(30);
        Assert.Equal(0.5f, scaled.Value, 3);
        Assert.Equal(0.5f, real.Value, 3);

        host.Clock.TimeScale = 0;
        float frozen = scaled.Value;
        // The real-time tween uses these 30 frames for its second half and finishes, while the
        // scaled one gets no time at all.
        host.RunFrames(30);
        Assert.Equal(frozen, scaled.Value);
        Assert.Equal(1f, real.Value);
        Assert.Equal(1, real.DoneCount);

        host.Clock.TimeScale = 1;
        // The scaled tween resumes from 0.5 without catching up on the frozen half second: 15
        // frames add 0.25.
        host.RunFrames(15);
        Assert.Equal(0.75f, scaled.Value, 3);
        host.RunFrames(15);
        Assert.Equal(1f, scaled.Value);
        Assert.Equal(1, scaled.DoneCount);
    }

    [Fact]
    public void DoubleTimeScaleHalvesTheDuration()
    {
        var host = new TestHost();
        var x = new Probe();
        host.Clock.TimeScale = 2;
        TweenHandle h = TweenKit.MakeInFrame(host, t => x.Tween(t, 1, 1f).Eased(Ease.Linear));
        host.RunFrames(15);
        Assert.Equal(0.5f, x.Value, 3);
        // 30 frames at double speed are one second of game time, so the tween is over after half a
        // real second.
        host.RunFrames(15);
        Assert.False(h.IsPlaying);
    }
}
