/*
 * Checks when a spawner reports that a watched shape is full. The Watching helper builds a level
 * without gravity, waits for the start to settle, hands trigger boxes to the spawner and collects
 * its reports in a list. The tests then run frames and count the reports. They cover the filler
 * type, the share of the pool needed, the kind of listener that starts the check, and a watch list
 * whose length does not fit.
 */
using System.Numerics;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;

namespace Trickle.Game.Tests.Fluid;

public class ShapeFillTests
{
    private static BoxCollider2D Shape(FluidKit kit, string name, Vector2 at)
    {
        SceneObject o = kit.Scene.Create(name);
        o.Transform.Position = at;
        BoxCollider2D box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1f, 1f);
        // As a trigger the box registers overlaps without pushing the balls out.
        box.IsTrigger = true;
        return box;
    }

    /// <summary>A level past its start (the set-up's re-arms have run), watching the given shapes.</summary>
    private static FluidKit Watching(out List<SceneObject?> reports, params Vector2[] shapes)
    {
        FluidKit kit = FluidKit.Level(gravity: false);
        kit.Host.RunSeconds(0.5f);
        Rillet_Spawner sp = kit.Spawner;
        // The count and the array have to agree, because a set-up empties a list of another
        // length.
        sp.ShapeFillCollider2DCount = shapes.Length;
        sp.ShapeFillCollider2D = [.. shapes.Select((p, i) => (Collider2D?)Shape(kit, "Shape " + i, p))];
        var list = new List<SceneObject?>();
        // The listener has to be a persistent one: one added with AddListener does not start the
        // check.
        sp.OnValidateShapeFill!.AddPersistentListener((spawner, shape) =>
        {
            Assert.Same(sp.Owner, spawner);
            list.Add(shape);
        });
        // A lambda cannot capture an out parameter, so the listener fills a local list that is
        // handed out here.
        reports = list;
        return kit;
    }

    [Fact]
    public void AFillerSpawnerWithNothingPlacedReportsEveryShapeInOneStepThenRearms()
    {
        using FluidKit kit = Watching(out List<SceneObject?> reports, new Vector2(-3, 0), new Vector2(3, 0));
        Rillet_Spawner sp = kit.Spawner;
        sp.RilletEmissionType = Rillet_Spawner.EmissionType.FillerCollider;
        sp.DropsUsed = 0;

        // The start's re-arm left a stop request: the first check ends at once, the next one tests.
        kit.Host.RunFrames(3);
        Assert.Equal(["Shape 0", "Shape 1"], reports.Select(r => r!.Name));
        Assert.True(sp._checkOnFillComplete);

        // A finished check stays quiet, so the count remains 2 until RestoreCheckingFillShape arms
        // it for another round of two reports.
        kit.Host.RunSeconds(1f);
        Assert.Equal(2, reports.Count);

        sp.RestoreCheckingFillShape();
        kit.Host.RunSeconds(0.5f);
        Assert.Equal(4, reports.Count);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void AShapeCountsAsFullWhenTheShareOfThePoolOverlapsIt(int ballsInside, bool reported)
    {
        using FluidKit kit = Watching(out List<SceneObject?> reports, new Vector2(0, -3));
        kit.Spawner.ShapeFillAccuracy = 0.01f; // 4 of the 400
        for (int i = 0; i < ballsInside; i++)
        {
            kit.Release();
            // Places the balls at x = -0.3, -0.1, 0.1 and 0.3, inside the box of width 1 around x
            // = 0. With no gravity and no speed they stay there.
            kit.Ball(i).rb!.Position = new Vector2(-0.3f + (0.2f * i), -3f);
            kit.Ball(i).rb!.Velocity = Vector2.Zero;
        }

        kit.Host.RunFrames(5);

        Assert.Equal(reported, reports.Count == 1);
    }

    [Fact]
    public void OnlyListenersBoundByTheLevelStartTheCheck()
    {
        using FluidKit kit = FluidKit.Level(gravity: false);
        Rillet_Spawner sp = kit.Spawner;
        sp.ShapeFillCollider2DCount = 1;
        sp.ShapeFillCollider2D = [Shape(kit, "Shape", Vector2.Zero)];
        sp.RilletEmissionType = Rillet_Spawner.EmissionType.FillerCollider;
        int reports = 0;
        sp.OnValidateShapeFill!.AddListener((_, _) => reports++);

        kit.Host.RunSeconds(1f);

        Assert.Equal(0, reports);
        Assert.False(sp._checkOnFillRunning);
    }

    [Fact]
    public void AWatchListOfTheWrongLengthIsEmptiedAtTheSetUp()
    {
        using FluidKit kit = FluidKit.Level(gravity: false);
        Rillet_Spawner sp = kit.Spawner;
        // ShapeFillCollider2DCount is left as it was, so a list of one does not match it, and the
        // set-up puts three empty places in its stead.
        sp.ShapeFillCollider2D = [Shape(kit, "Shape", Vector2.Zero)];

        sp.SetupParticles(false);
        kit.Host.RunSeconds(0.3f);

        Assert.Equal(3, sp.ShapeFillCollider2D.Length);
        Assert.All(sp.ShapeFillCollider2D, Assert.Null);
    }
}
