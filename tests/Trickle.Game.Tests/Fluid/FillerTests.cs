/*
 * Checks how a collider's shape is turned into ball positions. ComputePoints is tested alone on
 * bare colliders: it lays a grid of cells, each two radii wide, over the collider's bounds and
 * sorts the cell centres into inside and outside. The later tests boot a level whose spawner has a
 * filler, wait half a second for it to fill, and compare the computed points with the balls that
 * are active.
 */
using System.Numerics;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Physics;

namespace Trickle.Game.Tests.Fluid;

public class FillerTests
{
    private static Collider2D Box(TestHost host, Vector2 size, Vector2 at = default, float angle = 0f)
    {
        SceneObject o = host.Scene.Create("shape");
        o.Transform.SetPose(at, angle);
        BoxCollider2D box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// A radius of 0.125 makes cells of 0.25, so 2 ÷ 0.25 gives 8 columns and 1 ÷ 0.25 gives 4
    /// rows. Masking swaps the two lists and leaves the cells themselves alone.
    /// </summary>
    [Theory]
    [InlineData(false, 32, 0)]
    [InlineData(true, 0, 32)]
    public void ABoxTwoByOneHoldsEightByFourCells(bool masked, int inside, int outside)
    {
        var host = new TestHost();
        Collider2D box = Box(host, new Vector2(2f, 1f), new Vector2(3f, -1f));

        Assert.True(ColliderFiller.ComputePoints(box, 0.125f, masked, 24, host.Runtime.Log, out Vector2[]? ins, out Vector2[]? outs));

        Assert.Equal(inside, ins!.Length);
        Assert.Equal(outside, outs!.Length);
        // One list is empty in either row, so the joined array keeps the scan order and the same
        // checks serve both.
        Vector2[] all = [.. ins, .. outs];
        // The box spans x from 2 to 4 and y from -1.5 to -0.5; the first centre lies one radius in
        // from its lower left corner.
        Assert.Equal(new Vector2(2.125f, -1.375f), all[0]);
        Assert.Equal(new Vector2(2.375f, -1.375f), all[1]); // columns within a row
        Assert.Equal(new Vector2(2.125f, -1.125f), all[8]); // then the next row up
    }

    [Fact]
    public void ATurnedBoxKeepsOnlyTheCellsInsideItsOutline()
    {
        var host = new TestHost();
        Collider2D box = Box(host, new Vector2(2f, 2f), angle: 45f);

        // Turned by 45°, the box has bounds 2√2 ≈ 2.83 wide; with cells of 0.2 that is 14 whole
        // cells a side, 196 in all.
        ColliderFiller.ComputePoints(box, 0.1f, false, 24, host.Runtime.Log, out Vector2[]? ins, out Vector2[]? outs);

        // The bounds of the turned square are twice its area: about half of the 14 × 14 cells fall inside it.
        Assert.Equal(196, ins!.Length + outs!.Length);
        Assert.InRange(ins.Length, 88, 108);
        // The corners of the turned square lie on the axes at distance √2, so its inside is where
        // |x| + |y| is at most √2.
        Assert.All(ins, p => Assert.True(MathF.Abs(p.X) + MathF.Abs(p.Y) <= MathF.Sqrt(2f)));
        // The slack of one cell width allows for centres close to the edge that are counted as
        // outside.
        Assert.All(outs, p => Assert.True(MathF.Abs(p.X) + MathF.Abs(p.Y) > MathF.Sqrt(2f) - 0.2f));
    }

    [Fact]
    public void NoColliderIsAnError()
    {
        var host = new TestHost();
        Assert.False(ColliderFiller.ComputePoints(null, 0.1f, false, 24, host.Runtime.Log, out _, out _));
        Assert.Contains("Collider is NULL!", host.LogLines.Messages);
    }

    [Fact]
    public void AFillerSpawnerFillsItsShapeWithBalls()
    {
        using FluidKit kit = FluidKit.Level("""{ "size": 1, "colliderSize": 0.1, "filler": { "shape": "Box", "position": [0, -3], "size": [1, 0.6] } }""", gravity: false);
        kit.Host.RunSeconds(0.5f);
        ColliderFiller filler = kit.Spawner.GetComponent<ColliderFiller>()!;

        Assert.Equal(0.1f, filler.Radius, 5);
        Assert.Equal(15, filler.InsidePointsCount); // 5 columns × 3 rows (0.6 ÷ 0.2 is 3 whole rows)
        Assert.Equal(15, kit.ActiveBalls);
        // Points and pool balls pair up by index: ball 14 takes the last of the 15 points, and
        // ball 15 is never switched on.
        Assert.Equal(filler.PointsInside![14], kit.Ball(14).Transform.Position);
        Assert.False(kit.Ball(15).Owner.ActiveSelf);
        Assert.Equal(Rillet_Spawner.EmissionType.FillerCollider, kit.Spawner.RilletEmissionType);
    }

    [Fact]
    public void MorePointsThanBallsPlacesThePoolAndWarns()
    {
        // A level file may not ask for more balls than the pool holds; the game's own guard is reached past the reader.
        using FluidKit kit = FluidKit.Level("""{ "size": 1, "colliderSize": 0.05, "filler": { "shape": "Box", "position": [0, -3], "size": [1, 1] } }""", gravity: false,
            edit: l => l with { Spawner = l.Spawner with { Filler = l.Spawner.Filler! with { Size = new Vector2(2.5f, 2f) } } });
        kit.Host.RunSeconds(0.5f);

        // Cells of 0.1 over 2.5 × 2 give 25 × 20 = 500 points. The pool has 400 balls, so the last
        // 100 points get none and the warning names the number needed.
        Assert.Equal(500, kit.Spawner.GetComponent<ColliderFiller>()!.InsidePointsCount);
        Assert.Equal(400, kit.ActiveBalls);
        Assert.Contains("Points in the shape exceed the number of drops. You should increment to 500 drops in the spawner", kit.Host.LogLines.Messages);
    }

    [Fact]
    public void ClearPlacesAndThenTakesEveryBallOut()
    {
        using FluidKit kit = FluidKit.Level("""{ "size": 1, "colliderSize": 0.1, "filler": { "shape": "Circle", "position": [0, -3], "radius": 0.5 } }""", gravity: false);
        kit.Host.RunSeconds(0.5f);
        ColliderFiller filler = kit.Spawner.GetComponent<ColliderFiller>()!;
        // The four corner cells drop out: their centres are (0.4, 0.4) from the middle, about 0.57
        // away and past the radius 0.5. Their neighbours at (0.4, 0.2) are about 0.45 away and
        // stay.
        Assert.Equal(21, filler.InsidePointsCount); // of the 5 × 5 cells of its bounds

        filler.Clear();

        Assert.Equal(0, kit.ActiveBalls);
        Assert.Equal(0, kit.Spawner.DropsUsed);
        // Comes last because the link to the spawner is not restored. Without it Fill logs the
        // error and returns instead of throwing.
        filler.rillet_Spawner = null;
        filler.Fill();
        Assert.Contains("Rillet Spawner is NULL!", kit.Host.LogLines.Messages);
    }
}
