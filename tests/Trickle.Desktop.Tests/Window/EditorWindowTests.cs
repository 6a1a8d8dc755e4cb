/*
 * Drives the level editor in a real window on a virtual display and checks the saved file
 * afterwards. Xdotool moves the pointer and types, while the game's verbose log tells when a step
 * has taken effect; each step waits for its log line or a number of frames before the next begins.
 * The click positions are window pixels and hold only for the 1280x720 size the game is started
 * with. The display's key repeat is delayed by 30 seconds, so a key held over slow frames does not
 * repeat.
 */
using System.Diagnostics;
using Trickle.Autoplay;
using Trickle.Game.Commands;
using Trickle.Game.Content;

namespace Trickle.Desktop.Tests.Window;

/// <summary>A level built in the editor's window by the pointer alone, tested, proved and saved.</summary>
[Trait("Category", "Window")]
public sealed class EditorWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = WindowPatience.Frames;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trickle-editor-" + Guid.NewGuid().ToString("N"));
    private readonly TestProcesses _processes;

    public EditorWindowTests()
    {
        Directory.CreateDirectory(_dir);
        _processes = new TestProcesses(_dir);
    }

    /// <summary>
    /// The processes go first, so that no running game still writes into the folder while it is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        _processes.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_level_built_by_pointer_alone_is_tested_proved_and_saved_and_passes_the_checks()
    {
        string file = Path.Combine(_dir, "made.json");
        // The log lies in the folder passed as --data-dir below; the two paths must stay the same.
        var log = new GameLog(Path.Combine(_dir, "data", "trickle.log"), Patience);
        (string display, _, Process game) = _processes.StartGame(["-ardelay", "30000"],
            "edit", file, "--data-dir", Path.Combine(_dir, "data"), "--window-size", "1280x720", "--exit-after-frames", "40000", "--verbose");
        // The search waits for a window to appear and may print several ids, one a line; the first
        // is used.
        string window = Xdotool(display, "search", "--sync", "--name", "Trickle").Split('\n')[0].Trim();
        log.WaitFor("Editor: open");

        // At 1280 × 720 the editor's canvas is 0.75 window pixels a unit, the board's cells 45 pixels
        // with (0, 0) in the middle: the palette's Line, then the cell (0, 2) between the start and end pipes.
        ClickAt(display, window, log, 205, 45);
        // The board's middle is at (640, 360), and two cells of 45 pixels up from there is 360 -
        // 90 = 270.
        ClickAt(display, window, log, 640, 270);
        ClickAt(display, window, log, 340, 468); // Test
        log.WaitFor("StartPanel shown");
        // The editor already logged this line when it started, so coming back from the test is its
        // second time.
        WindowKeys.Press(display, log, Patience, "Escape", "Editor: open", 2);

        ClickAt(display, window, log, 205, 514); // Prove
        log.WaitFor("Editor: proven");
        ClickAt(display, window, log, 205, 468); // Save
        log.WaitFor("Editor: saved");
        // The log has reported the save, so the game can be killed; waiting for its end means
        // nothing touches the file while it is read.
        game.Kill(entireProcessTree: true);
        game.WaitForExit();

        string levels = Path.Combine(_dir, "levels");
        Directory.CreateDirectory(levels);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "levels", "game-data.json"), Path.Combine(levels, "game-data.json"));
        for (int i = 1; i <= 6; i++)
        {
            // The same level goes in under six names, 01-made.json to 06-made.json, so the folder
            // check runs on a numbered set and not on a lone file.
            File.Copy(file, Path.Combine(levels, $"0{i}-made.json"));
        }

        var error = new StringWriter();
        Assert.Equal(0, LevelsCommand.Run(levels, new StringWriter(), error));
        Assert.Equal("", error.ToString());
        var rows = new StringWriter();
        Assert.Equal(0, CheckLevelsCommand.Run(["--level-file", file], rows, new StringWriter()));
        (LevelFile? level, _) = LevelReader.ReadFile(file, "made.json");
        // The pipe placed by the click, together with the start and end pipes.
        Assert.Equal(3, level!.Pipes.Count);
    }

    [Fact]
    public void The_name_typed_in_the_window_is_saved_with_the_level()
    {
        string file = Path.Combine(_dir, "named.json");
        var log = new GameLog(Path.Combine(_dir, "data", "trickle.log"), Patience);
        (string display, _, Process game) = _processes.StartGame(["-ardelay", "30000"],
            "edit", file, "--data-dir", Path.Combine(_dir, "data"), "--window-size", "1280x720", "--exit-after-frames", "40000", "--verbose");
        string window = Xdotool(display, "search", "--sync", "--name", "Trickle").Split('\n')[0].Trim();
        log.WaitFor("Editor: open");

        // The name field at the top of the right panel; the letters come through the window's character queue.
        ClickAt(display, window, log, 1034, 30);
        // The 60 ms between keys spread the letters over several frames.
        Xdotool(display, "type", "--delay", "60", "Brook 7!");
        // Gives the game time to take in the last letters before Return ends the name.
        log.WaitFrames(4);
        WindowKeys.Press(display, log, Patience, "Return", "Editor: name", 1);
        ClickAt(display, window, log, 205, 468); // Save
        log.WaitFor("Editor: saved");
        game.Kill(entireProcessTree: true);
        game.WaitForExit();

        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, "named.json");
        Assert.False(problems.Any, problems.ToString());
        // The typed text lands straight after the name that was already in the field, hence no
        // blank between "level" and "Brook".
        Assert.Equal("new levelBrook 7!", level!.Name);
        string said = File.ReadAllText(Path.Combine(_dir, "data", "trickle.log"));
        Assert.Contains("Editor: name \"new levelBrook 7!\"", said, StringComparison.Ordinal);
        // The blank was a letter of the name, not the window's screenshot key.
        Assert.DoesNotContain("Screenshot saved", said, StringComparison.Ordinal);
    }

    // A click spans frames: let go only once the game saw the button down.
    private static void ClickAt(string display, string window, GameLog log, int x, int y)
    {
        // With --window the coordinates count from the window's corner, not from the screen's.
        Xdotool(display, "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The game must have seen the pointer at its new place before the button goes down, or the
        // click would count for the old one.
        log.WaitFrames(2);
        PlayWindowTests.Click(display, log);
        // Lets the released click take effect before the caller sends the next input.
        log.WaitFrames(2);
    }

    private static string Xdotool(string display, params string[] args) => TestProcesses.Tool("xdotool", display, Patience, args);
}
