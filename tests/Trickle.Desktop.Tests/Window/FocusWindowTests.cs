using System.Diagnostics;
using System.Globalization;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// The window and its settings under a window manager: a second window taking the focus pauses the game
/// (while the option is on), the click that brings the focus back pours nothing, and the window opens
/// again where it closed.
/// </summary>
[Trait("Category", "Window")]
public sealed class FocusWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = WindowPatience.Frames;

    // What the log says at each release of the bottle (the desktop's vibration stand-in).
    private const string Release = "Haptic LightImpact";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trickle-focus-" + Guid.NewGuid().ToString("N"));
    private readonly TestProcesses _processes;

    public FocusWindowTests()
    {
        Directory.CreateDirectory(_dir);
        _processes = new TestProcesses(_dir);
    }

    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        _processes.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_window_taking_the_focus_pauses_the_game_and_the_click_back_pours_nothing(bool pauseOnLoss)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"),
            """{"format": 1, "values": {"Level": 2, "LevelShow": 2, "FocusPause": """ + (pauseOnLoss ? "1" : "0") + "}}");
        var log = new GameLog(Path.Combine(Data, "trickle.log"), Patience);
        (string display, _, Process game) = _processes.StartGame(() =>
        {
            (string d, Process server, Process wm) = _processes.StartDesktop();
            return (d, [server, wm]);
        }, "--data-dir", Data, "--window-size", "540x960", "--exit-after-frames", "60000", "--verbose");
        Assert.False(game.HasExited, "the game did not start");
        string window = Xdotool(display, "search", "--sync", "--onlyvisible", "--name", "^Trickle$").Split('\n')[0].Trim();
        WindowStateTests.WaitForState(display, window, "Normal");

        // The game has the focus (twm gives it to the window under the pointer) and its play begins.
        Xdotool(display, At(window, 270, 900));
        Xdotool(display, "windowfocus", "--sync", window);
        log.WaitFor("StartPanel shown");
        Xdotool(display, At(window, 270, 600));
        PlayWindowTests.Click(display, log);
        log.WaitFor("StartPanel hidden");
        log.WaitFrames(72); // the second after a button press in which the board takes no touch
        Assert.Equal(0, log.Count(Release));

        // A second window takes the focus.
        Process other = _processes.Start(TestProcesses.Need("xmessage", "x11-utils"), display, null, "-geometry", "+20+20", "another window");
        string otherWindow = Xdotool(display, "search", "--sync", "--onlyvisible", "--name", "^xmessage$").Split('\n')[0].Trim();
        Xdotool(display, "mousemove", "--window", otherWindow, "10", "10");
        Xdotool(display, "windowfocus", "--sync", otherWindow);
        log.WaitFor(TolvaneGames.FocusPause.LostLine);
        if (pauseOnLoss)
        {
            log.WaitFor("PausePanel shown");
        }
        else
        {
            log.WaitFrames(30);
            Assert.Equal(0, log.Count("PausePanel shown"));
        }

        // The player comes back with a press on free board space, and holds it for over a second.
        // The window manager gives the focus first; the press reaches the game a frame or two after it.
        Xdotool(display, At(window, 420, 450));
        Xdotool(display, "windowfocus", "--sync", window);
        Xdotool(display, "mousedown", "1");
        log.WaitFor(TolvaneGames.FocusPause.BackLine);
        log.WaitFor("Pointer down", 2);
        log.WaitFrames(90);
        Xdotool(display, "mouseup", "1");
        log.WaitFor("Pointer up", 2);
        log.WaitFrames(30);
        Assert.False(game.HasExited, "the game quit");
        Assert.Equal(0, log.Count(Release));
        Assert.Equal(0, log.Count("PausePanel hidden")); // a pause stands until the player ends it

        if (pauseOnLoss)
        {
            WindowKeys.Press(display, log, Patience, "Escape", "PausePanel hidden", 1);
        }

        // Played on, the board still pours: the test would see a pour.
        log.WaitFrames(72);
        Assert.Equal(0, log.Count(Release));
        PlayWindowTests.Click(display, log);
        log.WaitFor(Release);
        _processes.Stop(other);
    }

    [Fact]
    public void The_window_opens_again_at_the_size_and_place_it_closed_with()
    {
        var log = new GameLog(Path.Combine(Data, "trickle.log"), Patience);
        (string display, Process[] desktop, Process game) = _processes.StartGame(() =>
        {
            (string d, Process server, Process wm) = _processes.StartDesktop();
            return (d, [server, wm]);
        }, "--data-dir", Data, "--exit-after-frames", "900", "--verbose");
        string window = Xdotool(display, "search", "--sync", "--onlyvisible", "--name", "^Trickle$").Split('\n')[0].Trim();
        WindowStateTests.WaitForState(display, window, "Normal");
        Xdotool(display, "windowsize", "--sync", window, "450", "800");
        Xdotool(display, "windowmove", "--sync", window, "200", "60");
        (int x, int y, int w, int h) = Geometry(display, window);
        Assert.Equal((450, 800), (w, h));
        Assert.False(game.HasExited, "the game ended before the window was moved");
        Assert.True(game.WaitForExit(WindowPatience.Exit), "the game did not finish its frames");
        game.WaitForExit();
        Assert.Equal(0, game.ExitCode);

        string stored = File.ReadAllText(Path.Combine(Data, "settings.json"));
        Assert.Contains("\"WindowWidth\": 450", stored);
        Assert.Contains("\"WindowHeight\": 800", stored);

        // The next run, on the same desktop, opens at that size and place.
        Process again = _processes.Start(TestProcesses.Dotnet, display, null, TestProcesses.GameDll, "--data-dir", Data, "--exit-after-frames", "100000", "--verbose");
        log.WaitFor("Fonts", 2);
        // xdotool waits for the window itself (the first run's has gone with it), within the patience.
        string next = Xdotool(display, "search", "--sync", "--onlyvisible", "--name", "^Trickle$").Split('\n')[0].Trim();
        log.WaitFor("StartPanel shown", 2); // the second run's (the log holds both runs' lines)
        (int x2, int y2, int w2, int h2) = Geometry(display, next);
        Assert.Equal((450, 800), (w2, h2));
        Assert.True(Math.Abs(x2 - x) <= 2 && Math.Abs(y2 - y) <= 2, $"opened at ({x2}, {y2}), closed at ({x}, {y})");
        _processes.Stop(again);
        _ = desktop;
    }

    private static (int X, int Y, int W, int H) Geometry(string display, string window)
    {
        string text = Xdotool(display, "getwindowgeometry", window);
        string[] lines = text.Split('\n');
        string position = lines.First(l => l.Contains("Position:", StringComparison.Ordinal)).Split(':')[1].Trim().Split(' ')[0];
        string size = lines.First(l => l.Contains("Geometry:", StringComparison.Ordinal)).Split(':')[1].Trim();
        string[] p = position.Split(',');
        string[] s = size.Split('x');
        return (Number(p[0]), Number(p[1]), Number(s[0]), Number(s[1]));
    }

    private static int Number(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static string[] At(string window, int x, int y) =>
        ["mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)];

    private static string Xdotool(string display, params string[] args) => TestProcesses.Tool("xdotool", display, Patience, args);
}
