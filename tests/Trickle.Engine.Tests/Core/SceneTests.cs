/*
 * Checks the scene's object tree: searches, transforms, copying, destruction, scene loading and
 * parenting. Each test starts from a new host and works on its scene directly, running frames only
 * where the change is put off. Destroy, Load and Rebuild take effect at the end of the frame,
 * while DestroyNow and LoadNow act at once, so several tests look at the scene both before and
 * after a frame.
 */
using System.Numerics;
using Trickle.Engine.Hosting;

namespace Trickle.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Carries one field for each case a copy must handle: a plain value, references to an object
    /// and a component inside the tree, a reference outside it, a list and an array.
    /// </summary>
    private sealed class Marker : Component
    {
        public int Value;
        public SceneObject? Partner;
        public Marker? Sibling;
        public SceneObject? Outside;
        public List<SceneObject> Items = [];
        public int[] Numbers = [1, 2];
        /// <summary>
        /// Being a public field, this is copied with the others, so a copy starts from the
        /// template's count and not from zero.
        /// </summary>
        public int CreatedCount;

        protected override void OnCreated() => CreatedCount++;
    }

    private sealed class Other : Component
    {
    }

    [Fact]
    public void FindsByTypeTagNameAndPath()
    {
        var host = new TestHost();
        SceneObject root = host.Scene.Create("root");
        SceneObject child = host.Scene.Create("child", root);
        child.Tag = "Pipe";
        Marker m = child.AddComponent<Marker>();
        SceneObject off = host.Scene.Create("off");
        off.AddComponent<Marker>();
        off.Tag = "Pipe";
        // The second marker has the same tag but is inactive, so the searches below must pass over
        // it unless they ask for inactive objects.
        off.SetActive(false);

        Assert.Same(m, host.Scene.FindFirst<Marker>());
        Assert.Single(host.Scene.FindAll<Marker>());
        Assert.Equal(2, host.Scene.FindAll<Marker>(includeInactive: true).Count);
        Assert.Same(child, host.Scene.FindWithTag("Pipe"));
        // The path names each object from the root down, separated by slashes.
        Assert.Same(child, host.Scene.FindByName("root/child"));
        Assert.Same(child, root.FindChild("child"));
        Assert.Null(host.Scene.FindByName("off"));
    }

    [Fact]
    public void ComponentsOnSelfBelowAndAbove()
    {
        var host = new TestHost();
        SceneObject top = host.Scene.Create("top");
        Other o = top.AddComponent<Other>();
        SceneObject mid = host.Scene.Create("mid", top);
        SceneObject low = host.Scene.Create("low", mid);
        Marker m = low.AddComponent<Marker>();

        // The search climbs from low through mid, which has no such component, to top.
        Assert.Same(o, low.GetComponentInParent<Other>());
        Assert.Same(m, top.GetComponentInChildren<Marker>());
        Assert.Null(mid.GetComponent<Marker>());
        // Only the middle object is switched off, yet the marker beneath it counts as inactive as
        // well.
        mid.SetActive(false);
        Assert.Null(top.GetComponentInChildren<Marker>());
        Assert.Same(m, top.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void WorldAndLocalTransformsCompose()
    {
        var host = new TestHost();
        SceneObject parent = host.Scene.Create("p");
        parent.Transform.Position = new Vector2(2, 1);
        parent.Transform.Angle = 90;
        parent.Transform.LocalScale = new Vector2(2, 2);
        SceneObject child = host.Scene.Create("c", parent);
        child.Transform.LocalPosition = new Vector2(1, 0);

        // The local point (1, 0) is scaled to (2, 0), turned 90 degrees to (0, 2), then moved by
        // (2, 1) to (2, 3).
        AssertClose(new Vector2(2, 3), child.Transform.Position);
        AssertClose(new Vector2(0, 1), parent.Transform.Right);
        AssertClose(new Vector2(-1, 0), parent.Transform.Up);
        AssertClose(new Vector2(1, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Setting the world position must work back through the parent: the offset (-2, 0) turned
        // back is (0, 2), and halved it gives the local position (0, 1).
        child.Transform.Position = new Vector2(0, 1);
        AssertClose(new Vector2(0, 1), child.Transform.Position);

        // Leaving the parent keeps the world pose, so the parent's angle of 90 and scale of 2 move
        // into the child's own values.
        child.SetParent(null);
        AssertClose(new Vector2(0, 1), child.Transform.Position);
        Assert.Equal(90, child.Transform.Angle, 3);
        AssertClose(new Vector2(2, 2), child.Transform.LocalScale);
    }

    /// <summary>
    /// Compares by distance, because turning by an angle leaves small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void CopyDuplicatesTheTreeAndPointsInnerReferencesAtTheCopies()
    {
        var host = new TestHost();
        SceneObject outside = host.Scene.Create("outside");
        SceneObject template = host.Scene.Create("ball");
        template.Tag = "Metaball_liquid";
        template.Layer = 5;
        SceneObject glow = host.Scene.Create("_glow", template);
        Marker m = template.AddComponent<Marker>();
        Marker gm = glow.AddComponent<Marker>();
        m.Value = 7;
        m.Partner = glow;
        m.Sibling = gm;
        m.Outside = outside;
        m.Items.Add(glow);
        // Switched off only after its components were added. The copy takes over the inactive
        // state, which holds back its creation callback.
        template.SetActive(false);

        SceneObject copy = host.Scene.Copy(template);

        Assert.NotSame(template, copy);
        Assert.False(copy.ActiveSelf);
        Assert.Equal("Metaball_liquid", copy.Tag);
        Assert.Equal(5, copy.Layer);
        Marker cm = copy.GetComponent<Marker>()!;
        SceneObject copyGlow = copy.FindChild("_glow")!;
        Assert.Equal(7, cm.Value);
        // References to something inside the copied tree must lead to its counterpart in the copy,
        // or the copy would act on the template's parts.
        Assert.Same(copyGlow, cm.Partner);
        Assert.Same(copyGlow.GetComponent<Marker>(), cm.Sibling);
        // An object outside the tree has no counterpart, so the reference stays as it was.
        Assert.Same(outside, cm.Outside);
        Assert.Same(copyGlow, Assert.Single(cm.Items));
        // The list and the array must be new instances, or a change made through the copy would
        // also alter the template.
        Assert.NotSame(m.Items, cm.Items);
        Assert.NotSame(m.Numbers, cm.Numbers);
        int copied = m.CreatedCount;
        Assert.Equal(copied, cm.CreatedCount); // field copied; an inactive copy is not created yet

        // The first activation runs the creation callback, so the count rises by one from the
        // copied value.
        copy.SetActive(true);
        Assert.Equal(copied + 1, cm.CreatedCount);
    }

    [Fact]
    public void DestroyTimings()
    {
        var host = new TestHost();
        SceneObject now = host.Scene.Create("now");
        SceneObject end = host.Scene.Create("end");
        SceneObject later = host.Scene.Create("later");
        SceneObject child = host.Scene.Create("child", now);

        // Takes effect without a frame and takes the child along with its parent.
        host.Scene.DestroyNow(now);
        Assert.True(now.IsDestroyed);
        Assert.True(child.IsDestroyed);

        host.Scene.Destroy(end);
        host.Scene.Destroy(later, 0.5f);
        Assert.False(end.IsDestroyed);
        host.RunFrame();
        Assert.True(end.IsDestroyed);
        Assert.False(later.IsDestroyed);
        // With the frame already run, this brings the elapsed time past the 0.5 s delay.
        host.RunSeconds(0.5f);
        Assert.True(later.IsDestroyed);
        Assert.DoesNotContain(later, host.Scene.Objects);
    }

    [Fact]
    public void SceneLoadAtEndOfFrameKeepsKeptAliveObjects()
    {
        var host = new TestHost();
        var built = new List<int>();
        // Scenes are numbered in the order they are added, so this one is 0 and the next is 1.
        host.Runtime.Scenes.Add("start", s =>
        {
            built.Add(0);
            SceneObject keeper = s.Create("keeper");
            s.KeepAlive(keeper);
            s.Create("start-only");
        });
        host.Runtime.Scenes.Add("level", s =>
        {
            built.Add(1);
            s.Create("level-only");
        });
        // Builds the scene before returning, so the keeper can be looked up on the next line.
        host.Runtime.Scenes.LoadNow(0);
        SceneObject keeper = host.Scene.FindByName("keeper")!;

        host.Runtime.Scenes.Load(1);
        Assert.NotNull(host.Scene.FindByName("start-only")); // not before the end of the frame
        host.RunFrame();

        // Each builder ran once, in load order; the start scene is not built again.
        Assert.Equal([0, 1], built);
        Assert.Equal(1, host.Runtime.Scenes.ActiveIndex);
        Assert.Null(host.Scene.FindByName("start-only"));
        Assert.NotNull(host.Scene.FindByName("level-only"));
        // The same instance must survive, not a new object that happens to have the same name.
        Assert.Same(keeper, host.Scene.FindByName("keeper"));
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(2, host.Runtime.Scenes.Count);
    }

    [Fact]
    public void ARebuildAtTheEndOfTheFrameReplacesTheWholeBuildList()
    {
        var host = new TestHost();
        host.Runtime.Scenes.Add("a", s => s.Create("a-only"));
        host.Runtime.Scenes.Add("b", s => s.Create("b-only"));
        host.Runtime.Scenes.LoadNow(1);

        host.Runtime.Scenes.Load(0); // asked in the same frame: the rebuild wins
        host.Runtime.Scenes.Rebuild(() =>
        {
            host.Runtime.Scenes.Add("new", s => s.Create("new-only"));
            // Index 0 here refers to the list being built inside the callback, so it loads "new"
            // and not the old "a".
            host.Runtime.Scenes.LoadNow(0);
        });
        Assert.NotNull(host.Scene.FindByName("b-only"));
        // Until the frame ends, the old list of two scenes and its loaded objects stay in place.
        Assert.Equal(2, host.Runtime.Scenes.Count);
        host.RunFrame();

        Assert.Equal(1, host.Runtime.Scenes.Count);
        Assert.Equal("new", host.Runtime.Scenes.ActiveName);
        Assert.Null(host.Scene.FindByName("b-only"));
        // Had the earlier request for scene 0 been carried out last, this object would exist.
        Assert.Null(host.Scene.FindByName("a-only"));
        Assert.NotNull(host.Scene.FindByName("new-only"));
        Assert.False(host.Runtime.Scenes.IsRebuildPending);
    }

    [Fact]
    public void HiddenObjectsStayOutOfTheListing()
    {
        var host = new TestHost();
        host.Scene.Create("shown");
        host.Scene.Create("pool").HiddenFromListing = true;

        Assert.Equal(["shown"], host.Scene.Listed.Select(o => o.Name));
        // Hiding affects the listing only; the object is still part of the scene.
        Assert.Equal(2, host.Scene.Objects.Count);
    }

    [Fact]
    public void ParentCannotBecomeItsOwnChild()
    {
        var host = new TestHost();
        SceneObject a = host.Scene.Create("a");
        SceneObject b = host.Scene.Create("b", a);
        // Since b already hangs below a, this would close a loop in the tree, so it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
