/*
 * Turns the command line into an exit code, either by running one sub-command or by opening the
 * window. Main parses the arguments, answers shell suggestions and help, installs two static hooks
 * and then dispatches; a command without its own arm, "edit" and a plain start included, ends up
 * in Run. Run builds its pieces in dependency order: data folder, log, settings store, sound,
 * runtime, then one booted scene, and last the window loop. The log and the store both live in the
 * data folder, and the runtime is given both, so these steps cannot be swapped freely. Failures
 * found on the way return early with a line on standard error or in the called command.
 */
using TolvaneGames;
using Trickle.Autoplay;
using Trickle.Desktop.Audio;
using Trickle.Desktop.Demo;
using Trickle.Engine;
using Trickle.Engine.Logging;
using Trickle.Engine.Services;
using Trickle.Engine.Storage;
using Trickle.Game;
using Trickle.Game.Commands;
using Trickle.Game.Content;

namespace Trickle.Desktop;

/// <summary>The program the player starts: reads the options, sets up the runtime, opens the window.</summary>
public static class Program
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageError = 2;

    /// <summary>Sub-commands run in place of the game.</summary>
    public static readonly string[] Commands = ["levels", "simulate", "check-levels", "generate", "share", "edit", "completion"];

    /// <summary>Options the game adds to the window's own.</summary>
    public static readonly DesktopOption[] GameOptions =
    [
        new("--reset-progress", null, "remove the stored progress, stars and settings, say what went, and quit", static (o, _) => (o, null)),
        new("--level", "N", "start at build index N (a debug aid; the stored level is not changed by it)",
            static (o, v) => int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1
                ? (o, null)
                : (o, $"--level needs a build index of 1 or more, not '{v}'")),
        new("--levels-dir", "DIR", "read the level files from DIR instead of the shipped ones", static (o, _) => (o, null)),
        new("--daily", null, "play today's daily pour (the date in UTC); it keeps its own stars and the streak of days won in a row", static (o, _) => (o, null)),
        new("--endless", null, "play the endless pack: each win opens a new level, a little harder, and counts the levels won in a row", static (o, _) => (o, null)),
        new("--level-file", "PATH", "open one level file (a sample, a level being written) as the level scene, in place of the stored level; its wins and losses store no progress",
            static (o, v) => File.Exists(v) ? (o, null) : (o, $"--level-file: no file '{Trickle.Engine.IO.Printable.Escape(v)}'")),
        new("--code", "CODE", "play the level of a share code (after the same checks as a level file, and the proof); it is kept in the My levels pack", static (o, _) => (o, null)),
        new("--empty", null, "open the window on an empty scene (a camera and nothing of the game) through the same drawing path, to compare frame times against", static (o, _) => (o, null)),
        new("--demo", null, "show the engine's pouring demo instead of the game", static (o, _) => (o, null)),
        new("--autoplay", null, "let the autoplay player play the level in the window (it presses start, turns the pipes and pours)", static (o, _) => (o, null)),
        new("--verbose", null, "also log the debug lines some routines write every frame", static (o, _) => (o, null)),
    ];

    /// <summary>
    /// Help returns 0 and a command line that does not parse returns UsageError (2); otherwise the
    /// result is whatever the chosen sub-command or Run returns.
    /// </summary>
    public static int Main(string[] args)
    {
        // Tested before the parser sees the arguments, because a suggestion request carries a
        // half-typed command line that need not parse. Only the start of the first argument is
        // matched, so that argument may hold more text after the word.
        if (args.Length > 0 && args[0].StartsWith("[suggest", StringComparison.Ordinal))
        {
            return GameCommandLine.Suggest(args, Console.Out);
        }

        DesktopParseResult parsed = DesktopOptions.Parse(args, GameOptions, Commands);
        if (!parsed.Ok)
        {
            // The error quotes what was typed, which may hold anything a terminal acts on.
            Console.Error.WriteLine("trickle: " + Trickle.Engine.IO.Printable.Escape(parsed.Error));
            return UsageError;
        }

        // Ok was checked just above, which is what the null-forgiving mark relies on.
        DesktopOptions options = parsed.Options!;
        string? editFile = null;
        if (options.Command == "edit")
        {
            // "edit [FILE] [window options]": the file, then the window's own options, as for a play.
            IReadOnlyList<string> rest = options.CommandArgs;
            // Asked before the remaining arguments are read, so "edit" with a help option prints
            // the help of edit itself and not the general text further down.
            if (CommandLines.AsksForHelp(GameCommandLine.Edit, rest))
            {
                Console.Out.Write(CommandLines.Help(GameCommandLine.Edit));
                return 0;
            }

            // The arguments after "edit" go through a second reading with the same GameOptions, so
            // the game's options are accepted there too, with the same value checks.
            DesktopParseResult window = DesktopOptions.Read(GameCommandLine.Edit, [.. rest], GameOptions, "edit");
            if (!window.Ok)
            {
                Console.Error.WriteLine("trickle: " + Trickle.Engine.IO.Printable.Escape(window.Error));
                return UsageError;
            }

            // From here on the second reading replaces the first. The switch below has no arm for
            // "edit", so it reaches Run through the default arm.
            options = window.Options! with { Command = "edit" };
            // The first positional argument is the file; a bare "edit" takes the default name.
            // Either way editFile is now non-null, and that, not the command name, is how Run
            // tells editing from playing.
            editFile = options.Arguments.Count > 0 ? options.Arguments[0] : Game.Content.Editor.LevelEditor.DefaultFileName;
        }

        // Both hooks are static and are set before the dispatch, so sub-commands and the window
        // find them in place alike.
        TolvaneGames.Hints.Source = new SolverHints();
        Game.Content.Editor.LevelProver.Run = LevelProof.Run;
        if (options.ShowHelp)
        {
            Console.Out.Write(GameCommandLine.Help());
            return 0;
        }

        // The two arms wrapped in TerminalProgress.Run write to the output and error writers
        // handed to them, not to the console directly; keep it that way when changing them, or the
        // wrapper loses sight of their output.
        return options.Command switch
        {
            "simulate" => SimulateCommand.Run(options.CommandArgs, Console.Out, Console.Error),
            "check-levels" => TerminalProgress.Run("plays", TerminalProgress.Wanted(options.CommandArgs), (progress, output, error) =>
                CheckLevelsCommand.Run(options.CommandArgs, output, error, progress)),
            "generate" => TerminalProgress.Run("tries", TerminalProgress.Wanted(options.CommandArgs), (progress, output, error) =>
                GenerateCommand.Run(options.CommandArgs, output, error, progress)),
            "share" => ShareCommand.Run(options.CommandArgs, Console.Out, Console.Error),
            "levels" => GameCommandLine.RunLevels(options.CommandArgs),
            "completion" => GameCommandLine.RunCompletion(options.CommandArgs, Console.Out, Console.Error),
            _ => Run(options, editFile),
        };
    }

    /// <summary>
    /// Plays or edits in a window. When several scene choices are given the first in this order
    /// wins: edit file, --empty, --demo, --daily, --endless, --code, --level-file, and otherwise
    /// the level catalog. So --demo with --daily shows the demo.
    /// </summary>
    private static int Run(DesktopOptions options, string? editFile = null)
    {
        // A code is checked and proved before anything is opened or written: a bad one costs one line.
        string? importedCode = null;
        // Without --code the right side is not evaluated and importedCode stays null; with it,
        // null from Prove means the code was refused. A non-null value later selects the import
        // branch.
        if (options.Extra.TryGetValue("--code", out string? shareCode) && (importedCode = ShareCommand.Prove(shareCode, "--code", Console.Error)) == null)
        {
            return 1;
        }

        // The sprites are drawn in code; they are ready by the time the window has opened.
        Trickle.Desktop.Rendering.SpriteTextures.Prepare();

        // Reading every level file takes a while; it goes on while the data folder, the log and the runtime are set up.
        bool playsTheBuild = !options.Extra.ContainsKey("--empty") && !options.Extra.ContainsKey("--demo")
            && !options.Extra.ContainsKey("--level-file") && !options.Extra.ContainsKey("--reset-progress");
        string levelsFolder = options.Extra.TryGetValue("--levels-dir", out string? dir) ? dir : TrickleGame.DefaultLevelsFolder;
        // Runs on a pool thread and is collected only in the catalog branch below, so an exception
        // from the load surfaces there and not here.
        Task<LevelCatalog>? reading = playsTheBuild ? Task.Run(() => LevelCatalog.Load(levelsFolder)) : null;
        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(options.DataDir);
        }
        catch (UnsafeDataFolderException ex)
        {
            // No log exists yet, as its file belongs in the folder that was just refused, so the
            // message goes straight to standard error.
            Console.Error.WriteLine("trickle: " + ex.Message);
            return 1;
        }

        // Using declarations are disposed in reverse order, so the session and the sound player
        // close before this sink, and can still log while they do.
        using var fileLog = new FileLogSink(Path.Combine(dataFolder, DataFolder.LogFileName));
        var log = new Log(new StandardErrorLogSink(), fileLog)
        {
            // A line a frame would cost a write and a flush each frame; such lines are debug lines.
            MinimumLevel = options.Extra.ContainsKey("--verbose") ? LogLevel.Debug : LogLevel.Info,
        };
        // A log file that cannot be opened does not end the run; the warning still has the
        // standard error sink to go to.
        if (!fileLog.IsOpen)
        {
            log.Warning($"Cannot write the log file {Trickle.Engine.IO.Printable.Escape(fileLog.FilePath)}: {fileLog.OpenError}");
        }

        if (fileLog.SetAsidePath is { } linked)
        {
            log.Warning($"The log file {Trickle.Engine.IO.Printable.Escape(fileLog.FilePath)} had other hard links; it is kept as "
                + $"{Trickle.Engine.IO.Printable.Escape(linked)} and a fresh log begins");
        }

        log.Info($"Data folder: {Trickle.Engine.IO.Printable.Escape(dataFolder)}");
        KeyValueStore store = KeyValueStore.Open(Path.Combine(dataFolder, DataFolder.SettingsFileName), log);
        // Needs the open store, but comes before the sound player and the runtime, so a reset
        // opens neither. It also takes precedence over every scene choice below.
        if (options.Extra.ContainsKey("--reset-progress"))
        {
            return ResetProgressCommand.Run(store, Console.Out);
        }

        // The same player goes to the runtime as a service and to the window further down, so it
        // has to exist before both.
        using var sound = new RaylibSoundPlayer(log, options.Extra.ContainsKey("--verbose"));
        var runtime = new Runtime(new RuntimeOptions
        {
            // A fixed seed when the run is a capture, so its picture repeats.
            Seed = options.FramesToRun != null ? 1 : Environment.TickCount,
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
            Log = log,
            Store = store,
            // A screenshot run is no player's window: its picture must not depend on where the focus went.
            Services = DesktopServices.Create(dataFolder, log) with { Sound = sound, Focus = options.ScreenshotPath == null ? new RaylibFocus() : new SwitchableFocus() },
        });

        using GameSession session = GameSession.Bind(runtime);
        // The daily, endless, --code and catalog runs get the pack links; the edit, empty, demo
        // and single-file runs do not. The date is the UTC day, the same basis as --daily.
        if (editFile == null && !options.Extra.ContainsKey("--empty") && !options.Extra.ContainsKey("--demo") && !options.Extra.ContainsKey("--level-file"))
        {
            OwnPacks.Link(runtime, dataFolder, levelsFolder, DateOnly.FromDateTime(DateTime.UtcNow));
        }

        if (editFile != null)
        {
            // A level the editor proves joins My levels in this data folder.
            TolvaneGames.OwnPackLinks.DataFolder = dataFolder;
            // Boot answers null on success and otherwise the reason it cannot open the file.
            if (Game.Content.Editor.LevelEditor.Boot(runtime, editFile) is { } cannot)
            {
                Console.Error.WriteLine("trickle: edit: " + cannot);
                return 1;
            }
        }
        else if (options.Extra.ContainsKey("--empty"))
        {
            runtime.Scenes.LoadNow(EmptyScene.Register(runtime));
        }
        else if (options.Extra.ContainsKey("--demo"))
        {
            DemoScene.Register(runtime);
            runtime.Scenes.LoadNow(0);
        }
        else if (options.Extra.ContainsKey("--daily"))
        {
            if (!OwnPacks.BootDaily(runtime, dataFolder, DateOnly.FromDateTime(DateTime.UtcNow)))
            {
                return 1;
            }
        }
        else if (options.Extra.ContainsKey("--endless"))
        {
            OwnPacks.BootEndless(runtime, dataFolder);
        }
        else if (importedCode is { } imported)
        {
            // Declared outside the try so that only the save is guarded: an I/O error while
            // booting the level is not reported as a failure to keep it.
            string id, path;
            try
            {
                (id, path) = MyLevels.Save(dataFolder, imported);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"trickle: --code: cannot keep the level in {Trickle.Engine.IO.Printable.Escape(MyLevels.Folder(dataFolder))}: {Trickle.Engine.IO.Printable.Escape(ex.Message)}");
                return 1;
            }

            log.Info($"Imported level {id}");
            // The level is played from the copy just saved, and its stars are kept under a key
            // made from the id that Save returned.
            TrickleGame.BootOwnLevel(runtime, path, Data.MyStarsKey(id));
        }
        else if (options.Extra.TryGetValue("--level-file", out string? levelFile))
        {
            TrickleGame.BootLevelFile(runtime, levelFile);
        }
        else
        {
            // Blocks until the background read is done. GetResult rethrows the load's own
            // exception, where Result would wrap it in an AggregateException.
            LevelCatalog catalog = reading?.GetAwaiter().GetResult() ?? LevelCatalog.Load(levelsFolder);
            if (catalog.Entries.Count == 0)
            {
                // Nothing to play (the folder is missing, unreadable or empty): say why rather than open an empty window.
                catalog.FolderProblems.Lines.ToList().ForEach(Console.Error.WriteLine);
                return 1;
            }

            int? startAt = null;
            if (options.Extra.TryGetValue("--level", out string? level))
            {
                // The check in GameOptions accepts only plain digits with a value of 1 or more
                // that fits an int, so a value that passed it parses here.
                int n = int.Parse(level, System.Globalization.CultureInfo.InvariantCulture);
                // The upper bound can only be tested now that the catalog is loaded. Indexes count
                // from 1: with 30 entries, 30 is accepted and 31 returns UsageError.
                if (n > catalog.Entries.Count)
                {
                    Console.Error.WriteLine($"trickle: --level {n}: the build has levels 1 to {catalog.Entries.Count}");
                    return UsageError;
                }

                startAt = n;
            }

            // A null startAt means no --level was given and leaves the starting level to Boot.
            TrickleGame.Boot(runtime, catalog, startAt);
        }

        // Created after the scene is booted, whichever branch did it, so --autoplay combines with
        // any of them.
        AutoPlayer? autoplayer = options.Extra.ContainsKey("--autoplay") ? new AutoPlayer(runtime) : null;
        int code = new GameWindow(runtime, options, sound)
        {
            PointerDriver = autoplayer == null ? null : autoplayer.Feed,
            PointerOverride = () => TolvaneGames.ShowMePlay.Feed(runtime),
        }.Run();
        // Runs once the window loop has ended and before the using declarations are disposed, so
        // the file log is still open if the store has something to report.
        store.Flush();
        return code;
    }
}
