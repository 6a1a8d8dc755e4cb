using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Game;

namespace Trickle.Bench;

/// <summary>
/// How a frame's cost grows with the balls in play: one spawner's pool of 400 per 400 balls (ten for
/// 4,000), each pouring into its own share of one wide glass, so every ball has the same kind of
/// neighbourhood whatever the count and a cost that grows linearly is the fair expectation. The level
/// file has one spawner; the others are copies of it made through the scene before their first frame.
/// Measured: the 0.02 s physics step alone, a whole frame with its step, and the frame with the step
/// switched off (our own per-ball work), each with ball against ball in Aether (as before the engine's
/// ball solver) and in the ball solver. Balls may not sleep, so every frame costs the same.
/// </summary>
[MemoryDiagnoser]
public class BallCountBench
{
    private const float FrameTime = 0.02f; // one physics step in every frame
    private const float Share = 3.8f; // glass width per spawner

    private Runtime _runtime = null!;
    private GameSession? _session;
    private PhysicsManager _stepper = null!;

    [Params(400, 1600, 4000)]
    public int Balls { get; set; }

    /// <summary>Ball against ball in the engine's grid solver (on) or in Aether (off, as before it).</summary>
    [Params(false, true)]
    public bool BallSolver { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int spawners = Balls / Rillet_Spawner.PoolSize;
        float half = Share * spawners / 2f;
        string left = (-half).ToString(CultureInfo.InvariantCulture);
        string right = half.ToString(CultureInfo.InvariantCulture);
        string first = (-half + 1.1f).ToString(CultureInfo.InvariantCulture);
        string level = $$"""
            {
              "spawner": { "position": [{{first}}, 4.5], "angle": 20, "simulateOnAwake": true, "speed": 4, "blending": true, "friction": 0 },
              "walls": [ { "points": [[{{left}}, 0.5], [{{left}}, -5], [{{right}}, -5], [{{right}}, 0.5]], "friction": 0 } ]
            }
            """;
        string path = Path.Combine(Path.GetTempPath(), $"trickle-ball-count-bench-{Balls}.json");
        File.WriteAllText(path, level);
        _runtime = new Runtime(new RuntimeOptions { Log = new Trickle.Engine.Logging.Log() });
        _session = GameSession.Bind(_runtime);
        TrickleGame.BootLevelFile(_runtime, path);

        // Into the level scene, before the spawner's first frame builds its pool.
        Rillet_Spawner? spawner = null;
        for (int i = 0; i < 600 && spawner == null; i++)
        {
            _runtime.Loop.RunFrame(FrameTime);
            spawner = _runtime.Scene.FindFirst<Rillet_Spawner>();
        }

        if (spawner == null || spawner.WaterDropsObjects != null)
        {
            throw new InvalidOperationException("The level's spawner was not found before its first frame.");
        }

        _runtime.Physics.SolvedBallLayers = BallSolver ? 1 << Trickle.Game.Content.GameLayers.Balls : 0;
        for (int k = 1; k < spawners; k++)
        {
            Vector2 at = spawner.Transform.Position + new Vector2(Share * k, 0);
            _runtime.Scene.Copy(spawner.Owner, at, spawner.Transform.Angle);
        }

        for (int i = 0; i < 1300; i++)
        {
            _runtime.Loop.RunFrame(FrameTime);
        }

        int active = 0;
        foreach (Rillet_Spawner s in _runtime.Scene.FindAll<Rillet_Spawner>())
        {
            foreach (SceneObject? ball in s.WaterDropsObjects ?? [])
            {
                if (ball is { ActiveSelf: true })
                {
                    active++;
                    ball.GetComponent<Body2D>()!.AllowSleep = false;
                }
            }
        }

        if (active != Balls)
        {
            throw new InvalidOperationException($"Expected {Balls} balls in play, found {active}.");
        }

        _stepper = _runtime.Scene.FindFirst<PhysicsManager>()!;
        for (int i = 0; i < 100; i++)
        {
            _runtime.Loop.RunFrame(FrameTime);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();

    [Benchmark(Baseline = true)]
    public void PhysicsStepAlone() => _runtime.Physics.Simulate(FrameTime);

    [Benchmark]
    public void Frame() => _runtime.Loop.RunFrame(FrameTime);

    [Benchmark]
    public void FrameWithoutTheStep()
    {
        _stepper.Enabled = false;
        _runtime.Loop.RunFrame(FrameTime);
        _stepper.Enabled = true;
    }
}
