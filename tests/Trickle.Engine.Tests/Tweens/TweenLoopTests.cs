/*
 * Checks how looping tweens count their loops, where they end and when their completion callback
 * runs. Each test makes one tween through TweenKit.MakeInFrame and steps frames of 1/60 s, so 0.25
 * s is 15 frames and 0.1 s is 6. The creating frame makes no progress, which is why the frame
 * counts are exact.
 */
using System.Numerics;
using Trickle.Engine.Hosting;
using Trickle.Engine.Tweens;

namespace Trickle.Engine.Tests.Tweens;

public class TweenLoopTests
{
    [Fact]
    public void TenYoyoLoopsGrowAndShrinkFiveTimesAndEndAtTheStart()
    {
        var host = new TestHost();
        Transform t = host.Scene.Create("pulse").Transform;
        int done = 0;
        TweenHandle h = TweenKit.MakeInFrame(host, tw =>
            tw.Scale(t, 1.4f, 0.25f).Eased(Ease.Linear).Looping(10, LoopKind.Yoyo).WhenDone(() => done++));

        var xs = new List<float> { t.LocalScale.X };
        // The limit of 400 samples ends the test if the tween does not.
        while (h.IsPlaying && xs.Count < 400)
        {
            Assert.Equal(0, done);
            host.RunFrame();
            xs.Add(t.LocalScale.X);
        }

        Assert.Equal(1 + (10 * 15), xs.Count); // 10 loops of 15 frames
        int peaks = 0;
        int troughs = 0;
        // The first and last samples have only one neighbour and are left out. Peaks fall at
        // frames 15, 45, 75, 105 and 135 and troughs at 30, 60, 90 and 120; the last return to 1,
        // at frame 150, is not counted.
        for (int i = 1; i < xs.Count - 1; i++)
        {
            if (xs[i] > xs[i - 1] && xs[i] > xs[i + 1])
            {
                peaks++;
                Assert.Equal(1.4f, xs[i], 4);
            }
            else if (xs[i] < xs[i - 1] && xs[i] < xs[i + 1])
            {
                troughs++;
                Assert.Equal(1f, xs[i], 4);
            }
        }

        Assert.Equal(5, peaks);
        Assert.Equal(4, troughs);
        Assert.Equal(Vector2.One, t.LocalScale);
        Assert.Equal(1, done);
        Assert.InRange(xs.Max(), 1.4f - 1e-4f, 1.4f + 1e-4f);
    }

    [Fact]
    public void RestartLoopsJumpBackAndCallBackOnceAfterTheLast()
    {
        var host = new TestHost();
        var x = new Probe();
        TweenHandle h = TweenKit.MakeInFrame(host, t => x.Tween(t, 1, 0.25f).Eased(Ease.Linear).Looping(3));

        int drops = 0;
        for (int frame = 1; frame <= 45; frame++)
        {
            float before = x.Value;
            host.RunFrame();
            // A normal step is 1/15, so a fall of more than 0.5 can only be a restart. Three loops
            // have two.
            drops += x.Value < before - 0.5f ? 1 : 0;
            Assert.Equal(frame == 45 ? 1 : 0, x.DoneCount);
            Assert.Equal(frame < 45, h.IsPlaying);
        }

        Assert.Equal(2, drops);
        Assert.Equal(1f, x.Value);
        host.RunFrames(30);
        Assert.Equal(1, x.DoneCount);
    }

    // Each loop is 0.1 s = 6 frames; the tween must end on exactly the frame its loops add up to.
    [Theory]
    [InlineData(1, LoopKind.Restart, 10f)]
    [InlineData(2, LoopKind.Restart, 10f)]
    [InlineData(2, LoopKind.Yoyo, 0f)]
    [InlineData(3, LoopKind.Yoyo, 10f)]
    [InlineData(10, LoopKind.Yoyo, 0f)]
    public void LoopsEndOnTimeAtTheRightValue(int loops, LoopKind kind, float end)
    {
        var host = new TestHost();
        var x = new Probe();
        TweenHandle h = TweenKit.MakeInFrame(host, t => x.Tween(t, 10, 0.1f).Looping(loops, kind));
        // Stops one frame short of the end, so with 10 loops the tween still plays after 59 frames
        // and finishes on the 60th. An even number of yoyo loops ends at the start value 0, an odd
        // number at 10.
        host.RunFrames((6 * loops) - 1);
        Assert.True(h.IsPlaying);
        Assert.Equal(0, x.DoneCount);
        host.RunFrame();
        Assert.False(h.IsPlaying);
        Assert.Equal(end, x.Value);
        Assert.Equal(1, x.DoneCount);
    }

    [Fact]
    public void EndlessLoopsPlayUntilStoppedAndCompleteOnRequest()
    {
        var host = new TestHost();
        var x = new Probe();
        TweenHandle h = TweenKit.MakeInFrame(host, t => x.Tween(t, 1, 0.1f).Looping(-1, LoopKind.Yoyo));
        // 603 is 100 loops of 6 frames and 3 more, which leaves the value between the ends.
        host.RunFrames(603); // 100 loops and a half
        Assert.True(h.IsPlaying);
        Assert.Equal(0, x.DoneCount);
        Assert.All(x.Writes, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(x.Value, 0.1f, 0.9f);

        // Loop 100 runs forward, so completing it lands on the end value.
        h.Stop(complete: true);
        Assert.False(h.IsPlaying);
        Assert.Equal(1f, x.Value);
        Assert.Equal(1, x.DoneCount);
        host.RunFrames(10);
        Assert.Equal(1f, x.Value);
    }
}
