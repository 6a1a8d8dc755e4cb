namespace TolvaneGames;

/// <summary>The names of the game's sound effects; the window makes a sound for each of them.</summary>
public static class SoundCues
{
    /// <summary>A ball leaves the spawner.</summary>
    public const string Pour = "pour";

    /// <summary>A gate makes a copy of a ball.</summary>
    public const string Clone = "clone";

    /// <summary>A ball lands in the glass.</summary>
    public const string Glass = "glass";

    /// <summary>The level is won.</summary>
    public const string Win = "win";

    /// <summary>The level is lost.</summary>
    public const string Loss = "loss";

    /// <summary>A button on the screen layer is pressed.</summary>
    public const string Tap = "tap";

    /// <summary>Every name the game plays.</summary>
    public static readonly string[] All = [Pour, Clone, Glass, Win, Loss, Tap];
}
