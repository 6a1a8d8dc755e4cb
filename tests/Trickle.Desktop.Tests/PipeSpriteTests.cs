/*
 * Checks the alpha channel of the pipe, arrow and pin sprites at a few chosen points. Each test
 * names a sprite and reads single points through At, which asks SpriteRecipes for the pixels and
 * turns centred coordinates into a byte offset. Alpha near 1 means solid and 0 means cut away. The
 * tests share no state, so their order does not matter.
 */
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

    [Fact]
    public void StartAndEndLooksHaveBoltHolesTheOthersDoNot()
    {
        Assert.Equal(0f, At("pipe-line-io", 0.78f, 0.78f), 1);
        Assert.Equal(1f, At("pipe-line", 0.78f, 0.78f), 1);
    }

    [Fact]
    public void TheMouthRunsFromTheMiddleOutToTheRightAndTheArrowPointsRight()
    {
        Assert.Equal(1f, At("pipe-mouth", 0.9f, 0));
        Assert.Equal(0f, At("pipe-mouth", -0.9f, 0));
        Assert.Equal(0f, At("pipe-mouth", 0.5f, 0.8f));
        // The head narrows to the right: at 0.7 only the axis is covered, at 0.4 it still reaches
        // 0.35 up.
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
    public void ACapIsAPlateRingedByASeamWithASlotAcrossTheChannel()
    {
        // Plate: solid beside the slot; seam: clear at every edge; slot: a darker band across the middle.
        Assert.Equal(1f, At("pipe-cap", 0.4f, 0.5f), 1);
        Assert.Equal(1f, At("pipe-cap", -0.4f, -0.5f), 1);
        Assert.Equal(0f, At("pipe-cap", 0.98f, 0f));
        Assert.Equal(0f, At("pipe-cap", -0.98f, 0f));
        Assert.Equal(0f, At("pipe-cap", 0f, 0.98f));
        Assert.Equal(0f, At("pipe-cap", 0f, -0.98f));
        Assert.InRange(At("pipe-cap", 0f, 0.2f), 0.2f, 0.6f);
    }
}
