/*
 * Checks the pool that makes copies of a template, hands them out in turn and takes them back. The
 * Pool helper builds one in a scene with the wanted settings, and the tests then ask it for
 * objects and compare which copy comes, whether it is active and what was logged. The pool type
 * decides when the stock is made: at once, at the first frame or when an event fires. Until then a
 * request gives null.
 */
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Logging;

namespace Trickle.Game.Tests.Gates;

public class PoolTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so no scene or log is
    /// shared between them.
    /// </summary>
    private readonly TestHost _host = new();

    private Scene Scene => _host.Scene;

    private SomePool Pool(PoolType type, int count, bool createNew = true, bool template = true, PoolEvent? create = null)
    {
        // The batch holds the new pool back until its fields are set. An Awake pool has filled by
        // the time the batch ends, which it could not do correctly without its template and count.
        Scene.BeginBatch();
        SceneObject? t = null;
        if (template)
        {
            t = Scene.Create("Effect");
            t.SetActive(false);
        }

        SomePool pool = Scene.Create("Pool").AddComponent<SomePool>();
        pool.PooledObject = t;
        pool.Count = count;
        pool.CreateType = type;
        pool.CreateNewIfNull = createNew;
        pool.Create = create;
        Scene.EndBatch();
        return pool;
    }

    [Fact]
    public void An_awake_pool_hands_out_its_copies_in_the_order_made_then_a_new_one_on_demand()
    {
        SomePool pool = Pool(PoolType.Awake, 3);
        Assert.True(pool.PoolIsCreated);
        // A separate list of the stock in the order made, to compare with what is handed out.
        SceneObject[] made = [.. pool.PooledObjects!];
        Assert.All(made, o => Assert.False(o.ActiveSelf));
        Assert.All(made, o => Assert.Same(pool.Owner, o.Parent));

        Assert.Same(made[0], pool.GetPoolObject(true));
        // Passing false still takes the copy from the queue but leaves it switched off.
        Assert.Same(made[1], pool.GetPoolObject(false));
        Assert.Same(made[2], pool.GetPoolObject(true));
        Assert.True(made[0].ActiveSelf);
        Assert.False(made[1].ActiveSelf);

        // The stock of three is used up, so this copy is new. Unlike the stocked ones it has no
        // parent.
        SceneObject? extra = pool.GetPoolObject(true);
        Assert.NotNull(extra);
        Assert.DoesNotContain(extra, made);
        Assert.True(extra.ActiveSelf);
        Assert.Null(extra.Parent);
    }

    [Fact]
    public void An_empty_pool_without_new_copies_gives_none()
    {
        SomePool pool = Pool(PoolType.Awake, 1, createNew: false);
        Assert.NotNull(pool.GetPoolObject(true));
        Assert.Null(pool.GetPoolObject(true));
    }

    [Fact]
    public void A_copy_given_back_is_switched_off_and_comes_after_those_queued_before_it()
    {
        SomePool pool = Pool(PoolType.Awake, 2, createNew: false);
        SceneObject first = pool.GetPoolObject(true)!;
        // The returned copy joins the end of the queue. The unused one comes next, then this one
        // again, then null because new copies are not allowed.
        pool.AddPoolObject(first, true);
        Assert.False(first.ActiveSelf);
        SceneObject second = pool.GetPoolObject(true)!;
        Assert.NotSame(first, second);
        Assert.Same(first, pool.GetPoolObject(true));
        Assert.Null(pool.GetPoolObject(true));
    }

    [Fact]
    public void Making_the_stock_twice_makes_one_stock()
    {
        SomePool pool = Pool(PoolType.Awake, 2);
        // Counts the whole scene, so surplus copies would show even if the pool's own list did not
        // hold them.
        int objects = Scene.Objects.Count;
        pool.CreatePool();
        Assert.Equal(objects, Scene.Objects.Count);
        Assert.Equal(2, pool.PooledObjects!.Count);
    }

    [Fact]
    public void A_start_pool_fills_before_its_first_frame_and_gives_none_before()
    {
        SomePool pool = Pool(PoolType.Start, 2);
        Assert.False(pool.PoolIsCreated);
        // Null even though new copies are allowed: an unfilled pool does not fall back on making
        // one.
        Assert.Null(pool.GetPoolObject(true));
        _host.RunFrame();
        Assert.True(pool.PoolIsCreated);
        Assert.NotNull(pool.GetPoolObject(true));
    }

    [Fact]
    public void A_custom_event_pool_fills_when_its_event_fires_and_an_eventless_one_says_so()
    {
        var create = new PoolEvent();
        SomePool pool = Pool(PoolType.CustomEvent, 2, create: create);
        // A frame alone must not fill this type; only the event does.
        _host.RunFrame();
        Assert.False(pool.PoolIsCreated);
        create.Invoke();
        Assert.True(pool.PoolIsCreated);

        SomePool eventless = Pool(PoolType.CustomEvent, 2);
        _host.RunFrame();
        Assert.False(eventless.PoolIsCreated);
        Assert.Contains((LogLevel.Error, SomePool.NoEventError), _host.LogLines.Lines);
    }

    [Fact]
    public void A_pool_without_a_template_says_so_and_stays_empty()
    {
        // New copies are allowed here too, but without a template there is nothing to copy, so the
        // request gives null and the error is logged.
        SomePool pool = Pool(PoolType.Awake, 2, template: false);
        Assert.False(pool.PoolIsCreated);
        Assert.Null(pool.GetPoolObject(true));
        Assert.Contains((LogLevel.Error, SomePool.NoTemplateError), _host.LogLines.Lines);
    }
}
