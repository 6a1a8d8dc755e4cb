using Trickle.Desktop.Audio;

namespace Trickle.Desktop.Tests;

/// <summary>The music loop made in code: it plays round without a seam, it is heard, and it never clips.</summary>
public class MusicLoopTests
{
    [Fact]
    public void TheLoopRunsRoundWithoutASeamIsHeardAndNeverClips()
    {
        short[] loop = MusicSynth.Samples();
        Assert.Equal(MusicSynth.Length, loop.Length);
        Assert.Equal(16f, loop.Length / (float)MusicSynth.SampleRate, 2);

        // The step from the last sample to the first is no larger than the loop's own steps between neighbours.
        int largestStep = 0;
        for (int i = 1; i < loop.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(loop[i] - loop[i - 1]));
        }

        Assert.True(Math.Abs(loop[0] - loop[^1]) <= largestStep, $"seam {Math.Abs(loop[0] - loop[^1])}, largest step {largestStep}");

        // Loud enough to hear, short of full scale (a clipped sample would sit at the limit).
        int peak = loop.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, short.MaxValue / 5, short.MaxValue - 1);

        // No silent stretch: every half second carries sound.
        int half = MusicSynth.SampleRate / 2;
        for (int start = 0; start + half <= loop.Length; start += half)
        {
            Assert.True(loop.Skip(start).Take(half).Max(s => Math.Abs((int)s)) > short.MaxValue / 50, $"silence at {start / (float)MusicSynth.SampleRate:0.0} s");
        }

        // Made the same every time.
        Assert.Equal(loop, MusicSynth.Samples());
    }
}
