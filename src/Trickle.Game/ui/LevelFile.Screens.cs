namespace Trickle.Game.Content;

public sealed partial record LevelFile
{
    /// <summary>The tutorial level: the board releases nothing until a pipe has turned, and two hints lead the way.</summary>
    public bool Tutorial { get; init; }

    public ScreenSettings Screens { get; init; } = new();
}

/// <summary>What a level changes of its screen layer (every level has one).</summary>
public sealed record ScreenSettings
{
    /// <summary>A button that releases one ball per tap without using up a release.</summary>
    public bool ReleaseButton { get; init; }

    /// <summary>The start panel opens at the level's start (off for samples that pour by themselves).</summary>
    public bool StartPanel { get; init; } = true;
}
