/*
 * Builds levels through FluidKit and checks what a Rillet_Spawner has made by the time its start
 * has run: a pool of 400 switched-off balls under one holder object. The tests then release balls
 * with the kit or let the level pour by itself, and read the result from the spawner's counters,
 * its WaterDropsObjects array and the ball components. Each test owns its kit and disposes it, so
 * no pool carries over. Level values come in as JSON, or through an edit callback where the level
 * reader would not take them.
 */
using System.Numerics;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Tests.Fluid;

public class SpawnerSetupTests
{
    /// <summary>
    /// Destroyed holders are filtered out of the search, so the rule is one living holder after
    /// both starts, with all 400 balls as its children. A second pool left beside the first would
    /// fail Assert.Single.
    /// </summary>
    [Fact]
    public void BothStartsLeaveOnePoolHolderWith400InactiveTaggedBalls()
    {
        using FluidKit kit = FluidKit.Level();
        Rillet_Spawner sp = kit.Spawner;

        SceneObject holder = Assert.Single(kit.Scene.Objects, o => o.Name.StartsWith("RilletParticlesID_", StringComparison.Ordinal) && !o.IsDestroyed);
        Assert.Equal("RilletParticlesID_" + sp.InstanceId, holder.Name);
        Assert.True(holder.HiddenFromListing);
        Assert.Equal(400, holder.Children.Count);
        Assert.Equal(400, sp.AllBallsCount);
        Assert.All(sp.WaterDropsObjects!, b =>
        {
            Assert.Same(holder, b!.Parent);
            Assert.False(b.ActiveSelf);
            Assert.Equal("Metaball_liquid", b.Tag);
            Assert.Equal(new Vector2(0.45f, 0.45f), b.Transform.LocalScale);
            Assert.Same(sp, b.GetComponent<MetaballParticleClass>()!.SpawnerParent);
        });
        Assert.Equal(0, sp.DropsUsed);
        Assert.Equal(0, kit.ActiveBalls);
    }

    /// <summary>
    /// Balls come every 0.05 s from 0.25 s on, so 1.25 s gives (1.25 - 0.25) / 0.05 = 20, with one
    /// ball of slack either way. Two release runs side by side would give about 40 and raise the
    /// start event twice.
    /// </summary>
    [Fact]
    public void PouringByItselfRunsOneReleaseRunThoughTheStartRunsTwice()
    {
        using FluidKit kit = FluidKit.Level("""{ "simulateOnAwake": true }""", gravity: false);
        int starts = 0;
        kit.Spawner.OnSpawnerAboutStart!.AddListener((_, _) => starts++);

        kit.Host.RunSeconds(1.25f);

        Assert.Equal(1, starts);
        Assert.InRange(kit.ActiveBalls, 19, 21); // one ball each 0.05 s from 0.25 s on
        // The slice holds as many slots as there are active balls, so this also proves that the
        // pool is used from the front without gaps.
        Assert.All(kit.Spawner.WaterDropsObjects![..kit.ActiveBalls], b => Assert.True(b!.ActiveSelf));
    }

    /// <summary>
    /// The callback's values are overwritten during creation, before any frame runs. Sorting
    /// changes twice: it is -3 straight after creation and -1 once the first frame has run.
    /// </summary>
    [Fact]
    public void CreationForcesThePoolSizeAndLoopWhateverTheLevelSays()
    {
        using FluidKit kit = FluidKit.Level();
        Rillet_Spawner sp = kit.AddSpawner("Second", s =>
        {
            s.DropCount = 50;
            s.Loop = true;
            s.TrailStartSize = 0.3f;
            s.Sorting = 5;
        });

        Assert.Equal(400, sp.DropCount);
        Assert.False(sp.Loop);
        Assert.Equal((0.45f, 0.62f, 0.11f), (sp.TrailStartSize, sp.TrailEndSize, sp.TrailDelay));
        Assert.Equal(-3, sp.Sorting);
        Assert.Same(sp, sp.instance);

        kit.Host.RunFrame();
        Assert.Equal(400, sp.WaterDropsObjects!.Length);
        Assert.Equal(-1, sp.Sorting);
    }

