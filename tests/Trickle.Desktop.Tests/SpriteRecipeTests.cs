/*
 * Checks the sprite pictures that SpriteRecipes computes by sampling single pixels of the returned
 * bytes. AlphaAt turns a position into an alpha value from 0 to 1, and the tests compare it at
 * places where each shape must be solid, open or fading. The positions are mostly fractions of the
 * sprite's size, while a few near the edges are fixed pixel counts.
 */
using Trickle.Desktop.Rendering;

namespace Trickle.Desktop.Tests;

public class SpriteRecipeTests
{
    private const int S = SpriteRecipes.Size;

    /// <summary>
    /// Four bytes a pixel, row after row from y = 0, with alpha last: pixel (1, 0) starts at byte 4
    /// and its alpha is byte 7.
    /// </summary>
    private static float AlphaAt(byte[] rgba, int x, int y) => rgba[(((y * S) + x) * 4) + 3] / 255f;

    [Theory]
    [InlineData("circle", 1f, 0f)]
    [InlineData("soft-ball", 1f, 0f)]
    [InlineData("ring", 0f, 0f)]
    [InlineData("frame", 0f, 0f)]
    [InlineData("rounded", 1f, 0f)]
    [InlineData("panel", 1f, 0f)]
    [InlineData("triangle", 1f, 0f)]
    [InlineData("square", 1f, 1f)]
    public void Each_recipe_has_its_shape_at_the_centre_and_corner(string name, float centre, float corner)
    {
        byte[] px = SpriteRecipes.Pixels(name);

        // Compared after rounding to one decimal, so a slightly soft pixel such as 0.97 still
        // counts as 1.
        Assert.Equal(centre, AlphaAt(px, S / 2, S / 2), 1);
        Assert.Equal(corner, AlphaAt(px, 0, 0), 1);
    }

    [Fact]
    public void Soft_ball_falls_off_smoothly_from_the_centre_while_circle_stays_solid()
    {
        byte[] soft = SpriteRecipes.Pixels("soft-ball");
        byte[] circle = SpriteRecipes.Pixels("circle");
        // Above any possible alpha, so the first sample at the centre passes. From there each
        // sample must be strictly lower, and a flat stretch fails too.
        float previous = 2f;
        for (int x = S / 2; x < S; x += 4)
        {
            float a = AlphaAt(soft, x, S / 2);
            Assert.True(a < previous, $"soft-ball alpha must fall with distance, x={x}: {a} after {previous}");
            previous = a;
        }

        // Halfway out the soft ball is translucent, the circle still opaque.
        float half = AlphaAt(soft, (S / 2) + (S / 4), S / 2);
        Assert.InRange(half, 0.3f, 0.8f);
        Assert.Equal(1f, AlphaAt(circle, (S / 2) + (S / 4), S / 2));
    }

    [Fact]
    public void Ring_is_solid_on_its_band_and_open_in_the_middle()
    {
        byte[] ring = SpriteRecipes.Pixels("ring");

        // The band is probed at 0.42 of the size from the centre, the hole at one eighth.
        Assert.Equal(1f, AlphaAt(ring, (S / 2) + (int)(S * 0.42f), S / 2));
        Assert.Equal(0f, AlphaAt(ring, (S / 2) + (S / 8), S / 2));
    }

    [Fact]
    public void Frame_is_the_rounded_edge_alone_and_keeps_it_in_its_nine_slice_border()
    {
        byte[] frame = SpriteRecipes.Pixels("frame");
        byte[] rounded = SpriteRecipes.Pixels("rounded");
        int border = SpriteRecipes.NineSliceBorder("frame");
        Assert.Equal(SpriteRecipes.NineSliceBorder("rounded"), border);

        // Solid on a band along each edge, open inside the band, and no pixel where "rounded" has none.
        Assert.Equal(1f, AlphaAt(frame, 3, S / 2));
        // Rows run from 0 to S - 1, so S - 4 lies as deep inside the bottom edge as 3 does inside
        // the left one.
        Assert.Equal(1f, AlphaAt(frame, S / 2, S - 4));
        // Bounds the band's width: at 16 pixels in, it must already have ended.
        Assert.Equal(0f, AlphaAt(frame, 16, S / 2));
        Assert.Equal(0f, AlphaAt(frame, S / 2, S / 2));
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                // One alpha step is 1/255, about 0.004, so the slack forgives two steps of
                // rounding.
                Assert.True(AlphaAt(frame, x, y) <= AlphaAt(rounded, x, y) + 0.01f, $"({x}, {y})");
            }
        }

        // The band lies wholly in the border, so a stretched frame keeps its width on every side.
        for (int x = border; x < S - border; x++)
        {
            Assert.Equal(0f, AlphaAt(frame, x, S / 2));
        }
    }

    [Fact]
    public void Triangle_points_up()
    {
        byte[] tri = SpriteRecipes.Pixels("triangle");

        // Near the top only the middle is covered; near the bottom almost the full width.
        Assert.Equal(0f, AlphaAt(tri, S / 8, S / 8));
        // Row S / 8 is near the top because y grows downwards; an upside-down triangle would cover
        // both columns here.
        Assert.Equal(1f, AlphaAt(tri, S / 2, S / 8));
        Assert.Equal(1f, AlphaAt(tri, S / 8, S - 4));
    }

    [Fact]
    public void Unknown_names_fall_back_to_the_square_and_all_pixels_are_white()
    {
        // The arrays are compared byte by byte, so the fallback must be the same picture.
        Assert.Equal(SpriteRecipes.Pixels("square"), SpriteRecipes.Pixels("no-such-sprite"));
        foreach (string name in SpriteRecipes.Names)
        {
            byte[] px = SpriteRecipes.Pixels(name);
            for (int i = 0; i < px.Length; i += 4)
            {
                // Transparent pixels are checked as well; a dark colour hidden there can bleed
                // into the edges when a texture is filtered.
                Assert.True(px[i] == 255 && px[i + 1] == 255 && px[i + 2] == 255, $"{name}: pixel {i / 4} is not white");
            }
        }
    }

    [Fact]
    public void Nine_slice_borders_cover_the_rounded_corners()
    {
        foreach (string name in new[] { "rounded", "panel" })
        {
            int border = SpriteRecipes.NineSliceBorder(name);
            byte[] px = SpriteRecipes.Pixels(name);

            // Past the border the edge is straight: fully covered right up to the sprite's side.
            Assert.Equal(1f, AlphaAt(px, border + 1, 0), 1);
            Assert.Equal(1f, AlphaAt(px, 0, border + 1), 1);
            Assert.True(AlphaAt(px, 0, 0) < 0.1f, name);
        }
    }
}
