/*
 * Pins down the command line of the desktop program: which argument lists parse, which fail and
 * with what message, and what the usage text must mention. Most tests hand an argument array to
 * `DesktopOptions.Parse` and read the `DesktopParseResult`, which carries either options or an
 * error. One test goes through `Program.Main` to check the exit code and stderr, and two compare
 * the README with the help text and the game's option list, so a change to an option or key can
 * fail here until the documents follow.
 */
namespace Trickle.Desktop.Tests;

/// <summary>
/// One test swaps `Console.Error`, which is shared by the whole process. xUnit runs the classes of
/// one collection one after another, so others in this collection cannot write to the swapped
/// stream meanwhile.
/// </summary>
[Collection(nameof(ProgramConsole))]
public class DesktopOptionsTests
{
    /// <summary>
    /// Columns after the arguments are screenshot path, frame count, data folder and help flag;
    /// null means the option was not given. Both `--name value` and `--name=value` are accepted,
    /// and a repeated option keeps its last value: `first` then `second` gives `second`.
    /// </summary>
    public static TheoryData<string[], string?, int?, string?, bool> GoodArguments => new()
    {
        { [], null, null, null, false },
        { ["--screenshot", "out/s.png"], "out/s.png", null, null, false },
        { ["--screenshot=a b.png", "--exit-after-frames", "120"], "a b.png", 120, null, false },
        { ["--exit-after-frames=5", "--data-dir", "/tmp/d"], null, 5, "/tmp/d", false },
        { ["--data-dir", "first", "--data-dir", "second"], null, null, "second", false },
        { ["--help"], null, null, null, true },
        { ["-h"], null, null, null, true },
    };

    [Theory]
    [MemberData(nameof(GoodArguments))]
    public void Reads_good_argument_lists(string[] args, string? screenshot, int? frames, string? dataDir, bool help)
    {
        DesktopParseResult result = DesktopOptions.Parse(args);

        // Passing the error as the assertion message makes a failed row show the parser's own
        // complaint.
        Assert.True(result.Ok, result.Error);
        Assert.Null(result.Error);
        DesktopOptions o = result.Options!;
        Assert.Equal(screenshot, o.ScreenshotPath);
        Assert.Equal(frames, o.ExitAfterFrames);
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(help, o.ShowHelp);
    }

