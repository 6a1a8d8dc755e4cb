using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Board;
using Trickle.Engine.Hosting;
using Trickle.Engine.IO;
using Trickle.Engine.Logging;
using Trickle.Engine.Storage;
using Trickle.Engine.UI;
using Trickle.Game;
using Trickle.Game.Content;

namespace Trickle.Autoplay;

/// <summary>What to simulate: one level by build index or one level file.</summary>
public sealed record SimulateOptions
{
    public int? Level { get; init; }

    public string? LevelFile { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Game seconds the play may take after the start before it counts as a timeout.</summary>
    public float MaxSeconds { get; init; } = 120f;

    /// <summary>Stops the play at its next frame, as a timeout (a proof the editor no longer waits for).</summary>
    public CancellationToken Cancel { get; init; }

    public bool Json { get; init; }

    /// <summary>World points pressed one after another once the play has started, before the pour (pipes to turn).</summary>
    public IReadOnlyList<Vector2> Taps { get; init; } = [];

    /// <summary>Let the autoplay player solve the board and play it (in place of <see cref="Taps"/>).</summary>
    public bool Autoplay { get; init; }

    /// <summary>Play as a player who only follows the hint button (in place of <see cref="Taps"/>).</summary>
    public bool Hints { get; init; }

    /// <summary>After the end, keep the play running until every ball has come to rest in the glass or left play (at most <see cref="SettleSeconds"/>), and report where the balls went.</summary>
    public bool Settle { get; init; }

    public const float SettleSeconds = 20f;

    /// <summary>With <see cref="Autoplay"/>: the solver's plan to play, 0 the best (a later one when an earlier one missed in play).</summary>
    public int Plan { get; init; }

    /// <summary>Where the level files are read from for <see cref="Level"/>.</summary>
    public string LevelsFolder { get; init; } = TrickleGame.DefaultLevelsFolder;

    /// <summary>The levels folder read already; when set, <see cref="Level"/> is taken from it and <see cref="LevelsFolder"/> is not read again.</summary>
    public LevelCatalog? Catalog { get; init; }
}

/// <summary>
/// Where the balls of a play went, each counted once: entered play (releases and clones), collected by
/// the glass, swallowed by a Minus gate, taken out by a detector, and still in play outside the glass.
/// </summary>
public sealed record FlowReport(int Entered, int InGlass, int Swallowed, int Escaped, int Stuck, IReadOnlyList<Vector2> StuckAt)
{
    /// <summary>Share of the balls that could reach the glass (not swallowed) that did.</summary>
    public double GlassShare => Entered - Swallowed <= 0 ? 1.0 : (double)InGlass / (Entered - Swallowed);

    /// <summary>Counts the current play of <paramref name="scene"/>; up to five places where balls are stuck.</summary>
    public static FlowReport Of(Scene scene)
    {
        var at = new List<Vector2>();
        int stuck = FlowTally.CountOutsideGlass(scene, at, maxPlaces: 5);
        return new FlowReport(FlowTally.Entered, Glass.Instance?.CurrentEndedPointCount ?? 0, FlowTally.Swallowed, FlowTally.Escaped, stuck, at);
    }

    public string ToJsonFields() => string.Create(CultureInfo.InvariantCulture,
        $$""","entered":{{Entered}},"in_glass":{{InGlass}},"swallowed":{{Swallowed}},"escaped":{{Escaped}},"stuck":{{Stuck}},"stuck_at":[{{string.Join(",", StuckAt.Select(p => string.Create(CultureInfo.InvariantCulture, $"[{Math.Round(p.X, 2):0.##},{Math.Round(p.Y, 2):0.##}]")))}}]""");

