using System.Globalization;
using Trickle.Engine.IO;
using Trickle.Game.Content;

namespace Trickle.Autoplay;

/// <summary>The difficulty of every level of a build list, one row a level (for "levels --difficulty").</summary>
public static class DifficultyTable
{
    /// <summary>The table; <paramref name="progress"/> counts the levels measured.</summary>
    public static int Print(string folder, TextWriter output, WorkProgress? progress = null)
    {
        LevelCatalog catalog = LevelCatalog.Load(folder);
        Difficulty?[] measures = MeasureAll(catalog, progress);
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"index",5}  {"file",-36} {Difficulty.Header}"));
        for (int i = 0; i < catalog.Entries.Count; i++)
        {
            LevelEntry e = catalog.Entries[i];
            Difficulty? d = measures[i];
            string file = Printable.Escape(Path.GetFileName(e.Path));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{e.BuildIndex,5}  {file,-36} {(d == null ? "cannot be played" : d.ToText())}"));
        }

        return 0;
    }

    /// <summary>The same measure as JSON, one object a level on a line of its own.</summary>
    public static int PrintJson(string folder, TextWriter output)
    {
        LevelCatalog catalog = LevelCatalog.Load(folder);
        Difficulty?[] measures = MeasureAll(catalog);
        for (int i = 0; i < catalog.Entries.Count; i++)
        {
            LevelEntry e = catalog.Entries[i];
            Difficulty? d = measures[i];
            string file = SimulateCommand.Quote(Path.GetFileName(e.Path));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"index\":{e.BuildIndex},\"file\":{file},{(d == null ? "\"playable\":false" : "\"playable\":true," + d.ToJsonFields())}}}"));
        }

        return 0;
    }

    /// <summary>
    /// The measure of every level of <paramref name="catalog"/>, in build order (none for a level that
    /// cannot be read). Each measure plays on a game state of its own, so the levels are measured side
    /// by side; <paramref name="progress"/> counts them as they end.
    /// </summary>
    public static Difficulty?[] MeasureAll(LevelCatalog catalog, WorkProgress? progress = null)
    {
        progress?.Begin(catalog.Entries.Count);
        var measures = new Difficulty?[catalog.Entries.Count];
        Parallel.For(0, measures.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) }, i =>
        {
            LevelEntry e = catalog.Entries[i];
            measures[i] = e.Level == null ? null : Difficulty.Measure(e.Path, e.Level);
            progress?.Step();
        });
        return measures;
    }
}
