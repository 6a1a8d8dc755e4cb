/*
 * Checks how SpawnersManager gives spawners their slots and feeds their looks to the material as
 * arrays of ten entries. A spawner's HashID is its slot and also its index in those arrays, with
 * padding after the last spawner. Spawners are added through the kit, and a frame is then run so
 * that the registry reloads before anything is read. The tests also cover clashing fill colours,
 * the removal of a slot, an eleventh spawner and the flag for several styles.
 */
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Tests.Fluid;

public class RegistryTests
{
    [Fact]
    public void OneSpawnerFillsEntryZeroAndPadsTheRest()
    {
        using FluidKit kit = FluidKit.Level("""{ "style": "Toon", "fillColor": "#336699", "alphaCutOff": 0.25, "alphaStroke": 0.3, "lensMag": 1.5 }""");
        kit.Host.RunFrame();
        Rillet_Spawner sp = kit.Spawner;
        Material m = sp.WaterMaterial!;

        Assert.Equal(0, sp.HashID);
        ReadOnlySpan<Color4> colors = m.GetColorArray("_colors");
        Assert.Equal(10, colors.Length);
        Assert.Equal(sp.FillColor, colors[0]);
        // Unused entries are opaque black in the colour arrays and -1 in the float arrays, so both
        // kinds of padding have to be told apart from real values.
        for (int i = 1; i < 10; i++)
        {
            Assert.Equal(new Color4(0, 0, 0, 1), colors[i]);
            Assert.Equal(new Color4(0, 0, 0, 1), m.GetColorArray("_fresnels")[i]);
        }

        Assert.Equal([0.25f, -1, -1, -1, -1, -1, -1, -1, -1, -1], m.GetFloatArray("_cutoffs").ToArray());
        Assert.Equal(0.3f, m.GetFloatArray("_multipliers")[0]); // the outline alpha for styles that do not refract
        Assert.Equal(2f, m.GetFloatArray("_styles")[0]);
        Assert.Equal(1.5f, m.GetFloatArray("_lens")[0]);
        foreach (string key in (string[])["_mags", "_speeds", "_glossOffset"])
        {
            Assert.Equal(10, m.GetFloatArray(key).Length);
            Assert.Equal(-1f, m.GetFloatArray(key)[9]);
        }

        Assert.Equal(2f, m.GetFloat("_toon"));

        // The registry's first-frame reload decides the flag after feeding; the material hears it next time.
        kit.Release();
        Assert.Equal(0f, m.GetFloat("useMultipleStylesPerScene"));
        Assert.Equal(1f, m.GetFloat("isGammaColor"));
    }

    [Fact]
    public void ASecondSpawnerWithTheSameFillColourGetsARandomOne()
    {
        using FluidKit kit = FluidKit.Level();
        Color4 taken = kit.Spawner.FillColor;
        // A red channel only 0.005 away still counts as the same colour, so the second spawner is
        // given a new one with alpha 0.9. The third is far enough off to keep its own.
        Rillet_Spawner second = kit.AddSpawner("Second", s => s.FillColor = taken with { R = taken.R + 0.005f });
        Rillet_Spawner third = kit.AddSpawner("Third", s => s.FillColor = new Color4(0.9f, 0.1f, 0.1f, 1f));
        kit.Host.RunFrame();

        Assert.Equal(1, second.HashID);
        Assert.Equal(0.9f, second.FillColor.A);
        // Alpha is set to 1 for the comparison, so that the new 0.9 cannot be what makes the
        // colours differ.
        Assert.NotEqual(taken, second.FillColor with { A = 1f });
        Assert.InRange(second.FillColor.R, -0.01f, 1.01f);
        Assert.Equal(new Color4(0.9f, 0.1f, 0.1f, 1f), third.FillColor);
        Assert.Equal(second.FillColor, SpawnersManager.instance!.FillColorByID[1]);
    }

    [Fact]
    public void RemovingSlotZeroMovesTheNextSpawnerDown()
    {
        using FluidKit kit = FluidKit.Level();
        Rillet_Spawner second = kit.AddSpawner("Second", s => s.FillColor = Color4.Red);
        kit.Host.RunFrame();
        SpawnersManager registry = SpawnersManager.instance!;
        Assert.Equal(2, registry.spawnersID.Count);

        // Both registry lists close the gap as soon as the owner is destroyed. The remaining
        // spawner's HashID is checked only after ChangeSpawnerValues has been called for it.
        kit.Scene.DestroyNow(kit.Spawner.Owner);

        Assert.Equal([second.InstanceId], registry.spawnersID);
        Assert.Equal([Color4.Red], registry.FillColorByID);
        SpawnersManager.ChangeSpawnerValues(second);
        Assert.Equal(0, second.HashID);
    }

    [Fact]
    public void AnEleventhSpawnerHasASlotButNoPlaceInTheMaterial()
    {
        using FluidKit kit = FluidKit.Level();
        var material = new Material("shared");
        // One material is shared by the eleven spawners, so they compete for the same ten entries.
        kit.Spawner.WaterMaterial = material;
        var more = new List<Rillet_Spawner>();
        for (int i = 1; i <= 10; i++)
        {
            // Steps of 0.05 in red and green keep the colours well apart; colours that are too
            // close would be replaced by random ones.
            float c = i / 20f;
            more.Add(kit.AddSpawner("S" + i, s =>
            {
                s.FillColor = new Color4(c, 1f - c, 0.5f, 1f);
                s.WaterMaterial = material;
            }));
        }

        kit.Host.RunFrame();

        Assert.Equal(11, SpawnersManager.instance!.spawnersID.Count);
        Assert.Equal(10, more[^1].HashID);
        Assert.Equal(10, material.GetColorArray("_colors").Length);
        Assert.DoesNotContain(more[^1].FillColor, material.GetColorArray("_colors").ToArray());
        // The kit's own spawner has slot 0, so the ninth added one has slot 9, the last entry of
        // the arrays. The tenth added one has slot 10 and falls outside.
        Assert.Equal(more[^2].FillColor, material.GetColorArray("_colors")[9]);
    }

    [Fact]
    public void SpawnersThatLookDifferentAreFedAsSeveralStyles()
    {
        using FluidKit kit = FluidKit.Level();
        kit.AddSpawner("Second", s =>
        {
            s.FillColor = Color4.Red;
            s.Distortion = 9f;
        });
        kit.Host.RunFrame();
        // Asks for another reload in the next frame, now that both spawners are known. The release
        // after it carries the flag to the material, where it is read as 1.
        SpawnersManager.instance!.forceToClearColorBuffers = true;
        kit.Host.RunFrame();

        Assert.True(SpawnersManager.instance!.useMultipleStylesPerScene);
        kit.Release();
        Assert.Equal(1f, kit.Spawner.WaterMaterial!.GetFloat("useMultipleStylesPerScene"));
    }
}
