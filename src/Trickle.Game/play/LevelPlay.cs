using Trickle.Engine;

namespace TolvaneGames;

/// <summary>
/// What kind of play the level scene holds, beyond the stored progress: a replay of a passed level
/// chosen on the map, or a "Show me" play by the autoplay player; and, per level, the losses in a
/// row and the hints left. Normal play (the stored level) raises the progress at a win as always;
/// a replay or a shown play never moves it, so a replay can neither lose progress nor skip a level.
/// Kept in memory only (the level's lasting record is in <see cref="Data"/>).
/// </summary>
public static class LevelPlay
{
    /// <summary>Hints a level gives on its first play; each loss on it gives one more.</summary>
    public const int FreeHints = 1;

    /// <summary>Losses in a row on a level after which "Show me" is offered.</summary>
    public const int LossesForShowMe = 2;

    /// <summary>Losses in a row on a level after which Skip is offered beside "Show me".</summary>
    public const int LossesForSkip = 2;

    // The counts live in the game session, so two games in one process (tests) keep their own.
    private static Trickle.Game.GameState S => Trickle.Game.GameSession.State;

    private static int _level
    {
        get => S.PlayLevel;
        set => S.PlayLevel = value;
    }

    /// <summary>The build index being replayed, or 0 in normal play.</summary>
    public static int ReplayIndex
    {
        get => S.ReplayIndex;
        private set => S.ReplayIndex = value;
    }

    /// <summary>
    /// The build index of the editor's test play, or 0: leaving such a play plays it again, since there is
    /// no stored level behind it to go on to (Escape goes back to the editor).
    /// </summary>
    public static int TestPlayIndex
    {
        get => S.TestPlayIndex;
        set => S.TestPlayIndex = value;
    }

    /// <summary>The autoplay player is playing this level for the player to watch.</summary>
    public static bool ShowingMe
    {
        get => S.ShowingMe;
        private set => S.ShowingMe = value;
    }

    /// <summary>Losses in a row on <see cref="CurrentLevel"/>.</summary>
    public static int LossesInRow
    {
        get => S.LossesInRow;
        private set => S.LossesInRow = value;
    }

    /// <summary>Hints left on <see cref="CurrentLevel"/>, counting the one a guided play has taken.</summary>
    public static int HintsLeft
    {
        get => S.HintsLeft;
        private set => S.HintsLeft = value;
    }

    /// <summary>This play has taken a hint: each further press shows the next step at no cost.</summary>
    public static bool Guided
    {
        get => S.Guided;
        private set => S.Guided = value;
    }

    /// <summary>The level the counts above belong to.</summary>
    public static int CurrentLevel => _level;

    /// <summary>Whether a win of this play raises the stored progress.</summary>
    public static bool CountsForProgress => ReplayIndex == 0 && !ShowingMe;

    /// <summary>Forgets everything (a new run of the game).</summary>
    public static void Reset()
    {
        _level = -1;
        ReplayIndex = 0;
        ShowingMe = false;
        LossesInRow = 0;
        HintsLeft = FreeHints;
        Guided = false;
    }

    /// <summary>A level scene has opened: a new play, and new counts when it is another level.</summary>
    public static void Opened(int buildIndex)
    {
        if (buildIndex != _level)
        {
            _level = buildIndex;
            LossesInRow = 0;
            HintsLeft = FreeHints;
        }

        Guided = false;
    }

    /// <summary>Takes a hint: the first of a play costs one of those left; false when none is left.</summary>
    public static bool TakeHint()
    {
        if (Guided)
        {
            return true;
        }

        if (HintsLeft <= 0)
        {
            return false;
        }

        HintsLeft--;
        Guided = true;
        return true;
    }

    /// <summary>The play has ended.</summary>
    public static void Ended(bool win)
    {
        if (ShowingMe)
        {
            return; // the player's own record is not the autoplay player's
        }

        if (win)
        {
            LossesInRow = 0;
        }
        else
        {
            LossesInRow++;
            HintsLeft++;
        }

        PlaySession.OwnEnded?.Invoke(win);
    }

    /// <summary>Offer "Show me": the player has lost this level twice in a row and a player is installed.</summary>
    public static bool OffersShowMe => LossesInRow >= LossesForShowMe && Hints.Source != null;

    /// <summary>
    /// Offer Skip: the player has lost this level twice in a row in normal play (a replayed level is
    /// passed already, and a level file played alone has no next level).
    /// </summary>
    public static bool OffersSkip => LossesInRow >= LossesForSkip && ReplayIndex == 0 && !ShowingMe && !PlaySession.LevelFilePlay;

    /// <summary>The level was skipped: its losses in a row are over.</summary>
    public static void Skipped() => LossesInRow = 0;

    /// <summary>The next level scene is a replay of <paramref name="buildIndex"/>.</summary>
    public static void StartReplay(int buildIndex) => ReplayIndex = buildIndex;

    /// <summary>Back to the stored progress.</summary>
    public static void EndReplay() => ReplayIndex = 0;

    /// <summary>The next load of this level is played by the autoplay player.</summary>
    public static void StartShowMe()
    {
        ShowingMe = true;
        LossesInRow = 0;
    }

    public static void EndShowMe() => ShowingMe = false;

    /// <summary>Whether the active scene is the editor's test play.</summary>
    public static bool IsTestPlay(Runtime runtime) => TestPlayIndex != 0 && runtime.Scenes.ActiveIndex == TestPlayIndex;

    /// <summary>
    /// Loads the scene that leaving the level leads to when it is not the stored level: the editor's
    /// test play plays itself again, a replay reloads itself after a loss or a retry, and goes back to
    /// the stored level after its win. False when the loader's own load of the stored level applies.
    /// </summary>
    public static bool LeaveTo(Runtime runtime, bool won)
    {
        if (IsTestPlay(runtime))
        {
            runtime.Scenes.Load(TestPlayIndex);
            return true;
        }

        if (ReplayIndex == 0)
        {
            return false;
        }

        if (won)
        {
            EndReplay();
            return false;
        }

        runtime.Scenes.Load(ReplayIndex);
        return true;
    }
}
