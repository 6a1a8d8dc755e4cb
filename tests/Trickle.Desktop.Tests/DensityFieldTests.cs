using System.Numerics;
using Trickle.Desktop.Fluid;
using Trickle.Engine.Rendering;

namespace Trickle.Desktop.Tests;

/// <summary>The liquid's density as the CPU splats it, texel by texel, before the window turns it into liquid.</summary>
public class DensityFieldTests
{
    private const int S = DensityField.Scale;

    // The soft ball's weight, smoothstep(1 - r), over a disc of radius R adds up to 0.3 π R².
    private const float SoftBallShare = 0.3f;

    private static readonly Vector3 Red = new(1f, 0.1f, 0.2f);

    [Theory]
    [InlineData(100f, 200f, 12f)] // on a texel corner
    [InlineData(101f, 201f, 12f)] // on a texel centre
    [InlineData(137.3f, 66.8f, 7.5f)] // anywhere, a small ball
    [InlineData(250f, 300f, 30f)] // a ball of a 2x screenshot
    public void A_ball_adds_its_soft_sprites_weight_and_its_colour_in_proportion(float x, float y, float radius)
    {
        DensityField field = Whole(540, 960);
        field.AddBlob(new Vector2(x, y), new Vector2(radius), Red, 1f, field.Profile("soft-ball"));

        Vector4 sum = Sum(field);
        float expected = SoftBallShare * MathF.PI * radius * radius / (S * S);
        Assert.InRange(sum.W, expected * 0.97f, expected * 1.03f);
        Assert.Equal(Red.X * sum.W, sum.X, 2);
        Assert.Equal(Red.Y * sum.W, sum.Y, 2);
        Assert.Equal(Red.Z * sum.W, sum.Z, 2);
    }

    [Theory]
    [InlineData(101f, 201f, 12f, 1f)]
    [InlineData(100f, 200f, 12f, 1f)]
    [InlineData(55.5f, 83.2f, 9f, 0.5f)] // a fading clone weighs half
    public void The_weight_peaks_at_the_ball_and_is_nothing_past_its_rim(float x, float y, float radius, float alpha)
    {
        DensityField field = Whole(540, 960);
        field.AddBlob(new Vector2(x, y), new Vector2(radius), Red, alpha, field.Profile("soft-ball"));

        (int I, int J) nearest = ((int)(x / S), (int)(y / S));
        float peak = field.At(nearest.I, nearest.J).W;
        float offCentre = Vector2.Distance(new Vector2((nearest.I + 0.5f) * S, (nearest.J + 0.5f) * S), new Vector2(x, y)) / radius;
        Assert.Equal(alpha * SoftBall(offCentre), peak, 3);
        for (int j = 0; j < field.Height; j++)
        {
            for (int i = 0; i < field.Width; i++)
            {
                float w = field.At(i, j).W;
                float d = Vector2.Distance(new Vector2((i + 0.5f) * S, (j + 0.5f) * S), new Vector2(x, y));
                float expected = d >= radius ? 0f : alpha * SoftBall(d / radius);
                if (w > peak + 1e-5f || MathF.Abs(w - expected) > 5e-4f)
                {
                    Assert.Fail($"texel ({i}, {j}), {d:0.00} px from the ball of radius {radius}, weighs {w}, not {expected} (the peak {peak})");
                }
            }
        }
    }

    // A ball on the very edge of the screen keeps the half of it on the screen, and writes nothing past it.
    [Theory]
    [InlineData(0f, 300f, 0.5f)] // the left edge
    [InlineData(540f, 300f, 0.5f)] // the right edge
    [InlineData(200f, 0f, 0.5f)] // the top
    [InlineData(0f, 960f, 0.25f)] // the bottom left corner
    [InlineData(-40f, 300f, 0f)] // off the screen altogether
    public void A_ball_at_the_edge_is_cut_there(float x, float y, float share)
    {
        DensityField whole = Whole(540, 960);
        whole.AddBlob(new Vector2(270f, 480f), new Vector2(12f), Red, 1f, whole.Profile("soft-ball"));
        float full = Sum(whole).W;

        DensityField field = Whole(540, 960);
        field.AddBlob(new Vector2(x, y), new Vector2(12f), Red, 1f, field.Profile("soft-ball"));

        Assert.Equal(full * share, Sum(field).W, 2);
        Assert.Equal((0, 0, 270, 480), field.Region);
    }

