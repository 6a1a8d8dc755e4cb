/*
 * Checks that physics steps and game time follow the time scale within set limits, and that
 * GameRandom repeats its sequence for a seed and keeps to its ranges.
 */
using Trickle.Engine.Hosting;

namespace Trickle.Engine.Tests.Core;

public class TimeAndRandomTests
{
    /// <summary>
    /// The expected number is the total for the whole run: 36 frames of 1/60 s are 0.6 s, and 0.6 /
    /// 0.02 = 30 steps at scale 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]  // 60 frames, 0.02 s steps, 1 s of game time: 50 steps... over half a second 25
    [InlineData(2f, 60)]
    [InlineData(0f, 0)]
    public void PhysicsStepsFollowScaledTime(float scale, int expectedStepsPerSecond)
    {
        var host = new TestHost();
        host.Clock.TimeScale = scale;
        host.RunFrames(36); // 0.6 s

        Assert.Equal(expectedStepsPerSecond, host.Clock.PhysicsStepCount);
        Assert.Equal(0.6f, host.Clock.UnscaledTime, 4);
        Assert.Equal(0.6f * scale, host.Clock.Time, 4);
    }

    [Fact]
    public void StalledFrameIsCapped()
    {
        var host = new TestHost { FrameTime = 5f };
        host.RunFrame();

        Assert.Equal(host.Clock.MaxFrameTime, host.Clock.UnscaledFrameTime);
        // Without the cap, 5 s would call for 250 steps of 0.02 s.
        Assert.Equal(5, host.Clock.PhysicsStepCount);
    }

    [Fact]
    public void NegativeOrNaNTimeScaleIsSafe()
    {
        var host = new TestHost();
        host.Clock.TimeScale = -3;
        Assert.Equal(0, host.Clock.TimeScale);
        host.Clock.TimeScale = float.NaN;
        Assert.Equal(1, host.Clock.TimeScale);
    }

    [Fact]
    public void SameSeedSameSequenceAndRangesHold()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            // The upper bound of the integer range is exclusive: 4 is never drawn.
            int x = a.Range(-3, 4);
            Assert.Equal(x, b.Range(-3, 4));
            Assert.InRange(x, -3, 3);
            float f = a.Range(1f, 5f);
            Assert.Equal(f, b.Range(1f, 5f));
            Assert.InRange(f, 1f, 5f);
            Assert.True(a.InsideUnitCircle().LengthSquared() <= 1f);
            // Drawn only to keep b level with a; without it the next comparison would fail.
            b.InsideUnitCircle();
        }

        // An empty range returns its bound instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void IntegerRangeHitsEveryValue()
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(r.Range(0, 4));
        }

        // With four values, 200 draws are ample, and the fixed seed makes the outcome repeatable.
        Assert.Equal([0, 1, 2, 3], seen.Order());
    }
}
