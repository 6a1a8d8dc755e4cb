using BenchmarkDotNet.Attributes;
using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Game;

namespace Trickle.Bench;

/// <summary>
/// One frame of a level with its whole pool of 400 balls in play, settled in a glass, with colour
/// blending on: the balls' own per-frame work (limits, effect report, blend queries), everything
/// else of the frame, and the 0.02 s physics step the play controller takes. Beside it, the same
/// physics step alone, and the frame with the step switched off, which shows what the balls' own
/// work costs and that it allocates nothing. Balls may not sleep, so every frame costs the same.
/// </summary>
[MemoryDiagnoser]
public class FluidFrameBench
{
    private const float FrameTime = 0.02f; // one physics step in every frame

    private const string Level = """
        {
          "spawner": { "position": [-0.8, 4.5], "angle": 20, "simulateOnAwake": true, "speed": 4, "blending": true, "friction": 0 },
          "walls": [ { "points": [[-1.9, 0.5], [-1.9, -5], [1.9, -5], [1.9, 0.5]], "friction": 0 } ]
        }
        """;

    private Runtime _runtime = null!;
    private GameSession? _session;
    private PhysicsManager _stepper = null!;

    [GlobalSetup]
    public void Setup()
    {
        string path = Path.Combine(Path.GetTempPath(), "trickle-fluid-bench.json");
        File.WriteAllText(path, Level);
        _runtime = new Runtime(new RuntimeOptions { Log = new Trickle.Engine.Logging.Log() });
        _session = GameSession.Bind(_runtime);
        TrickleGame.BootLevelFile(_runtime, path);
        for (int i = 0; i < 1300; i++)
        {
            _runtime.Loop.RunFrame(FrameTime);
        }

        Rillet_Spawner spawner = _runtime.Scene.FindFirst<Rillet_Spawner>()!;
        int active = 0;
        foreach (SceneObject? ball in spawner.WaterDropsObjects!)
        {
            if (ball is { ActiveSelf: true })
            {
                active++;
                ball.GetComponent<Body2D>()!.AllowSleep = false;
            }
        }

        if (active != 400)
        {
            throw new InvalidOperationException($"Expected the whole pool in play, found {active} balls.");
        }

        _stepper = _runtime.Scene.FindFirst<PhysicsManager>()!;

        // Past the release run's last frames, so only the steady frame is measured.
        for (int i = 0; i < 100; i++)
        {
            _runtime.Loop.RunFrame(FrameTime);
        }
    }

    [Benchmark(Baseline = true)]
    public void PhysicsStepAlone() => _runtime.Physics.Simulate(FrameTime);

    [Benchmark]
    public void FrameWith400Balls() => _runtime.Loop.RunFrame(FrameTime);

    [Benchmark]
    public void FrameWithoutTheStep()
    {
        _stepper.Enabled = false;
        _runtime.Loop.RunFrame(FrameTime);
        _stepper.Enabled = true;
    }

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();
}
