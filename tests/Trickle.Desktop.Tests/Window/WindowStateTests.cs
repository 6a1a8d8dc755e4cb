using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// What a window manager does to the game's window: iconify it and give it back, squeeze it to a
/// single pixel. Each test runs the built game on its own X server with twm, and the game must keep
/// running, exit 0 when its frames are up, and save a whole picture on its last frame.
/// </summary>
[Trait("Category", "Window")]
public sealed class WindowStateTests : IDisposable
{
    private static readonly TimeSpan Patience = WindowPatience.Frames;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trickle-state-" + Guid.NewGuid().ToString("N"));
    private readonly TestProcesses _processes;

    public WindowStateTests()
    {
        Directory.CreateDirectory(_dir);
        _processes = new TestProcesses(_dir);
    }

    private string Log => Path.Combine(_dir, "data", "trickle.log");

    private string Shot => Path.Combine(_dir, "last.png");

    private GameLog GameLog => new(Log, Patience);

    public void Dispose()
    {
        _processes.Dispose();

        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_minimised_window_keeps_the_game_running_and_draws_again_when_restored()
    {
        (string display, Process game) = StartGameOnADesktop(frames: 300);
        string window = FindWindow(display);

        Xdotool(display, "windowminimize", "--sync", window);
        WaitForState(display, window, "Iconic");
        // An iconic window stops the loop in the platform's buffer swap (no frame runs until it is
        // restored), so there is nothing of the game's own to wait on: what counts is that it does not die.
        Assert.False(game.WaitForExit(TimeSpan.FromSeconds(1)), "the game quit while minimised");

        Xdotool(display, "windowmap", "--sync", window);
        WaitForState(display, window, "Normal");
        string log = AwaitCleanExit(game);

        // Where the platform says so, drawing pauses and comes back; never one without the other.
        int paused = log.IndexOf("Window minimised", StringComparison.Ordinal);
        Assert.True(paused < 0 || log.IndexOf("Window restored", paused, StringComparison.Ordinal) > paused, "minimised but never restored:\n" + log);
        AssertWholePicture(1080, 1920);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(540, 1)]
    [InlineData(1, 960)]
    public void A_window_squeezed_to_a_pixel_keeps_running_and_draws_at_full_size_again(int width, int height)
    {
        (string display, Process game) = StartGameOnADesktop(frames: 300);
        string window = FindWindow(display);

        Xdotool(display, "windowsize", "--sync", window, Text(width), Text(height));
        string geometry = Xdotool(display, "getwindowgeometry", window);
        Assert.Contains($"Geometry: {width}x{height}", geometry);
        GameLog.WaitFrames(90); // some 90 frames at that size
        Assert.False(game.HasExited, $"the game quit at {width} × {height}");

        Xdotool(display, "windowsize", "--sync", window, "540", "960");
        AwaitCleanExit(game);
        AssertWholePicture(1080, 1920);
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    // A start the display turns away is tried again on a new desktop (X server and twm).
    private (string Display, Process Game) StartGameOnADesktop(int frames)
    {
        (string display, _, Process game) = _processes.StartGame(() =>
        {
            (string d, Process server, Process wm) = _processes.StartDesktop();
            return (d, [server, wm]);
        }, "--data-dir", Path.Combine(_dir, "data"), "--exit-after-frames", Text(frames), "--screenshot", Shot, "--verbose");
        return (display, game);
    }

    private static string Xdotool(string display, params string[] args) => TestProcesses.Tool("xdotool", display, Patience, args);

    /// <summary>The game's window, once the window manager has taken it in hand.</summary>
    private static string FindWindow(string display)
    {
        string window = Xdotool(display, "search", "--sync", "--onlyvisible", "--name", "^Trickle$").Split('\n')[0].Trim();
        WaitForState(display, window, "Normal");
        return window;
    }

    /// <summary>Waits for the game to end by itself; its log, after checking it exited 0 and nothing failed to draw.</summary>
    private string AwaitCleanExit(Process game)
    {
        Assert.True(game.WaitForExit(WindowPatience.Exit), $"the game did not finish its frames within {WindowPatience.Exit.TotalSeconds} s");
        game.WaitForExit();
        string log = File.ReadAllText(Log);
        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}:\n{log}");
        Assert.DoesNotContain("Drawing failed", log);
        Assert.Contains("Screenshot saved", log);
        return log;
    }

    private unsafe void AssertWholePicture(int width, int height)
    {
        Image image = Raylib.LoadImage(Shot);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            Color* pixels = Raylib.LoadImageColors(image);
            try
            {
                var distinct = new HashSet<int>();
                for (int i = 0; i < image.Width * image.Height; i += 7)
                {
                    distinct.Add((pixels[i].R << 16) | (pixels[i].G << 8) | pixels[i].B);
                }

                // The level's board, pipes, label and buttons, not a cleared screen.
                Assert.True(distinct.Count > 200, $"only {distinct.Count} distinct colours in the last picture");
            }
            finally
            {
                Raylib.UnloadImageColors(pixels);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static void WaitForState(string display, string window, string state)
    {
        var clock = Stopwatch.StartNew();
        string last = "";
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            last = TestProcesses.Tool("xprop", display, Patience, "-id", window, "WM_STATE");
            if (last.Contains("window state: " + state, StringComparison.Ordinal))
            {
                return;
            }

            Thread.Sleep(50);
        }

        Assert.Fail($"the window did not become {state} within 10 s: {last}");
    }

}
