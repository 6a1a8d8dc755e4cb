/*
 * Checks the world's raycast and overlap queries: which colliders they report, in what order, and
 * how layer masks, trigger settings and limits narrow the answer. Row lays out four boxes for the
 * ray tests; the overlap tests place their own shapes, chosen so that a near miss differs clearly
 * from a hit. Scenes are stepped once before they are queried, and result lists are reused from
 * call to call, so a query has to replace the old contents.
 */
using System.Numerics;
using Trickle.Engine.Physics;

namespace Trickle.Engine.Tests.Physics;

public class QueryTests
{
    private static PhysicsFixture Row()
    {
        // Unit boxes centred at x = 2, 4, 6 on layers 1, 2, 3; a trigger box at x = 8 on layer 1.
        var f = new PhysicsFixture();
        f.Box("one", new Vector2(2, 0), Vector2.One, layer: 1);
        f.Box("two", new Vector2(4, 0), Vector2.One, layer: 2);
        f.Box("three", new Vector2(6, 0), Vector2.One, layer: 3);
        f.Box("area", new Vector2(8, 0), Vector2.One, trigger: true, layer: 1);
        // One step brings the new colliders into the physics world before a test queries it.
        f.Physics.Simulate(PhysicsFixture.Step);
        return f;
    }

    /// <summary>
    /// A mask has one bit for each layer: (1 &lt;&lt; 1) | (1 &lt;&lt; 3) = 10 lets through layers
    /// 1 and 3, which drops only "two". The trigger box shares layer 1 and is reported too.
    /// </summary>
    [Theory]
    [InlineData(~0, new[] { "one", "two", "three", "area" })]
    [InlineData((1 << 1) | (1 << 3), new[] { "one", "three", "area" })]
    [InlineData(1 << 2, new[] { "two" })]
    [InlineData(1 << 5, new string[0])]
    public void RaycastAllReportsMaskedInCollidersNearestFirst(int mask, string[] expected)
    {
        PhysicsFixture f = Row();
        var hits = new List<RaycastHit2D>();

        int n = f.Physics.RaycastAll(Vector2.Zero, new Vector2(1, 0), 20, mask, hits);

        Assert.Equal(expected.Length, n);
        Assert.Equal(expected, hits.Select(h => h.Collider.Name).ToArray());
        for (int i = 1; i < hits.Count; i++)
        {
            Assert.True(hits[i - 1].Distance < hits[i].Distance);
        }

        if (n > 0)
        {
            // The boxes are one unit wide, so the near face lies half a unit before the centre:
            // 1.5 for "one", or 3.5 when the mask leaves "two" as the first hit.
            float firstFace = hits[0].Collider.Owner.Transform.Position.X - 0.5f;
            Assert.Equal(firstFace, hits[0].Distance, 0.02f);
            Assert.Equal(firstFace, hits[0].Point.X, 0.02f);
            Assert.Equal(0, hits[0].Point.Y, 1e-4f);
            Assert.Equal(new Vector2(-1, 0), hits[0].Normal);
        }
    }

    [Fact]
    public void RaycastStopsAtItsDistanceAndTriggersFollowTheSetting()
    {
        PhysicsFixture f = Row();
        var hits = new List<RaycastHit2D>();

        // The direction has length 3, yet the reach must stay 4: that takes in the faces at 1.5
        // and 3.5 but not the one at 5.5. If the length scaled the reach to 12, all four boxes
        // would be hit.
        Assert.Equal(2, f.Physics.RaycastAll(Vector2.Zero, new Vector2(3, 0), 4, ~0, hits));
        Assert.Equal(3, f.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, ~0, hits, hitTriggers: false));

