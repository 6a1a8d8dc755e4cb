using System.Globalization;
using Trickle.Engine.IO;
using Trickle.Game.Content;

namespace Trickle.Game.Commands;

/// <summary>"levels": checks every level file and prints the build list and the warnings; non-zero when any file is bad.</summary>
public static class LevelsCommand
{
    public static int Run(string folder, TextWriter output, TextWriter error)
    {
        LevelCatalog catalog = LevelCatalog.Load(folder);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"index",5}  {"file",-36} {"releases",8} {"target",7} {"pieces",6}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{0,5}  {"(start-up scene, made in code)",-36}"));
        foreach (LevelEntry e in catalog.Entries)
        {
            string file = Printable.Escape(Path.GetFileName(e.Path));
            string row = e.Level is { } l
                ? string.Create(CultureInfo.InvariantCulture, $"{e.BuildIndex,5}  {file,-36} {l.Play.SpawnerCount,8} {l.Play.TargetEndPoint,7} {l.PieceCount,6}")
                : string.Create(CultureInfo.InvariantCulture, $"{e.BuildIndex,5}  {file,-36} {"BAD",8}");
            output.WriteLine(row);
        }

        // Warnings leave the exit code alone: the level loads and plays, but likely not as its author meant.
        foreach (LevelEntry e in catalog.Entries)
        {
            foreach (string line in WarningLines(e))
            {
                error.WriteLine(line);
            }
        }

        if (catalog.AllValid)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{catalog.Entries.Count} level files, all valid."));
            return 0;
        }

        List<string> problems = [.. catalog.AllProblems];
        error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{problems.Count} problem(s):"));
        foreach (string line in problems)
        {
            error.WriteLine(line);
        }

        return 1;
    }

    /// <summary>The warnings of one valid level file, as "file: warning: path: message" lines.</summary>
    public static IEnumerable<string> WarningLines(LevelEntry entry) => entry.Level is { } level
        ? LevelWarnings.Of(level).Select(w => Printable.Escape($"{entry.DisplayName}: warning: {w.Path}: {w.Message}"))
        : [];
}
