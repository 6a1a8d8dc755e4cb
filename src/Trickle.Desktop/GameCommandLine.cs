using System.CommandLine;
using System.CommandLine.Completions;
using Trickle.Autoplay;
using Trickle.Engine.IO;
using Trickle.Game;
using Trickle.Game.Commands;

namespace Trickle.Desktop;

/// <summary>
/// The program's command tree: the game's options and every command with its own, read by the one
/// parser (<see cref="CommandLines"/>); the help and the completion scripts are written from it.
/// </summary>
public static class GameCommandLine
{
    public const string LevelsUsage = "usage: levels [--levels-dir DIR] [--difficulty [--json] [--plot FILE.png]] [--sheet FILE.png]";

    private static readonly Argument<string[]> LevelsFolder = new("DIR") { Description = "the folder of level files (as --levels-dir)", Arity = ArgumentArity.ZeroOrMore };

    /// <summary>"levels": the check of the level files, the measure of their difficulty and the authors' pictures.</summary>
    public static GameCommand Levels { get; } = new("levels",
        "check every level file (default: the shipped levels) and list the build; warnings (a spawner off the start pipe, a glass off the end pipe, objects off the board, pieces under a screen button) leave the exit code alone",
        LevelsUsage["usage: ".Length..])
    {
        LevelsFolder,
        CommandLines.Value("--levels-dir", "DIR", "check the level files of DIR"),
        CommandLines.Flag("--difficulty", "also measure each level's difficulty (solver taps, traps one tap away, whether the gates matter, share of random plays won, decoys shut, a route choice that misses) and a score of 1 to 10"),
        CommandLines.Flag("--json", "with --difficulty: print the measure alone, one JSON object a level"),
        CommandLines.Value("--plot", "FILE.png", "with --difficulty: draw each pack's difficulty curve (needs a display: ./trickle uses xvfb-run)"),
        CommandLines.Value("--sheet", "FILE.png", "draw every level's board as a thumbnail with its number, name, difficulty and three-star line (needs a display)"),
        CommandLines.HelpFlag(),
    };

    private static readonly Argument<string> EditFile = new("FILE") { Description = "the level file (a new level when there is none; default new-level.json)", Arity = ArgumentArity.ZeroOrOne };

    /// <summary>"edit [FILE] [options]": the level editor, with the window's options.</summary>
    public static GameCommand Edit { get; } = DesktopOptions.Fill(
        new GameCommand("edit", "open the level editor on FILE", "edit [FILE] [options]") { EditFile }, Program.GameOptions);

    private static readonly Argument<string[]> Shell = new("SHELL") { Description = "bash or zsh", Arity = ArgumentArity.ZeroOrMore };

    /// <summary>"completion SHELL": prints a script that completes the commands and their options.</summary>
    public static GameCommand Completion { get; } = new("completion",
        "print a script for bash or zsh that completes trickle's commands and options (source it, e.g. source <(./trickle completion bash))",
        "completion (bash | zsh)")
    {
        Shell,
        CommandLines.HelpFlag(),
    };

    /// <summary>The game's options, with every command under them.</summary>
    public static RootCommand Root { get; } = Build();

    private static RootCommand Build()
    {
        var root = (RootCommand)DesktopOptions.Parser(Program.GameOptions);
        foreach (Command command in (Command[])[Levels, SimulateCommand.Definition, CheckLevelsCommand.Definition, GenerateCommand.Definition, ShareCommand.Definition, Edit, Completion])
        {
            // The same locks as the parser's: a command may be reading a line on another thread.
            lock (command)
            {
                lock (root)
                {
                    root.Add(command);
                }
            }
        }

        return root;
    }

    /// <summary>The commands by name, in the order the help lists them.</summary>
    public static IReadOnlyList<string> Names => [.. Root.Subcommands.Select(c => c.Name)];

    /// <summary>The game's help: its options, then each command.</summary>
    public static string Help() => DesktopOptions.Usage(Program.GameOptions, Root);

    /// <summary>
    /// The parser's own completions for a line (the "[suggest:N]" directive, as dotnet-suggest asks
    /// for them): each word that can stand at the cursor, one a line.
    /// </summary>
    public static int Suggest(string[] args, TextWriter output)
    {
        lock (Root)
        {
            ParseResult parsed = Root.Parse(args, CommandLines.Configuration);
            bool asked = Root.Directives.OfType<SuggestDirective>().Any(d => parsed.GetResult(d) != null);
            return asked ? parsed.Invoke(new InvocationConfiguration { Output = output }) : Program.UsageError;
        }
    }

