/*
 * Checks the particle maths as pure calls, with no window or scene: each test passes a kind, seed,
 * particle index, time and play length to `ParticleBurst.Sample` and judges the offset and colour
 * that come back. Most tests loop over the index to rebuild a whole burst, then assert on its
 * extremes or on a count, so they pin its shape and not exact positions. The last test checks
 * `ParticleBurst.Unit`, the seeded number source, directly. The tests share no state and can run
 * in any order.
 */
using Trickle.Desktop.Rendering;
using Trickle.Engine;

namespace Trickle.Desktop.Tests;

public class ParticleBurstTests
{
    [Theory]
    [InlineData("sparkle")]
    [InlineData("confetti")]
    [InlineData("steam")]
    [InlineData("gate")]
    public void A_burst_repeats_exactly_for_the_same_seed_and_differs_for_another(string kind)
    {
        for (int i = 0; i < 16; i++)
        {
            ParticleSample a = ParticleBurst.Sample(kind, 42, i, 0.3f, 1f, 0.5f, Color4.White);
            ParticleSample b = ParticleBurst.Sample(kind, 42, i, 0.3f, 1f, 0.5f, Color4.White);
            Assert.Equal(a, b);
        }

        // Two seeds may by chance put a particle in the same place, so up to two of the 16 may
        // match.
        int differing = 0;
        for (int i = 0; i < 16; i++)
        {
            if (ParticleBurst.Sample(kind, 42, i, 0.3f, 1f, 0.5f, Color4.White).Offset !=
                ParticleBurst.Sample(kind, 43, i, 0.3f, 1f, 0.5f, Color4.White).Offset)
            {
                differing++;
            }
        }

        Assert.True(differing >= 14, $"only {differing} of 16 particles moved with a new seed");
    }

    [Fact]
    public void Confetti_with_a_floor_rains_down_to_it_and_never_past_it()
    {
        // The win's confetti stops above the win card's lines; without a floor it falls the board's height.
        const float fall = 4.2f;
        // Starting from 0 means confetti that never drops below its origin leaves 0 here and fails
        // the range check below.
        float lowest = 0f;
        float lowestFree = 0f;
        for (int i = 0; i < 120; i++)
        {
            // Steps of 0.25 are exact in binary, so the loop makes 25 samples and the last falls
            // exactly on the play's end at 6.
            for (float t = 0f; t <= 6f; t += 0.25f)
            {
                lowest = MathF.Min(lowest, ParticleBurst.Sample("confetti", 11, i, t, 6f, 4.8f, Color4.White, fall).Offset.Y);
                lowestFree = MathF.Min(lowestFree, ParticleBurst.Sample("confetti", 11, i, t, 6f, 4.8f, Color4.White).Offset.Y);
            }
        }

        // With a fall of 4.2 the lowest piece must end between -4.2 and -3.36: never past the
        // floor, yet close enough to show that the rain reaches it.
        Assert.InRange(lowest, -fall, -fall * 0.8f);
        Assert.True(lowestFree < -2f * fall, $"without a floor the lowest piece reached only {lowestFree}");
    }

    [Fact]
    public void Sparkles_spread_from_the_centre_and_fade_out_by_the_end()
    {
        float startReach = 0;
        float midReach = 0;
        for (int i = 0; i < 32; i++)
        {
            startReach = MathF.Max(startReach, ParticleBurst.Sample("sparkle", 7, i, 0f, 1f, 1f, Color4.White).Offset.Length());
            midReach = MathF.Max(midReach, ParticleBurst.Sample("sparkle", 7, i, 0.5f, 1f, 1f, Color4.White).Offset.Length());
            Assert.Equal(0f, ParticleBurst.Sample("sparkle", 7, i, 1f, 1f, 1f, Color4.White).Color.A, 3);
        }

        Assert.Equal(0f, startReach, 3);
        // Halfway through, the farthest sparkle must have covered at least half of the reach of 1
        // without overshooting it.
        Assert.InRange(midReach, 0.5f, 1f);
    }

    [Fact]
    public void A_sparkle_burst_goes_out_in_every_direction()
    {
        var quadrants = new int[4];
        for (int i = 0; i < 16; i++)
        {
            var o = ParticleBurst.Sample("sparkle", 1234, i, 0.5f, 1f, 1f, Color4.White).Offset;
            // The index adds 1 for a negative X and 2 for a negative Y, so an offset of (-0.3,
            // 0.2) counts in slot 1 and (-0.3, -0.2) in slot 3.
            quadrants[(o.X >= 0 ? 0 : 1) + (o.Y >= 0 ? 0 : 2)]++;
        }

        Assert.All(quadrants, q => Assert.InRange(q, 1, 10));
    }

    [Fact]
    public void Gate_motes_spread_along_the_whole_bar_and_stay_close_to_it()
    {
        // An endless play, as a gate's effect runs: motes stay within the bar's half-width of 1.5.
        int left = 0;
        int right = 0;
        int visible = 0;
        for (int i = 0; i < 40; i++)
        {
            // A play length of 0 makes the play endless, so a time of 12.3 is still in the middle
            // of it.
            ParticleSample p = ParticleBurst.Sample("gate", 9, i, 12.3f, 0f, 1.5f, Color4.White);
            Assert.InRange(p.Offset.X, -1.5f, 1.5f);
            Assert.InRange(p.Offset.Y, -0.1f, 0.45f);
            // Only the outer quarter of the bar at each end counts, beyond 0.75 of the half-width
            // 1.5.
            left += p.Offset.X < -0.75f ? 1 : 0;
            right += p.Offset.X > 0.75f ? 1 : 0;
            visible += p.Color.A > 0.05f ? 1 : 0;
        }

        Assert.True(left >= 4 && right >= 4, $"motes bunched up: {left} at the left end, {right} at the right");
        Assert.True(visible >= 20, $"{visible} of 40 motes visible");
    }

    [Fact]
    public void Unknown_kinds_draw_as_sparkles()
    {
        Assert.Equal(
            ParticleBurst.Sample("sparkle", 3, 2, 0.4f, 1f, 1f, Color4.Red),
            ParticleBurst.Sample("fireworks", 3, 2, 0.4f, 1f, 1f, Color4.Red));
    }

    [Fact]
    public void Endless_plays_keep_particles_alive_at_staggered_phases()
    {
        int visible = 0;
        for (int i = 0; i < 20; i++)
        {
            ParticleSample p = ParticleBurst.Sample("steam", 5, i, 37.25f, 0f, 1f, Color4.White);
            visible += p.Color.A > 0.05f ? 1 : 0;
        }

        Assert.True(visible >= 10, $"{visible} of 20 steam puffs visible long after the start");
    }

    [Fact]
    public void Seeded_units_are_spread_over_zero_to_one()
    {
        var buckets = new int[10];
        for (int i = 0; i < 10_000; i++)
        {
            // The upper bound is the largest float below 1; a unit of exactly 1 would index bucket
            // 10, outside the array.
            float u = ParticleBurst.Unit(11, i, 0);
            Assert.InRange(u, 0f, 0.99999994f);
            buckets[(int)(u * 10)]++;
        }

        // An even spread puts 1,000 of the 10,000 draws in each bucket, so this allows 15% either
        // way.
        Assert.All(buckets, b => Assert.InRange(b, 850, 1150));
    }
}
