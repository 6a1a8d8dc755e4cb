using Trickle.Desktop.Rendering;

namespace Trickle.Desktop.Tests;

public class PipeSpriteTests
{
    private const int S = SpriteRecipes.Size;

    // Sample points in sprite pixels (y down): the middle, halfway out to each side, a corner.
    private static float At(string name, float u, float y)
    {
        // Both coordinates run from -1 to 1 with y up, while rows count downwards, hence 1 - y: y
        // = 0.9 lands 5% of the way down. The fourth byte of a pixel is its alpha.
        byte[] px = SpriteRecipes.Pixels(name);
        int x = (int)((u + 1f) / 2f * (S - 1));
        int row = (int)((1f - y) / 2f * (S - 1));
        return px[(((row * S) + x) * 4) + 3] / 255f;
    }

    [Theory]
    [InlineData("pipe-line", "RL")]
    [InlineData("pipe-plus", "RULD")]
    [InlineData("pipe-t", "RLD")]
    [InlineData("pipe-cross", "RD")]
    [InlineData("pipe-t-io", "RLD")]
    public void ALookIsCasingWithTheChannelCutOutTowardsItsEnds(string name, string open)
    {
        Assert.Equal(0f, At(name, 0, 0));
        Assert.Equal(1f, At(name, 0.9f, 0.68f), 1);
        foreach ((char side, float u, float y) in new[] { ('R', 0.9f, 0f), ('U', 0f, 0.9f), ('L', -0.9f, 0f), ('D', 0f, -0.9f) })
        {
            // Compares two booleans, so it fails both when a listed side is closed and when an
            // unlisted side is open.
            Assert.True((At(name, u, y) < 0.05f) == open.Contains(side), $"{name}: side {side}");
        }
    }

    [Theory]
    [InlineData("pipe-line-io")]
    [InlineData("pipe-plus-io")]
    [InlineData("pipe-t-io")]
    [InlineData("pipe-cross-io")]
    public void StartAndEndLooksCarryNoBoltsAndTheirMouthFlaresLikeASpout(string name)
    {
        // Bolts mark fixed pieces; a start or end piece's casing is whole in its corners.
        foreach ((float u, float y) in new[] { (0.78f, 0.78f), (-0.78f, 0.78f), (0.78f, -0.78f), (-0.78f, -0.78f) })
        {
            if (At(name.Replace("-io", ""), u, y) > 0.95f)
            {
                Assert.Equal(1f, At(name, u, y), 1);
            }
        }

        // The mouth widens towards the tile's edge: wider than the channel at the edge, the channel's width near the middle.
        Assert.Equal(1f, At("pipe-mouth", 0.95f, 0.7f), 1);
        Assert.Equal(0f, At("pipe-mouth", 0.15f, 0.7f), 1);
    }

    [Fact]
    public void TheMouthRunsFromTheMiddleOutToTheRightAndTheArrowPointsRight()
    {
        Assert.Equal(1f, At("pipe-mouth", 0.9f, 0));
        Assert.Equal(0f, At("pipe-mouth", -0.9f, 0));
        Assert.Equal(0f, At("pipe-mouth", 0.6f, -0.95f));
        Assert.Equal(1f, At("arrow", 0.7f, 0));
        Assert.Equal(0f, At("arrow", 0.7f, 0.5f));
        Assert.Equal(1f, At("arrow", 0.4f, 0.35f), 1);
    }

    [Fact]
    public void APinIsFilledWhenPinnedAndARingWhenNot()
    {
        Assert.True(At("pin-in", 0, 0.5f) > 0.4f);
        Assert.Equal(0f, At("pin-out", 0, 0.3f));
        Assert.Equal(1f, At("pin-out", 0, 0.75f), 1);
    }

    [Fact]
    public void ACapIsAWallAcrossTheOpeningNotASlottedPlate()
    {
        // u runs from the arm's inner end (-1) to the tile's edge (1), v across the channel.
        // At the tile's edge the wall is solid from side to side (it meets the side walls), with no slot or seam;
        Assert.Equal(1f, At("pipe-cap", 0.98f, 0f), 1);
        Assert.Equal(1f, At("pipe-cap", 0.6f, 0.97f), 1);
        Assert.Equal(1f, At("pipe-cap", 0.6f, -0.97f), 1);
        Assert.Equal(1f, At("pipe-cap", 0.5f, 0.2f), 1);

        // towards the middle of the piece the arm's channel still shows, so the end reads as a closed end.
        Assert.Equal(0f, At("pipe-cap", -0.7f, 0f), 1);
        Assert.Equal(0f, At("pipe-cap", -0.7f, 0.6f), 1);
    }

    [Theory]
    [InlineData("pipe-line", "RL")]
    [InlineData("pipe-plus", "RULD")]
    [InlineData("pipe-t", "RLD")]
    [InlineData("pipe-cross", "RD")]
    public void TheTintedBedShowsOnlyInTheChannelAndTheWallsStaySolidOverIt(string look, string open)
    {
        // What of the bed shows is its alpha where the casing lets it through: all of it in the channel,
        // none round the tile's rounded rim or through the walls.
        byte[] bed = SpriteRecipes.Pixels(look + "-bed");
        byte[] casing = SpriteRecipes.Pixels(look);
        int inChannel = 0;
        for (int row = 0; row < S; row++)
        {
            for (int x = 0; x < S; x++)
            {
                float u = (x / (S - 1f) * 2f) - 1f;
                float y = 1f - (row / (S - 1f) * 2f);
                int i = (((row * S) + x) * 4) + 3;
                float shown = bed[i] / 255f * (1f - (casing[i] / 255f));
                float away = ChannelDistance(open, u, y);
                if (away < -0.05f)
                {
                    inChannel++;
                    Assert.True(shown > 0.95f, $"{look}: the channel at ({u:F2}, {y:F2}) shows the bed only {shown:F2}");
                }
                else if (away > 0.1f)
                {
                    Assert.True(shown < 0.05f, $"{look}: the tint shows {shown:F2} outside the channel at ({u:F2}, {y:F2})");
                }
            }
        }

        Assert.True(inChannel > S * S / 8, $"{look}: only {inChannel} channel pixels");

        // The wall beside the channel is solid right up to its edge (a see-through bevel let the tint in).
        Assert.Equal(1f, At(look, 0.62f, 0.62f), 2);
    }

    // Distance outside the channel of a look with the open sides named (negative inside), square arms of half width 0.55.
    private static float ChannelDistance(string open, float u, float y)
    {
        float d = MathF.Max(MathF.Abs(u), MathF.Abs(y)) - 0.55f;
        foreach ((char side, float nu, float ny) in new[] { ('R', 1f, 0f), ('U', 0f, 1f), ('L', -1f, 0f), ('D', 0f, -1f) })
        {
            if (open.Contains(side))
            {
                float along = (u * nu) + (y * ny);
                float across = MathF.Abs((u * ny) - (y * nu));
                d = MathF.Min(d, MathF.Max(across - 0.55f, -along));
            }
        }

        return d;
    }
}
