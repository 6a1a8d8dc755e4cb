using Trickle.Engine;

namespace Trickle.Game.Content;

/// <summary>What one level file holds; every field has its default here, so a file states only what differs.</summary>
public sealed partial record LevelFile
{
    /// <summary>A short title for authors and the level list.</summary>
    public string Name { get; init; } = "";

    /// <summary>One line the start card shows as news: what this level teaches ("New: pins. Tap a pin …").</summary>
    public string Lesson { get; init; } = "";

    public PlaySettings Play { get; init; } = new();

    /// <summary>Number of pipe pieces.</summary>
    public int PieceCount => Pipes.Count;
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
