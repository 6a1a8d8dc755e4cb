using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using Trickle.Engine;
using Trickle.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NVector2 = System.Numerics.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Trickle.Bench;

/// <summary>
/// One 0.02 s physics step of 400 small balls settled in a glass (a U of edges 2.5 wide), through the
/// engine's wrapper and through Aether alone with the same scene, to keep the wrapper's cost in view.
/// The balls may not sleep: a settled pile stays awake and costs the same in every step, however
/// many steps each benchmark has run (sleeping balls would make the two sides drift apart in cost).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int Balls = 400;
    private const float Radius = 0.07f;
    private const float Step = 0.02f;
    private const int SettleSteps = 100;

    private static readonly NVector2[] Glass = [new(-1.25f, 4f), new(-1.25f, 0), new(1.25f, 0), new(1.25f, 4f)];

    private Runtime _runtime = null!;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _runtime.Physics.Mode = SimulationMode.Script;
        Scene scene = _runtime.Scene;
        scene.Create("glass").AddComponent<EdgeCollider2D>().Points = Glass;
        for (int i = 0; i < Balls; i++)
        {
            SceneObject ball = scene.Create("ball");
            ball.Transform.Position = BallStart(i);
            ball.AddComponent<Body2D>().AllowSleep = false;
            ball.AddComponent<CircleCollider2D>().Radius = Radius;
        }

        _world = new World(new AVector2(0, -9.81f));
        var chain = new Vertices();
        foreach (NVector2 p in Glass)
        {
            chain.Add(new AVector2(p.X, p.Y));
        }

        _world.CreateBody(AVector2.Zero, 0, BodyType.Static).CreateChainShape(chain).Friction = 0.4f;
        for (int i = 0; i < Balls; i++)
        {
            NVector2 p = BallStart(i);
            Body b = _world.CreateBody(new AVector2(p.X, p.Y), 0, BodyType.Dynamic);
            b.AngularDamping = 0.05f;
            b.SleepingAllowed = false;
            b.CreateCircle(Radius, 1f).Friction = 0.4f;
        }

        for (int i = 0; i < SettleSteps; i++)
        {
            _runtime.Physics.Simulate(Step);
            _world.Step(Step);
        }
    }

    [Benchmark(Baseline = true)]
    public void AetherAlone() => _world.Step(Step);

    [Benchmark]
    public void ThroughWrapper() => _runtime.Physics.Simulate(Step);

    // A loose grid above the glass floor, each row shifted so the balls do not stack in columns.
    private static NVector2 BallStart(int i)
    {
        const int perRow = 14;
        int row = i / perRow;
        int col = i % perRow;
        return new NVector2(-1.1f + (col * 0.16f) + (row % 2 * 0.05f), 0.1f + (row * 0.16f));
    }
}
