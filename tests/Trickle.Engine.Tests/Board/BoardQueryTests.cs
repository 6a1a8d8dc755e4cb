/*
 * Checks how the board finds box colliders under a point or along a ray, and which object a tap
 * then reaches. Each test builds its own host with a camera, places boxes through the tile helper,
 * and either queries the board directly or sends a tap through the host. Smaller depth means
 * nearer, and a layer mask has one bit for each layer, so ~0 accepts every layer. Tests that count
 * taps run a frame first, because a component takes no taps before its first one.
 */
using System.Numerics;
using Trickle.Engine.Board;
using Trickle.Engine.Hosting;
using Trickle.Engine.Rendering;

namespace Trickle.Engine.Tests.Board;

public class BoardQueryTests
{
    private sealed class TapCounter : Component
    {
        public int Taps { get; private set; }

        protected override void OnTapped() => Taps++;
    }

    private static TestHost HostWithCamera()
    {
        var host = new TestHost();
        host.Scene.Create("camera").AddComponent<Camera>();
        return host;
    }

    /// <summary>
    /// Places one box centred on the given point. Without a size it is one unit square, so it
    /// reaches half a unit each way. The tag differs from the name, so a test can tell which of the
    /// two a hit reports.
    /// </summary>
    private static BoardCollider Tile(TestHost host, string name, Vector2 at, float depth = 0, int layer = 0, Vector2? size = null)
    {
        SceneObject obj = host.Scene.Create(name);
        obj.Tag = name + "-tag";
        obj.Layer = layer;
        obj.Transform.Position = at;
        BoardCollider c = obj.AddComponent<BoardCollider>();
        c.Size = size ?? Vector2.One;
        c.Depth = depth;
        return c;
    }

    [Fact]
    public void APressFindsTheNearestColliderByDepthThroughTheCamera()
    {
        TestHost host = HostWithCamera();
        Tile(host, "far", new Vector2(1, 2), depth: 2);
        Tile(host, "near", new Vector2(1.3f, 2), depth: 1);
        Tile(host, "elsewhere", new Vector2(-3, 0), depth: 0);

        // The far box spans x 0.5 to 1.5 and the near one 0.8 to 1.8, so 1.1 lies in both and
        // depth 1 beats depth 2. The box with depth 0 ends at x = -2.5 and must not win on depth
        // alone.
        Assert.True(host.Runtime.Board.RaycastFromCamera(host.WorldToScreen(new Vector2(1.1f, 2)), ~0, out BoardHit hit));
        Assert.Equal("near", hit.Object.Name);
        Assert.Equal("near-tag", hit.Tag);
        // The point goes from world to screen and back, so a small tolerance takes up the
        // rounding.
        Assert.Equal(1.1f, hit.Point.X, 0.01f);
        Assert.Equal(2, hit.Point.Y, 0.01f);

        // Only the far one covers this point.
        Assert.True(host.Runtime.Board.RaycastFromCamera(host.WorldToScreen(new Vector2(0.6f, 2)), ~0, out hit));
        Assert.Equal("far", hit.Object.Name);
        Assert.False(host.Runtime.Board.RaycastFromCamera(host.WorldToScreen(new Vector2(3, -3)), ~0, out _));
    }

    [Fact]
    public void EqualDepthsGoToTheColliderMadeLast()
    {
        TestHost host = HostWithCamera();
        Tile(host, "first", Vector2.Zero);
        Tile(host, "second", Vector2.Zero);

        // Position, size and depth are equal here, which leaves creation order as the tie-break.
        Assert.True(host.Runtime.Board.NearestAt(Vector2.Zero, ~0, out BoardHit hit));
        Assert.Equal("second", hit.Object.Name);
    }

    [Fact]
    public void TheLayerMaskSkipsTheNearerColliderAndInactiveOnesTakeNoPart()
    {
        TestHost host = HostWithCamera();
        BoardCollider far = Tile(host, "far", Vector2.Zero, depth: 5, layer: 3);
        Tile(host, "near", Vector2.Zero, depth: 1, layer: 4);

        // The mask 1 << 3 accepts layer 3 alone, so the box on layer 4 is passed over although its
        // depth is smaller.
        Assert.True(host.Runtime.Board.NearestAt(Vector2.Zero, 1 << 3, out BoardHit hit));
        Assert.Equal("far", hit.Object.Name);
        Assert.False(host.Runtime.Board.NearestAt(Vector2.Zero, 1 << 5, out _));

        // Switching the owner off and on takes effect on the next query, with no frame run in
        // between.
        far.Owner.SetActive(false);
        Assert.False(host.Runtime.Board.NearestAt(Vector2.Zero, 1 << 3, out _));
        far.Owner.SetActive(true);
        Assert.True(host.Runtime.Board.NearestAt(Vector2.Zero, 1 << 3, out _));
    }

