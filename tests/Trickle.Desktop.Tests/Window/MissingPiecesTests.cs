namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// The game on a machine that lacks a piece: no display, no font files, no sound device. It must say
/// what is missing and either carry on without it or stop with a non-zero exit code, never crash.
/// </summary>
[Trait("Category", "Window")]
public sealed class MissingPiecesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trickle-missing-" + Guid.NewGuid().ToString("N"));

    public MissingPiecesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(null, "no display (DISPLAY is not set)")]
    [InlineData(":4711", "the display :4711 cannot be reached")]
    public void Without_a_display_the_game_says_so_and_exits_with_1(string? display, string expected)
    {
        (int code, string output) = TestProcesses.RunGame(["--data-dir", _dir, "--exit-after-frames", "5"], env => env["DISPLAY"] = display, display: false);

        Assert.Equal(1, code);
        Assert.Contains("Cannot open a window: " + expected, output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Fact]
    public void A_display_without_OpenGL_is_named_and_the_game_exits_with_1()
    {
        using var processes = new TestProcesses(_dir);

        // An X server with its GLX extension turned off: raylib would crash in InitWindow (exit 139).
        string display = processes.StartXServer("-extension", "GLX");
        (int code, string output) = TestProcesses.RunGame(["--data-dir", _dir, "--exit-after-frames", "5"], env => env["DISPLAY"] = display, display: false);

        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains($"Cannot open a window: the display {display} has no OpenGL (its X server lacks the GLX extension)", output);
    }

    // An X server resets itself when its last client leaves, and turns away a window that connects
    // while it does; one started with -terminate stops there instead, every time. The game's own check
    // of the display is its first client: it must stay connected until the window is, or a fresh
    // server (xvfb-run's, a test's) would now and then refuse the window, more often on a busy machine.
    [Fact]
    public void The_display_check_keeps_a_fresh_server_up_until_the_window_opens()
    {
        using var processes = new TestProcesses(_dir);
        string display = processes.StartXServer("-terminate");
        (int code, string output) = TestProcesses.RunGame(["--data-dir", _dir, "--empty", "--exit-after-frames", "30"], env => env["DISPLAY"] = display, display: false);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
    }

    [Fact]
    public void A_display_lost_while_the_game_runs_is_named_and_the_game_exits_with_1()
    {
        using var processes = new TestProcesses(_dir);
        (string display, System.Diagnostics.Process server, System.Diagnostics.Process game) = processes.StartGame([],
            "--data-dir", _dir, "--exit-after-frames", "6000", "--verbose");
        var log = new GameLog(Path.Combine(_dir, "trickle.log"), WindowPatience.Frames);
        log.WaitFor("Frame 30"); // the window is open and drawing

        server.Kill();
        server.WaitForExit();

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game went on without its display");
        game.WaitForExit();
        string text = File.ReadAllText(Path.Combine(_dir, "trickle.log"));
        Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode}:\n{text}");
        Assert.Contains($"Lost the display {display}: the game stops.", text);
    }

    [Fact]
    public void Without_font_files_the_level_is_drawn_with_the_built_in_font()
    {
        string empty = Directory.CreateDirectory(Path.Combine(_dir, "no-fonts")).FullName;
        string home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;

        // A private mount namespace hides the system's font folders from this one run only.
        var hide = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" }.Where(Directory.Exists)
            .Select(folder => $"mount --bind '{empty}' '{folder}' && ");
        string shot = Path.Combine(_dir, "s.png");
        (int code, string output) = TestProcesses.RunGame(
            ["--data-dir", _dir, "--level", "1", "--exit-after-frames", "30", "--screenshot", shot],
            env =>
            {
                env["HOME"] = home;
                env["XDG_DATA_HOME"] = null;
            },
            ["unshare", "-rm", "sh", "-c", string.Concat(hide) + "exec \"$0\" \"$@\""]);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("No TrueType font found in the system font folders; using raylib's built-in font.", output);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is missing or nearly empty");
    }

    [Fact]
    public void Without_a_sound_device_the_game_plays_silently()
    {
        string shot = Path.Combine(_dir, "s.png");
        (int code, string output) = TestProcesses.RunGame(
            ["--data-dir", _dir, "--level-file", Samples("pour.json"), "--autoplay", "--exit-after-frames", "240", "--screenshot", shot],
            env =>
            {
                // No sound server and an ALSA with no configuration: every backend fails to open.
                env["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-such-socket");
                env["ALSA_CONFIG_PATH"] = Path.Combine(_dir, "no-such-alsa.conf");
                env["PIPEWIRE_REMOTE"] = Path.Combine(_dir, "no-such-pipewire");
            });

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Single(output.Split('\n'), l => l.Contains("the game runs without sound", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), output);

        // The audio libraries' own complaints stay out of the player's terminal.
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("WARNING: AUDIO", output);
    }

    [Fact]
    public void With_verbose_the_audio_libraries_lines_are_shown()
    {
        (int code, string output) = TestProcesses.RunGame(
            ["--data-dir", _dir, "--verbose", "--exit-after-frames", "3"],
            env => env["ALSA_CONFIG_PATH"] = Path.Combine(_dir, "no-such-alsa.conf"));

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("ALSA lib", output);
        Assert.Contains("INFO: ", output);
    }

    private static string Samples(string name)
    {
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "samples", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException($"samples/{name} not found above {AppContext.BaseDirectory}");
    }

}