        f.Physics.QueriesHitTriggers = false;
        // Without the argument the world's setting decides; the next call shows that an explicit
        // argument overrides it.
        Assert.Equal(3, f.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, ~0, hits));
        Assert.Equal(4, f.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, ~0, hits, hitTriggers: true));
    }

    [Fact]
    public void ARayStartingInsideAColliderReportsItAtDistanceZero()
    {
        PhysicsFixture f = Row();
        var hits = new List<RaycastHit2D>();

        // From the centre of "one" the ray reaches x = 4.7, past the face of "two" at 3.5 (1.5
        // away) but short of "three" at 5.5.
        f.Physics.RaycastAll(new Vector2(2, 0), Vector2.UnitX, 2.7f, ~0, hits);

        Assert.Equal(["one", "two"], hits.Select(h => h.Collider.Name));
        Assert.Equal(0, hits[0].Distance);
        Assert.Equal(new Vector2(2, 0), hits[0].Point);
        Assert.Equal(1.5f, hits[1].Distance, 0.02f);
    }

    /// <summary>
    /// Covers a zero-length ray, which still reports the box around its start, and starts whose own
    /// box is ruled out by mask or trigger setting. In the third case "one" is masked out, so the
    /// ray passes from inside it to "two".
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, ~0, true, new[] { "one" })]
    [InlineData(2f, 4f, ~0, true, new[] { "one", "two", "three" })]
    [InlineData(2f, 3f, 1 << 2, true, new[] { "two" })]
    [InlineData(8f, 1f, ~0, true, new[] { "area" })]
    [InlineData(8f, 1f, ~0, false, new string[0])]
    [InlineData(8f, 0f, 1 << 2, true, new string[0])]
    public void TheColliderHoldingTheStartIsReportedFirstWhenItsLayerAndKindPass(float x, float distance, int mask, bool triggers, string[] expected)
    {
        PhysicsFixture f = Row();
        var hits = new List<RaycastHit2D>();

        f.Physics.RaycastAll(new Vector2(x, 0), Vector2.UnitX, distance, mask, hits, triggers);

        Assert.Equal(expected, hits.Select(h => h.Collider.Name).ToArray());
        // True only when the first hit is the box the ray started in. The exact comparison works
        // because the centres are set to the same whole numbers.
        if (hits.Count > 0 && hits[0].Collider.Owner.Transform.Position.X == x)
        {
            Assert.Equal(0, hits[0].Distance);
            Assert.Equal(new Vector2(-1, 0), hits[0].Normal);
        }
    }

    [Fact]
    public void ARayAcrossAChainReportsTheWallOnceAtItsNearestEdge()
    {
        var f = new PhysicsFixture();
        f.Wall("zigzag", new Vector2(1, -1), new Vector2(1, 1), new Vector2(2, -1), new Vector2(2, 1));
        f.Physics.Simulate(PhysicsFixture.Step);
        var hits = new List<RaycastHit2D>();

        // The ray crosses the chain at x = 1, 1.5 and 2, but one collider gives one hit, the
        // nearest.
        Assert.Equal(1, f.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 5, ~0, hits));
        Assert.Equal(1, hits[0].Distance, 0.01f);
    }

    [Fact]
    public void OverlapBoxIsExactForATurnedBoxAndFollowsTheMask()
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = Vector2.Zero;
        var inside = f.Ball("inside", new Vector2(0.3f, 0.3f), 0.05f, layer: 1);
        f.Ball("outside", new Vector2(0.3f, -0.3f), 0.05f, layer: 1);
        f.Ball("other layer", new Vector2(-0.3f, -0.3f), 0.05f, layer: 2);
        f.Physics.Simulate(PhysicsFixture.Step);
        var found = new List<Collider2D>();

        // A thin bar along a diagonal: its bounding box covers all three balls, the bar only those on that diagonal.
        Assert.Equal(1, f.Physics.OverlapBox(Vector2.Zero, new Vector2(1.2f, 0.1f), 45, 1 << 1, found));
        Assert.Same(inside.Collider, found[0]);
        Assert.Equal(2, f.Physics.OverlapBox(Vector2.Zero, new Vector2(1.2f, 0.1f), 45, ~0, found));
        Assert.Equal(1, f.Physics.OverlapBox(Vector2.Zero, new Vector2(1.2f, 0.1f), -45, ~0, found));
        Assert.Equal("outside", found[0].Name);
    }

    [Fact]
    public void OverlapCircleAndPointFindOnlyWhatTheyTouch()
    {
        var f = new PhysicsFixture();
        f.Box("near", new Vector2(1, 0), new Vector2(0.4f, 0.4f), layer: 3);
        f.Box("far", new Vector2(3, 0), new Vector2(0.4f, 0.4f), layer: 3);
        f.Physics.Simulate(PhysicsFixture.Step);
        var found = new List<Collider2D>();

        // The near box's left face is at x = 0.8, so a radius of 0.85 touches it and the 0.75 used
        // below doesn't.
        Assert.Equal(1, f.Physics.OverlapCircle(Vector2.Zero, 0.85f, ~0, found));
        Assert.Equal("near", found[0].Name);
        Assert.Equal(0, f.Physics.OverlapCircle(Vector2.Zero, 0.75f, ~0, found));
        Assert.Equal(0, f.Physics.OverlapCircle(Vector2.Zero, 0.85f, ~(1 << 3), found));
        Assert.Equal(1, f.Physics.OverlapPoint(new Vector2(3.1f, 0.1f), 1 << 3, found));
        Assert.Equal("far", found[0].Name);
        // The far box spans 2.8 to 3.2, so 3.1 was inside and 3.3 is not.
        Assert.Equal(0, f.Physics.OverlapPoint(new Vector2(3.3f, 0), ~0, found));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(1000)]
    public void OverlapCircleWithALimitGivesTheFirstOfTheWholeAnswerAndTheNextQueryIsWhole(int limit)
    {
        var f = new PhysicsFixture();
        f.Physics.Gravity = Vector2.Zero;

        // A pile on two layers: the circle's bounding box holds balls of the other layer and balls in its
        // corners outside the circle, which must not count towards the limit.
        for (int x = -5; x <= 5; x++)
        {
            for (int y = -5; y <= 5; y++)
            {
                // A chequerboard of 11 * 11 = 121 balls. Negative odd sums give -1 in C#, not 1,
                // so comparing with 0 sorts them correctly.
                f.Ball($"b{x},{y}", new Vector2(x * 0.1f, y * 0.1f), 0.03f, layer: (x + y) % 2 == 0 ? 1 : 2);
            }
        }

        f.Physics.Simulate(PhysicsFixture.Step);
        var whole = new List<Collider2D>();
        int all = f.Physics.OverlapCircle(new Vector2(0.02f, 0.01f), 0.42f, 1 << 1, whole);
        // Keeps the limits meaningful: with 20 to 60 balls found, limits up to 12 cut the answer
        // short and 1000 doesn't.
        Assert.InRange(all, 20, 60);

        var first = new List<Collider2D>();
        int n = f.Physics.OverlapCircle(new Vector2(0.02f, 0.01f), 0.42f, 1 << 1, first, limit);

        Assert.Equal(Math.Min(limit, all), n);
        // The limited answer must be the start of the full one in the same order, not just any n
        // matching balls.
        Assert.Equal(whole.Take(n).Select(c => c.Name), first.Select(c => c.Name));
        // Run again without a limit and into the same list, to show that stopping early leaves
        // nothing behind that shortens or reorders the next answer.
        Assert.Equal(all, f.Physics.OverlapCircle(new Vector2(0.02f, 0.01f), 0.42f, 1 << 1, first));
        Assert.Equal(whole.Select(c => c.Name), first.Select(c => c.Name));
    }
}
