using System.Globalization;

namespace TolvaneGames;

/// <summary>
/// What the solver's best plan does with a level: the balls it puts in the glass when every pour runs
/// down its route (<see cref="Balls"/>), and the fewest pours that still reach the target
/// (<see cref="Pours"/>). The stars are measured against it: three for matching par on either count
/// (the balls within <see cref="BallMargin"/>, a few drops lost on the way), two for a clear step
/// below (four fifths of par's balls, or half of par's pours saved), one for any win.
/// </summary>
public readonly record struct LevelPar(long Balls, int Pours, int Releases, int Target)
{
    /// <summary>The share of par's balls a three-star pour may lose on the way (at least two balls).</summary>
    public const double BallMargin = 0.05;

    public const double TwoStarShare = 0.8;

    /// <summary>Balls in the glass for three stars.</summary>
    public long ThreeStarBalls => Math.Max(Target, Balls - Math.Max(2, (long)Math.Ceiling(Balls * BallMargin)));

    /// <summary>Balls in the glass for two stars.</summary>
    public long TwoStarBalls => Math.Min(ThreeStarBalls, Math.Max(Target, (long)Math.Ceiling(Balls * TwoStarShare)));

    /// <summary>Pours left unused for three stars: par's; 0 when par needs every pour (the count then decides).</summary>
    public int ThreeStarLeft => Pours < 0 ? 0 : Math.Max(0, Releases - Pours);

    /// <summary>Pours left unused for two stars, or none when par saves fewer than two.</summary>
    public int? TwoStarLeft => ThreeStarLeft >= 2 ? ThreeStarLeft / 2 : null;

    /// <summary>
    /// Whether a route that puts <paramref name="balls"/> in the glass with every pour, and reaches the target
    /// in <paramref name="pours"/> pours (-1 when it never does), can earn three stars: by its balls, or by
    /// saving par's pours.
    /// </summary>
    public bool ThreeStarsWithin(long balls, int pours) =>
        balls >= ThreeStarBalls || (ThreeStarLeft >= 1 && pours >= 0 && Releases - pours >= ThreeStarLeft);

    /// <summary>Stars (1 to 3) for a win with <paramref name="collected"/> balls in the glass and <paramref name="releasesLeft"/> pours unused.</summary>
    public int StarsFor(long collected, int releasesLeft)
    {
        int byBalls = collected >= ThreeStarBalls ? 3 : collected >= TwoStarBalls ? 2 : 1;
        int byPours = ThreeStarLeft >= 1 && releasesLeft >= ThreeStarLeft ? 3
            : TwoStarLeft is { } two && releasesLeft >= two ? 2
            : 1;
        return Math.Max(byBalls, byPours);
    }

    /// <summary>The start card's line: "★★★ 60 drops, or 4 pours left" (the pours only when par saves some).</summary>
    public string Line => ThreeStarLeft >= 1
        ? string.Create(CultureInfo.InvariantCulture, $"\u2605\u2605\u2605 {ThreeStarBalls} {Drops(ThreeStarBalls)}, or {ThreeStarLeft} {(ThreeStarLeft == 1 ? "pour" : "pours")} left")
        : string.Create(CultureInfo.InvariantCulture, $"\u2605\u2605\u2605 {ThreeStarBalls} {Drops(ThreeStarBalls)}");

    /// <summary>The win card's note: "3 stars: 60 drops, or 4 pours left".</summary>
    public string Explanation => "3 stars: " + Line[4..];

    private static string Drops(long n) => n == 1 ? "drop" : "drops";
}
