using System.Globalization;
using Trickle.Engine.IO;
using Trickle.Game;
using Trickle.Game.Content;

namespace Trickle.Autoplay;

/// <summary>
/// "check-levels": the autoplay player plays every level of the build list (or one level file) with K
/// seeds and prints one row per level and seed; the command fails unless every level is won with every seed.
/// </summary>
public static class CheckLevelsCommand
{
    public const string Usage = "usage: check-levels [--levels-dir DIR | --level-file FILE] [--seeds K] [--max-seconds T] [--settle] [--json]";

    /// <summary>The command's options, as the one parser reads them and the help and completion list them.</summary>
    public static GameCommand Definition { get; } = new("check-levels",
        "the autoplay player plays every level (or the one file) with seeds 1 to K; one row per level and seed, exit code 1 unless all are won",
        Usage["usage: ".Length..])
    {
        CommandLines.Value("--levels-dir", "DIR", "play the level files of DIR (default: the shipped levels)"),
        CommandLines.Value("--level-file", "FILE", "play this one level file, as level 1"),
        CommandLines.Value("--seeds", "K", "play each level with seeds 1 to K, 1 to 1000 (default 3)"),
        CommandLines.Value("--max-seconds", "T", "game seconds a play may take before it counts as a timeout (default 120)"),
        CommandLines.Flag("--settle", "after the end, let the balls come to rest and say where they went"),
        CommandLines.Flag("--json", "print one JSON object a row"),
        CommandLines.HelpFlag(),
    };

    /// <summary>
    /// Exit codes: 0 every level won with every seed, 1 some play not won (or a level that cannot be played), 2 a bad command line.
    /// <paramref name="progress"/> counts the plays as their rows come out.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, WorkProgress? progress = null) => Run(args, output, error, LevelCatalog.Load, progress);

    /// <summary>Runs with <paramref name="readFolder"/> reading the levels folder (tests watch what it reads).</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string, LevelCatalog> readFolder, WorkProgress? progress = null)
    {
        string folder = TrickleGame.DefaultLevelsFolder;
        string? folderGiven = null;
        string? levelFile = null;
        int seeds = 3;
        float maxSeconds = 120f;
        bool json = false;
        bool settle = false;
        if (CommandLines.AsksForHelp(Definition, args))
        {
            output.Write(CommandLines.Help(Definition));
            return 0;
        }

        (System.CommandLine.ParseResult parsed, string? fault) = CommandLines.Parse(Definition, args);
        if (fault != null)
        {
            error.WriteLine(CommandLines.ErrorLine("check-levels", fault));
            error.WriteLine("trickle: " + Usage);
            return 2;
        }

        foreach ((string arg, string? given) in CommandLines.Given(Definition, parsed))
        {
            if (arg == "--json")
            {
                json = true;
                continue;
            }

            if (arg == "--settle")
            {
                settle = true;
                continue;
            }

            if (given is not { } value)
            {
                continue;
            }

            switch (arg)
            {
                case "--levels-dir":
                    folder = folderGiven = value;
                    break;
                case "--level-file":
                    levelFile = value;
                    break;
                case "--seeds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k is >= 1 and <= 1000:
                    seeds = k;
                    break;
                case "--max-seconds" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) &&
                                          float.IsFinite(t) && t > 0 && t <= 86_400:
                    maxSeconds = t;
                    break;
                default:
                    error.WriteLine(CommandLines.ErrorLine("check-levels", $"{arg} needs a number {(arg == "--seeds" ? "from 1 to 1000" : "of seconds above 0")}, not '{Printable.Escape(value)}'"));
                    error.WriteLine("trickle: " + Usage);
                    return 2;
            }
        }

        if (levelFile != null && folderGiven != null)
        {
            error.WriteLine(CommandLines.ErrorLine("check-levels", "give --levels-dir DIR or --level-file FILE, not both"));
            error.WriteLine("trickle: " + Usage);
            return 2;
        }

        if (levelFile != null)
        {
            if (!File.Exists(levelFile))
            {
                error.WriteLine($"trickle: check-levels: {Printable.Escape(levelFile)}: no such file");
                return 2;
            }

            return Check(1, (level, seed) => new SimulateOptions { LevelFile = levelFile, Seed = seed }, seeds, maxSeconds, settle, json, output, error, progress);
        }

        if (!Directory.Exists(folder))
        {
            error.WriteLine(File.Exists(folder)
                ? $"trickle: check-levels: {Printable.Escape(folder)}: is a file, not a folder (--levels-dir takes the folder of level files)"
                : $"trickle: check-levels: {Printable.Escape(folder)}: no such folder");
            return 2;
        }