    /// <summary>
    /// The pairs mark the edges of each correction: a collider size of 0.08 becomes 0.07 while
    /// 0.081 stays, a positive life time becomes 0 while a negative one stays, and a cut-off of 0.4
    /// becomes 0.1 while 0.2 stays.
    /// </summary>
    [Theory]
    [InlineData("colliderSize", 0.08f, 0.07f)]
    [InlineData("colliderSize", 0.081f, 0.081f)]
    [InlineData("lifeTime", 3f, 0f)]
    [InlineData("lifeTime", 0f, 0f)]
    [InlineData("lifeTime", -2f, -2f)]
    [InlineData("alphaCutOff", 0.4f, 0.1f)]
    [InlineData("alphaCutOff", 0.2f, 0.2f)]
    public void StartCorrectsTheseValuesOnly(string field, float given, float expected)
    {
        // A level file may not write the values the start replaces: they are given past the reader.
        using FluidKit kit = FluidKit.Level(edit: level => level with
        {
            Spawner = field switch
            {
                "colliderSize" => level.Spawner with { ColliderSize = given },
                "lifeTime" => level.Spawner with { LifeTime = given },
                _ => level.Spawner with { AlphaCutOff = given },
            },
        });
        Rillet_Spawner sp = kit.Spawner;

        float actual = field switch
        {
            "colliderSize" => sp.ColliderSize,
            "lifeTime" => sp.LifeTime,
            _ => sp.AlphaCutOff,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void NoTrailStartSizeLeavesEveryTrailOffAndKeepsTheOtherTrailValues()
    {
        using FluidKit kit = FluidKit.Level("""{ "trailStartSize": 0 }""", edit: level => level with
        {
            Spawner = level.Spawner with { TrailEndSize = 0.3f, TrailDelay = 0.5f },
        });
        Rillet_Spawner sp = kit.Spawner;

        Assert.Equal((0f, 0.3f, 0.5f), (sp.TrailStartSize, sp.TrailEndSize, sp.TrailDelay));
        Assert.All(sp.WaterDropsObjects!, b => Assert.False(b!.GetComponent<TrailRenderer>()!.Enabled));
        // The trail must also stay off once a ball is in play, since a release could switch it on
        // again.
        kit.Release();
        Assert.False(kit.Ball(0).tr!.Enabled);
    }

    [Fact]
    public void GlowGivesEveryBallOneGlowChild()
    {
        using FluidKit kit = FluidKit.Level("""{ "glowEffect": true }""");

        Assert.All(kit.Spawner.WaterDropsObjects!, b =>
        {
            SceneObject glow = Assert.Single(b!.Children, c => c.Name == "_glow");
            Assert.Equal(new Vector2(1.5f, 1.5f), glow.Transform.LocalScale);
            SpriteRenderer sprite = glow.GetComponent<SpriteRenderer>()!;
            Assert.Equal(new Color4(1, 1, 1, 0.4f), sprite.Color);
            Assert.Equal(-1, sprite.Order);
            Assert.Equal(b.GetComponent<SpriteRenderer>()!.Sprite, sprite.Sprite);
        });

        // The ball finds its glow on its first frame in play.
        kit.Release();
        kit.Host.RunFrames(2);
        Assert.NotNull(kit.Ball(0).glowSP);
    }

    /// <summary>
    /// The ball in slot 2 is destroyed first, so Restore meets a dead object in the middle of its
    /// walk. The counts still return to 400 because they count slots and not living balls, while
    /// lastActivatedIndex stays at 5 and is not wound back.
    /// </summary>
    [Fact]
    public void RestoreTakesEveryBallOutOfPlayAndSkipsDestroyedOnes()
    {
        using FluidKit kit = FluidKit.Level();
        Rillet_Spawner sp = kit.Spawner;
        for (int i = 0; i < 5; i++)
        {
            kit.Release();
        }

        kit.Scene.DestroyNow(sp.WaterDropsObjects![2]!);
        sp.Restore();

        Assert.Equal(0, kit.ActiveBalls);
        Assert.Equal(0, sp.DropsUsed);
        Assert.Equal(400, sp.DefaultCount);
        Assert.Equal(400, sp.usableDropsCount);
        Assert.False(sp.IsSpawning);
        Assert.Equal(5, sp.lastActivatedIndex);
    }

    /// <summary>
    /// The array keeps its 400 references to destroyed objects, so its length says nothing about
    /// usable balls; a release then finds none and returns null.
    /// </summary>
    [Fact]
    public void DestroyDropObjectsDestroysTheBallsAndKeepsTheArray()
    {
        using FluidKit kit = FluidKit.Level();
        Rillet_Spawner sp = kit.Spawner;

        sp.DestroyDropObjects();

        Assert.Equal(400, sp.WaterDropsObjects!.Length);
        Assert.All(sp.WaterDropsObjects, b => Assert.True(b!.IsDestroyed));
        Assert.Null(kit.Release());
    }
}
