/*
 * Checks how tween sequences place their steps in time, loop, stop, fail and refuse misuse. Each
 * test builds a fresh TestHost, usually creates the sequence through TweenKit.MakeInFrame, runs an
 * exact number of frames and then reads Probe objects, which hold the tweened value, its writes
 * and a completion count. A frame is 1/60 s, so 0.1 s is 6 frames, and every expected number
 * follows from that. The frame calls in a test add up, so changing one shifts all the checks after
 * it.
 */
using Trickle.Engine.Hosting;
using Trickle.Engine.Logging;
using Trickle.Engine.Rendering;
using Trickle.Engine.Tweens;

namespace Trickle.Engine.Tests.Tweens;

public class TweenSequenceTests
{
    [Fact]
    public void AppendJoinWaitCallAndInsertPlayInOrder()
    {
        var host = new TestHost();
        var x = new Probe();
        var y = new Probe();
        var z = new Probe();
        long calledOnFrame = 0;
        int done = 0;

        // x: 0->1 over 0..0.2; y: 0->1 over 0..0.4 (joined); pause to 0.5; call at 0.5;
        // x: 1->3 over 0.5..0.7 (its start read when it starts); z: 0->1 over 0.6..0.7.
        SequenceHandle seq = TweenKit.MakeInFrame(host, t => t.NewSequence()
            .Append(x.Tween(t, 1, 0.2f).Eased(Ease.Linear))
            .Join(y.Tween(t, 1, 0.4f).Eased(Ease.Linear))
            .Wait(0.1f)
            .Call(() => calledOnFrame = host.Clock.FrameCount)
            .Append(x.Tween(t, 3, 0.2f).Eased(Ease.Linear))
            .Insert(0.6f, z.Tween(t, 1, 0.1f).Eased(Ease.Linear))
            .WhenDone(() => done++));
        // Read after the creating frame has run, which is the sequence's time zero; each frame
        // number given to At counts from here.
        long start = host.Clock.FrameCount;

        // Runs only the frames still missing to reach the given one, so calls must come in
        // ascending order: At(12) after At(6) runs 6 more frames.
        void At(int frame, float ex, float ey, float ez)
        {
            host.RunFrames((int)(start + frame - host.Clock.FrameCount));
            Assert.Equal(ex, x.Value, 3);
            Assert.Equal(ey, y.Value, 3);
            Assert.Equal(ez, z.Value, 3);
        }

        // Frame 6 is 0.1 s: half of x's 0.2 s, but a quarter of the 0.4 s of y, which started
        // alongside it.
        At(6, 0.5f, 0.25f, 0);
        At(12, 1, 0.5f, 0);
        At(24, 1, 1, 0);
        // Last frame before the 0.5 s mark. The wait counts from the end of y at 0.4 s, the longer
        // of the joined pair, not from the end of x at 0.2 s.
        At(29, 1, 1, 0);
        Assert.Equal(0, calledOnFrame);
        At(30, 1, 1, 0);
        Assert.Equal(start + 30, calledOnFrame);
        // The second x tween runs from frame 30 to 42, so frame 36 is halfway from 1 to 3.
        At(36, 2, 1, 0);
        // Frame 39 is 0.65 s: x is three quarters through (1 + 2 × 0.75 = 2.5), and z, inserted at
        // 0.6 s, is halfway through its 0.1 s.
        At(39, 2.5f, 1, 0.5f);
        Assert.True(seq.IsPlaying);
        Assert.Equal(0, done);
        At(42, 3, 1, 1);
        Assert.False(seq.IsPlaying);
        Assert.Equal(1, done);
        // Two tweens drive x, so its count is 2; tweens inside a sequence still report their own
        // completion.
        Assert.Equal((1, 1, 2), (y.DoneCount, z.DoneCount, x.DoneCount));
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void LoopingSequenceRestartsFromTheStartAndCallsEachLoop()
    {
        var host = new TestHost();
        var x = new Probe();
        var y = new Probe();
        int calls = 0;
        int done = 0;
        SequenceHandle seq = TweenKit.MakeInFrame(host, t => t.NewSequence()
            .Append(x.Tween(t, 1, 0.1f).Eased(Ease.Linear))
            .Append(x.Tween(t, 2, 0.1f).Eased(Ease.Linear))
            .Join(y.Tween(t, 1, 0.1f).Eased(Ease.Linear))
            .Call(() => calls++)
            .Looping(3)
            .WhenDone(() => done++));

        // One pass is 0.1 s + 0.1 s, or 12 frames. The call at the end of the pass and the rewind
        // for the next both happen on this frame.
        host.RunFrames(12);
        Assert.Equal(1, calls);
        Assert.Equal(0f, x.Value, 4); // rewound to the first tween's start, not left at 2
        Assert.Equal(0f, y.Value, 4); // rewound although its turn in the loop has not come yet
        host.RunFrames(3);
        // Three frames into the second pass, x is halfway through its first tween again, while y
        // waits for the second half.
        Assert.Equal(0.5f, x.Value, 3);
        Assert.Equal(0f, y.Value, 4);
        host.RunFrames(9);
        Assert.Equal(2, calls);
        // Frame 24 ends the second of three passes; the completion callback is held back until the
        // last.
        Assert.Equal(0, done);
        host.RunFrames(12);
        Assert.Equal(3, calls);
        // The final pass does not rewind: at frame 36 both values stay at their ends.
        Assert.Equal(2f, x.Value);
        Assert.Equal(1f, y.Value);
        Assert.Equal(1, done);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void ADestroyedTargetInsideASequenceIsSkipped()
    {
        var host = new TestHost();
        SceneObject obj = host.Scene.Create("gone");
        SpriteRenderer sprite = obj.AddComponent<SpriteRenderer>();
        var x = new Probe();
        int done = 0;
        TweenKit.MakeInFrame(host, t => t.NewSequence()
            .Append(t.Tint(sprite, Color4.Red, 0.2f))
            .Append(x.Tween(t, 1, 0.2f).Eased(Ease.Linear))
            .WhenDone(() => done++));
        host.RunFrames(3);
        // The tint is 3 frames into its 12 when its target goes away, so the sequence has to carry
        // on past a step that can no longer write.
        host.Scene.DestroyNow(obj);
        // The color is kept to show that the remaining tint frames write nothing to the destroyed
        // sprite.
        Color4 left = sprite.Color;
        host.RunFrames(15);
        Assert.Equal(left, sprite.Color);
        // Frame 18 is 0.3 s, and x is halfway through 0.2..0.4. The dead tint keeps its time slot;
        // had the slot collapsed, x would be further along.
        Assert.Equal(0.5f, x.Value, 3);
        host.RunFrames(6);
        Assert.Equal(1f, x.Value);
        Assert.Equal(1, done);
        TweenKit.NoErrors(host);
    }

    [Fact]
    public void AThrowingCallbackDropsTheSequence()
    {
        var host = new TestHost();
        var x = new Probe();
        SequenceHandle seq = TweenKit.MakeInFrame(host, t => t.NewSequence()
            .Targeting("menu")
            .Wait(0.1f)
            .Call(() => throw new InvalidOperationException("call broke"))
            .Append(x.Tween(t, 1, 0.1f)));
        // The call comes at frame 6 and the x tween would be over by frame 12, so 20 frames leave
        // room for any step that wrongly ran after the exception.
        host.RunFrames(20);
        Assert.False(seq.IsPlaying);
        Assert.Empty(x.Writes);
        // Exactly one error is expected, carrying both the sequence's target and the exception's
        // text, so that the log tells which sequence broke. The exception itself does not escape
        // from RunFrames.
        string message = Assert.Single(host.LogLines.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("menu", message);
        Assert.Contains("call broke", message);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopAllReachesSequencesByTarget(bool complete)
    {
        var host = new TestHost();
        object owner = new();
        var x = new Probe();
        int calls = 0;
        int done = 0;
        SequenceHandle seq = TweenKit.MakeInFrame(host, t => t.NewSequence()
            .Append(x.Tween(t, 1, 0.2f))
            .Call(() => calls++)
            .Append(x.Tween(t, 5, 0.2f))
            .Targeting(owner)
            .WhenDone(() => done++));
        // At 3 of 12 frames the default ease has x at 1 - 0.75² = 0.4375, inside the range checked
        // below for a plain stop.
        host.RunFrames(3);

        // The sequence counts as one stopped item even though it holds two tweens and a call.
        Assert.Equal(1, host.Runtime.Tweens.StopAll(owner, complete));
        Assert.False(seq.IsPlaying);
        Assert.Equal(complete ? (1, 1) : (0, 0), (calls, done));
        if (complete)
        {
            // Completing jumps over both tweens to the end of the last one, running the skipped
            // call and the completion callback once each.
            Assert.Equal(5f, x.Value);
        }
        else
        {
            Assert.InRange(x.Value, 0.01f, 0.9f);
        }

        // More than the sequence's whole 0.4 s passes, so a late callback from a sequence that was
        // not fully removed would show here.
        host.RunFrames(30);
        Assert.Equal(complete ? (1, 1) : (0, 0), (calls, done));
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void MisuseIsRefusedWithAClearError()
    {
        var host = new TestHost();
        TweenEngine t = host.Runtime.Tweens;
        var x = new Probe();
        TweenHandle playing = x.Tween(t, 1, 1f);
        SequenceHandle started = t.NewSequence().Wait(5);
        SequenceHandle empty = t.NewSequence();
        // This frame starts the tween and both sequences made above; the refusals of playing,
        // started and empty below depend on it.
        host.RunFrame();

        SequenceHandle seq = t.NewSequence();
        Assert.Contains("plays on its own", Assert.Throws<ArgumentException>(() => seq.Append(playing)).Message);
        // A loop count of -1 never ends, so steps after it could have no start time.
        Assert.Contains("endless", Assert.Throws<ArgumentException>(() => seq.Append(x.Tween(t, 1, 1f).Looping(-1))).Message);
        TweenHandle owned = x.Tween(t, 1, 1f);
        seq.Append(owned);
        // A tween has a single owner: once seq holds it, a second sequence cannot take it.
        Assert.Contains("already belongs", Assert.Throws<ArgumentException>(() => t.NewSequence().Join(owned)).Message);
        Assert.Contains("once it plays", Assert.Throws<InvalidOperationException>(() => started.Wait(1)).Message);
        Assert.False(empty.IsPlaying); // nothing in it: done at its first advance
        Assert.Contains("already ended", Assert.Throws<InvalidOperationException>(() => empty.Wait(1)).Message);
        Assert.Throws<ArgumentNullException>(() => t.Scale(null!, 1f, 1f));
    }
}