    /// <summary>
    /// A following option is not swallowed as a value: `--screenshot --data-dir d` reports a
    /// missing PATH. A single-dash `-3` is taken as the value, then refused by the range check. An
    /// empty value after `=` counts as missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value (PATH)")]
    [InlineData(new[] { "--screenshot", "--data-dir", "d" }, "--screenshot needs a value (PATH)")]
    [InlineData(new[] { "--screenshot=" }, "--screenshot needs a value (PATH)")]
    [InlineData(new[] { "--exit-after-frames", "0" }, "above 0, not '0'")]
    [InlineData(new[] { "--exit-after-frames", "-3" }, "not '-3'")]
    [InlineData(new[] { "--exit-after-frames", "ten" }, "not 'ten'")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "--window-size", "800" }, "--window-size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-size", "50x600" }, "not '50x600'")]
    [InlineData(new[] { "--window-size", "800x-600" }, "not '800x-600'")]
    [InlineData(new[] { "--window-size", "8192x8192" }, "each 100 to 4096, not '8192x8192'")]
    [InlineData(new[] { "--window-size", "4097x960" }, "not '4097x960'")]
    [InlineData(new[] { "--window-size", "540x4097" }, "not '540x4097'")]
    [InlineData(new[] { "level7" }, "unexpected argument 'level7'")]
    [InlineData(new[] { "--data-dir", "d", "stray" }, "unexpected argument 'stray'")]
    public void Rejects_bad_argument_lists_with_a_message_naming_the_fault(string[] args, string expected)
    {
        DesktopParseResult result = DesktopOptions.Parse(args);

        Assert.False(result.Ok);
        Assert.Null(result.Options);
        // The expected text is only a fragment, so wording around it may change, but each message
        // must also point to `--help`.
        Assert.Contains(expected, result.Error);
        Assert.Contains("--help", result.Error);
    }

    /// <summary>
    /// Both bounds are inclusive: 100x100 and 4096x4096 pass, while 50 and 4097 are refused above.
    /// The separator may be `x` or `X`.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 540, 960)]
    [InlineData(new[] { "--window-size", "800x600" }, 800, 600)]
    [InlineData(new[] { "--window-size=1080X1920" }, 1080, 1920)]
    [InlineData(new[] { "--window-size", "4096x4096" }, 4096, 4096)]
    [InlineData(new[] { "--window-size", "100x100" }, 100, 100)]
    public void Window_size_defaults_to_the_portrait_board(string[] args, int w, int h)
    {
        DesktopOptions o = DesktopOptions.Parse(args).Options!;

        Assert.Equal((w, h), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void Options_added_by_the_caller_are_read_into_extra_and_can_check_their_value()
    {
        // Each delegate returns the options with null to accept, or with a message to refuse.
        // These two return the options unchanged, so the entries read from `Extra` below are
        // stored by the parser itself; an option without a value name is stored as `"true"`.
        DesktopOption[] extra =
        [
            new("--level", "N", "open level N", static (o, v) => int.TryParse(v, out _) ? (o, null) : (o, $"--level needs a number, not '{v}'")),
            new("--autoplay", null, "let the computer play", static (o, _) => (o, null)),
        ];

        DesktopParseResult good = DesktopOptions.Parse(["--level", "7", "--autoplay", "--exit-after-frames", "3"], extra);
        DesktopParseResult bad = DesktopOptions.Parse(["--level", "x"], extra);
        DesktopParseResult unknownWithout = DesktopOptions.Parse(["--level", "7"]);

        Assert.True(good.Ok, good.Error);
        Assert.Equal("7", good.Options!.Extra["--level"]);
        Assert.Equal("true", good.Options.Extra["--autoplay"]);
        Assert.Equal(3, good.Options.ExitAfterFrames);
        Assert.Contains("--level needs a number, not 'x'", bad.Error);
        Assert.Contains("unknown option '--level'", unknownWithout.Error);
        Assert.Contains("--level N", DesktopOptions.Usage(extra));
    }

    [Fact]
    public void A_known_sub_command_takes_the_rest_of_the_line_unread()
    {
        string[] commands = ["levels"];

        // A command is recognised only as the first argument. What follows it is passed on
        // unparsed, so `stray`, an error elsewhere, lands in `CommandArgs`.
        DesktopParseResult command = DesktopOptions.Parse(["levels", "--folder", "x", "stray"], commands: commands);
        DesktopParseResult notFirst = DesktopOptions.Parse(["--data-dir", "d", "levels"], commands: commands);
        DesktopParseResult unknown = DesktopOptions.Parse(["check"], commands: commands);

        Assert.Equal("levels", command.Options!.Command);
        Assert.Equal(["--folder", "x", "stray"], command.Options.CommandArgs);
        Assert.Contains("unexpected argument 'levels'", notFirst.Error);
        Assert.Contains("unexpected argument 'check'", unknown.Error);
        Assert.Null(DesktopOptions.Parse([]).Options!.Command);
    }

    /// <summary>
    /// An explicit frame count wins over the screenshot default; with neither option the result is
    /// null, meaning no frame limit.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--screenshot", "s.png" }, DesktopOptions.DefaultScreenshotFrames)]
    [InlineData(new[] { "--screenshot", "s.png", "--exit-after-frames", "7" }, 7)]
    [InlineData(new[] { "--exit-after-frames", "9" }, 9)]
    public void A_screenshot_alone_still_ends_the_run(string[] args, int? frames)
    {
        Assert.Equal(frames, DesktopOptions.Parse(args).Options!.FramesToRun);
    }

    [Fact]
    public void Main_exits_with_code_2_and_a_message_on_stderr_for_an_unknown_option()
    {
        TextWriter oldErr = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        int code;
        try
        {
            code = Program.Main(["--bogus"]);
        }
        finally
        {
            // Restored even when `Main` throws, or later tests would write their errors into this
            // writer.
            Console.SetError(oldErr);
        }

        Assert.Equal(Program.UsageError, code);
        Assert.Contains("unknown option '--bogus'", err.ToString());
    }

    [Fact]
    public void The_frame_report_is_a_flag_named_in_the_help()
    {
        Assert.True(DesktopOptions.Parse(["--frame-report"]).Options!.FrameReport);
        Assert.False(DesktopOptions.Parse([]).Options!.FrameReport);
        Assert.Contains("--frame-report takes no value", DesktopOptions.Parse(["--frame-report=1"]).Error);
        Assert.Contains("--frame-report", DesktopOptions.Usage());
    }

    [Fact]
    public void Help_names_every_key_the_readme_lists_under_controls()
    {
        string readme = File.ReadAllText(TestFiles.RepositoryFile("README.md"));
        // The section runs from its heading to the next second-level one. Either heading missing
        // makes `IndexOf` return -1, and the slice throws.
        string controls = readme[readme.IndexOf("## Controls", StringComparison.Ordinal)..];
        controls = controls[..controls.IndexOf("\n## ", 3, StringComparison.Ordinal)];
        string[] keys = [.. System.Text.RegularExpressions.Regex.Matches(controls, @"^- (F\d+|Space):", System.Text.RegularExpressions.RegexOptions.Multiline).Select(m => m.Groups[1].Value)];
        string keysLine = DesktopOptions.Usage().Split('\n').Single(l => l.StartsWith("Keys:", StringComparison.Ordinal));

        // Guards against a pattern that matches nothing, since `Assert.All` passes on an empty
        // list.
        Assert.Contains("F4", keys);
        // The trailing space stops `F1` from being satisfied by `F10` or `F12`.
        Assert.All(keys, k => Assert.Contains(k + " ", keysLine));
    }

    [Fact]
    public void The_readme_options_table_lists_every_option_the_game_adds()
    {
        string readme = File.ReadAllText(TestFiles.RepositoryFile("README.md"));
        string options = readme[readme.IndexOf("## Options", StringComparison.Ordinal)..];
        options = options[..options.IndexOf("\n## ", 3, StringComparison.Ordinal)];

        // The backticks and bars make the match fill a whole table cell, so `--level` without its
        // value name would not pass for `--level N`.
        Assert.All(Program.GameOptions, o =>
            Assert.Contains(o.ValueName == null ? $"| `{o.Name}` |" : $"| `{o.Name} {o.ValueName}` |", options));
    }
}