    [Fact]
    public void ATapReachesTheNearestObjectOnly()
    {
        TestHost host = HostWithCamera();
        TapCounter under = Tile(host, "under", Vector2.Zero, depth: 2).Owner.AddComponent<TapCounter>();
        TapCounter top = Tile(host, "top", Vector2.Zero, depth: 1).Owner.AddComponent<TapCounter>();
        host.RunFrame();

        // The point (0.2, 0.2) is inside both unit boxes, so only depth decides who gets the tap.
        host.TapAtWorld(new Vector2(0.2f, 0.2f));

        Assert.Equal(1, top.Taps);
        Assert.Equal(0, under.Taps);
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)] // switched off
    [InlineData(true, true, 0)] // before its first frame
    public void ASentTapReachesTheObjectsComponentsAsAPressDoes(bool enabled, bool fresh, int taps)
    {
        TestHost host = HostWithCamera();
        SceneObject obj = Tile(host, "piece", Vector2.Zero).Owner;
        TapCounter counter = obj.AddComponent<TapCounter>();
        // A second object at the same spot shows that the sent tap goes to the named object and
        // not to everything under the point.
        TapCounter other = Tile(host, "other", Vector2.Zero, depth: 1).Owner.AddComponent<TapCounter>();
        if (!fresh)
        {
            host.RunFrame();
        }

        // Set after the optional frame, so the switched-off case has already started and fails to
        // count for that one reason.
        counter.Enabled = enabled;
        host.Runtime.Loop.SendTapped(obj);
        Assert.Equal(taps, counter.Taps);
        Assert.Equal(0, other.Taps);
    }

    [Fact]
    public void AShortRayReportsEveryBoxItCrossesNearestFirst()
    {
        TestHost host = HostWithCamera();
        // The boxes are made in the order c, a, b, so a result sorted by creation would fail.
        Tile(host, "c", new Vector2(3, 0), size: new Vector2(0.5f, 0.5f));
        Tile(host, "a", new Vector2(1, 0), size: new Vector2(0.5f, 0.5f));
        Tile(host, "b", new Vector2(2, 0), size: new Vector2(0.5f, 0.5f), layer: 2);
        Tile(host, "off the line", new Vector2(2, 1), size: new Vector2(0.5f, 0.5f));
        var hits = new List<BoardHit>();

        // The ray stops at x = 2.5 and box c begins at 2.75, so it is out of reach.
        Assert.Equal(2, host.Runtime.Board.RaycastAll(Vector2.Zero, new Vector2(2.5f, 0), ~0, hits));
        Assert.Equal(["a", "b"], hits.Select(h => h.Object.Name));
        // Distance is measured to the edge where the ray enters: 1 - 0.25 = 0.75 for a, and 2 -
        // 0.25 = 1.75 for b.
        Assert.Equal(0.75f, hits[0].Distance, 0.001f);
        Assert.Equal(1.75f, hits[1].Distance, 0.001f);
        Assert.Equal(new Vector2(0.75f, 0), hits[0].Point);

        // The mask leaves out layer 2 and so box b. The same list is passed again and must hold
        // only the new hits.
        Assert.Equal(2, host.Runtime.Board.RaycastAll(Vector2.Zero, new Vector2(4, 0), ~(1 << 2), hits));
        Assert.Equal(["a", "c"], hits.Select(h => h.Object.Name));
    }

    [Fact]
    public void ARayStartingInsideABoxHitsItAtZeroAndBoxesFollowTheirObjectsPose()
    {
        TestHost host = HostWithCamera();
        BoardCollider bar = Tile(host, "bar", new Vector2(0, 1), size: new Vector2(2, 0.2f));
        var hits = new List<BoardHit>();

        // Lying flat, the bar is missed by a ray at x = 1.5 going up.
        Assert.Equal(0, host.Runtime.Board.RaycastAll(new Vector2(1.5f, 0), new Vector2(1.5f, 3), ~0, hits));

        // Turned and scaled under a parent, it reaches across that ray.
        SceneObject pivot = host.Scene.Create("pivot");
        bar.Owner.SetParent(pivot);
        // The bar reached from x = -1 to 1; doubling the parent's width stretches it to -2 to 2,
        // which takes in 1.5. The turn comes only after this query.
        pivot.Transform.LocalScale = new Vector2(2, 1);
        Assert.Equal(1, host.Runtime.Board.RaycastAll(new Vector2(1.5f, 0), new Vector2(1.5f, 3), ~0, hits));

        bar.Owner.Transform.Angle = 90;
        // The ray starts at the bar's own centre, which is inside the box at any angle, so the
        // distance is exactly zero.
        Assert.Equal(1, host.Runtime.Board.RaycastAll(bar.Owner.Transform.Position, new Vector2(5, 5), ~0, hits));
        Assert.Equal(0, hits[0].Distance);
    }
}
