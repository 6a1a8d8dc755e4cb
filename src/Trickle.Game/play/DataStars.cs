namespace TolvaneGames;

/// <summary>The best stars of each level, kept under "Stars" and the level's build index.</summary>
public static partial class Data
{
    /// <summary>The best stars won on the level (0 when it was never won).</summary>
    public static int GetStars(int level) => Store.GetInt($"Stars{level}", 0);

    /// <summary>Keeps the larger of the stored stars and <paramref name="stars"/>.</summary>
    public static void SetStars(int level, int stars)
    {
        if (stars > GetStars(level))
        {
            Write($"Stars{level}", stars);
        }
    }
}
