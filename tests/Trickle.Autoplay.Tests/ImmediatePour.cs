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
        (SimulateResult? Result, string? Problem)[] plays = SideBySide.Map(catalog.Entries.Count * seeds, i =>
            SimulateCommand.Play(new SimulateOptions { Level = (i / seeds) + 1, Seed = (i % seeds) + 1, MaxSeconds = maxSeconds, LevelsFolder = folder }));
        for (int i = 0; i < plays.Length; i++)
        {
            int level = (i / seeds) + 1;
            int seed = (i % seeds) + 1;
            (SimulateResult? result, string? problem) = plays[i];
            if (result == null)
            {
                throw new InvalidOperationException($"level {level}: {problem}");
            }

            if (result.Result == PlayOutcome.Win)
            {
                won.Add(string.Create(CultureInfo.InvariantCulture, $"level {level} ({Path.GetFileName(catalog.Entries[level - 1].Path)}) seed {seed}"));
            }
        }

        return won;
    }
}
