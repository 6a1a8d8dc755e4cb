using System.Text.RegularExpressions;
using Trickle.Engine.IO;

namespace Trickle.Game.Content;

/// <summary>One level file of the build list.</summary>
public sealed record LevelEntry(int BuildIndex, string Path, string DisplayName, LevelFile? Level, LevelProblems Problems)
{
    public bool IsValid => Level != null && !Problems.Any;
}

/// <summary>
/// The level files of a folder in build-index order: "01-name.json" is build index 1 (index 0 is the
/// start-up scene, made in code). Every file is read and checked whole; a bad file stays in the list
/// with its problems, so the game can show them in its place.
/// </summary>
public sealed partial class LevelCatalog
{
    public const string GameDataFileName = "game-data.json";

    /// <summary>The loader wraps past the last level to 6 or 15, so a build needs the start-up scene and six levels.</summary>
    public const int MinimumLevels = 6;

    // [0-9], not \d: \d also takes Arabic-Indic, full-width and every other script's digits, which
    // int.Parse then refuses.
    [GeneratedRegex(@"^([0-9]{2,3})-[A-Za-z0-9_-]+\.json$")]
    private static partial Regex LevelFileName();

    /// <summary>A name whose index holds digits of another script ("٠٥-x.json", "０５-x.json"): an author's slip worth naming.</summary>
    private static bool LedByOtherDigits(string name)
    {
        int i = 0;
        bool other = false;
        while (i < name.Length && char.IsDigit(name[i]))
        {
            other |= name[i] is < '0' or > '9';
            i++;
        }

        return other && i < name.Length && name[i] == '-';
    }

    private LevelCatalog(string folder, List<LevelEntry> entries, LevelProblems folderProblems, GameData data, LevelProblems dataProblems)
    {
        Folder = folder;
        Entries = entries;
        FolderProblems = folderProblems;
        GameData = data;
        GameDataProblems = dataProblems;
    }

    public string Folder { get; }

    /// <summary>Level files by build index, starting at 1.</summary>
    public IReadOnlyList<LevelEntry> Entries { get; }

    /// <summary>Problems of the folder as a whole (missing indexes, too few levels, stray files).</summary>
    public LevelProblems FolderProblems { get; }

    /// <summary>The shipped tuning record (defaults when its file is bad).</summary>
    public GameData GameData { get; }

    public LevelProblems GameDataProblems { get; }

    public bool AllValid => !FolderProblems.Any && !GameDataProblems.Any && Entries.All(e => e.IsValid);

    /// <summary>Every problem of the catalog, file by file.</summary>
    public IEnumerable<string> AllProblems =>
        FolderProblems.Lines.Concat(GameDataProblems.Lines).Concat(Entries.SelectMany(e => e.Problems.Lines));

    /// <summary>More .json files than this in one folder is no build of ours; the folder is not read further.</summary>
    public const int MaxFiles = 2000;

    public static LevelCatalog Load(string folder) => Load(folder, static f => Directory.EnumerateFiles(f, "*.json"));

    /// <summary>Loads with <paramref name="listFiles"/> in place of the folder listing (tests make it fail).</summary>
    internal static LevelCatalog Load(string folder, Func<string, IEnumerable<string>> listFiles)
    {
        string shown = Printable.Escape(ShownFolder(folder));
        var folderProblems = new LevelProblems(shown);
        var entries = new List<LevelEntry>();
        if (!Directory.Exists(folder))
        {
            folderProblems.Add("", File.Exists(folder) ? "is a file, not a folder of level files" : "folder not found");
            return new LevelCatalog(folder, entries, folderProblems, new GameData(), new LevelProblems(Path.Combine(shown, GameDataFileName)));
        }

        List<string>? files = ListFiles(folder, listFiles, folderProblems);
        if (files == null)
        {
            return new LevelCatalog(folder, entries, folderProblems, new GameData(), new LevelProblems(Path.Combine(shown, GameDataFileName)));
        }

        (GameData data, LevelProblems dataProblems) = GameDataReader.ReadFile(Path.Combine(folder, GameDataFileName), Path.Combine(shown, GameDataFileName));

        var byIndex = new SortedDictionary<int, string>();
        foreach (string path in files)
        {
            string name = Path.GetFileName(path);
            if (name == GameDataFileName)
            {
                continue;
            }

            Match m = LevelFileName().Match(name);
            if (!m.Success)
            {
                folderProblems.Add(name, LedByOtherDigits(name)
                    ? "is not a level file name: only the digits 0 to 9 make a level index (expected NN-name.json, e.g. 01-first-turn.json)"
                    : "is not a level file name (expected NN-name.json, e.g. 01-first-turn.json)");
                continue;
            }

            int index = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (index < 1)
            {
                folderProblems.Add(name, "build index 0 is the start-up scene; levels start at 01");
            }
            else if (!byIndex.TryAdd(index, path))
            {
                folderProblems.Add(name, $"build index {index} is taken by {Path.GetFileName(byIndex[index])}");
            }
        }

        int expected = 1;
        foreach ((int index, string path) in byIndex)
        {
            if (index != expected)
            {
                folderProblems.Add(Path.GetFileName(path), $"build index {index} follows {expected - 1}; indexes must run 1, 2, 3 … without gaps");
                break;
            }

            string display = Path.Combine(shown, Printable.Escape(Path.GetFileName(path)));
            (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(path, display);
            entries.Add(new LevelEntry(index, path, display, level, problems));
            expected++;
        }

        if (entries.Count < MinimumLevels)
        {
            folderProblems.Add("", $"holds {entries.Count} level files; at least {MinimumLevels} are needed (after the last level the game goes on at level 6)");
        }

        return new LevelCatalog(folder, entries, folderProblems, data, dataProblems);
    }

    /// <summary>The folder's .json files, or none with a problem when the folder cannot be listed.</summary>
    private static List<string>? ListFiles(string folder, Func<string, IEnumerable<string>> listFiles, LevelProblems problems)
    {
        var files = new List<string>();
        try
        {
            foreach (string path in listFiles(folder))
            {
                if (files.Count == MaxFiles)
                {
                    problems.Add("", $"holds more than {MaxFiles} .json files; this is not a levels folder");
                    return null;
                }

                files.Add(path);
            }
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException or System.Security.SecurityException)
        {
            problems.Add("", ex is UnauthorizedAccessException ? "cannot be read: permission denied" : $"cannot be read: {ex.Message}");
            return null;
        }

        return files;
    }

    /// <summary>The folder as the author knows it: relative to the working folder when it lies inside it.</summary>
    private static string ShownFolder(string folder)
    {
        string full = Path.GetFullPath(folder);
        string rel = Path.GetRelativePath(Environment.CurrentDirectory, full);
        return rel.StartsWith("..", StringComparison.Ordinal) ? full : rel;
    }
}
