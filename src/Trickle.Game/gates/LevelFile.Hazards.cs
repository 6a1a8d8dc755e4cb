using System.Numerics;
using Trickle.Engine;

namespace Trickle.Game.Content;

// Lava, poured or laid out by a second spawner, and rows of sliding plates.
public sealed partial record LevelFile
{
    public LavaSettings? Lava { get; init; }

    public MoverSettings? Mover { get; init; }
}

/// <summary>The lava: a second spawner whose balls carry the tag "Player", cooled to stone by water.</summary>
public sealed record LavaSettings
{
    public SpawnerSettings Spawner { get; init; } = new();

    /// <summary>A cooled lava ball also gets a life time of 0.2 s.</summary>
    public bool FeverMode { get; init; }

    /// <summary>Steam effects that can play at once.</summary>
    public int Steam { get; init; } = 3;

    public Color4 SteamColor { get; init; } = new(0.92f, 0.94f, 0.97f, 0.9f);

    /// <summary>Fill colours the lava spawner flickers between, one every 0.1 s; none keeps its fill colour.</summary>
    public IReadOnlyList<Color4> Flicker { get; init; } = [];
}

/// <summary>A row of plates sliding left, each coming back at the right edge when it has left on the left.</summary>
public sealed record MoverSettings
{
    public float Speed { get; init; } = 1.8f;

    public IReadOnlyList<PlateSettings> Plates { get; init; } = [];
}

public sealed record PlateSettings
{
    public Vector2 Position { get; init; }

    public Vector2 Size { get; init; } = new(2f, 0.2f);
}