    [Fact]
    public void Only_the_liquids_area_and_a_texel_round_it_is_written_and_a_new_frame_clears_it()
    {
        var field = new DensityField();
        float[] soft = field.Profile("soft-ball");
        field.Begin(540, 960, new RectF(100, 200, 60, 40));
        Assert.Equal((49, 99, 32, 22), field.Region);

        // A ball across the area's left side: only its part from the texel before the area on is kept.
        field.AddBlob(new Vector2(100f, 220f), new Vector2(12f), Red, 1f, soft);
        Assert.True(field.At(49, 110).W > 0f);
        Assert.Equal(0f, field.At(48, 110).W);
        Assert.Equal(32 * 22 * 4, field.Texels.Length);

        field.Begin(540, 960, new RectF(100, 200, 60, 40));
        Assert.All(field.Texels.ToArray(), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Two_colours_that_overlap_blend_in_proportion_to_their_weights()
    {
        DensityField field = Whole(540, 960);
        float[] soft = field.Profile("soft-ball");
        var blue = new Vector3(0.1f, 0.4f, 1f);
        field.AddBlob(new Vector2(96f, 101f), new Vector2(12f), Red, 1f, soft);
        field.AddBlob(new Vector2(106f, 101f), new Vector2(12f), blue, 1f, soft);

        // Halfway between the two, each weighs the same: the mean is the mean of the colours.
        Vector4 mid = field.At(50, 50);
        Assert.Equal(2f * SoftBall(5f / 12f), mid.W, 3);
        Assert.Equal((Red.X + blue.X) / 2f, mid.X / mid.W, 3);
        Assert.Equal((Red.Z + blue.Z) / 2f, mid.Z / mid.W, 3);

        // Nearer the red one, more of its colour.
        Vector4 left = field.At(48, 50);
        Assert.True(left.X / left.W > mid.X / mid.W);
    }

    [Fact]
    public void A_tube_is_dense_along_its_middle_and_nothing_past_its_edges()
    {
        DensityField field = Whole(540, 960);
        float[] soft = field.Profile("soft-ball");
        var color = new Vector4(Red, 1f);
        field.AddTube(new Vector2(100f, 301f), new Vector2(160f, 301f), 8f, 8f, color, color, soft);

        // Across it, at x = 131 (texel 65): the soft profile from the middle line out to 8 px.
        for (int j = 145; j < 157; j++)
        {
            float d = MathF.Abs(((j + 0.5f) * S) - 301f);
            Assert.Equal(d >= 8f ? 0f : SoftBall(d / 8f), field.At(65, j).W, 3);
        }

        // Before its start and past its end, nothing.
        Assert.Equal(0f, field.At(48, 150).W);
        Assert.Equal(0f, field.At(80, 150).W);
    }

    [Fact]
    public void A_tube_fades_and_narrows_from_one_end_to_the_other()
    {
        DensityField field = Whole(540, 960);
        field.AddTube(new Vector2(100f, 301f), new Vector2(200f, 301f), 10f, 5f, new Vector4(Red, 1f), new Vector4(Red, 0f), field.Profile("soft-ball"));

        // On the middle line a quarter of the way along, three quarters of the opacity.
        Assert.Equal(0.75f, field.At(62, 150).W, 2);
        Assert.Equal(0.25f, field.At(87, 150).W, 2);

        // 8 px off the middle line: inside the tube near its wide end, past its edge near the narrow one.
        Assert.True(field.At(55, 154).W > 0f);
        Assert.Equal(0f, field.At(95, 154).W);
    }

    // The pieces of a tail meet end to end: the texels at a joint belong to one of them, not both.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    [InlineData(0.77f)]
    public void A_tube_cut_in_two_adds_up_to_the_whole(float at)
    {
        var a = new Vector2(100f, 300f);
        var b = new Vector2(180f, 340f);
        Vector2 m = Vector2.Lerp(a, b, at);
        var color = new Vector4(Red, 0.8f);

        DensityField whole = Whole(540, 960);
        whole.AddTube(a, b, 6f, 6f, color, color, whole.Profile("soft-ball"));
        DensityField cut = Whole(540, 960);
        cut.AddTube(a, m, 6f, 6f, color, color, cut.Profile("soft-ball"));
        cut.AddTube(m, b, 6f, 6f, color, color, cut.Profile("soft-ball"));

        Assert.True(Sum(whole).W > 10f);
        for (int j = 140; j < 180; j++)
        {
            for (int i = 40; i < 100; i++)
            {
                Assert.Equal(whole.At(i, j).W, cut.At(i, j).W, 4);
            }
        }
    }

    [Theory]
    [InlineData("soft-ball", 0f, 1f)]
    [InlineData("soft-ball", 0.5f, 0.5f)]
    [InlineData("soft-ball", 0.9f, 0.028f)]
    [InlineData("circle", 0.5f, 1f)]
    [InlineData("circle", 1.05f, 0f)]
    public void A_sprites_profile_is_its_recipe_read_from_the_middle_out(string sprite, float r, float weight)
    {
        var field = new DensityField();
        field.Begin(540, 960, new RectF(0, 0, 540, 960));
        field.AddBlob(new Vector2(270f, 480f), new Vector2(100f), Vector3.One, 1f, field.Profile(sprite));

        // The texel whose centre is r radii right of the ball's centre.
        int i = (int)MathF.Round(((270f + (r * 100f)) / S) - 0.5f);
        Assert.Equal(weight, field.At(i, 240).W, 1);
    }

    // Tiles of 16 texels from the region's corner; the region starts a texel before the area.
    [Theory]
    [InlineData(120f, 120f, 6f, "3,3")] // well inside one tile
    [InlineData(129f, 120f, 3f, "3,3 4,3")] // a texel from the next tile across
    [InlineData(129f, 129f, 3f, "3,3 4,3 3,4 4,4")] // and down: the corner's four
    [InlineData(2000f, 120f, 6f, "")] // off the region: none
    public void The_tiles_with_liquid_are_those_its_texels_or_their_neighbours_touch(float x, float y, float radius, string tiles)
    {
        var field = new DensityField();
        field.Begin(540, 960, new RectF(2, 2, 536, 956));
        Assert.Equal((0, 0, 270, 480), field.Region);
        field.AddBlob(new Vector2(x, y), new Vector2(radius), Red, 1f, field.Profile("soft-ball"));
        field.FindLiquid(0.002f);

        HashSet<string> expected = [.. tiles.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        var found = new HashSet<string>();
        for (int ty = 0; ty < field.TilesY; ty++)
        {
            for (int tx = 0; tx < field.TilesX; tx++)
            {
                if (field.HasLiquid(tx, ty))
                {
                    found.Add($"{tx},{ty}");
                }
            }
        }

        Assert.Equal(expected.Order(), found.Order());
        Assert.Equal((17, 30), (field.TilesX, field.TilesY));
    }

    [Fact]
    public void A_tile_whose_texels_hold_less_than_the_least_has_no_liquid()
    {
        var field = new DensityField();
        field.Begin(540, 960, new RectF(0, 0, 540, 960));
        field.AddBlob(new Vector2(120f, 120f), new Vector2(6f), Red, 0.001f, field.Profile("soft-ball"));
        field.FindLiquid(0.002f);
        Assert.False(field.HasLiquid(3, 3));

        field.FindLiquid(0.0005f);
        Assert.True(field.HasLiquid(3, 3));
    }

    private static DensityField Whole(int width, int height)
    {
        var field = new DensityField();
        field.Begin(width, height, new RectF(0, 0, width, height));
        return field;
    }

    private static float SoftBall(float r)
    {
        float t = Math.Clamp(1f - r, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static Vector4 Sum(DensityField field)
    {
        Vector4 sum = Vector4.Zero;
        for (int j = 0; j < field.Height; j++)
        {
            for (int i = 0; i < field.Width; i++)
            {
                sum += field.At(i, j);
            }
        }

        return sum;
    }
}
