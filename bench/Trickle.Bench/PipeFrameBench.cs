using System.Text;
using BenchmarkDotNet.Attributes;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Game;

namespace Trickle.Bench;

/// <summary>
/// One frame of a board filled with pipe pieces (9 × 13 Plus pieces over the exit, 472 lids), at rest after the
/// start-up walk: every lid casts its short ray and opens or shuts, every wind counts towards its
/// pulse. The physics step is switched off, so what is measured is the pipe network's own frame
/// work, which must allocate nothing. Beside it, a whole walk from the exit, which climbs through every piece;
/// a walk asked for over the unchanged board (a press on the free board), which re-aims the winds alone;
/// and one pass of the glow over the board model of the pieces as they stand.
/// </summary>
[MemoryDiagnoser]
public class PipeFrameBench
{
    private const float FrameTime = 1f / 60f;

    private Runtime _runtime = null!;
    private GameSession? _session;
    private Pipe _exit = null!;
    private PipePathCalculator _calculator = null!;
    private PipeGlow _glow = null!;

    [GlobalSetup]
    public void Setup()
    {
        var pipes = new StringBuilder("""{ "screens": { "startPanel": false }, "pipes": [ { "cell": [0, -7], "type": "Plus", "status": "End" }""");
        for (int x = -4; x <= 4; x++)
        {
            for (int y = -6; y <= 6; y++)
            {
                pipes.Append(System.Globalization.CultureInfo.InvariantCulture, $$""", { "cell": [{{x}}, {{y}}], "type": "Plus" }""");
            }
        }

        pipes.Append("] }");
        string path = Path.Combine(Path.GetTempPath(), "trickle-pipe-bench.json");
        File.WriteAllText(path, pipes.ToString());
        _runtime = new Runtime(new RuntimeOptions { Log = new Trickle.Engine.Logging.Log() });
        _session = GameSession.Bind(_runtime);
        TrickleGame.BootLevelFile(_runtime, path);
        for (int i = 0; i < 90; i++)
        {
            _runtime.Loop.RunFrame(FrameTime);
        }

        _runtime.Scene.FindFirst<PhysicsManager>()!.Enabled = false;
        _calculator = _runtime.Scene.FindFirst<PipePathCalculator>()!;
        _exit = _calculator.exit ?? throw new InvalidOperationException("The board has no exit.");
        _glow = _calculator.GetComponent<PipeGlow>() ?? throw new InvalidOperationException("The board has no glow.");
        for (int i = 0; i < 10; i++)
        {
            _runtime.Loop.RunFrame(FrameTime);
        }
    }

    [Benchmark(Baseline = true)]
    public void FrameOfARestingBoard() => _runtime.Loop.RunFrame(FrameTime);

    [Benchmark]
    public void WalkFromTheExit()
    {
        _calculator.ResetConnections();
        _exit.SetConnectToStart(_exit);
    }

    [Benchmark]
    public void WalkAskedOverTheUnchangedBoard() => _calculator.WalkFromExit();

    [Benchmark]
    public void GlowOfTheBoard() => _glow.Refresh(_calculator.Pipes);

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();
}
