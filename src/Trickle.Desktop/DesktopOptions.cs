using System.CommandLine;
using System.Globalization;
using System.Text;
using Trickle.Autoplay;

namespace Trickle.Desktop;

/// <summary>
/// One command-line option: its name ("--data-dir"), the name of its value (null for a flag), a line of
/// help, and how it changes the options. Returning an error text rejects the value.
/// </summary>
public sealed record DesktopOption(string Name, string? ValueName, string Help, Func<DesktopOptions, string, (DesktopOptions Options, string? Error)> Apply);

/// <summary>The outcome of <see cref="DesktopOptions.Parse(string[], IReadOnlyList{DesktopOption}?)"/>: options, or an error text.</summary>
public sealed record DesktopParseResult(DesktopOptions? Options, string? Error)
{
    public bool Ok => Options != null;
}

/// <summary>
/// What the player asked for on the command line. New options are one more row in <see cref="Known"/>,
/// or rows passed to <see cref="Parse(string[], IReadOnlyList{DesktopOption}?)"/> by the game; their values
/// then land in <see cref="Extra"/>.
/// </summary>
public sealed record DesktopOptions
{
    /// <summary>Frames run before the capture when only <c>--screenshot</c> is given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>
    /// The largest window side. The screenshot is drawn at twice the size, so 4096 × 4096 means an
    /// 8192 × 8192 picture: about 2.7 GB and 12 s on a software-rendered screen. At 8192 it was 10 GB
    /// and over a minute, which no player's machine should be asked for.
    /// </summary>
    public const int MaxWindowSide = 4096;

    /// <summary>Take a 2× screenshot here, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Quit after this many frames (the screenshot is taken on the last one).</summary>
    public int? ExitAfterFrames { get; init; }

    /// <summary>Folder for settings, analytics and the log, in place of the usual one.</summary>
    public string? DataDir { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Print the work time per frame (mean, median, 95th percentile, max) when the window closes.</summary>
    public bool FrameReport { get; init; }

    /// <summary>Window size in pixels at start (the window stays resizable).</summary>
    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    /// <summary>Whether --window-size chose the size (the remembered window and the interface scale then leave it alone).</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>A sub-command named first on the command line ("levels"), when the caller knows it; else null.</summary>
    public string? Command { get; init; }

    /// <summary>Everything after <see cref="Command"/>, untouched, for the command to read.</summary>
    public IReadOnlyList<string> CommandArgs { get; init; } = [];

    /// <summary>The values of the command's own arguments, in order (edit's FILE).</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Values of options added by the caller, by option name (flags hold "true").</summary>
    public IReadOnlyDictionary<string, string> Extra { get; init; } = new Dictionary<string, string>();

    /// <summary>How many frames to run before quitting, or null to run until the window closes.</summary>
    public int? FramesToRun => ExitAfterFrames ?? (ScreenshotPath != null ? DefaultScreenshotFrames : null);

    /// <summary>The options the window itself understands.</summary>
    public static IReadOnlyList<DesktopOption> Known { get; } =
    [
        new("--screenshot", "PATH", "save a screenshot at twice the window size, then quit (after 60 frames unless --exit-after-frames)",
            static (o, v) => (o with { ScreenshotPath = v }, null)),
        new("--exit-after-frames", "N", "quit after N frames with exit code 0",
            static (o, v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
                ? (o with { ExitAfterFrames = n }, null)
                : (o, $"--exit-after-frames needs a whole number of frames above 0, not '{v}'")),
        new("--data-dir", "DIR", "keep settings, analytics and the log in DIR",
            static (o, v) => (o with { DataDir = v }, null)),
        new("--window-size", "WxH", "open the window at W × H pixels instead of 540x960",
            static (o, v) => ParseSize(v) is (int w, int h)
                ? (o with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true }, null)
                : (o, $"--window-size needs WIDTHxHEIGHT, each 100 to {MaxWindowSide}, not '{v}'")),
        new("--frame-report", null, "when the window closes, print one line: frames run and the work per frame (logic and drawing, not the wait for the frame cap) as mean, median, p95 and max in ms; the first 30 frames are the warm-up, reported apart",
            static (o, _) => (o with { FrameReport = true }, null)),
        new("--help", null, "show this help",
            static (o, _) => (o with { ShowHelp = true }, null)),
    ];

    /// <summary>
    /// Reads <paramref name="args"/> through the program's one parser. Both "--name value" and
    /// "--name=value" work; a later value wins. <paramref name="extra"/> adds options of the caller;
    /// their values go into <see cref="Extra"/> unless the row's own <see cref="DesktopOption.Apply"/>
    /// does something else. When the first argument is one of <paramref name="commands"/>, the rest is
    /// handed over unread in <see cref="CommandArgs"/>, for that command's own options. A fault names
    /// <paramref name="command"/>, the command whose options these are ("" for the game's own).
    /// </summary>
    public static DesktopParseResult Parse(string[] args, IReadOnlyList<DesktopOption>? extra = null, IReadOnlyCollection<string>? commands = null, string command = "")
    {
        var options = new DesktopOptions();
        if (args.Length > 0 && commands != null && commands.Contains(args[0]))
        {
            return new DesktopParseResult(options with { Command = args[0], CommandArgs = args[1..] }, null);
        }

        return Read(Parser(extra), args, extra, command);
    }

    /// <summary>
    /// Reads <paramref name="args"/> as the options of <paramref name="parser"/>, a command made with
    /// <see cref="Fill"/> from the same rows; the values of its own arguments (edit's FILE) land in <see cref="Arguments"/>.
    /// </summary>
    public static DesktopParseResult Read(Command parser, string[] args, IReadOnlyList<DesktopOption>? extra, string command)
    {
        var options = new DesktopOptions();
        (ParseResult parsed, string? fault) = CommandLines.Parse(parser, args);
        if (fault != null)
        {
            return Fail(command, fault);
        }

        var extraValues = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string name, string? given) in CommandLines.Given(parser, parsed))
        {
            DesktopOption option = Find(Known, name) ?? Find(extra!, name)!;
            if (option.ValueName != null && string.IsNullOrEmpty(given))
            {
                return Fail(command, $"{name} needs a value ({option.ValueName})");
            }

            string value = given ?? "true";
            (options, string? error) = option.Apply(options, value);
            if (error != null)
            {
                return Fail(command, error);
            }

            if (Find(Known, name) == null)
            {
                extraValues[name] = value;
            }
        }

