namespace TolvaneGames;

/// <summary>
/// How many stars a win earns. Two things show a well played level: few balls lost on the way (a
/// clean path past the swallowing gates, the lava and the wrong branches puts more in the glass than
/// the target), and pours saved (stopping once enough is on its way). Each gives its own count and
/// the better one stands; every win earns at least one star.
/// </summary>
public static class StarRule
{
    /// <summary>Balls in the glass, as a share of the target, for three stars and for two.</summary>
    public const float ThreeStarFill = 1.3f;
    public const float TwoStarFill = 1.1f;

    /// <summary>Share of the level's pours left unused for three stars and for two.</summary>
    public const float ThreeStarSaved = 0.5f;
    public const float TwoStarSaved = 0.25f;

    /// <summary>The line the win panel shows under the stars.</summary>
    public const string Explanation = "3 stars: 130% in the glass or half the pours left";

    /// <summary>
    /// Stars (1 to 3) for a win with <paramref name="collected"/> balls in the glass and <paramref name="releasesLeft"/>
    /// of <paramref name="releases"/> pours unused: against the level's par when the solver gave one, else by the shares above.
    /// </summary>
    public static int For(int collected, int target, int releasesLeft, int releases, LevelPar? par)
    {
        if (par is { } p)
        {
            return p.StarsFor(collected, releasesLeft);
        }

        return For(collected, target, releasesLeft, releases);
    }

    /// <summary>Stars (1 to 3) by the shares of the target and of the pours alone, for a level without a par.</summary>
    public static int For(int collected, int target, int releasesLeft, int releases)
    {
        float fill = collected / (float)Math.Max(1, target);
        int byFill = fill >= ThreeStarFill ? 3 : fill >= TwoStarFill ? 2 : 1;
        float saved = releases > 0 ? Math.Max(0, releasesLeft) / (float)releases : 0f;
        int bySaving = saved >= ThreeStarSaved ? 3 : saved >= TwoStarSaved ? 2 : 1;
        return Math.Max(byFill, bySaving);
    }
}
