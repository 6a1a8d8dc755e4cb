/*
 * Pins down how a spawner's look settings reach the water material, the fluid effect and the
 * balls. The tests start a FluidKit level, change a property on the spawner and then call Release,
 * because a look change is taken up at a release and not when the property is set. Whether the
 * registry was notified is read indirectly, from the material's Version. The later tests follow
 * colour over time: a clone's fade, balls already out keeping their colour, and the ColorPicker's
 * timing.
 */
using System.Numerics;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Tests.Fluid;

public class LookTests
{
    private static FluidKit Started()
    {
        FluidKit kit = FluidKit.Level();
        kit.Host.RunFrame(); // the registry's own first frame reloads every spawner
        return kit;
    }

    /// <summary>Did the release notify the registry (which feeds the material)?</summary>
    private static bool Notifies(FluidKit kit, Action change)
    {
        // The change runs before the version is read, so only what the release itself does to the
        // material can count as a notification.
        change();
        int before = kit.Spawner.WaterMaterial!.Version;
        kit.Release();
        return kit.Spawner.WaterMaterial.Version != before;
    }

    [Fact]
    public void TheFirstReleaseAfterASetUpNotifiesAndAnUnchangedLookDoesNot()
    {
        using FluidKit kit = Started();

        Assert.True(Notifies(kit, () => { }));
        Assert.False(Notifies(kit, () => { }));

        // A set-up makes the next release notify again, even though no look value differs.
        kit.Spawner.SetupParticles(false);
        Assert.True(Notifies(kit, () => { }));
    }

    /// <summary>
    /// A colour step of 1e-4 per channel counts as a change and one of 1e-6 does not, so the
    /// comparison has a tolerance between the two. Sorting is expected not to notify; it takes the
    /// separate route to the effect tested below.
    /// </summary>
    public static TheoryData<string, Action<Rillet_Spawner>, bool> Changes => new()
    {
        { "intensity", s => s.Intensity += 0.1f, true },
        { "stroke", s => s.StrokeColor = s.StrokeColor with { R = 0.5f }, true },
        { "alpha stroke", s => s.AlphaStroke = 0.33f, true },
        { "tint", s => s.TintColor = Color4.Red, true },
        { "lens", s => s.LensMag = 2f, true },
        { "gloss", s => s.GlossOffset = 0f, true },
        { "style", s => s.RilletType = Rillet_Spawner.EnumTypes.Toon, true },
        { "cut-off", s => s.AlphaCutOff = 0.5f, true },
        { "fill by 1e-4 per channel", s => s.FillColor = Shift(s.FillColor, 1e-4f), true },
        { "fill by 1e-6 per channel", s => s.FillColor = Shift(s.FillColor, 1e-6f), false },
        { "sorting only", s => s.Sorting = 7, false },
    };

    /// <summary>
    /// Near 1 a float still resolves steps of about 6e-8, so the 1e-6 row really alters the colour
    /// and proves that it is ignored.
    /// </summary>
    private static Color4 Shift(Color4 c, float d) => new(c.R - d, c.G + d, c.B - d, c.A - d);

    [Theory]
    [MemberData(nameof(Changes))]
    public void ALookChangeNotifiesTheRegistryAtTheNextRelease(string what, Action<Rillet_Spawner> change, bool notifies)
    {
        _ = what;
        using FluidKit kit = Started();
        // Uses up the notification that follows a set-up; without this release the rows expecting
        // false would fail.
        kit.Release();

        Assert.Equal(notifies, Notifies(kit, () => change(kit.Spawner)));
    }

    [Fact]
    public void TheDrawingOrderReachesTheFluidEffectAtTheFirstRelease()
    {
        using FluidKit kit = Started();
        ResizeQuadEffectController effect = ResizeQuadEffectController.instance!;
        // A value the spawner does not hold, so reading -1 afterwards proves that the release
        // wrote it.
        effect.SortingOrder = 99;

        kit.Release();
        Assert.Equal(-1, effect.SortingOrder);

        kit.Spawner.Sorting = 4;
        kit.Release();
        Assert.Equal(4, effect.SortingOrder);
    }

    [Fact]
    public void ACloneFadesFromTheSpawnColourToTheFillColour()
    {
        using FluidKit kit = Started();
        GameManager.getInstance!.spawnColor = Color4.Red;
        var at = new Vector2(1f, 2f);

        kit.Spawner.SpawnOne(at, new Vector2(0, 2), 1, true);
        MetaballParticleClass ball = kit.Ball(0);
        Assert.Equal(Color4.Red, ball.sr!.Color);
        Assert.Equal(Color4.Red, ball.tr!.StartColor);
        Assert.Equal(Color4.Red, ball.tr.EndColor);
        Assert.InRange(Vector2.Distance(at, ball.Transform.Position), 0f, 0.2f);

        // At 0.2 s the fade must be between both colours; by 0.45 s in total it must have landed
        // exactly on the fill colour, for sprite and trail alike.
        kit.Host.RunSeconds(0.2f);
        Assert.NotEqual(Color4.Red, ball.sr.Color);
        Assert.NotEqual(kit.Spawner.FillColor, ball.sr.Color);

        kit.Host.RunSeconds(0.25f);
        Assert.Equal(kit.Spawner.FillColor, ball.sr.Color);
        Assert.Equal(kit.Spawner.FillColor, ball.tr.StartColor);
        Assert.Equal(kit.Spawner.FillColor, ball.tr.EndColor);
    }

    [Fact]
    public void ANewFillColourShowsOnLaterBallsOnly()
    {
        using FluidKit kit = Started();
        kit.Release();
        Color4 old = kit.Spawner.FillColor;

        kit.Spawner.FillColor = Color4.Green;
        kit.Release();

        Assert.Equal(old, kit.Ball(0).sr!.Color);
        Assert.Equal(Color4.Green, kit.Ball(1).sr!.Color);
        Assert.Equal(Color4.Green, kit.Spawner.WaterMaterial!.GetColorArray("_colors")[0]);
    }

    [Fact]
    public void TheColourPickerChangesTheFillColourEveryDelay()
    {
        using FluidKit kit = FluidKit.Level("""{ "colorPicker": { "delay": 2, "colors": ["#FF0000"] } }""");
        ColorPicker picker = kit.Spawner.GetComponent<ColorPicker>()!;
        Color4 start = kit.Spawner.FillColor;

        // The frame that brings delta to 2 leaves the colour alone. The next frame changes it and
        // puts delta back to exactly 0.
        kit.Host.RunUntil(() => picker.delta >= 2f, 200);
        Assert.Equal(start, kit.Spawner.FillColor);
        kit.Host.RunFrame();
        Assert.Equal(Color4.Red, kit.Spawner.FillColor);
        Assert.Equal(0f, picker.delta);

        // Without colours, the time gathers and nothing changes.
        kit.Spawner.FillColor = start;
        picker.Colors = [];
        kit.Host.RunSeconds(3f);
        Assert.Equal(start, kit.Spawner.FillColor);
        Assert.True(picker.delta >= 2f);
    }
}
