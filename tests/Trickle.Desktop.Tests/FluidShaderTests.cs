using System.Numerics;
using Trickle.Desktop.Fluid;

namespace Trickle.Desktop.Tests;

/// <summary>Which of the liquid's look slots the shader searches for a pixel's spawner.</summary>
public class FluidShaderTests
{
    private static readonly Vector4 Pale = new(0.8f, 0.9f, 1f, 1f);
    private static readonly Vector4 Dark = new(0f, 0.2f, 0.5f, 1f);

    // Each row: the slots in use as "cut-off/outline" (a dot is a slot not in use, 'd' the dark
    // outline), whether the scene has several styles, and the range searched.
    [Theory]
    [InlineData(false, "0.2 0.2d", 0, 1)] // one style: slot 0, whatever the rest
    [InlineData(true, "0.2", 0, 1)] // one spawner
    [InlineData(true, "0.2 0.2 0.2 0.2", 0, 1)] // four that differ only in their fill: nothing to choose
    [InlineData(true, "0.2 0.3", 0, 2)] // cut-offs differ
    [InlineData(true, "0.2 0.2d", 0, 2)] // outlines differ
    [InlineData(true, ". 0.2 . 0.4 .", 1, 4)] // only the slots in use, from the first to the last
    [InlineData(true, ". . 0.2 . 0.2", 2, 3)]
    [InlineData(true, ". . .", 0, 1)] // none in use yet: slot 0, as the shader's fallback
    public void The_search_covers_the_slots_in_use_whose_looks_differ(bool multiple, string slots, int first, int end)
    {
        float[] cutoffs = new float[FluidShader.Slots];
        float[] multipliers = new float[FluidShader.Slots];
        float[] styles = new float[FluidShader.Slots];
        float[] gloss = new float[FluidShader.Slots];
        var fresnels = new Vector4[FluidShader.Slots];
        Array.Fill(cutoffs, -1f);
        string[] used = slots.Split(' ');
        for (int i = 0; i < used.Length; i++)
        {
            if (used[i] == ".")
            {
                continue;
            }

            cutoffs[i] = float.Parse(used[i].TrimEnd('d'), System.Globalization.CultureInfo.InvariantCulture);
            multipliers[i] = 0.2f;
            styles[i] = 0f;
            gloss[i] = 1f;
            fresnels[i] = used[i].EndsWith('d') ? Dark : Pale;
        }

        Assert.Equal((first, end), FluidShader.SearchRange(multiple, cutoffs, multipliers, styles, gloss, fresnels));
    }

    [Theory]
    [InlineData(1)] // the multiplier
    [InlineData(2)] // the style
    [InlineData(3)] // the gloss
    public void Any_other_difference_of_look_is_searched(int which)
    {
        float[] cutoffs = [0.2f, 0.2f, -1f, -1f, -1f, -1f, -1f, -1f, -1f, -1f];
        float[] multipliers = new float[FluidShader.Slots];
        float[] styles = new float[FluidShader.Slots];
        float[] gloss = new float[FluidShader.Slots];
        var fresnels = new Vector4[FluidShader.Slots];
        float[] changed = which switch { 1 => multipliers, 2 => styles, _ => gloss };
        changed[1] = 3f;

        Assert.Equal((0, 2), FluidShader.SearchRange(true, cutoffs, multipliers, styles, gloss, fresnels));
    }
}
