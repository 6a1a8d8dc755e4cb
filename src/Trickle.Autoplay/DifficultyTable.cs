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
        progress?.Begin(catalog.Entries.Count);
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"index",5}  {"file",-36} {Difficulty.Header}"));
        foreach (LevelEntry e in catalog.Entries)
        {
            Difficulty? d = e.Level == null ? null : Difficulty.Measure(e.Path, e.Level);
            progress?.Step();
            string file = Printable.Escape(Path.GetFileName(e.Path));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{e.BuildIndex,5}  {file,-36} {(d == null ? "cannot be played" : d.ToText())}"));
        }

        return 0;
    }

    /// <summary>The same measure as JSON, one object a level on a line of its own.</summary>
    public static int PrintJson(string folder, TextWriter output)
    {
        LevelCatalog catalog = LevelCatalog.Load(folder);
        foreach (LevelEntry e in catalog.Entries)
        {
            Difficulty? d = e.Level == null ? null : Difficulty.Measure(e.Path, e.Level);
            string file = SimulateCommand.Quote(Path.GetFileName(e.Path));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"index\":{e.BuildIndex},\"file\":{file},{(d == null ? "\"playable\":false" : "\"playable\":true," + d.ToJsonFields())}}}"));
        }

        return 0;
    }
}