        List<string> arguments = [];
        foreach (Argument argument in parser.Arguments)
        {
            arguments.AddRange(CommandLines.Positional(parsed, argument));
        }

        return new DesktopParseResult(options with { Extra = extraValues, Arguments = arguments }, null);
    }

    // The parser of a set of rows is made once: the game asks for the same rows every time.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IReadOnlyList<DesktopOption>, Command> Parsers = [];
    private static readonly IReadOnlyList<DesktopOption> NoExtra = [];

    /// <summary>The command of the window's options and <paramref name="extra"/>, for the one parser, the help and the completion.</summary>
    public static Command Parser(IReadOnlyList<DesktopOption>? extra, string name = "trickle") =>
        name == "trickle" ? Parsers.GetValue(extra ?? NoExtra, rows => Fill(Bare(new RootCommand("play Trickle")), rows)) : Fill(new Command(name), extra ?? NoExtra);

    // The root's own --help and --version give way to the game's help row.
    private static RootCommand Bare(RootCommand root)
    {
        root.Options.Clear();
        // The game runs with no command named: the parser must not ask for one.
        root.SetAction(static _ => 0);
        return root;
    }

    /// <summary>Adds the window's options and <paramref name="extra"/> to <paramref name="command"/>, as symbols of the parser.</summary>
    public static T Fill<T>(T command, IReadOnlyList<DesktopOption> extra)
        where T : Command
    {
        foreach (DesktopOption row in (IEnumerable<DesktopOption>)[.. Known, .. extra])
        {
            command.Add(row.ValueName == null
                ? (row.Name == "--help" ? CommandLines.Flag(row.Name, row.Help, "-h") : CommandLines.Flag(row.Name, row.Help))
                : CommandLines.Value(row.Name, row.ValueName, row.Help, $"{row.Name} needs a value ({row.ValueName})"));
        }

        return command;
    }

    /// <summary>The usage text for <c>--help</c>, written from the parser's options (and, given a root, its commands).</summary>
    public static string Usage(IReadOnlyList<DesktopOption>? extra = null, Command? commands = null)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: trickle [options]");
        if (commands != null)
        {
            sb.AppendLine("       trickle COMMAND [options]");
        }

        sb.AppendLine();
        CommandLines.AppendOptions(sb, Parser(extra));
        if (commands != null)
        {
            sb.AppendLine();
            CommandLines.AppendCommands(sb, commands);
        }

        sb.AppendLine();
        sb.AppendLine("Keys: Space saves a screenshot (shot_<game seconds>.png in the current folder), F3 shows the frame rate, F4 shows the pipe network, F11 toggles full screen.");
        return sb.ToString();
    }

    private static (int W, int H)? ParseSize(string text)
    {
        int x = text.IndexOfAny(['x', 'X']);
        if (x > 0 &&
            int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
            int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
            w is >= 100 and <= MaxWindowSide && h is >= 100 and <= MaxWindowSide)
        {
            return (w, h);
        }

        return null;
    }

    private static DesktopOption? Find(IReadOnlyList<DesktopOption> rows, string name)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].Name == name)
            {
                return rows[i];
            }
        }

        return null;
    }

    // The line without its "trickle: ", which the caller writes before it.
    private static DesktopParseResult Fail(string command, string error) => new(null, CommandLines.ErrorLine(command, error)["trickle: ".Length..]);
}
