using System.Numerics;
using Rillet;
using Trickle.Engine;

namespace Trickle.Game.Content;

// The fluid part of a level file: its spawner with the ball template, and static walls.
public sealed partial record LevelFile
{
    public SpawnerSettings Spawner { get; init; } = new();

    /// <summary>
    /// Further water spawners (at most <see cref="MaxExtraSpawners"/>), each with its own look: every
    /// release pours one ball from each spawner, and the glass counts them all.
    /// </summary>
    public IReadOnlyList<SpawnerSettings> Spawners { get; init; } = [];

    /// <summary>The fluid effect draws up to ten spawners, each in its own look.</summary>
    public const int MaxExtraSpawners = 9;

    /// <summary>The first spawner and the further ones, in order.</summary>
    public IEnumerable<SpawnerSettings> WaterSpawners => Spawners.Prepend(Spawner);

    /// <summary>Static walls of thin edges (a container, a ledge).</summary>
    public IReadOnlyList<WallSettings> Walls { get; init; } = [];
}

/// <summary>The level's fluid source, its ball look and body, and the optional parts on it.</summary>
public sealed record SpawnerSettings
{
    public Vector2 Position { get; init; } = new(0f, 6f);

    /// <summary>Z angle in degrees; balls leave along the spawner's down direction.</summary>
    public float Angle { get; init; }

    /// <summary>Release the whole pool by itself shortly after the start (levels leave releases to the player).</summary>
    public bool SimulateOnAwake { get; init; }

    public Rillet_Spawner.EnumTypes Style { get; init; } = Rillet_Spawner.EnumTypes.Regular;

    public float DelayBetweenParticles { get; init; } = 0.05f;

    public float Speed { get; init; } = 20f;

    public Vector2 InitSpeed { get; init; } = new(1f, -1.8f);

    public bool DynamicChanges { get; init; } = true;

    public float Size { get; init; } = 0.45f;

    public bool ScaleDown { get; init; }

    public float LifeTime { get; init; } = 5f;

    /// <summary>Radius of each ball's collider before the ball's scale.</summary>
    public float ColliderSize { get; init; } = 0.16f;

    public bool AutoMass { get; init; } = true;

    public float Mass { get; init; } = 1f;

    public float LinearDrag { get; init; }

    public float AngularDrag { get; init; }

    public float GravityScale { get; init; } = 1f;

    public bool FreezeRotation { get; init; }

    public Vector2 SpeedLimiterX { get; init; } = new(-300f, 300f);

    public Vector2 SpeedLimiterY { get; init; } = new(-300f, 300f);

    /// <summary>Surface of the balls; none uses the physics defaults.</summary>
    public float? Friction { get; init; }

    public float? Bounciness { get; init; }

    public float TrailStartSize { get; init; } = 0.4f;

    public float TrailEndSize { get; init; } = 0.4f;

    public float TrailDelay { get; init; } = 0.1f;

    public Color4 FillColor { get; init; } = new(0f, 112f / 255f, 1f, 1f);

    public Color4 StrokeColor { get; init; } = new(4f / 255f, 156f / 255f, 1f, 1f);

    public Color4 TintColor { get; init; } = new(0f, 112f / 255f, 1f, 1f);

    public bool Blending { get; init; }

    public float AlphaCutOff { get; init; } = 0.2f;

    public float AlphaStroke { get; init; } = 0.2f;

    public float Intensity { get; init; } = 0.5f;

    public float LensMag { get; init; } = 1.2f;

    public float Distortion { get; init; } = 3f;

    public float DistortionSpeed { get; init; } = 4f;

    public float GlossOffset { get; init; } = 1f;

    public bool GlowEffect { get; init; }

    public Color4 GlowColor { get; init; } = new(1f, 1f, 1f, 0.4f);

    public float GlowSize { get; init; } = 1.5f;

    public int GlowSortingOrder { get; init; } = -1;

    public BallTemplateSettings Ball { get; init; } = new();

    /// <summary>When set, the spawner fills this shape with balls instead of releasing them.</summary>
    public FillerSettings? Filler { get; init; }

    public ColorPickerSettings? ColorPicker { get; init; }

    /// <summary>Aim the spawner away from the pointer and release while it is held.</summary>
    public bool PointerControl { get; init; }
}

/// <summary>The ball template every pool ball is copied from.</summary>
public sealed record BallTemplateSettings
{
    /// <summary>Sprite recipe of the window ("soft-ball", "circle", ...).</summary>
    public string Sprite { get; init; } = "soft-ball";

    /// <summary>Sprite width and height in world units before the ball's scale.</summary>
    public float SpriteSize { get; init; } = 0.9f;

    public int SpriteOrder { get; init; }

    public int TrailOrder { get; init; } = -1;

    /// <summary>Frames skipped between two colour-blend passes.</summary>
    public int BreathFrames { get; init; } = 6;

    public float EndSize { get; init; }
}

/// <summary>The shape a filler spawner fills, placed on its own object.</summary>
public sealed record FillerSettings
{
    public Rillet_Spawner.FillerColliderType Shape { get; init; } = Rillet_Spawner.FillerColliderType.Box;

    public Vector2 Position { get; init; }

    public float Angle { get; init; }

    /// <summary>Box width and height.</summary>
    public Vector2 Size { get; init; } = new(2f, 1f);

    /// <summary>Circle radius.</summary>
    public float Radius { get; init; } = 0.5f;

    /// <summary>Polygon outline (3 to 8 points, convex), local to <see cref="Position"/>.</summary>
    public IReadOnlyList<Vector2> Points { get; init; } = [];

    public int CircleDetailPoints { get; init; } = 24;

    /// <summary>Fill the bounds outside the shape instead of inside it.</summary>
    public bool Masked { get; init; }
}

public sealed record ColorPickerSettings
{
    public float Delay { get; init; } = 2f;

    public IReadOnlyList<Color4> Colors { get; init; } = [];
}

/// <summary>A static chain of edges through its points (world coordinates).</summary>
public sealed record WallSettings
{
    public IReadOnlyList<Vector2> Points { get; init; } = [];

    public float Friction { get; init; } = 0.4f;

    public float Bounciness { get; init; }
}
