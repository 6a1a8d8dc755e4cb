/*
 * Exercises WorkProgress through a subclass that tallies calls to its Changed hook, once with
 * steps arriving from parallel threads and once through an early finish and a restart.
 */
using Trickle.Autoplay;

namespace Trickle.Autoplay.Tests;

public class WorkProgressTests
{
    private sealed class Seen : WorkProgress
    {
        public int Changes;

        /// <summary>
        /// The hook can run on several threads at once, as Step is called in parallel; a plain
        /// increment could lose counts and fail the tally.
        /// </summary>
        protected override void Changed() => Interlocked.Increment(ref Changes);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 500)]
    public void Steps_from_many_threads_are_each_counted_once_and_each_is_seen(int threads, int stepsEach)
    {
        var progress = new Seen();
        progress.Begin(threads * stepsEach);

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, _ =>
        {
            for (int i = 0; i < stepsEach; i++)
            {
                progress.Step();
            }
        });

        Assert.Equal(threads * stepsEach, progress.Done);
        Assert.Equal(threads * stepsEach, progress.Total);
        // Begin raises one change of its own, so 8 threads of 500 steps give 4001.
        Assert.Equal(1 + (threads * stepsEach), progress.Changes);
    }

    [Fact]
    public void A_job_that_stops_early_ends_at_the_steps_it_took_and_a_new_begin_counts_again_from_nothing()
    {
        var progress = new Seen();
        progress.Begin(24);
        progress.Step();
        progress.Step();
        Assert.Equal((2, 24), (progress.Done, progress.Total));

        progress.Finish();
        Assert.Equal((2, 2), (progress.Done, progress.Total));

        progress.Begin(5);
        Assert.Equal((0, 5), (progress.Done, progress.Total));
        // Two Begins, two Steps and one Finish make five.
        Assert.Equal(5, progress.Changes);
    }
}
