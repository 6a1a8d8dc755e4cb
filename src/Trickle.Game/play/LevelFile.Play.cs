using Trickle.Engine;

namespace Trickle.Game.Content;

// The "play" section of a level file: the play controller's values.
public sealed partial record LevelFile
{
    public PlaySettings Play { get; init; } = new();
}

/// <summary>The play controller's values of a level.</summary>
public sealed record PlaySettings
{
    /// <summary>Releases the player has.</summary>
    public int SpawnerCount { get; init; } = 10;

    /// <summary>Balls the glass must collect.</summary>
    public int TargetEndPoint { get; init; } = 100;

    /// <summary>Colour a cloned ball starts its fade with.</summary>
    public Color4 SpawnColor { get; init; } = Color4.White;
}