    /// <summary>The places of the stuck balls, as "(x,y) (x,y)".</summary>
    public string Places() => string.Join(" ", StuckAt.Select(p => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.00},{p.Y:0.00})")));
}

/// <summary>How a simulated play ended.</summary>
public sealed record SimulateResult(
    string Level, PlayOutcome Result, int Collected, int Target, int ReleasesLeft, int BallsInPlay, long Frames, double GameSeconds, double WallSeconds)
{
    /// <summary>Where the balls went, when the play was settled.</summary>
    public FlowReport? Flow { get; init; }

    /// <summary>The stars a win earned (0 for a loss or a timeout).</summary>
    public int Stars { get; init; }

    /// <summary>The level's par, when the solver found a plan that reaches the target.</summary>
    public LevelPar? Par { get; init; }

    /// <summary>The solver's plan the autoplay player played (0 the best; a later one when an earlier one missed).</summary>
    public int Plan { get; init; }

    /// <summary>The par as JSON: <c>{"balls":…,"pours":…}</c>, or null.</summary>
    public string ParJson => Par is { } p
        ? string.Create(CultureInfo.InvariantCulture, $$"""{"balls":{{p.Balls}},"pours":{{p.Pours}},"three_star_balls":{{p.ThreeStarBalls}},"three_star_pours_left":{{p.ThreeStarLeft}}}""")
        : "null";

    /// <summary>Why a lost play was lost, as the end panel tells it; none for a win or a timeout.</summary>
    public LossReason? Reason { get; init; }

    /// <summary>The JSON name of <see cref="Reason"/>, or null.</summary>
    public string ReasonJson => Reason switch
    {
        LossReason.OutOfDrops => "\"out\"",
        LossReason.Stuck => "\"stuck\"",
        LossReason.Swallowed => "\"swallowed\"",
        _ => "null",
    };

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $$"""{"level":{{Level}},"result":"{{Result.ToText()}}","reason":{{ReasonJson}},"collected":{{Collected}},"target":{{Target}},"releases_left":{{ReleasesLeft}},"balls_in_play":{{BallsInPlay}},"frames":{{Frames}},"game_seconds":{{GameSeconds:0.###}},"wall_seconds":{{WallSeconds:0.###}},"stars":{{Stars}},"par":{{ParJson}}}""");

    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"level {Level.Trim('"')}: {Result.ToText()}, {Collected} of {Target} collected, {ReleasesLeft} releases left, {BallsInPlay} balls in play, {Frames} frames, {GameSeconds:0.0} s of game time, {WallSeconds:0.00} s of wall time");
}

/// <summary>
/// "simulate": plays one level headless the way a person would, through the pointer (<see cref="AutoPlayer"/>):
/// waits for the start button and presses it, makes the <c>--tap</c> taps (or, with <c>--autoplay</c>,
/// the solver's), holds the pointer on free board space until the releases are used up, then waits for
/// the play to end or for the time limit, and prints one line.
/// </summary>
public static class SimulateCommand
{
    public const string Usage = "usage: simulate (--level N | --level-file PATH) [--seed S] [--max-seconds T] [--tap X,Y]... [--autoplay | --hints] [--json]";

    /// <summary>Exit codes: 0 a win, 1 a loss or a timeout, 2 a bad command line or a level that cannot be played.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, string? levelsFolder = null)
    {
        if (AsksForHelp(args))
        {
            output.Write(CommandLines.Help(Definition));
            return 0;
        }

        (SimulateOptions? options, string? problem) = Parse(args);
        if (options == null)
        {
            error.WriteLine(CommandLines.ErrorLine("simulate", problem!));
            error.WriteLine("trickle: " + Usage);
            return 2;
        }

        if (levelsFolder != null)
        {
            options = options with { LevelsFolder = levelsFolder };
        }

        if (options.Hints && TolvaneGames.Hints.Source == null)
        {
            error.WriteLine("trickle: simulate: --hints is not available here");
            return 2;
        }

        (SimulateResult? result, string? failure) = Play(options);
        if (result == null)
        {
            error.WriteLine("trickle: simulate: " + failure);
            return 2;
        }

        output.WriteLine(options.Json ? result.ToJson() : result.ToText());
        return result.Result == PlayOutcome.Win ? 0 : 1;
    }

    /// <summary>
    /// The most <c>--tap</c> points one play takes: three quarter turns of every tile of the board is far
    /// fewer, and each tap may wait out a turn and its rest.
    /// </summary>
    public const int MaxTaps = 1000;

    /// <summary>The command's options, as the one parser reads them and the help and completion list them.</summary>
    public static GameCommand Definition { get; } = new("simulate",
        "play one level headless through the pointer and print how it ended (exit code 0 a win, 1 a loss or a timeout)",
        Usage["usage: ".Length..])
    {
        CommandLines.Value("--level", "N", "play build index N of the shipped levels"),
        CommandLines.Value("--level-file", "PATH", "play this level file"),
        CommandLines.Value("--seed", "S", "the play's random seed (default 1)"),
        CommandLines.Value("--max-seconds", "T", "game seconds the play may take before it counts as a timeout (default 120)"),
        CommandLines.Value("--tap", "X,Y", $"press this world point once the play has started, before the pour; in turn, at most {MaxTaps}"),
        CommandLines.Flag("--autoplay", "let the autoplay player solve the board and play it"),
        CommandLines.Flag("--hints", "play by following the hint button"),
        CommandLines.Flag("--json", "print the result as one JSON object"),
        CommandLines.HelpFlag(),
    };

