/*
 * Feeds made-up frame durations to FrameTimes and checks the summary figures and the report text.
 * Times go in as stopwatch ticks and come out as milliseconds, with warm-up frames counted
 * separately.
 */
using System.Diagnostics;

namespace Trickle.Desktop.Tests;

public sealed class FrameTimesTests
{
    /// <summary>
    /// Frequency is ticks per second and depends on the machine: at 10,000,000 a frame of 5 ms is
    /// 50,000 ticks. Rounding to whole ticks is why figures are compared to three decimals.
    /// </summary>
    private static long Ticks(double ms) => (long)Math.Round(ms * Stopwatch.Frequency / 1000.0);

    private static FrameTimes With(int warmUp, params double[] ms)
    {
        var times = new FrameTimes(capacity: 1000, warmUp);
        foreach (double m in ms)
        {
            times.Add(Ticks(m));
        }

        return times;
    }

    [Fact]
    public void Warm_up_frames_are_kept_apart_from_the_figures()
    {
        // Two slow first frames, then 1 to 20 ms in a shuffled order.
        double[] steady = [7, 3, 12, 1, 20, 5, 9, 14, 2, 18, 6, 11, 4, 16, 8, 13, 10, 19, 15, 17];
        FrameTimeSummary s = With(2, [300, 100, .. steady]).Summarize();

        Assert.Equal((22, 2, 20), (s.Frames, s.WarmUpFrames, s.Measured));
        Assert.Equal(200, s.WarmUpMean, 3);
        Assert.Equal(300, s.WarmUpMax, 3);
        // The numbers 1 to 20 add up to 210, so the mean is 10.5; the slow 300 and 100 would lift
        // it if they were counted.
        Assert.Equal(10.5, s.Mean, 3);
        Assert.Equal(10.5, s.Median, 3); // even count: between the 10th and 11th
        Assert.Equal(19, s.P95, 3); // nearest rank: the 19th of 20
        Assert.Equal(20, s.Max, 3);
    }

    [Theory]
    [InlineData(new double[] { 5 }, 5, 5, 5)]
    [InlineData(new double[] { 1, 9, 2 }, 2, 9, 9)]
    [InlineData(new double[] { 4, 4, 4, 4 }, 4, 4, 4)]
    public void Median_p95_and_max_of_small_runs(double[] ms, double median, double p95, double max)
    {
        // For 1, 9, 2 the sorted run is 1, 2, 9: the median is 2, and the 95% rank of 2.85 rounds
        // up to the third value, 9.
        FrameTimeSummary s = With(0, ms).Summarize();

        Assert.Equal(ms.Length, s.Measured);
        Assert.Equal((median, p95, max), (Math.Round(s.Median, 3), Math.Round(s.P95, 3), Math.Round(s.Max, 3)));
    }

    [Fact]
    public void A_run_shorter_than_the_warm_up_says_so_instead_of_inventing_figures()
    {
        FrameTimes times = With(30, 8, 2);

        // Both frames fall within the warm-up of 30, so none is left to measure, while the warm-up
        // mean is still (8 + 2) / 2 = 5.
        Assert.Equal(0, times.Summarize().Measured);
        Assert.Equal("frame report: 2 frames (2 warm-up: mean 5.000 ms, max 8.000 ms); no frames after the warm-up", times.Report());
    }

    [Fact]
    public void Frames_beyond_the_capacity_are_counted_and_the_report_says_which_were_kept()
    {
        // Capacity includes the warm-up frame, so four kept frames leave three to measure. The two
        // of 1000 ms raise the frame count to 6 but must not reach the maximum.
        var times = new FrameTimes(capacity: 4, warmUp: 1);
        (double Ms, long Allocated)[] frames = [(50, 100), (1, 150), (2, 250), (3, 400), (1000, 9999), (1000, 9999)];
        foreach ((double ms, long allocated) in frames)
        {
            times.Add(Ticks(ms), allocated);
        }

        FrameTimeSummary s = times.Summarize();
        Assert.Equal((6, 3), (s.Frames, s.Measured));
        Assert.Equal(3, s.Max, 3);
        Assert.Equal(100, s.AllocatedPerFrame, 3); // (400 - 100) bytes over the three kept frames after the warm-up
        Assert.Equal("frame report: 6 frames (1 warm-up: mean 50.000 ms, max 50.000 ms, first 4 kept); work per frame over 3: mean 2.000 ms, median 2.000 ms, p95 3.000 ms, max 3.000 ms; allocated 100 B per frame",
            times.Report());
    }
}
