/*
 * Checks when routines resume, measured in frame numbers or physics steps, and what ends them.
 * Most tests take a host and a component from Make, start an iterator on the component and then
 * run a known number of frames. Marks notes the clock's frame count at the start and after each
 * wait, so the length of its list shows how far a routine got and its entries show when. Frames
 * last 1/60 s of real time.
 */
using System.Collections;
using Trickle.Engine.Hosting;
using Trickle.Engine.Routines;

namespace Trickle.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Has no callbacks of its own; it exists because routines are started on a component and end
    /// with it.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Runs one frame before returning, so a routine started next makes its first mark on frame 1.
    /// </summary>
    private static (TestHost Host, Host Comp) Make()
    {
        var host = new TestHost();
        Host c = host.Scene.Create("r").AddComponent<Host>();
        host.RunFrame();
        return (host, c);
    }

    /// <summary>
    /// Adds count + 1 entries if every wait ends: one before the first yield, then one per resume.
    /// The same wait object is yielded on each pass.
    /// </summary>
    private static IEnumerator Marks(List<long> frames, Clock clock, object wait, int count)
    {
        frames.Add(clock.FrameCount);
        for (int i = 0; i < count; i++)
        {
            yield return wait;
            frames.Add(clock.FrameCount);
        }
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNullWaitsExactlyOneFrame()
    {
        (TestHost host, Host c) = Make();
        var frames = new List<long>();
        // The wait passed here is what Marks yields, so null reaches the scheduler as "resume on
        // the next frame".
        c.StartRoutine(Marks(frames, host.Clock, null!, 3));
        Assert.Equal([1L], frames);

        host.RunFrames(3);

        Assert.Equal([1L, 2L, 3L, 4L], frames);
    }

    /// <summary>
    /// In the third case a frame adds 1/120 game s at scale 0.5, so 0.25 s again takes 30 frames
    /// and ends on frame 31.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 31)] // 0.5 game s at scale 1: resumes on frame 1 + 30 (30/60 = 0.5)
    [InlineData(2f, 0.5f, 16)] // scale 2: 15 frames of 1/30 game s
    [InlineData(0.5f, 0.25f, 31)]
    public void WaitSecondsFollowsScaledTime(float scale, float seconds, long expectedFrame)
    {
        (TestHost host, Host c) = Make();
        host.Clock.TimeScale = scale;
        var frames = new List<long>();
        c.StartRoutine(Marks(frames, host.Clock, new WaitSeconds(seconds), 1));

        host.RunFrames(40);

        Assert.Equal(expectedFrame, frames[1]);
    }

    [Fact]
    public void RealSecondsIgnoreTimeScaleZero()
    {
        (TestHost host, Host c) = Make();
        host.Clock.TimeScale = 0f;
        var scaled = new List<long>();
        var real = new List<long>();
        c.StartRoutine(Marks(scaled, host.Clock, new WaitSeconds(0.1f), 1));
        c.StartRoutine(Marks(real, host.Clock, new WaitRealSeconds(0.1f), 1));

        // Twenty frames are a third of a real second, well past 0.1 s, while game time stands
        // still and the scaled wait keeps only its starting mark.
        host.RunFrames(20);

        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
    }

    [Fact]
    public void UntilResumesOnTheFrameTheConditionHolds()
    {
        (TestHost host, Host c) = Make();
        bool flag = false;
        var frames = new List<long>();
        c.StartRoutine(Marks(frames, host.Clock, new WaitUntil(() => flag), 1));
        host.RunFrames(5);
        Assert.Single(frames);

        // The lambda captured the variable, not its value, so the waiting routine sees this change
        // at its next check.
        flag = true;
        host.RunFrame();

        Assert.Equal(2, frames.Count);
        Assert.Equal(host.Clock.FrameCount, frames[1]);
    }

    [Fact]
    public void PhysicsStepWaitResumesOncePerStep()
    {
        (TestHost host, Host c) = Make();
        int resumes = 0;
        c.StartRoutine(CountSteps());
        // Taken after the start, so the comparison covers just the steps run by the 60 frames
        // below.
        long stepsBefore = host.Clock.PhysicsStepCount;

        host.RunFrames(60);

        Assert.Equal(host.Clock.PhysicsStepCount - stepsBefore, resumes);
        Assert.Equal(50, resumes); // one second at 0.02 s per step

        IEnumerator CountSteps()
        {
            while (true)
            {
                yield return Wait.NextPhysicsStep;
                // Comes after the yield, so the first step at StartRoutine is not counted as a
                // resume.
                resumes++;
            }
        }
    }

    [Fact]
    public void NestedRoutineRunsInsideItsParent()
    {
        (TestHost host, Host c) = Make();
        var log = new List<string>();
        c.StartRoutine(Outer());
        host.RunFrames(4);

        Assert.Equal(["outer-start", "inner-1", "inner-2", "outer-end"], log);

        IEnumerator Outer()
        {
            log.Add("outer-start");
            // Yielding an iterator makes the parent wait until it has finished; "outer-end" can
            // only follow "inner-2".
            yield return Inner();
            log.Add("outer-end");
        }

        IEnumerator Inner()
        {
            yield return null;
            log.Add("inner-1");
            yield return null;
            log.Add("inner-2");
        }
    }

    [Fact]
    public void StopAllStopsOnlyThatComponentsRoutines()
    {
        (TestHost host, Host a) = Make();
        Host b = host.Scene.Create("b").AddComponent<Host>();
        var fa = new List<long>();
        var fb = new List<long>();
        a.StartRoutine(Marks(fa, host.Clock, null!, 100));
        b.StartRoutine(Marks(fb, host.Clock, null!, 100));

        // Both routines have already made their first mark inside StartRoutine, which is why the
        // stopped one still holds one entry and the other ends with 1 + 3.
        a.StopAllRoutines();
        host.RunFrames(3);

        Assert.Single(fa);
        Assert.Equal(4, fb.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoutinesStopWhenTheObjectIsDestroyedOrSwitchedOff(bool destroy)
    {
        (TestHost host, Host c) = Make();
        var frames = new List<long>();
        Routine r = c.StartRoutine(Marks(frames, host.Clock, null!, 100));
        if (destroy)
        {
            // Both branches must have the same effect on the routine: no further marks and
            // IsFinished set.
            host.Scene.DestroyNow(c.Owner);
        }
        else
        {
            c.Owner.SetActive(false);
        }

        host.RunFrames(3);

        Assert.Single(frames);
        Assert.True(r.IsFinished);
        if (!destroy)
        {
            // Switched on again, the old routine stays stopped.
            c.Owner.SetActive(true);
            host.RunFrames(2);
            Assert.Single(frames);
        }
    }

    [Fact]
    public void FailingRoutineIsLoggedAndStopped()
    {
        (TestHost host, Host c) = Make();
        Routine r = c.StartRoutine(Bad());
        // The first step only reaches the yield, so the exception is thrown on a resume inside
        // RunFrames, which must log it and not pass it on to the caller.
        host.RunFrames(2);

        Assert.True(r.IsFinished);
        Assert.Contains(host.LogLines.Messages, m => m.Contains("routine failed", StringComparison.Ordinal));

        static IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("x");
        }
    }
}
