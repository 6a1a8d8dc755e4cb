namespace Trickle.Game;

/// <summary>Marker for the game's assembly (reflection, tests).</summary>
public static class GameAssembly
{
    public const string Name = "Trickle";
}
