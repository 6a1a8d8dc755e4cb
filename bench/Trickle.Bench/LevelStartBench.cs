using BenchmarkDotNet.Attributes;
using Trickle.Engine;
using Trickle.Game;

namespace Trickle.Bench;

/// <summary>
/// The fixed cost of one play, as the autoplay player and the checks pay it for every play: a fresh
/// runtime, the level file read, the start-up scene's frame (which loads the level: its pieces, gates
/// and glass built) and the level's own first frame (the spawner's pool, the pieces' random turns, the
/// start panel). Levels 05 (a short pin column) and 89 (a large board) show how the cost grows with the pieces.
/// </summary>
[MemoryDiagnoser]
public class LevelStartBench
{
    private const float FrameTime = 1f / 60f;

    [Params("05-pull-the-pins.json", "89-cloudburst.json")]
    public string Level { get; set; } = "";

    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(TrickleGame.DefaultLevelsFolder, Level);
        if (!File.Exists(_path))
        {
            throw new InvalidOperationException($"No level file at {_path}.");
        }
    }

    [Benchmark]
    public int StartAPlay()
    {
        var runtime = new Runtime(new RuntimeOptions { Log = new Trickle.Engine.Logging.Log() });
        using GameSession session = GameSession.Bind(runtime);
        TrickleGame.BootLevelFile(runtime, _path);
        runtime.Loop.RunFrame(FrameTime);
        runtime.Loop.RunFrame(FrameTime);
        return runtime.Scene.Objects.Count;
    }
}
