using System.Numerics;

namespace Trickle.Game.Content;

// Gates with their effect pools, and the detectors that take stray balls out of play.
public sealed partial record LevelFile
{
    public IReadOnlyList<GateSettings> Gates { get; init; } = [];

    public GateEffectSettings GateEffects { get; init; } = new();

    /// <summary>The detectors of the level; a file that names none gets <see cref="BorderDetectors"/>.</summary>
    public IReadOnlyList<DetectorSettings> Detectors { get; init; } = BorderDetectors;

    /// <summary>
    /// Three areas just past the board's bottom and sides that take out every ball leaving the board,
    /// so that a level never waits for balls that can no longer reach the glass.
    /// </summary>
    public static IReadOnlyList<DetectorSettings> BorderDetectors { get; } =
    [
        new() { Kind = DetectorKind.EscaperChecker, Position = new(0f, -9.2f), Size = new(14f, 1f) },
        new() { Kind = DetectorKind.EscaperChecker, Position = new(-5.6f, 0f), Size = new(1f, 20f) },
        new() { Kind = DetectorKind.EscaperChecker, Position = new(5.6f, 0f), Size = new(1f, 20f) },
    ];
}

/// <summary>A gate: a bar across the balls' way, its trigger area as large as the bar.</summary>
public sealed record GateSettings
{
    public CloneType Type { get; init; } = CloneType.Plus;

    public float Value { get; init; } = 10f;

    /// <summary>Middle of the bar, in world units.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Z angle in degrees.</summary>
    public float Angle { get; init; }

    /// <summary>Width and height of the bar and its trigger area (a trigger thinner than 0.2 lets fast balls skip it).</summary>
    public Vector2 Size { get; init; } = new(2f, 0.3f);
}

/// <summary>The gates' effect pools, one per gate type, filled when the level is made.</summary>
public sealed record GateEffectSettings
{
    /// <summary>Copies each pool makes in advance; 0 makes as many as the level has gates of that type.</summary>
    public int Count { get; init; }

    /// <summary>Particle recipe of the window.</summary>
    public string Kind { get; init; } = "gate";

    /// <summary>An empty pool makes a new copy when asked.</summary>
    public bool CreateNewIfNull { get; init; } = true;
}

/// <summary>The kinds of stray-ball detector.</summary>
public enum DetectorKind
{
    EscaperChecker,
    OutCheckers,
    PipeOffChecker,
    DeleteParticles,
}

/// <summary>A detector: a box trigger area (a solid box for <see cref="DetectorKind.DeleteParticles"/>).</summary>
public sealed record DetectorSettings
{
    public DetectorKind Kind { get; init; } = DetectorKind.EscaperChecker;

    public Vector2 Position { get; init; }

    public float Angle { get; init; }

    public Vector2 Size { get; init; } = new(1f, 1f);
}
