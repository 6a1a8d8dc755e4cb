using Trickle.Engine.Storage;

namespace TolvaneGames;

/// <summary>
/// The stored settings: progress and the player's options, each one integer key of the store.
/// Every setter flushes at once, so a win is on disk before its sequence starts. A change of several
/// keys at once (a win raises Level and LevelShow) goes inside <see cref="Batch"/>, so it is one write:
/// a crash between two flushes would leave the label one level behind for good.
/// </summary>
public static partial class Data
{
    /// <summary>The store behind the settings; the game binds it at start-up.</summary>
    public static KeyValueStore Store
    {
        get => Trickle.Game.GameSession.State.Store ?? throw new InvalidOperationException("The settings store is not bound yet.");
        set
        {
            Trickle.Game.GameSession.State.Store = value;

            // Progress only grows in play; another game's higher level must not be lowered by ours.
            value.KeepLargerOnConflict("Level", "LevelShow");
        }
    }

    /// <summary>Holds back the setters' flushes until the returned scope ends, then writes once.</summary>
    public static KeyValueStore.Batch Batch() => Store.BeginBatch();

    public static int Theme
    {
        get => Store.GetInt("Theme", 0);
        set => Write("Theme", value);
    }

    public static int Level
    {
        get => Store.GetInt("Level", 1);
        set => Write("Level", value);
    }

    public static int LevelShow
    {
        get => Store.GetInt("LevelShow", 1);
        set => Write("LevelShow", value);
    }

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool Haptic
    {
        get => Store.GetInt("Haptic", 1) == 1;
        set => Write("Haptic", value ? 1 : 0);
    }

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool Sound
    {
        get => Store.GetInt("Sound", 1) == 1;
        set => Write("Sound", value ? 1 : 0);
    }

    /// <summary>The keys the game stores.</summary>
    public static readonly string[] Keys = ["Theme", "Level", "LevelShow", "Haptic", "Sound", .. OptionKeys];

    private static void Write(string key, int value)
    {
        Store.SetInt(key, value);
        Store.Flush();
    }
}
