using System.Globalization;

namespace TolvaneGames;

// Each level's record, stored with the settings beside its stars, one integer key per count and level
// ("Plays3", "Wins3", "FewestPours3", "HintsUsed3"), and the mark of a level skipped and not won since
// ("Skipped3" = 1). A settings file written before these existed has none of the keys and reads as a
// level never played. A value that no play could have written (below 0, or past the cap) is clamped on
// read, so one bad number never spoils the rest of the file.
public static partial class Data
{
    public const string PlaysPrefix = "Plays";
    public const string WinsPrefix = "Wins";
    public const string FewestPoursPrefix = "FewestPours";
    public const string HintsUsedPrefix = "HintsUsed";
    public const string SkippedPrefix = "Skipped";

    /// <summary>Most a count is shown and kept as; counting stops there instead of wrapping round.</summary>
    public const int MaxCount = 999_999;

    /// <summary>Most pours a stored fewest-pours win may name; a level's releases are capped well below it.</summary>
    public const int MaxPours = 9_999;

    // The per-level keys --reset-progress removes, stars with them.
    private static readonly string[] LevelPrefixes = [StarsPrefix, PlaysPrefix, WinsPrefix, FewestPoursPrefix, HintsUsedPrefix, SkippedPrefix];

    /// <summary>Plays of build index <paramref name="level"/> begun with Start (or Pour again).</summary>
    public static int GetPlays(int level) => Count(PlaysPrefix, level);

    public static int GetWins(int level) => Count(WinsPrefix, level);

    /// <summary>Hints taken on the level (the first press of a guided play; further steps are free).</summary>
    public static int GetHintsUsed(int level) => Count(HintsUsedPrefix, level);

    /// <summary>The fewest pours a win of the level used, or 0 when it was never won (or the stored number is none a win could leave).</summary>
    public static int GetFewestPours(int level)
    {
        int pours = Store.GetInt(Key(FewestPoursPrefix, level), 0);
        return pours is >= 1 and <= MaxPours ? pours : 0;
    }

    /// <summary>The level was skipped and has not been won since.</summary>
    public static bool IsSkipped(int level) => Store.GetInt(Key(SkippedPrefix, level), 0) == 1;

    public static void CountPlay(int level) => Bump(PlaysPrefix, level);

    public static void CountHintUsed(int level) => Bump(HintsUsedPrefix, level);

    /// <summary>A win that used <paramref name="pours"/> pours: one more win, a new fewest when it beats the old, the skip mark gone.</summary>
    public static void CountWin(int level, int pours)
    {
        using (Batch())
        {
            Bump(WinsPrefix, level);
            pours = Math.Clamp(pours, 0, MaxPours);
            int fewest = GetFewestPours(level);
            if (pours > 0 && (fewest == 0 || pours < fewest))
            {
                Write(Key(FewestPoursPrefix, level), pours);
            }

            ClearSkipped(level);
        }
    }

    /// <summary>Marks the level skipped (the caller moves the progress on in the same batch).</summary>
    public static void MarkSkipped(int level) => Write(Key(SkippedPrefix, level), 1);

    private static void ClearSkipped(int level)
    {
        string key = Key(SkippedPrefix, level);
        if (Store.HasKey(key))
        {
            Store.DeleteKey(key);
            Store.Flush();
        }
    }

    /// <summary>True for a stored key that belongs to one level: its stars, its counts or its skip mark.</summary>
    public static bool IsLevelKey(string key)
    {
        foreach (string prefix in LevelPrefixes)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.Length > prefix.Length
                && int.TryParse(key.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                return true;
            }
        }

        return false;
    }

    private static int Count(string prefix, int level) => Math.Clamp(Store.GetInt(Key(prefix, level), 0), 0, MaxCount);

    private static void Bump(string prefix, int level)
    {
        string key = Key(prefix, level);

        // Counts only grow: when another game on the same folder counted too, the larger count stays.
        Store.KeepLargerOnConflict(key);
        Write(key, Math.Min(Count(prefix, level) + 1, MaxCount));
    }

    private static string Key(string prefix, int level) => prefix + level.ToString(CultureInfo.InvariantCulture);
}