        // Read once: every play takes its level from this catalog, so the check costs one read of the
        // folder, not one per play.
        LevelCatalog catalog = readFolder(folder);

        // A bad game-data.json makes "levels" call the folder bad, and every play would run on stand-in
        // tuning: the same check, the same refusal. A folder that cannot be listed has nothing to play.
        if (catalog.GameDataProblems.Any || catalog.Entries.Count == 0)
        {
            foreach (string line in catalog.GameDataProblems.Lines.Concat(catalog.FolderProblems.Lines))
            {
                error.WriteLine("trickle: check-levels: " + line);
            }

            if (catalog.Entries.Count == 0)
            {
                error.WriteLine($"trickle: check-levels: {Printable.Escape(folder)}: no level files");
            }

            return 1;
        }

        // Stray or misnamed files and gaps in the indexes: the levels are still played, but the author hears of them.
        foreach (string line in catalog.FolderProblems.Lines)
        {
            error.WriteLine("trickle: check-levels: " + line);
        }

        return Check(catalog.Entries.Count, (level, seed) => new SimulateOptions { Level = level, Seed = seed, LevelsFolder = folder, Catalog = catalog }, seeds, maxSeconds, settle, json, output, error, progress);
    }

    /// <summary>Plays <paramref name="levels"/> levels with each seed and prints their rows; the exit code.</summary>
    private static int Check(int levels, Func<int, int, SimulateOptions> play, int seeds, float maxSeconds, bool settle, bool json, TextWriter output, TextWriter error, WorkProgress? progress)
    {
        progress?.Begin(levels * seeds);
        if (!json)
        {
            output.WriteLine("level  seed  result   collected  target  frames  wall s  stars" + (settle ? "  entered  in glass  swallowed  escaped  stuck" : ""));
        }

        // The plays are independent: they run side by side and their rows come out in level and seed order.
        int notWon = 0;
        int invalidLevel = 0;
        SideBySidePlays.InOrder(levels * seeds, i =>
        {
            SimulateOptions options = play((i / seeds) + 1, (i % seeds) + 1) with { MaxSeconds = maxSeconds, Autoplay = true, Settle = settle };
            return SimulateCommand.Play(options);
        }, (i, play) =>
        {
            int level = (i / seeds) + 1;
            int seed = (i % seeds) + 1;
            (SimulateResult? result, string? problem) = play;
            progress?.Step();
            if (level == invalidLevel)
            {
                return;
            }

            if (result == null)
            {
                // One row for a level that cannot be played, not one per seed.
                invalidLevel = level;
                notWon++;
                error.WriteLine($"trickle: check-levels: level {level}: {problem}");
                output.WriteLine(json
                    ? string.Create(CultureInfo.InvariantCulture, $$"""{"level":{{level}},"seed":{{seed}},"result":"invalid"}""")
                    : string.Create(CultureInfo.InvariantCulture, $"{level,5}  {seed,4}  invalid"));
                return;
            }

            if (result.Result != PlayOutcome.Win)
            {
                notWon++;
            }

            FlowReport? flow = result.Flow;
            output.WriteLine(json
                ? string.Create(CultureInfo.InvariantCulture,
                    $$"""{"level":{{level}},"seed":{{seed}},"result":"{{result.Result.ToText()}}","collected":{{result.Collected}},"target":{{result.Target}},"frames":{{result.Frames}},"wall_seconds":{{result.WallSeconds:0.###}}{{flow?.ToJsonFields()}},"stars":{{result.Stars}},"par":{{result.ParJson}}}""")
                : string.Create(CultureInfo.InvariantCulture,
                    $"{level,5}  {seed,4}  {result.Result.ToText(),-7}  {result.Collected,9}  {result.Target,6}  {result.Frames,6}  {result.WallSeconds,6:0.00}  {result.Stars,5}") +
                  (flow == null ? "" : string.Create(CultureInfo.InvariantCulture,
                    $"  {flow.Entered,7}  {flow.InGlass,8}  {flow.Swallowed,9}  {flow.Escaped,7}  {flow.Stuck,5}{(flow.Stuck > 0 ? "  at " + flow.Places() : "")}")));
        });

        if (notWon > 0)
        {
            error.WriteLine($"trickle: check-levels: {notWon} of the plays were not won");
            return 1;
        }

        return 0;
    }
}
