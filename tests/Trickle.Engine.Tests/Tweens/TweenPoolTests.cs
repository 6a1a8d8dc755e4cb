/*
 * Checks that tweens and sequences come from reserved pools, return to them when finished, and
 * that the pools grow only when the reserve runs out. The tests compare capacity, pooled and
 * active counts before, during and after play.
 */
using Trickle.Engine.Hosting;
using Trickle.Engine.Tweens;

namespace Trickle.Engine.Tests.Tweens;

public class TweenPoolTests
{
    [Fact]
    public void ReservedPoolsCarryFullPlayWithoutGrowing()
    {
        var host = new TestHost();
        TweenEngine tweens = host.Runtime.Tweens;
        // Exactly what one round needs: 2300 single tweens, two for each of the 100 sequences, and
        // the sequences themselves.
        tweens.Reserve(2500, 100);
        Assert.Equal((2500, 2500, 0), (tweens.Capacity, tweens.PooledCount, tweens.ActiveCount));
        Assert.Equal((100, 100), (tweens.SequenceCapacity, tweens.PooledSequenceCount));

        var values = new float[2300];
        var seqValues = new float[200];
        // The second round must run on the tweens and sequences the first one gave back, with the
        // capacity unchanged.
        for (int round = 0; round < 2; round++)
        {
            TweenKit.MakeInFrame(host, t =>
            {
                for (int i = 0; i < values.Length; i++)
                {
                    // The lambdas need a copy, since they would otherwise share the loop variable
                    // and see its final value.
                    int k = i;
                    values[k] = 0;
                    t.Float(() => values[k], v => values[k] = v, 1, 0.2f + (i % 7 * 0.05f))
                        .UpdatedBy(i % 2 == 0 ? TweenUpdate.Frame : TweenUpdate.PhysicsStep);
                }

                for (int i = 0; i < 100; i++)
                {
                    int k = 2 * i;
                    seqValues[k] = seqValues[k + 1] = 0;
                    t.NewSequence()
                        .Append(t.Float(() => seqValues[k], v => seqValues[k] = v, 1, 0.2f))
                        .Append(t.Float(() => seqValues[k + 1], v => seqValues[k + 1] = v, 1, 0.2f));
                }

                return 0;
            });
            Assert.Equal((2500, 0, 2500), (tweens.Capacity, tweens.PooledCount, tweens.ActiveCount));
            Assert.Equal((100, 0, 100), (tweens.SequenceCapacity, tweens.PooledSequenceCount, tweens.ActiveSequenceCount));

            // The longest tween lasts 0.2 + 6 * 0.05 = 0.5 s, or 30 frames, and a sequence 0.4 s,
            // or 24. The rest leaves time for the return to the pool.
            host.RunFrames(40);
            Assert.Equal((2500, 2500, 0), (tweens.Capacity, tweens.PooledCount, tweens.ActiveCount));
            Assert.Equal((100, 100, 0), (tweens.SequenceCapacity, tweens.PooledSequenceCount, tweens.ActiveSequenceCount));
            Assert.All(values, v => Assert.Equal(1f, v));
            Assert.All(seqValues, v => Assert.Equal(1f, v));
        }
    }

    [Fact]
    public void BeyondTheReserveThePoolGrows()
    {
        var host = new TestHost();
        TweenEngine tweens = host.Runtime.Tweens;
        // Room for two tweens and no sequence, so the third tween and the one sequence each need a
        // new object.
        tweens.Reserve(2, 0);
        var x = new Probe();
        TweenKit.MakeInFrame(host, t =>
        {
            for (int i = 0; i < 3; i++)
            {
                x.Tween(t, 1, 0.1f);
            }

            return t.NewSequence();
        });
        Assert.Equal((3, 0, 3), (tweens.Capacity, tweens.PooledCount, tweens.ActiveCount));
        Assert.Equal(1, tweens.SequenceCapacity);
        host.RunFrames(10);
        Assert.Equal(3, x.DoneCount);
        Assert.Equal((3, 3, 0), (tweens.Capacity, tweens.PooledCount, tweens.ActiveCount));
        TweenKit.NoErrors(host);
    }
}
