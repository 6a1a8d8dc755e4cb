using System.Diagnostics;
using System.Globalization;

namespace Trickle.Desktop;

/// <summary>Work time per frame, in milliseconds, over the frames after the warm-up.</summary>
internal readonly record struct FrameTimeSummary(
    int Frames, int WarmUpFrames, double WarmUpMean, double WarmUpMax, int Measured, double Mean, double Median, double P95, double Max,
    double AllocatedPerFrame);

/// <summary>
/// Collects the work time of each frame (logic and drawing, not the wait for the frame-rate cap) for
/// <c>--frame-report</c>. Samples go into an array sized once, so recording allocates nothing; the first
/// frames (shader compiles, first textures, the JIT) are kept apart as the warm-up.
/// </summary>
internal sealed class FrameTimes
{
    /// <summary>Frames counted as warm-up unless told otherwise.</summary>
    public const int DefaultWarmUp = 30;

    private readonly long[] _samples;
    private readonly int _warmUp;
    private int _frames;
    private long _allocatedAtWarmUpEnd;
    private long _allocatedLast;

    public FrameTimes(int capacity, int warmUp = DefaultWarmUp)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(warmUp);
        _samples = new long[capacity];
        _warmUp = warmUp;
    }

    /// <summary>Frames recorded, warm-up included (beyond the capacity they are counted but not kept).</summary>
    public int Frames => _frames;

    /// <summary>
    /// Records one frame's work, in <see cref="Stopwatch"/> ticks, and the bytes the main thread has
    /// allocated so far (<see cref="GC.GetAllocatedBytesForCurrentThread"/>), for the steady allocation per frame.
    /// </summary>
    public void Add(long ticks, long allocatedSoFar = 0)
    {
        if (_frames < _samples.Length)
        {
            _samples[_frames] = ticks;
        }

        _frames++;
        if (_frames == _warmUp)
        {
            _allocatedAtWarmUpEnd = allocatedSoFar;
        }

        if (_frames <= _samples.Length)
        {
            _allocatedLast = allocatedSoFar;
        }
    }

    public FrameTimeSummary Summarize()
    {
        int kept = Math.Min(_frames, _samples.Length);
        int warm = Math.Min(_warmUp, kept);
        double warmSum = 0;
        double warmMax = 0;
        for (int i = 0; i < warm; i++)
        {
            double ms = Ms(_samples[i]);
            warmSum += ms;
            warmMax = Math.Max(warmMax, ms);
        }

        int n = kept - warm;
        if (n == 0)
        {
            return new FrameTimeSummary(_frames, warm, warm > 0 ? warmSum / warm : 0, warmMax, 0, 0, 0, 0, 0, 0);
        }

        // Sorting a copy, once at the end, leaves the samples in frame order.
        long[] sorted = _samples[warm..kept];
        Array.Sort(sorted);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += sorted[i];
        }

        double median = n % 2 == 1 ? Ms(sorted[n / 2]) : (Ms(sorted[(n / 2) - 1]) + Ms(sorted[n / 2])) * 0.5;

        // Nearest rank: the smallest sample with at least 95 % of the samples at or below it.
        double p95 = Ms(sorted[(int)Math.Ceiling(n * 0.95) - 1]);
        double allocated = (double)(_allocatedLast - (warm > 0 ? _allocatedAtWarmUpEnd : 0)) / n;
        return new FrameTimeSummary(_frames, warm, warm > 0 ? warmSum / warm : 0, warmMax, n, Ms(sum) / n, median, p95, Ms(sorted[n - 1]), allocated);
    }

    /// <summary>The one line <c>--frame-report</c> prints.</summary>
    public string Report()
    {
        FrameTimeSummary s = Summarize();
        CultureInfo c = CultureInfo.InvariantCulture;
        string warm = string.Format(c, "{0} warm-up: mean {1:0.000} ms, max {2:0.000} ms", s.WarmUpFrames, s.WarmUpMean, s.WarmUpMax);
        string kept = s.Frames > _samples.Length ? string.Format(c, ", first {0} kept", _samples.Length) : "";
        if (s.Measured == 0)
        {
            return string.Format(c, "frame report: {0} frames ({1}{2}); no frames after the warm-up", s.Frames, warm, kept);
        }

        return string.Format(c, "frame report: {0} frames ({1}{2}); work per frame over {3}: mean {4:0.000} ms, median {5:0.000} ms, p95 {6:0.000} ms, max {7:0.000} ms; allocated {8:0} B per frame",
            s.Frames, warm, kept, s.Measured, s.Mean, s.Median, s.P95, s.Max, s.AllocatedPerFrame);
    }

    private static double Ms(double ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
