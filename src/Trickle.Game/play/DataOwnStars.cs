using System.Globalization;

namespace TolvaneGames;

// Levels outside the build (My levels, the daily pours, the endless pack) keep their best stars under
// keys of their own, so no build index's stars are touched by them; and the daily streak and the
// endless run live beside them.
public static partial class Data
{
    public const string MyStarsPrefix = "MyStars";

    public const string DailyStarsPrefix = "DailyStars";

    public const string EndlessStarsPrefix = "EndlessStars";

    /// <summary>The stars key of a level of My levels.</summary>
    public static string MyStarsKey(string id) => MyStarsPrefix + id;

    /// <summary>The stars key of the daily pour of the day numbered <paramref name="dayNumber"/> (days since 0001-01-01).</summary>
    public static string DailyStarsKey(int dayNumber) => DailyStarsPrefix + dayNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stars key of endless level <paramref name="level"/>.</summary>
    public static string EndlessStarsKey(int level) => EndlessStarsPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best stars stored under <paramref name="key"/>, 0 to 3.</summary>
    public static int GetStarsOf(string key) => Math.Clamp(Store.GetInt(key, 0), 0, MaxStars);

    /// <summary>Stores <paramref name="stars"/> under <paramref name="key"/> when it beats the best so far.</summary>
    public static void SetStarsOf(string key, int stars)
    {
        stars = Math.Clamp(stars, 0, MaxStars);
        Store.KeepLargerOnConflict(key);
        if (stars > GetStarsOf(key))
        {
            Write(key, stars);
        }
    }

    /// <summary>True for a key of this file (the reset command lists what it removes).</summary>
    public static bool IsOwnProgressKey(string key) =>
        key.StartsWith(MyStarsPrefix, StringComparison.Ordinal) || key.StartsWith(DailyStarsPrefix, StringComparison.Ordinal)
        || key.StartsWith(EndlessStarsPrefix, StringComparison.Ordinal)
        || key is DailyStreakKey or DailyLastWonKey or EndlessLevelKey or EndlessRunKey or EndlessBestKey;

    public const string DailyStreakKey = "DailyStreak";

    public const string DailyLastWonKey = "DailyLastWon";

    /// <summary>The day numbers of the streak's last won day; 0 when no daily pour was ever won.</summary>
    public static int DailyLastWon => Store.GetInt(DailyLastWonKey, 0);

    /// <summary>Daily pours won on days in a row, up to the last one won; broken once a whole day passes without one.</summary>
    public static int DailyStreakOn(int today)
    {
        int last = DailyLastWon;
        return last > 0 && today - last is 0 or 1 ? Math.Max(0, Store.GetInt(DailyStreakKey, 0)) : 0;
    }

    /// <summary>A daily pour of <paramref name="day"/> is won: the streak grows when it is today's and follows yesterday's.</summary>
    public static void DailyWon(int day, int today)
    {
        if (day != today || DailyLastWon == today)
        {
            return; // an old day replayed, or today's won again: the streak is as it was
        }

        int streak = DailyStreakOn(today) + 1;
        using (Batch())
        {
            Write(DailyStreakKey, streak);
            Write(DailyLastWonKey, today);
        }
    }

    public const string EndlessLevelKey = "EndlessLevel";

    public const string EndlessRunKey = "EndlessRun";

    public const string EndlessBestKey = "EndlessBest";

    /// <summary>The endless level being played, from 1.</summary>
    public static int EndlessLevel => Math.Max(1, Store.GetInt(EndlessLevelKey, 1));

    /// <summary>Endless levels won in a row (a loss starts the count again).</summary>
    public static int EndlessRun => Math.Max(0, Store.GetInt(EndlessRunKey, 0));

    public static int EndlessBest => Math.Max(0, Store.GetInt(EndlessBestKey, 0));

    /// <summary>An endless level's play has ended: a win moves on to the next level and counts; a loss ends the run.</summary>
    public static void EndlessEnded(bool win)
    {
        using (Batch())
        {
            if (win)
            {
                int run = EndlessRun + 1;
                Write(EndlessLevelKey, EndlessLevel + 1);
                Write(EndlessRunKey, run);
                if (run > EndlessBest)
                {
                    Write(EndlessBestKey, run);
                }
            }
            else
            {
                Write(EndlessRunKey, 0);
            }
        }
    }
}
