namespace TolvaneGames;

/// <summary>
/// The level this run plays when it was started at a chosen build index (the --level debug aid):
/// its label, its analytics label, its retry and the level after a win all follow that index, and
/// the stored progress is left as it was. Without a chosen index everything follows the stored level.
/// A level file opened on its own (--level-file) is played as the chosen level 1 that a win never moves:
/// it is no level of the build, so it stores neither progress nor stars.
/// </summary>
public static class PlaySession
{
    /// <summary>The build index this run plays in place of the stored level, or none.</summary>
    public static int? ChosenLevel
    {
        get => Trickle.Game.GameSession.State.ChosenLevel;
        private set => Trickle.Game.GameSession.State.ChosenLevel = value;
    }

    /// <summary>Plays <paramref name="buildIndex"/> in place of the stored level for the rest of the run.</summary>
    public static void Choose(int buildIndex) => ChosenLevel = buildIndex;

    /// <summary>A level file is played alone: the progress and the stars stored stay as they are.</summary>
    public static bool LevelFilePlay
    {
        get => Trickle.Game.GameSession.State.LevelFilePlay;
        private set => Trickle.Game.GameSession.State.LevelFilePlay = value;
    }

    /// <summary>Whether this play's win may store progress and stars.</summary>
    public static bool StoresProgress => !LevelFilePlay;

    /// <summary>Plays one level file for the rest of the run (its scene is build index 1) and stores no progress.</summary>
    public static void PlayLevelFile()
    {
        ChosenLevel = 1;
        LevelFilePlay = true;
    }

    /// <summary>
    /// The stars key of a level played alone that keeps stars of its own (a level of My levels, a daily
    /// pour, an endless level), or none.
    /// </summary>
    public static string? OwnStarsKey
    {
        get => Trickle.Game.GameSession.State.OwnStarsKey;
        private set => Trickle.Game.GameSession.State.OwnStarsKey = value;
    }

    /// <summary>What such a level does when a play of the player's own ends (true for a win): a streak, a run.</summary>
    public static Action<bool>? OwnEnded
    {
        get => Trickle.Game.GameSession.State.OwnEnded;
        private set => Trickle.Game.GameSession.State.OwnEnded = value;
    }

    /// <summary>Plays one level file that keeps its best stars under <paramref name="starsKey"/>, and no progress.</summary>
    public static void PlayOwn(string starsKey, Action<bool>? ended = null)
    {
        PlayLevelFile();
        OwnStarsKey = starsKey;
        OwnEnded = ended;
    }

    /// <summary>Back to the stored level (a new boot).</summary>
    public static void Clear()
    {
        ChosenLevel = null;
        LevelFilePlay = false;
        OwnStarsKey = null;
        OwnEnded = null;
    }

    /// <summary>The build index the loader opens.</summary>
    public static int CurrentLevel => ChosenLevel ?? Data.Level;

    /// <summary>The number on the level label and in the analytics events.</summary>
    public static int ShownLevel => ChosenLevel ?? Data.LevelShow;

    /// <summary>A win moves the chosen level on, or the stored progress (one write for both keys, each saturating at the int maximum).</summary>
    public static void AdvanceAfterWin()
    {
        if (LevelFilePlay)
        {
            return; // the file again, as it was
        }

        if (ChosenLevel is { } chosen)
        {
            ChosenLevel = chosen + 1;
            return;
        }

        // Both stop at the largest stored number rather than wrap round to a negative one.
        using (Data.Batch())
        {
            Data.Level = Raised(Data.Level);
            Data.LevelShow = Raised(Data.LevelShow);
        }
    }

    private static int Raised(int n) => n == int.MaxValue ? n : n + 1;

    /// <summary>
    /// The build index to open among <paramref name="sceneCount"/> scenes: past the last scene the game
    /// goes on at level 15 (level 6 in a build too short for it); below 1 it opens level 1. The stored
    /// level is corrected the same way, the chosen one only in memory.
    /// </summary>
    public static int Resolve(int sceneCount)
    {
        int level = CurrentLevel;
        if (level >= sceneCount)
        {
            level = sceneCount < 16 ? 6 : 15;
        }

        if (level <= 0)
        {
            level = 1;
        }

        if (ChosenLevel != null)
        {
            ChosenLevel = level;
        }
        else if (level != Data.Level)
        {
            Data.Level = level;
        }

        return level;
    }
}
