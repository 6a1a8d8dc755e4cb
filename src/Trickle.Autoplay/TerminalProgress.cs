using System.Globalization;
using System.Text;
using Spectre.Console;
using Spectre.Console.Rendering;

namespace Trickle.Autoplay;

/// <summary>
/// A bar on standard error while a long command works: the count, the share done, the rate and the
/// time left. It is drawn only when standard error is a terminal and the answer is not for a machine
/// (<c>--json</c>); otherwise the command runs on the plain streams and writes exactly what it always did.
/// Spectre.Console draws it: it knows the terminal's width and redraws the bar in place, and lines the
/// command writes meanwhile go through it, above the bar, so neither tears the other.
/// </summary>
public static class TerminalProgress
{
    /// <summary>Whether a command run with <paramref name="args"/> shows the bar here.</summary>
    public static bool Wanted(IReadOnlyList<string> args) =>
        !args.Contains("--json") && !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("TERM") != "dumb";

    /// <summary>
    /// Runs <paramref name="work"/> with a progress to step and the output and error writers to use;
    /// with <paramref name="show"/> false these are the console's own and nothing else is written.
    /// </summary>
    public static int Run(string unit, bool show, Func<WorkProgress, TextWriter, TextWriter, int> work)
    {
        if (!show)
        {
            return work(new WorkProgress(), Console.Out, Console.Error);
        }

        IAnsiConsole console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(Console.Error),
            Ansi = AnsiSupport.Detect,
            Interactive = InteractionSupport.Yes,
            ColorSystem = ColorSystemSupport.Detect,
        });

        // A terminal that cannot move its cursor (an old Windows console) would print the bar's codes as text.
        if (!console.Profile.Capabilities.Ansi)
        {
            return work(new WorkProgress(), Console.Out, Console.Error);
        }

        // Standard output piped elsewhere takes its rows as before; on the terminal they go through the
        // bar's own stream, above it, since both end on the same screen.
        LiveLines? rows = Console.IsOutputRedirected ? null : new LiveLines(console);
        var errors = new LiveLines(console);

        // The bar hides the cursor; a Ctrl+C ends the process before the display could show it again.
        ConsoleCancelEventHandler showCursor = static (_, _) => Console.Error.Write("\u001b[?25h\n");
        Console.CancelKeyPress += showCursor;
        try
        {
            return Drawn(console, unit, rows, errors, work);
        }
        finally
        {
            Console.CancelKeyPress -= showCursor;
        }
    }

    private static int Drawn(IAnsiConsole console, string unit, LiveLines? rows, LiveLines errors, Func<WorkProgress, TextWriter, TextWriter, int> work)
    {
        int code = console.Progress()
            .AutoClear(true)
            .ExcludeVerticalPadding(true)
            .Columns(new ProgressBarColumn(), new CountColumn(), new PercentageColumn(), new RateColumn(unit), new RemainingTimeColumn())
            .Start(context =>
            {
                ProgressTask task = context.AddTask(unit, autoStart: false, maxValue: 1);
                task.IsIndeterminate = true;
                return work(new BarProgress(context, task), rows ?? Console.Out, errors);
            });

        // A last line without its newline (a level's text) is written once the bar is gone.
        rows?.WriteRest(Console.Out);
        errors.WriteRest(Console.Error);
        return code;
    }

    private sealed class BarProgress(ProgressContext context, ProgressTask task) : WorkProgress
    {
        private readonly Lock _gate = new();

        protected override void Changed()
        {
            lock (_gate)
            {
                if (Total == 0)
                {
                    return;
                }

                task.MaxValue = Total;
                task.IsIndeterminate = false;
                if (!task.IsStarted)
                {
                    task.StartTask();
                }

                task.Value = Math.Min(Done, Total);
                if (Done >= Total)
                {
                    // Its rate and time stay as they ended while the command writes its last lines.
                    task.StopTask();
                }

                // Drawn now, so a row written next has the count beside it that includes it.
                context.Refresh();
            }
        }
    }

    private sealed class CountColumn : ProgressColumn
    {
        public override IRenderable Render(RenderOptions options, ProgressTask task, TimeSpan deltaTime) =>
            new Text(task.IsStarted ? string.Create(CultureInfo.InvariantCulture, $"{task.Value:0}/{task.MaxValue:0}") : "…");
    }

    private sealed class RateColumn(string unit) : ProgressColumn
    {
        public override IRenderable Render(RenderOptions options, ProgressTask task, TimeSpan deltaTime) =>
            new Text(task.Speed is { } speed && double.IsFinite(speed)
                ? string.Create(CultureInfo.InvariantCulture, $"{speed:0.0} {unit}/s")
                : $"– {unit}/s");
    }

    /// <summary>
    /// A line written where the bar stood: the bar's line is erased first, or a shorter line would
    /// leave the bar's tail beside it. The text goes as it is (the terminal wraps a long one).
    /// </summary>
    private sealed class ClearedLine(string text) : Renderable
    {
        protected override IEnumerable<Segment> Render(RenderOptions options, int maxWidth) =>
            [Segment.Control("\u001b[2K"), new Segment(text), Segment.LineBreak];
    }

    /// <summary>Whole lines written through the live display, so each lands above the bar.</summary>
    private sealed class LiveLines(IAnsiConsole console) : TextWriter
    {
        private readonly StringBuilder _line = new();
        private readonly Lock _gate = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            lock (_gate)
            {
                if (value == '\n')
                {
                    console.Write(new ClearedLine(_line.ToString()));
                    _line.Clear();
                }
                else
                {
                    _line.Append(value);
                }
            }
        }

        public override void Write(string? value)
        {
            // Whole, when two threads write at once.
            lock (_gate)
            {
                foreach (char c in value ?? "")
                {
                    Write(c);
                }
            }
        }

        public override void WriteLine(string? value) => Write((value ?? "") + "\n");

        public override void WriteLine() => Write('\n');

        public void WriteRest(TextWriter to)
        {
            lock (_gate)
            {
                if (_line.Length > 0)
                {
                    to.Write(_line.ToString());
                    to.Flush();
                    _line.Clear();
                }
            }
        }
    }
}
