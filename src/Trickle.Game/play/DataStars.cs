using System.Globalization;

namespace TolvaneGames;

// The best star result of each level, stored with the settings under "Stars<build index>". A settings
// file written before stars existed has no such keys and reads as no stars on every level.
public static partial class Data
{
    /// <summary>Most stars a level gives.</summary>
    public const int MaxStars = 3;

    /// <summary>The stored key prefix of the star results.</summary>
    public const string StarsPrefix = "Stars";

    /// <summary>The best stars stored for build index <paramref name="level"/>, 0 to 3; 0 when never won.</summary>
    public static int GetStars(int level) => Math.Clamp(Store.GetInt(StarsKey(level), 0), 0, MaxStars);

    /// <summary>Stores <paramref name="stars"/> for build index <paramref name="level"/> when it beats the best so far.</summary>
    public static void SetStars(int level, int stars)
    {
        stars = Math.Clamp(stars, 0, MaxStars);
        string key = StarsKey(level);

        // Like progress, a best result only grows: another game's better result on the same folder stays.
        Store.KeepLargerOnConflict(key);
        if (stars > GetStars(level))
        {
            Write(key, stars);
        }
    }

    private static string StarsKey(int level) => StarsPrefix + level.ToString(CultureInfo.InvariantCulture);
}