    /// <summary>Whether <paramref name="args"/> ask for the command's help.</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args) => CommandLines.AsksForHelp(Definition, args);

    public static (SimulateOptions? Options, string? Problem) Parse(IReadOnlyList<string> args)
    {
        (System.CommandLine.ParseResult parsed, string? fault) = CommandLines.Parse(Definition, args);
        if (fault != null)
        {
            return (null, fault);
        }

        var o = new SimulateOptions();
        // Gathered here and set once: a copy of the list for every tap made a long line quadratic.
        var taps = new List<Vector2>();
        foreach ((string arg, string? given) in CommandLines.Given(Definition, parsed))
        {
            if (given == null)
            {
                o = arg switch
                {
                    "--json" => o with { Json = true },
                    "--hints" => o with { Hints = true },
                    "--autoplay" => o with { Autoplay = true },
                    _ => o,
                };
                continue;
            }

            string value = given;
            switch (arg)
            {
                case "--level" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1:
                    o = o with { Level = n };
                    break;
                case "--level":
                    return (null, $"--level needs a build index of 1 or more, not '{Printable.Escape(value)}'");
                case "--level-file" when value.Length > 0:
                    o = o with { LevelFile = value };
                    break;
                case "--level-file":
                    return (null, "--level-file needs a path");
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s):
                    o = o with { Seed = s };
                    break;
                case "--seed":
                    return (null, $"--seed needs a whole number, not '{Printable.Escape(value)}'");
                case "--tap" when taps.Count >= MaxTaps:
                    return (null, $"--tap is given more than {MaxTaps} times; one play takes at most {MaxTaps} taps");
                case "--tap" when ParseTap(value) is { } tap:
                    taps.Add(tap);
                    break;
                case "--tap":
                    return (null, $"--tap needs a world point X,Y (numbers from -100 to 100), not '{Printable.Escape(value)}'");
                case "--max-seconds" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) &&
                                          float.IsFinite(t) && t > 0 && t <= 86_400:
                    o = o with { MaxSeconds = t };
                    break;
                default:
                    return (null, $"--max-seconds needs a number of seconds above 0 (at most a day), not '{Printable.Escape(value)}'");
            }
        }

        o = o with { Taps = taps };
        if (o.Hints && (o.Autoplay || o.Taps.Count > 0))
        {
            return (null, "--hints follows the hint button; give neither --autoplay nor --tap with it");
        }

        if (o.Autoplay && o.Taps.Count > 0)
        {
            return (null, "--autoplay chooses its own taps; give no --tap with it");
        }

        if ((o.Level == null) == (o.LevelFile == null))
        {
            return (null, "give exactly one of --level N and --level-file PATH");
        }

        return (o, null);
    }

    private static Vector2? ParseTap(string value)
    {
        string[] parts = value.Split(',');
        return parts.Length == 2 &&
               float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) &&
               float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) &&
               float.IsFinite(x) && float.IsFinite(y) && MathF.Abs(x) <= 100 && MathF.Abs(y) <= 100
            ? new Vector2(x, y)
            : null;
    }

    // Plans the autoplay player falls back on when the best one misses in play.
    private const int FallbackPlans = 3;

    /// <summary>
    /// Plays the level; a level that cannot be played gives no result and the reason. With
    /// <see cref="SimulateOptions.Autoplay"/>, a plan that misses in play is followed by the solver's next
    /// ones (each on a fresh board with the same seed), and the first win is the result.
    /// </summary>
    public static (SimulateResult? Result, string? Problem) Play(SimulateOptions options)
    {
        // The fallback plans play the same level: the folder is read once for all of them.
        if (options.Level != null && options.Catalog == null)
        {
            options = options with { Catalog = LevelCatalog.Load(options.LevelsFolder) };
        }

        (SimulateResult? result, string? problem, int plans) = PlayOnce(options);
        if (!options.Autoplay || result is not { Result: not PlayOutcome.Win } || options.Cancel.IsCancellationRequested)
        {
            return (result, problem);
        }

        for (int k = options.Plan + 1; k < plans && k < FallbackPlans; k++)
        {
            (SimulateResult? next, _, _) = PlayOnce(options with { Plan = k });
            if (next is { Result: PlayOutcome.Win })
            {
                return (next, null);
            }
        }

        return (result, problem);
    }

    private static (SimulateResult? Result, string? Problem, int Plans) PlayOnce(SimulateOptions options)
    {
        // The level's par (and so its stars) comes from the solver, whoever calls.
        IHintSource? installed = TolvaneGames.Hints.Source;
        TolvaneGames.Hints.Source ??= new SolverHints();
        try
        {
            return PlayWithSolver(options);
        }
        finally
        {
            TolvaneGames.Hints.Source = installed;
        }
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The play's wall time is reported to the person running the tool (wall_seconds); nothing in the play reads it.")]
    private static (SimulateResult? Result, string? Problem, int Plans) PlayWithSolver(SimulateOptions options)
    {
        // Wall time is a report for the person running the tool; the game itself never reads it.
        var wall = Stopwatch.StartNew();
        var log = new Log();
        var host = new TestHost(options.Seed, new RuntimeOptions { Log = log, Store = KeyValueStore.InMemory(log) });
        Runtime runtime = host.Runtime;
        using GameSession session = GameSession.Bind(runtime);

        string level;
        if (options.LevelFile is { } file)
        {
            if (!File.Exists(file))
            {
                return (null, $"{Printable.Escape(file)}: file not found", 0);
            }

            LevelProblems problems = TrickleGame.BootLevelFile(runtime, file);
            if (problems.Any)
            {
                return (null, string.Join(Environment.NewLine, problems.Lines), 0);
            }

            level = Quote(file);
        }
        else
        {
            LevelCatalog catalog = options.Catalog ?? LevelCatalog.Load(options.LevelsFolder);
            int index = options.Level!.Value;
            if (catalog.Entries.Count == 0 && catalog.FolderProblems.Any)
            {
                return (null, string.Join(Environment.NewLine, catalog.FolderProblems.Lines), 0);
            }

            if (index > catalog.Entries.Count)
            {
                return (null, $"--level {index}: the build has levels 1 to {catalog.Entries.Count}", 0);
            }

            if (!catalog.Entries[index - 1].IsValid)
            {
                return (null, string.Join(Environment.NewLine, catalog.Entries[index - 1].Problems.Lines), 0);
            }

            TrickleGame.Boot(runtime, catalog, index);
            level = index.ToString(CultureInfo.InvariantCulture);
        }

        var solved = new SolvedTaps(options.Plan);
        ITapSource plan = options.Hints ? new HintTaps() : options.Autoplay ? solved : new FixedTaps(options.Taps);
        PlayOutcome result = AutoPlayer.PlayThrough(host, options.MaxSeconds, plan, options.Cancel);
        GameManager? gm = GameManager.getInstance;
        LevelPar? par = gm?.Par;
        int collectedAtEnd = Glass.Instance?.CurrentEndedPointCount ?? 0;
        long frames = runtime.Clock.FrameCount;
        double gameSeconds = runtime.Clock.TimePrecise;
        LossReason? reason = result == PlayOutcome.Loss && gm != null ? gm.lossReason : null;
        FlowReport? flow = null;

        // The win card lights its stars once the last balls have landed: a win settles before they are counted.
        if (options.Settle || result == PlayOutcome.Win)
        {
            runtime.Input.SetPointerButton(false);
            double until = runtime.Clock.TimePrecise + SimulateOptions.SettleSeconds;
            while (runtime.Clock.TimePrecise < until && FlowTally.CountOutsideGlass(runtime.Scene) > 0 && !options.Cancel.IsCancellationRequested)
            {
                host.RunFrame();
            }
        }

        int collected = Glass.Instance?.CurrentEndedPointCount ?? 0;
        int stars = result == PlayOutcome.Win && gm != null
            ? StarRule.For(collected, gm.targetEndPoint, gm.spawnerCount, WinStars.Instance?.Releases ?? gm.spawnerCount, par)
            : 0;
        if (options.Settle)
        {
            flow = FlowReport.Of(runtime.Scene);
            (collectedAtEnd, frames, gameSeconds) = (collected, runtime.Clock.FrameCount, runtime.Clock.TimePrecise);
        }

        return (new SimulateResult(
            level,
            result,
            collectedAtEnd,
            gm?.targetEndPoint ?? 0,
            gm?.spawnerCount ?? 0,
            // Counted on the board, not from the game's count of releases: spawners that pour by
            // themselves put balls in play that no release counted.
            FlowTally.CountOutsideGlass(runtime.Scene),
            frames,
            gameSeconds,
            wall.Elapsed.TotalSeconds)
        { Flow = flow, Reason = reason, Stars = stars, Par = par, Plan = options.Autoplay ? options.Plan : 0 }, null, solved.PlanCount);
    }

    // JSON's own escapes, control characters included: the path may hold anything a file name can.
    /// <summary>A JSON string of <paramref name="s"/>, its control characters escaped.</summary>
    internal static string Quote(string s) => "\"" + System.Text.Json.JsonEncodedText.Encode(s, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";
}
