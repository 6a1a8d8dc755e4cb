/*
 * Checks what happens to running tweens when they are stopped, lose their target, throw, or are
 * reached through an old handle, and when a new tween first plays. Most tests create tweens
 * through TweenKit.MakeInFrame, which runs one frame of its own, and then step the host by a
 * counted number of frames. The counts rest on 60 frames a second and on a tween making no
 * progress in the frame that creates it, so 0.5 s is 30 further frames. Probe records the values
 * written and the completions, which lets a test tell a stopped tween from a finished one.
 */
using Trickle.Engine.Hosting;
using Trickle.Engine.Logging;
using Trickle.Engine.Rendering;
using Trickle.Engine.Tweens;

namespace Trickle.Engine.Tests.Tweens;

public class TweenControlTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopAllStopsOnlyThatTargetsTweens(bool complete)
    {
        var host = new TestHost();
        SpriteRenderer a = host.Scene.Create("a").AddComponent<SpriteRenderer>();
        SpriteRenderer b = host.Scene.Create("b").AddComponent<SpriteRenderer>();
        var extra = new Probe();
        int aDone = 0;
        int bDone = 0;
        TweenKit.MakeInFrame(host, t =>
        {
            t.Tint(a, Color4.Red, 0.5f).WhenDone(() => aDone++);
            // Targeting ties the probe's tween to a, so StopAll(a, ...) counts two tweens: this
            // one and the tint.
            extra.Tween(t, 1, 0.5f).Targeting(a);
            return t.Tint(b, Color4.Red, 0.5f).WhenDone(() => bDone++);
        });
        host.RunFrames(10);

        Color4 aBefore = a.Color;
        float extraBefore = extra.Value;
        Assert.NotEqual(Color4.Red, aBefore);
        Assert.Equal(2, host.Runtime.Tweens.StopAll(a, complete));
        Color4 aNow = a.Color;
        float extraNow = extra.Value;
        // Completing jumps to the end value and runs the callbacks before StopAll returns; a plain
        // stop freezes the value reached after 10 of 30 frames.
        Assert.Equal(complete ? Color4.Red : aBefore, aNow);
        Assert.Equal(complete ? 1f : extraBefore, extraNow);
        Assert.Equal(complete ? 1 : 0, aDone);
        Assert.Equal(complete ? 1 : 0, extra.DoneCount);
        Assert.NotEqual(Color4.Red, b.Color);

        // These 20 frames and the 10 before make 30, the full 0.5 s, so b's tint finishes in the
        // last of them.
        host.RunFrames(20);
        Assert.Equal(aNow, a.Color);
        Assert.Equal(extraNow, extra.Value);
        Assert.Equal(Color4.Red, b.Color);
        Assert.Equal(1, bDone);
        Assert.Equal(complete ? 1 : 0, aDone);
        Assert.Equal(0, host.Runtime.Tweens.StopAll(a));
    }

    [Fact]
    public void StoppingWithoutCompletingLeavesTheValueAndSkipsTheCallback()
    {
        var host = new TestHost();
        var x = new Probe();
        TweenHandle h = TweenKit.MakeInFrame(host, t => x.Tween(t, 1, 0.5f));
        host.RunFrames(10);
        float now = x.Value;
        host.Runtime.Tweens.Stop(h);
        // Runs past the 30 frames the tween would have taken, so a tween that was still alive
        // would show up here.
        host.RunFrames(30);
        Assert.Equal(now, x.Value);
        Assert.Equal(0, x.DoneCount);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void DestroyedTargetsAreDroppedSilently()
    {
        var host = new TestHost();
        SceneObject obj = host.Scene.Create("fading");
        SpriteRenderer sprite = obj.AddComponent<SpriteRenderer>();
        var x = new Probe();
        int spriteDone = 0;
        TweenHandle tint = default;
        TweenHandle custom = TweenKit.MakeInFrame(host, t =>
        {
            // This tween's target is the sprite component and the other's is the scene object
            // itself; destroying the object must end both.
            tint = t.Tint(sprite, Color4.Clear, 0.5f).WhenDone(() => spriteDone++);
            return x.Tween(t, 1, 0.5f).Targeting(obj);
        });
        host.RunFrames(10);
        host.Scene.DestroyNow(obj);
        // Counting writes catches a setter call after the destroy even if it would write the same
        // value again.
        int writes = x.Writes.Count;
        host.RunFrames(40);

        Assert.False(tint.IsPlaying);
        Assert.False(custom.IsPlaying);
        Assert.Equal(writes, x.Writes.Count);
        Assert.Equal(0, spriteDone);
        Assert.Equal(0, x.DoneCount);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
        TweenKit.NoErrors(host);
    }

    [Fact]
    public void AThrowingSetterIsLoggedWithItsTargetAndDropped()
    {
        var host = new TestHost();
        SceneObject obj = host.Scene.Create("thrower");
        var ok = new Probe();
        int bad = 0;
        TweenHandle h = TweenKit.MakeInFrame(host, t =>
        {
            ok.Tween(t, 1, 0.5f);
            return t.Float(() => 0, v =>
            {
                bad++;
                // The value rises from 0 towards 1, so the first calls succeed and the setter
                // throws partway through the tween.
                if (v > 0.3f)
                {
                    throw new InvalidOperationException("setter broke");
                }
            }, 1, 0.5f).Targeting(obj);
        });
        host.RunFrames(40);

        // A single error line shows that the tween is dropped at its first throw and not tried
        // again each frame. The name in the message comes from Targeting(obj).
        Assert.False(h.IsPlaying);
        (LogLevel level, string message) = Assert.Single(host.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("'thrower'", message);
        Assert.Contains("setter broke", message);
        int callsWhenDropped = bad;
        host.RunFrames(5);
        Assert.Equal(callsWhenDropped, bad);
        // The other tween still reaches its end, so one throwing setter does not disturb the rest
        // of the advance.
        Assert.Equal(1f, ok.Value);
        Assert.Equal(1, ok.DoneCount);
        // One frame from MakeInFrame, then 40 and 5: the exception cut no frame short.
        Assert.Equal(46, host.Clock.FrameCount);
    }

    [Fact]
    public void AThrowingCompletionCallbackIsLogged()
    {
        var host = new TestHost();
        SpriteRenderer sprite = host.Scene.Create("glow").AddComponent<SpriteRenderer>();
        TweenHandle h = TweenKit.MakeInFrame(host, t =>
            t.Fade(sprite, 0, 0.1f).WhenDone(() => throw new InvalidOperationException("callback broke")));
        host.RunFrames(10);

        Assert.False(h.IsPlaying);
        // The final value is in place although the callback threw. The fade takes 6 of the 10
        // frames.
        Assert.Equal(0f, sprite.Color.A);
        string message = Assert.Single(host.LogLines.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("SpriteRenderer on 'glow'", message);
        Assert.Contains("callback broke", message);
    }

    [Fact]
    public void AStaleHandleLeavesTheNextUserOfItsTweenAlone()
    {
        var host = new TestHost();
        TweenEngine tweens = host.Runtime.Tweens;
        SceneObject obj = host.Scene.Create("other");
        var first = new Probe();
        TweenHandle stale = TweenKit.MakeInFrame(host, t => first.Tween(t, 1, 1f));
        stale.Stop();
        host.RunFrame(); // the stopped tween goes back to the pool
        Assert.Equal(1, tweens.PooledCount);

        var second = new Probe();
        TweenHandle fresh = TweenKit.MakeInFrame(host, t => second.Tween(t, 10, 0.5f).Eased(Ease.Linear));
        // Capacity stays 1, so both handles refer to the same pooled tween and only the stale
        // one's age can tell them apart.
        Assert.Equal(1, tweens.Capacity); // the same pooled object

        // Each of these calls would visibly change the fresh tween if it got through: it would
        // loop, wait 5 s, gain a target or throw on completion.
        stale.Eased(Ease.InQuad).Looping(-1, LoopKind.Yoyo).Delayed(5).Targeting(obj).InRealTime().WhenDone(() => throw new InvalidOperationException());
        stale.Stop(complete: true);
        tweens.Stop(stale);
        // Zero shows that the stale Targeting(obj) did not reach the fresh tween.
        Assert.Equal(0, tweens.StopAll(obj));
        Assert.False(stale.IsPlaying);
        Assert.True(fresh.IsPlaying);

        host.RunFrames(15);
        // 15 of 30 linear frames give 10 * 0.5 = 5, so neither the stale delay nor the stale
        // easing took hold.
        Assert.Equal(5f, second.Value, 3);
        host.RunFrames(15);
        Assert.Equal(10f, second.Value);
        Assert.False(fresh.IsPlaying);
        Assert.Equal(1, second.DoneCount);
        Assert.Equal(0, first.DoneCount);
        TweenKit.NoErrors(host);
    }

    [Fact]
    public void DefaultHandleDoesNothing()
    {
        TweenHandle none = default;
        Assert.False(none.IsPlaying);
        // A default handle belongs to no tween, yet the whole chain must run without throwing.
        none.Eased(Ease.Linear).Looping(3).Delayed(1).WhenDone(() => { }).Stop(complete: true);
        Assert.False(none.IsPlaying);
    }

    [Fact]
    public void TweensMadeDuringAnAdvanceFirstPlayInTheNextOne()
    {
        var host = new TestHost();
        var a = new Probe();
        var b = new Probe();
        long aEndedOnFrame = 0;
        TweenKit.MakeInFrame(host, t => a.Tween(t, 1, 0.1f).WhenDone(() =>
        {
            aEndedOnFrame = host.Clock.FrameCount;
            // Runs inside the advance that finishes a, so the engine gains a tween while it is
            // working through them.
            b.Tween(t, 10, 0.5f).Eased(Ease.Linear);
        }));
        host.RunFrames(6);
        Assert.Equal(host.Clock.FrameCount, aEndedOnFrame);
        Assert.Empty(b.Writes);

        host.RunFrame();
        // One frame of 1/60 s out of 0.5 s moves b by 10 / 30, about 0.333. A larger value would
        // mean it had also played in the frame that made it.
        float expected = 10 * (1f / 60f) / 0.5f;
        Assert.Equal(expected, Assert.Single(b.Writes), 3);
    }

    [Fact]
    public void TweensMadeOutsideTheFrameLoopStartAtTheNextFrame()
    {
        var host = new TestHost();
        var x = new Probe(3);
        // The probe starts at 3, and creating the tween writes nothing. No frame has run yet, so
        // the 30 below are its whole 0.5 s.
        TweenHandle h = x.Tween(host.Runtime.Tweens, 5, 0.5f).Eased(Ease.Linear);
        Assert.Empty(x.Writes);
        host.RunFrames(30);
        Assert.Equal(5f, x.Value);
        Assert.False(h.IsPlaying);
    }
}
