/*
 * Checks the mip levels that MipChain.Build lays out one after another in a single byte array. One
 * test recomputes each smaller level from the level before it, another pins the rounding with
 * known numbers, and a third covers the sizes for which no chain is built. The last test applies
 * the same layout to the drawn sprites, whose first level must equal the recipe's pixels.
 */
using Trickle.Desktop.Rendering;

namespace Trickle.Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(4, 4, 4, 3)]
    [InlineData(8, 2, 2, 4)]
    [InlineData(2, 8, 4, 4)]
    [InlineData(1, 1, 4, 1)]
    public void A_chain_runs_down_to_one_texel_and_each_texel_is_the_rounded_mean_of_the_ones_it_covers(int width, int height, int channels, int expectedLevels)
    {
        var rng = new Random(5);
        byte[] level0 = new byte[width * height * channels];
        rng.NextBytes(level0);

        byte[] chain = MipChain.Build(level0, width, height, channels, out int levels)!;

        Assert.Equal(expectedLevels, levels);
        Assert.Equal(level0, chain[..level0.Length]);
        // The offset from marks where the level above starts and to where the current one starts;
        // both move on together with w and h after each level.
        int from = 0;
        int w = width;
        int h = height;
        int to = level0.Length;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2);
            int nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                for (int x = 0; x < nw; x++)
                {
                    for (int c = 0; c < channels; c++)
                    {
                        // The texels below (x, y): two across and two down where the level above has them.
                        var below = new List<int>();
                        // Once a side has shrunk to 1, the Math.Min keeps the loop inside it:
                        // going from 4 × 1 to 2 × 1, each texel averages two texels instead of
                        // four.
                        for (int sy = 2 * y; sy < Math.Min(h, (2 * y) + 2); sy++)
                        {
                            for (int sx = 2 * x; sx < Math.Min(w, (2 * x) + 2); sx++)
                            {
                                below.Add(chain[from + (((sy * w) + sx) * channels) + c]);
                            }
                        }

                        double mean = below.Average();
                        // Both whole neighbours of a fractional mean pass here; rounding to the
                        // nearest is pinned by the next test.
                        Assert.InRange(chain[to + (((y * nw) + x) * channels) + c], Math.Floor(mean), Math.Ceiling(mean));
                    }
                }
            }

            from = to;
            to += nw * nh * channels;
            w = nw;
            h = nh;
        }

        // Nothing may follow the last level: 4 × 4 with 4 channels gives 64 + 16 + 4 = 84 bytes.
        Assert.Equal(chain.Length, to);
    }

    [Fact]
    public void Two_by_two_alpha_averages_into_one_texel_rounded_to_nearest()
    {
        // Alphas 0, 255, 255, 255: the mean 191.25 rounds to 191; the white colour stays white.
        byte[] level0 = [255, 255, 255, 0, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255];

        byte[] chain = MipChain.Build(level0, 2, 2, 4, out int levels)!;

        Assert.Equal(2, levels);
        // Level 0 takes 2 × 2 × 4 = 16 bytes, so the rest is the one-texel level.
        Assert.Equal([255, 255, 255, 191], chain[16..]);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(4, 6)]
    [InlineData(0, 4)]
    public void A_side_that_is_not_a_power_of_two_is_left_to_the_driver(int width, int height)
    {
        byte[] level0 = new byte[Math.Max(0, width * height * 4)];

        Assert.Null(MipChain.Build(level0, width, height, 4, out int levels));
        Assert.Equal(0, levels);
    }

    [Fact]
    public void Each_sprite_keeps_its_full_size_pixels_and_gets_every_level()
    {
        byte[][] drawn = SpriteTextures.DrawAll();

        Assert.Equal(SpriteRecipes.Names.Length, drawn.Length);
        int full = SpriteRecipes.Size * SpriteRecipes.Size * 4;
        int total = 0;
        // Integer halving takes side from 1 to 0, which ends the loop after the one-texel level is
        // counted.
        for (int side = SpriteRecipes.Size; side >= 1; side /= 2)
        {
            total += side * side * 4;
        }

        for (int i = 0; i < drawn.Length; i++)
        {
            Assert.Equal(total, drawn[i].Length);
            Assert.Equal(SpriteRecipes.Pixels(SpriteRecipes.Names[i]), drawn[i][..full]);
        }
    }
}
