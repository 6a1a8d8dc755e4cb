using System.Globalization;
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

/// <summary>
/// For a levels folder: the plays that a pour at once, with no pipe turned, wins. A level worth
/// shipping gives none (the puzzle is the turning).
/// </summary>
internal static class ImmediatePour
{
    public static IReadOnlyList<string> WonWithoutTaps(string folder, int seeds, float maxSeconds = 60f)
    {
        var won = new List<string>();
        LevelCatalog catalog = LevelCatalog.Load(folder);
        for (int level = 1; level <= catalog.Entries.Count; level++)
        {
            for (int seed = 1; seed <= seeds; seed++)
            {
                (SimulateResult? result, string? problem) = SimulateCommand.Play(
                    new SimulateOptions { Level = level, Seed = seed, MaxSeconds = maxSeconds, LevelsFolder = folder });
                if (result == null)
                {
                    throw new InvalidOperationException($"level {level}: {problem}");
                }

                if (result.Result == PlayOutcome.Win)
                {
                    won.Add(string.Create(CultureInfo.InvariantCulture, $"level {level} ({Path.GetFileName(catalog.Entries[level - 1].Path)}) seed {seed}"));
                }
            }
        }

        return won;
    }
}
