using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Rillet;
using TolvaneGames;
using Trickle.Autoplay;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Game;

namespace Trickle.Bench;

/// <summary>
/// One frame of the heaviest shipped level, 9 (flood: two multiplying gates, a pipe run, a wide glass),
/// played by the autoplay player through the pointer until the spawner's whole pool of 400 balls is in
/// play. The level's own file is used with more releases and a target out of reach, and the glass does
/// not count, so the pool runs dry and the play stays running (no win or loss) while it is measured. Beside the frame, the same
/// physics step alone in the same run; balls may not sleep, so every frame costs the same.
/// </summary>
[MemoryDiagnoser]
public partial class FloodFrameBench
{
    private const float FrameTime = 0.02f; // one physics step in every frame
    private const int Pool = 400;

    private Runtime _runtime = null!;
    private GameSession? _session;

    /// <summary>Balls in play while measured (a few may have left over the glass's side).</summary>
    public int BallsInPlay { get; private set; }

    /// <summary>
    /// With the counter off the glass counts nothing; true lets its finish area go of the balls in it,
    /// as the glass does for each ball it counts in play, so the step costs what it costs in a real play.
    /// </summary>
    [Params(false, true)]
    public bool PileCounted { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string shipped = File.ReadAllText(FindFile("samples", "flood.json"));
        string level = PlayLine().Replace(shipped, """ "play": { "spawnerCount": 40, "targetEndPoint": 100000 }""", 1);
        if (level == shipped)
        {
            throw new InvalidOperationException("The flood level's play line has changed; update the bench.");
        }

        string path = Path.Combine(Path.GetTempPath(), "trickle-flood-bench.json");
        File.WriteAllText(path, level);
        _runtime = new Runtime(new RuntimeOptions { Log = new Trickle.Engine.Logging.Log(), Seed = 1 });
        _session = GameSession.Bind(_runtime);
        TrickleGame.BootLevelFile(_runtime, path);

        var player = new AutoPlayer(_runtime);
        for (int frame = 0; frame < 60 * 90 && CountInPlay(out _) < Pool && !Ended(); frame++)
        {
            // Balls the glass collects stop counting as in play, and a play with none left ends in a loss;
            // with the glass's counter off the balls pile up as before and the play keeps running.
            if (_runtime.Scene.FindFirst<FinishCounter>() is { Enabled: true } counter)
            {
                counter.Enabled = false;
            }

            player.Feed();
            _runtime.Loop.RunFrame(1f / 60f);
        }

        _runtime.Input.SetPointerButton(false);

        // The loss watch would end the play once the uncounted balls lie still (the stuck watch):
        // stopped, so the play keeps running however long the benchmark measures.
        GameManager.getInstance?.StopAllRoutines();

        // Let the last clones fall and settle into the glass.
        for (int i = 0; i < 300; i++)
        {
            _runtime.Loop.RunFrame(FrameTime);
        }

        BallsInPlay = CountInPlay(out Rillet_Spawner spawner);
        foreach (SceneObject? ball in spawner.WaterDropsObjects!)
        {
            if (ball is { ActiveSelf: true })
            {
                ball.GetComponent<Body2D>()!.AllowSleep = false;
            }
        }

        if (BallsInPlay < Pool * 9 / 10 || !GameManager.IsGameStarted)
        {
            throw new InvalidOperationException($"Expected a running play with the pool in play, found {BallsInPlay} balls.");
        }

        for (int i = 0; i < 100; i++)
        {
            _runtime.Loop.RunFrame(FrameTime);
        }

        int counted = 0;
        if (PileCounted && _runtime.Scene.FindFirst<FinishCounter>(includeInactive: true)?.GetComponent<Collider2D>() is { } area)
        {
            var inside = new List<Collider2D>();
            _runtime.Physics.OverlapBox(area.Transform.TransformPoint(area.Offset), ((BoxCollider2D)area).Size, area.Transform.Angle, ~0, inside);
            foreach (Collider2D c in inside)
            {
                if (c.Owner.CompareTag(Rillet_Spawner.BallTag))
                {
                    _runtime.Physics.IgnoreTrigger(area, c);
                    counted++;
                }
            }
        }

        Console.WriteLine($"// FloodFrameBench: {CountInPlay(out _)} balls in play, {counted} let go by the finish area");
    }

    [Benchmark(Baseline = true)]
    public void PhysicsStepAlone() => _runtime.Physics.Simulate(FrameTime);

    [Benchmark]
    public void FrameOfTheFlood() => _runtime.Loop.RunFrame(FrameTime);

    private bool Ended() => _runtime.Scenes.ActiveIndex >= 1 && GameManager.getInstance?.Runtime == _runtime &&
                            !GameManager.IsGameStarted && _runtime.Clock.TimePrecise > 10;

    private int CountInPlay(out Rillet_Spawner spawner)
    {
        spawner = _runtime.Scene.FindFirst<Rillet_Spawner>()!;
        int active = 0;
        if (spawner?.WaterDropsObjects is { } balls)
        {
            foreach (SceneObject? ball in balls)
            {
                if (ball is { ActiveSelf: true })
                {
                    active++;
                }
            }
        }

        return active;
    }

    private static string FindFile(string folder, string name)
    {
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException($"No {folder}/{name} above {AppContext.BaseDirectory}.");
    }

    [GeneratedRegex("""\s*"play"\s*:\s*\{[^}]*\}""")]
    private static partial Regex PlayLine();

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();
}
