using System.Numerics;
using Trickle.Engine.Logging;
using Trickle.Engine.Services;

namespace Trickle.Engine.Hosting;

/// <summary>
/// Runs the game without a window: a fixed frame time of 1/60 s, a seeded random source, a manual
/// clock and a pointer driven by the test. Every run with the same seed and steps repeats exactly.
/// </summary>
public sealed class TestHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public TestHost(int seed = 1, RuntimeOptions? options = null)
    {
        LogLines = new MemoryLogSink();
        options ??= new RuntimeOptions();
        var services = options.Services ?? OutsideServices.Recording(authoring: true);
        Runtime = new Runtime(options with
        {
            Seed = seed,
            Log = options.Log ?? new Log(LogLines),
            Services = services,
        });
        if (options.Log != null)
        {
            Runtime.Log.AddSink(LogLines);
        }
    }

    public Runtime Runtime { get; }

    public Scene Scene => Runtime.Scene;

    public Clock Clock => Runtime.Clock;

    public MemoryLogSink LogLines { get; }

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; set; } = DefaultFrameTime;

    public RecordingHaptics? Haptics => Runtime.Services.Haptics as RecordingHaptics;

    public RecordingAnalytics? Analytics => Runtime.Services.Analytics as RecordingAnalytics;

    public void RunFrame() => Runtime.Loop.RunFrame(FrameTime);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Loop.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs as many frames as fit in <paramref name="seconds"/> of real time (rounded to the nearest frame).</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Round(seconds / FrameTime));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>The pointer goes down at a window point (it is latched in the next frame).</summary>
    public void PointerDown(Vector2 screen) => Runtime.Input.SetPointer(true, screen);

    /// <summary>The pointer goes down at a world point, seen through the main camera.</summary>
    public void PointerDownAtWorld(Vector2 world) => PointerDown(WorldToScreen(world));

    public void PointerMove(Vector2 screen) => Runtime.Input.MovePointer(screen);

    public void PointerUp() => Runtime.Input.SetPointerButton(false);

    /// <summary>Press, keep held for <paramref name="seconds"/>, release, and run one frame for the release.</summary>
    public void Hold(Vector2 screen, float seconds)
    {
        PointerDown(screen);
        RunFrames(Math.Max(1, (int)MathF.Round(seconds / FrameTime)));
        PointerUp();
        RunFrame();
    }

    /// <summary>A quick tap: down for one frame, up for one frame.</summary>
    public void Tap(Vector2 screen) => Hold(screen, FrameTime);

    public void TapAtWorld(Vector2 world) => Tap(WorldToScreen(world));

    public Vector2 WorldToScreen(Vector2 world) =>
        Runtime.MainCamera?.WorldToScreen(world) ?? throw new InvalidOperationException("The scene has no camera.");
}
