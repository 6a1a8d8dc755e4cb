namespace Trickle.Engine;

/// <summary>
/// The game's clocks. Unscaled time follows the real (or, headless, fixed) frame time; scaled time
/// follows it times <see cref="TimeScale"/>. Game code reads time only from here.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Length of one fixed physics step in scaled seconds (a project setting).</summary>
    public float FixedStep { get; set; } = 0.02f;

    /// <summary>A frame longer than this (a stall, a debugger) counts as this long.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Real seconds of the current frame (capped).</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public float Time => (float)TimePrecise;

    /// <summary>Real seconds since start.</summary>
    public float UnscaledTime => (float)UnscaledTimePrecise;

    /// <summary>Scaled seconds since start, kept in double so that long runs and due-time comparisons stay exact.</summary>
    public double TimePrecise { get; private set; }

    public double UnscaledTimePrecise { get; private set; }

    /// <summary>Scaled time at the current physics step.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>Frames run so far; the frame being run has this number.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>Global speed of game time; 0 pauses it. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Frames per second the window aims at; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(float realFrameTime)
    {
        float dt = float.IsFinite(realFrameTime) ? Math.Clamp(realFrameTime, 0f, MaxFrameTime) : 0f;
        FrameCount++;
        UnscaledFrameTime = dt;
        UnscaledTimePrecise += dt;
        FrameTime = dt * _timeScale;
        TimePrecise += FrameTime;
    }
}
