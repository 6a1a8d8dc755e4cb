using System.Numerics;
using TolvaneGames;

namespace Trickle.Game.Content;

public sealed partial record LevelFile
{
    public GlassSettings Glass { get; init; } = new();

    public BottleSettings Bottle { get; init; } = new();
}

/// <summary>The glass at the bottom of the board.</summary>
public sealed record GlassSettings
{
    /// <summary>Middle of the glass's floor, in world units.</summary>
    public Vector2 Position { get; init; } = new(0, -6.6f);

    /// <summary>Inside width at the rim.</summary>
    public float Width { get; init; } = 2.6f;

    /// <summary>Inside height; 0 makes the glass just tall enough for the level's target.</summary>
    public float Height { get; init; }
}

/// <summary>The pouring bottle above the board.</summary>
public sealed record BottleSettings
{
    public Vector2 Position { get; init; } = new(-1.3f, 5.7f);

    public WaterBottler.BottlerTypes Theme { get; init; } = WaterBottler.BottlerTypes.Theme_1;
}