    /// <summary>"completion SHELL": exit codes 0 the script was printed, 2 a bad command line.</summary>
    public static int RunCompletion(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (CommandLines.AsksForHelp(Completion, args))
        {
            output.Write(CommandLines.Help(Completion));
            return 0;
        }

        (ParseResult parsed, string? fault) = CommandLines.Parse(Completion, args);
        List<string> shells = fault == null ? CommandLines.Positional(parsed, Shell) : [];
        if (fault == null && (shells.Count != 1 || !CommandLines.Shells.Contains(shells[0])))
        {
            fault = shells.Count == 1 ? $"no completion for '{Printable.Escape(shells[0])}': give bash or zsh" : "give one shell: bash or zsh";
        }

        if (fault != null)
        {
            error.WriteLine(CommandLines.ErrorLine("completion", fault));
            return Program.UsageError;
        }

        output.Write(CommandLines.CompletionScript(Root, shells[0]));
        return 0;
    }

    /// <summary>What "levels" was asked to do: the folder, the measure, its JSON and the two pictures.</summary>
    public sealed record LevelsRequest(string Folder, bool Measure, bool Json, string? Sheet, string? Plot);

    /// <summary>Reads the options of "levels": the request, or the lines that say what is wrong.</summary>
    public static (LevelsRequest? Request, string[] Problem) ParseLevels(IReadOnlyList<string> args)
    {
        (ParseResult parsed, string? fault) = CommandLines.Parse(Levels, args);
        if (fault != null)
        {
            return (null, [CommandLines.ErrorLine("levels", fault), "trickle: " + LevelsUsage]);
        }

        string? dir = null, sheet = null, plot = null;
        bool measure = false, json = false;
        int folders = 0;
        foreach ((string name, string? value) in CommandLines.Given(Levels, parsed))
        {
            switch (name)
            {
                case "--levels-dir":
                    dir = value;
                    folders++;
                    break;
                case "--difficulty":
                    measure = true;
                    break;
                case "--json":
                    json = true;
                    break;
                case "--plot":
                    plot = value;
                    break;
                case "--sheet":
                    sheet = value;
                    break;
            }
        }

        List<string> positional = CommandLines.Positional(parsed, LevelsFolder);
        folders += positional.Count;
        dir ??= positional.Count > 0 ? positional[0] : null;

        // The JSON and the curve are of the measure; one folder at a time.
        if (folders > 1 || ((json || plot != null) && !measure))
        {
            return (null, ["trickle: " + LevelsUsage]);
        }

        return (new LevelsRequest(dir ?? TrickleGame.DefaultLevelsFolder, measure, json, sheet, plot), []);
    }

    /// <summary>"levels": exit codes 0 every file is good, 1 a problem in some file, 2 a bad command line.</summary>
    public static int RunLevels(IReadOnlyList<string> args)
    {
        if (CommandLines.AsksForHelp(Levels, args))
        {
            Console.Out.Write(CommandLines.Help(Levels));
            return 0;
        }

        (LevelsRequest? request, string[] problem) = ParseLevels(args);
        if (request is not { } r)
        {
            foreach (string line in problem)
            {
                Console.Error.WriteLine(line);
            }

            return Program.UsageError;
        }

        if (r.Sheet != null || r.Plot != null)
        {
            // The pictures are of a folder the check passes; its list goes to the error stream.
            int checkedCode = LevelsCommand.Run(r.Folder, Console.Error, Console.Error);
            if (checkedCode != 0)
            {
                return checkedCode;
            }

            return TerminalProgress.Run("levels", TerminalProgress.Wanted(args), (progress, output, error) =>
                AuthorPictures.Draw(r.Folder, r.Sheet, r.Plot, output, error, progress));
        }

        // With --json the standard output is the measure alone, one object a level; the check's list goes to the error stream.
        int code = LevelsCommand.Run(r.Folder, r.Json ? Console.Error : Console.Out, Console.Error);
        if (code != 0 || !r.Measure)
        {
            return code;
        }

        return r.Json
            ? DifficultyTable.PrintJson(r.Folder, Console.Out)
            : TerminalProgress.Run("levels", TerminalProgress.Wanted(args), (progress, output, _) => DifficultyTable.Print(r.Folder, output, progress));
    }
}
