using BenchmarkDotNet.Attributes;
using Trickle.Engine;

namespace Trickle.Bench;

/// <summary>
/// The engine's own cost of one frame: 1,000 active components with a frame moment each, no physics
/// bodies and no drawing. Allocation per frame must stay at 0 B.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int ComponentCount = 1000;

    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 7 });
        _runtime.Scenes.Add("Bench", static scene =>
        {
            for (int i = 0; i < ComponentCount; i++)
            {
                SceneObject obj = scene.Create("Spinner");
                obj.AddComponent<Spinner>().Speed = 10f + (i % 7);
            }
        });
        _runtime.Scenes.LoadNow(0);

        // Past the first frames: creation and first-frame work are not what is measured.
        for (int i = 0; i < 10; i++)
        {
            _runtime.Loop.RunFrame(1f / 60f);
        }
    }

    [Benchmark(Description = "RunFrame, 1,000 frame components")]
    public void RunFrame() => _runtime.Loop.RunFrame(1f / 60f);

    /// <summary>A trivial amount of work per frame: turn a little.</summary>
    private sealed class Spinner : Component
    {
        public float Speed { get; set; }

        protected override void OnFrame() => Transform.LocalAngle += Speed * Time.FrameTime;
    }
}
