/*
 * Checks contacts and rays against edge chains in two ways. RunFunnel plays a busy, seeded scene
 * and folds ray distances and final poses into one hash, which lets worlds stepped at the same
 * time on several threads be compared bit for bit with one stepped alone. The other test slides a
 * box over a floor made of many short segments and expects the same travel as over a single edge,
 * without upward kicks at the joins.
 */
using System.Numerics;
using Trickle.Engine.Physics;

namespace Trickle.Engine.Tests.Physics;

public class EdgeChainTests
{
    // A funnel of two bent walls, a resting box and a rain of fast balls into it: chain contacts with
    // circles and a polygon, fast hits (time of impact) and rays across the chains in every step.
    private static long RunFunnel()
    {
        var f = new PhysicsFixture();
        // The two walls end at x = -0.3 and 0.3, leaving a gap of 0.6 for balls 0.14 wide, so
        // balls crowd there and then fall on to the floor.
        f.Wall("left", new Vector2(-3, 4), new Vector2(-2.5f, 2), new Vector2(-1.5f, 0.6f), new Vector2(-0.3f, 0));
        f.Wall("right", new Vector2(3, 4), new Vector2(2.5f, 2), new Vector2(1.5f, 0.6f), new Vector2(0.3f, 0));
        f.Wall("floor", new Vector2(-4, -1), new Vector2(-1, -1.2f), new Vector2(1, -1.2f), new Vector2(4, -1));
        SceneObject crate = f.Box("crate", new Vector2(2.2f, -0.8f), new Vector2(0.4f, 0.3f)).Owner;
        // Adding a body makes the box dynamic; as a bare collider it would be static.
        crate.AddComponent<Body2D>();
        var balls = new List<Body2D>();
        // Seeded and created inside the run, so each run draws the same numbers and no generator
        // is shared between threads.
        var random = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            var ball = f.Ball($"ball {i}", new Vector2(((float)random.NextDouble() * 5) - 2.5f, 4 + (i * 0.15f)));
            ball.Body.Velocity = new Vector2(((float)random.NextDouble() * 6) - 3, -12);
            balls.Add(ball.Body);
        }

        var hits = new List<RaycastHit2D>();
        long hash = 17;
        for (int step = 0; step < 150; step++)
        {
            f.Physics.Simulate(PhysicsFixture.Step);
            for (int r = 0; r < 4; r++)
            {
                // The four rays start further right and slope less steeply one after another, from
                // -0.8 to -0.2, so they cross the walls at different places.
                f.Physics.RaycastAll(new Vector2(-3.5f + (r * 0.4f), 3), new Vector2(1, -0.8f + (r * 0.2f)), 8, ~0, hits);
                foreach (RaycastHit2D hit in hits)
                {
                    hash = Mix(hash, hit.Distance);
                }
            }
        }

        foreach (Body2D b in balls)
        {
            hash = Mix(Mix(hash, b.Position.X), b.Position.Y);
        }

        return Mix(Mix(hash, crate.Transform.Position.X), crate.Transform.Angle);
    }

    /// <summary>
    /// Uses the float's raw bits, so a difference in the last bit changes the sum, and multiplying
    /// by 31 makes the order count. Mix(17, 0f) is 17 * 31 + 0 = 527. Overflow just wraps in C#'s
    /// default unchecked arithmetic.
    /// </summary>
    private static long Mix(long hash, float value) => (hash * 31) + BitConverter.SingleToInt32Bits(value);

    [Fact]
    public void WorldsOnSeveralThreadsStepAndCastRaysExactlyAsOneWorldAlone()
    {
        long alone = RunFunnel();
        const int Worlds = 8;
        var results = new long[Worlds];
        // Holds the threads until all eight have arrived, so that their runs really overlap
        // instead of following each other.
        using var start = new Barrier(Worlds);
        var threads = new Thread[Worlds];
        for (int i = 0; i < Worlds; i++)
        {
            // The lambda captures the variable, not its value; using i directly would let a thread
            // see a later index. With its own copy each thread writes one slot, and the joins
            // below come before the results are read.
            int index = i;
            threads[i] = new Thread(() =>
            {
                start.SignalAndWait();
                results[index] = RunFunnel();
            });
            threads[i].Start();
        }

        foreach (Thread t in threads)
        {
            t.Join();
        }

        Assert.All(results, r => Assert.Equal(alone, r));
    }

    [Fact]
    public void ABoxSlidesAcrossTheJoinsOfAFlatChainAsOverOneEdge()
    {
        // The ghost vertices of a chain's segments keep a box from catching on their inner ends.
        (float X, float MostUp) Slide(params Vector2[] floor)
        {
            var f = new PhysicsFixture();
            f.Wall("floor", floor).Material = new PhysicsMaterial2D(friction: 0);
            BoxCollider2D box = f.Box("box", new Vector2(-4, 0.1f), new Vector2(0.2f, 0.2f));
            box.Material = new PhysicsMaterial2D(friction: 0);
            Body2D body = box.Owner.AddComponent<Body2D>();
            f.Run(0.2f);
            body.Velocity = new Vector2(6, 0);
            float mostUp = 0;
            // 60 steps at 6 units a second carry the box 7.2 units, from -4 to about 3.2, over
            // more than twenty joins and still short of the floor's end at 5.
            for (int i = 0; i < 60; i++)
            {
                f.Physics.Simulate(PhysicsFixture.Step);
                mostUp = MathF.Max(mostUp, body.Velocity.Y);
            }

            return (body.Position.X, mostUp);
        }

        // 41 points 0.25 apart make 40 segments from -5 to 5, the same line as the single edge
        // used for comparison.
        var joined = new Vector2[41];
        for (int i = 0; i < joined.Length; i++)
        {
            joined[i] = new Vector2(-5 + (i * 0.25f), 0);
        }

        (float x, float mostUp) = Slide(joined);
        Assert.Equal(Slide(new Vector2(-5, 0), new Vector2(5, 0)).X, x, 0.001f);
        Assert.True(mostUp < 0.01f, $"the box was thrown up at {mostUp} units a second");
    }
}
