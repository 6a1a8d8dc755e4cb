namespace Trickle.Game.Content;

/// <summary>What one level file holds; every field has its default here, so a file states only what differs.</summary>
public sealed partial record LevelFile
{
    /// <summary>A short title for authors and the level list.</summary>
    public string Name { get; init; } = "";

    /// <summary>One line the start card shows as news: what this level teaches ("New: pins. Tap a pin …").</summary>
    public string Lesson { get; init; } = "";

    /// <summary>Number of pipe pieces.</summary>
    public int PieceCount => Pipes.Count;
}
