using System.Globalization;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// The end of a pack on the win card: the pack's stars as the store has them ("Pack 1 complete: 41 / 60
/// stars", this win's stars counted as they light) and what comes next ("Pack 2 opens: levels 21–40",
/// or that this was the last pack).
/// </summary>
public sealed class PackEnd : Component
{
    public UiText? stars;

    public int pack;
    public int first;
    public int last;

    private int _shownFor = -1;

    /// <summary>Whether a win of <paramref name="level"/> among <paramref name="levels"/> ends its pack.</summary>
    public static bool EndsAPack(int level, int levels) =>
        level >= 1 && level <= levels && (level % LevelMap.PackSize == 0 || level == levels);

    /// <summary>The pack <paramref name="level"/> belongs to, from 1.</summary>
    public static int PackOf(int level) => ((level - 1) / LevelMap.PackSize) + 1;

    /// <summary>"Pack 2 opens: levels 21–40", or the last pack's line.</summary>
    public static string NextLine(int level, int levels) => level >= levels
        ? "That was the last pack: every level is open"
        : string.Create(CultureInfo.InvariantCulture,
            $"Pack {PackOf(level) + 1} opens: levels {level + 1}\u2013{Math.Min(levels, level + LevelMap.PackSize)}");

    /// <summary>"Pack 1 complete: 41 / 60 stars".</summary>
    public static string StarsLine(int pack, int stars, int levelsInPack) => string.Create(CultureInfo.InvariantCulture,
        $"Pack {pack} complete: {stars} / {3 * levelsInPack} stars");

    /// <summary>The stars stored for the pack's levels, the level won now counted with what it earns.</summary>
    public static int PackStars(int first, int last, int won, int awarded)
    {
        int sum = 0;
        for (int i = first; i <= last; i++)
        {
            int s = Data.GetStars(i);
            sum += i == won ? Math.Max(s, Math.Clamp(awarded, 0, 3)) : s;
        }

        return sum;
    }

    // A new string only when the award grows, while the win card shows.
    protected override void OnFrame()
    {
        int awarded = WinStars.Instance?.Awarded ?? 0;
        if (stars == null || awarded == _shownFor)
        {
            return;
        }

        _shownFor = awarded;
        stars.Text = StarsLine(pack, PackStars(first, last, last, awarded), last - first + 1);
    }
}
