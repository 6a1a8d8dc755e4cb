using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// Plays the pour sample in a real window on a private X server, with the pointer and keys driven by
/// xdotool as a person would drive them, and takes the game's own screenshots (the Space key) of the
/// start panel, a pour in progress and the win panel.
/// </summary>
/// <remarks>
/// Its X server takes a display number from 400 up, well away from those xvfb-run -a takes (99 up), so
/// it runs beside the other window tests; ./test runs this whole project under one xvfb-run.
/// </remarks>
[Trait("Category", "Window")]
public sealed partial class PlayWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // After a press on Start the board ignores touches for a second; the start panel's fade-out takes
    // the first half of it, and these frames a little more than the rest.
    internal const int AfterStartFrames = 36;

    // A pipe turns for half a second and then rests for half a second before it takes the liquid.
    private const int PipeTurnFrames = 66;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trickle-play-" + Guid.NewGuid().ToString("N"));
    private readonly TestProcesses _processes;

    public PlayWindowTests()
    {
        Directory.CreateDirectory(_dir);
        _processes = new TestProcesses(_dir);
    }

    public void Dispose()
    {
        _processes.Dispose();

        // Set TRICKLE_KEEP_SHOTS to a folder to look at the pictures afterwards.
        if (Environment.GetEnvironmentVariable("TRICKLE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (string shot in Directory.GetFiles(_dir, "shot_*.png"))
            {
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
            }
        }

        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_person_starts_the_pour_sample_pours_and_wins()
    {
        string levels = LevelsWithThePourSample();
        var log = new GameLog(Path.Combine(_dir, "data", "trickle.log"), Patience);
        (string display, _, Process game) = StartGame(
            "--levels-dir", levels, "--data-dir", Path.Combine(_dir, "data"), "--exit-after-frames", "20000", "--verbose");
        string window = Xdotool(display, "search", "--sync", "--name", "Trickle").Split('\n')[0].Trim();

        // The start panel fades in for half a second; the pointer rests on the window so keys reach it.
        Xdotool(display, "mousemove", "--window", window, "270", "900");
        log.WaitFor("StartPanel shown");
        Shoot(display, log, 1);

        Xdotool(display, "mousemove", "--window", window, "270", "600");
        Click(display, log);
        log.WaitFor("StartPanel hidden");
        log.WaitFrames(AfterStartFrames);
        Xdotool(display, "mousemove", "--window", window, "420", "450", "mousedown", "1");
        log.WaitFor("Haptic LightImpact", count: 4);
        Shoot(display, log, 2);
        log.WaitFor("Win"); // held to the end: every release pours
        Xdotool(display, "mouseup", "1");
        log.WaitFor("EndPanel shown");
        Shoot(display, log, 3);
        game.Kill(entireProcessTree: true);
        game.WaitForExit();

        string[] shots = TakenShots();
        Assert.Equal(3, shots.Length);
        using Picture start = Picture.Load(shots[0]);
        using Picture pour = Picture.Load(shots[1]);
        using Picture win = Picture.Load(shots[2]);

        // Screenshots are twice the window: canvas point (x, y) is pixel (2x, 2y).
        Assert.True(start.Count(440, 1120, 640, 1280, IsButtonBlue) > 10_000, "no start button");
        Assert.True(pour.Count(500, 300, 580, 1500, IsBall) > 200, "no balls between the spawner and the glass");
        Assert.Equal(0, pour.Count(440, 1120, 640, 1280, IsPaper)); // the start panel's card has gone
        Assert.True(win.Count(440, 660, 640, 860, IsWinGreen) > 10_000, "no win icon");
        Assert.True(win.Count(400, 1180, 680, 1380, IsButtonBlue) > 10_000, "no continue button");
    }

    /// <summary>
    /// The set of pictures a player sees, at a portrait and a landscape window: the start panel, the
    /// tutorial hint, a pour through the pipes, the win panel with its confetti and, on the next
    /// level, the loss panel. Each must show something, and each panel's card with its text must sit
    /// whole inside the window.
    /// </summary>
    internal void ScreensFitTheWindow(int width, int height)
    {
        string levels = Path.Combine(_dir, "levels");
        Directory.CreateDirectory(levels);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "levels", "game-data.json"), Path.Combine(levels, "game-data.json"));
        string oneTurn = File.ReadAllText(TestFiles.RepositoryFile("samples/one-turn.json"));
        // The sample as a tutorial: its middle pipe, left across the channel (a tutorial pipe is not
        // scrambled), tells the hints when it turns upright.
        oneTurn = oneTurn.Replace("\"name\": \"one turn\",", "\"name\": \"one turn\", \"tutorial\": true,", StringComparison.Ordinal)
            .Replace("\"type\": \"Line\", \"angle\": 90 }", "\"type\": \"Line\", \"angle\": 0, \"tutorial\": true }", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(levels, "01-turn.json"), oneTurn);
        File.WriteAllText(Path.Combine(levels, "02-short.json"),
            """{ "play": { "spawnerCount": 3, "targetEndPoint": 40 }, "spawner": { "position": [0, 5.5] } }""");
        var log = new GameLog(Path.Combine(_dir, "data", "trickle.log"), Patience);
        (string display, _, Process game) = StartGame("--levels-dir", levels,
            "--data-dir", Path.Combine(_dir, "data"), "--window-size", $"{width}x{height}", "--exit-after-frames", "40000", "--verbose");
        string window = Xdotool(display, "search", "--sync", "--name", "Trickle").Split('\n')[0].Trim();

        // Canvas points to window points: the 540 × 960 board is letterboxed in the window.
        float scale = Math.Min(width / 540f, height / 960f);
        string[] At(float x, float y) =>
            ["mousemove", "--window", window, ((int)(((width - (540 * scale)) / 2) + (x * scale))).ToString(CultureInfo.InvariantCulture),
                ((int)(((height - (960 * scale)) / 2) + (y * scale))).ToString(CultureInfo.InvariantCulture)];

        Xdotool(display, At(270, 900));
        log.WaitFor("StartPanel shown");
        Shoot(display, log, 1); // the start panel

        Xdotool(display, At(270, 600));
        Click(display, log);
        log.WaitFor("StartPanel hidden");
        log.WaitFrames(AfterStartFrames); // the hint is up and the board takes taps again
        Shoot(display, log, 2); // the tutorial hint

        Xdotool(display, At(270, 360)); // the middle pipe, at world (0, 2)
        Click(display, log);
        log.WaitFrames(PipeTurnFrames);
        Xdotool(display, [.. At(420, 450), "mousedown", "1"]);
        log.WaitFor("Haptic LightImpact", count: 5);
        log.WaitFrames(30); // the first balls on their way through the pipes
        Shoot(display, log, 3); // the pour through the pipes
        log.WaitFor("Haptic LightImpact", count: 10);
        Xdotool(display, "mouseup", "1");
        log.WaitFor("Win");
        log.WaitFor("EndPanel shown");
        Shoot(display, log, 4); // the win panel with confetti

        Xdotool(display, At(270, 640));
        Click(display, log);
        log.WaitFor("Continue Clicked");
        log.WaitFor("StartPanel shown", count: 2); // the next level's start panel
        Xdotool(display, At(270, 600));
        Click(display, log);
        log.WaitFor("StartPanel hidden", count: 2);
        log.WaitFrames(AfterStartFrames);
        Xdotool(display, [.. At(420, 450), "mousedown", "1"]);
        log.WaitFor("Haptic LightImpact", count: 13);
        Xdotool(display, "mouseup", "1");
        log.WaitFor("Lose");
        log.WaitFor("EndPanel shown", count: 2);
        Shoot(display, log, 5); // the loss panel
        game.Kill(entireProcessTree: true);
        game.WaitForExit();

        string[] shots = TakenShots();
        Assert.Equal(5, shots.Length);
        string keep = Environment.GetEnvironmentVariable("TRICKLE_KEEP_SHOTS") ?? "";
        string[] names = ["start", "hint", "pour", "win", "loss"];
        for (int i = 0; i < shots.Length; i++)
        {
            if (keep.Length > 0)
            {
                Directory.CreateDirectory(keep);
                File.Copy(shots[i], Path.Combine(keep, $"look_{width}x{height}_{i + 1}_{names[i]}.png"), overwrite: true);
            }

            using Picture shot = Picture.Load(shots[i]);
            Assert.True(shot.Count(0, 0, shot.Width, shot.Height, (r, g, b) => r + g + b > 120) > shot.Width * shot.Height / 50, $"{names[i]} is blank");
            if (names[i] is "start" or "win" or "loss" or "hint")
            {
                // The light card (or hint strip) and the dark text on it, whole inside the picture.
                (int x0, int y0, int x1, int y1) = shot.Bounds(IsPaper);
                Assert.True(x1 > x0 && y1 > y0, $"{names[i]}: no panel");
                Assert.True(x0 > 0 && y0 > 0 && x1 < shot.Width - 1 && y1 < shot.Height - 1, $"{names[i]}: the panel is cut off ({x0}, {y0})-({x1}, {y1})");
                Assert.True(shot.Count(x0, y0, x1, y1, IsInk) > 400, $"{names[i]}: no text on the panel");
            }
        }

        using Picture pour = Picture.Load(shots[2]);
        Assert.True(pour.Count(0, 0, pour.Width, pour.Height, IsBall) > 200, "no liquid in the pour");
        using Picture win = Picture.Load(shots[3]);
        Assert.True(win.Count(0, 0, win.Width, win.Height, IsWinGreen) > 5_000, "no win badge");
        Assert.True(win.Count(0, 0, win.Width, win.Height, IsGold) > 2_000, "no stars");
        using Picture loss = Picture.Load(shots[4]);
        Assert.True(loss.Count(0, 0, loss.Width, loss.Height, IsCoral) > 5_000, "no loss badge");
    }

    private static bool IsPaper(byte r, byte g, byte b) => r > 240 && g > 240 && b > 245;

    private static bool IsInk(byte r, byte g, byte b) => r < 70 && g < 80 && b < 110 && b > r;

    private static bool IsGold(byte r, byte g, byte b) => r > 230 && g is > 170 and < 215 && b < 90;

    private static bool IsCoral(byte r, byte g, byte b) => r > 220 && g is > 80 and < 120 && b is > 80 and < 120;

    // The buttons are (64, 153, 242); the liquid's outline (4, 156, 255) has next to no red.
    private static bool IsButtonBlue(byte r, byte g, byte b) => b > 200 && g is > 120 and < 190 && r is > 30 and < 110;

    private static bool IsBall(byte r, byte g, byte b) => b > 180 && r < 120 && b - r > 80;

    private static bool IsWinGreen(byte r, byte g, byte b) => g > 180 && r < 130 && b < 160;

    // A key held across slow frames must not repeat (a repeat can leave the game taking the key as
    // never let go), so the server's key repeat starts only after half a minute.
    private (string Display, Process Server, Process Game) StartGame(params string[] args) => _processes.StartGame(["-ardelay", "30000"], args);

    // The game's screenshots in the order taken. Their names hold the game time ("shot_9.80.png",
    // "shot_10.38.png"), so they sort by its number, not by name.
    private string[] TakenShots() =>
        [.. Directory.GetFiles(_dir, "shot_*.png").OrderBy(f => double.Parse(Path.GetFileNameWithoutExtension(f)["shot_".Length..], CultureInfo.InvariantCulture))];

    private static void Shoot(string display, GameLog log, int number) => WindowKeys.Shoot(display, log, Patience, number);

    // A click must span frames (the window reads its buttons once a frame): it is let go only once
    // the game has said it saw the button down.
    internal static void Click(string display, GameLog log)
    {
        int before = log.Count("Pointer down");
        Xdotool(display, "mousedown", "1");
        log.WaitFor("Pointer down", count: before + 1);
        Xdotool(display, "mouseup", "1");
        log.WaitFor("Pointer up", count: before + 1);
    }

    private static string Xdotool(string display, params string[] args) => TestProcesses.Tool("xdotool", display, Patience, args);

    private string LevelsWithThePourSample()
    {
        string levels = Path.Combine(_dir, "levels");
        Directory.CreateDirectory(levels);
        string shipped = Path.Combine(AppContext.BaseDirectory, "levels");
        foreach (string f in Directory.GetFiles(shipped, "*.json"))
        {
            File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
        }

        // Forty releases, six seconds of pouring, in place of the sample's ten: the game does not wait
        // for the test, and on a busy machine the test can see a line a second or two after the game
        // wrote it; the picture of the pour must still find the pour going on.
        string pour = File.ReadAllText(TestFiles.RepositoryFile("samples/pour.json"));
        string longer = pour.Replace("\"spawnerCount\": 10, \"targetEndPoint\": 10", "\"spawnerCount\": 40, \"targetEndPoint\": 40", StringComparison.Ordinal);
        Assert.NotEqual(pour, longer);
        File.WriteAllText(Path.Combine(levels, "01-tutorial.json"), longer);
        return levels;
    }

    /// <summary>A decoded PNG.</summary>
    private sealed unsafe class Picture : IDisposable
    {
        private readonly Image _image;
        private readonly Color* _pixels;

        private Picture(Image image)
        {
            _image = image;
            _pixels = Raylib.LoadImageColors(image);
        }

        public static Picture Load(string path)
        {
            Image image = Raylib.LoadImage(path);
            Assert.True(image.Width > 0, $"raylib could not read {path}");
            return new Picture(image);
        }

        public int Width => _image.Width;

        public int Height => _image.Height;

        /// <summary>The smallest box holding every pixel that passes <paramref name="test"/>; empty when none does.</summary>
        public (int X0, int Y0, int X1, int Y1) Bounds(Func<byte, byte, byte, bool> test)
        {
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int y = 0; y < _image.Height; y++)
            {
                for (int x = 0; x < _image.Width; x++)
                {
                    Color c = _pixels[(y * _image.Width) + x];
                    if (test(c.R, c.G, c.B))
                    {
                        x0 = Math.Min(x0, x);
                        y0 = Math.Min(y0, y);
                        x1 = Math.Max(x1, x);
                        y1 = Math.Max(y1, y);
                    }
                }
            }

            return x1 < 0 ? (0, 0, 0, 0) : (x0, y0, x1, y1);
        }

        /// <summary>Pixels in the box [x0, x1) × [y0, y1) that pass <paramref name="test"/>.</summary>
        public int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
        {
            int n = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(_image.Height, y1); y++)
            {
                for (int x = Math.Max(0, x0); x < Math.Min(_image.Width, x1); x++)
                {
                    Color c = _pixels[(y * _image.Width) + x];
                    n += test(c.R, c.G, c.B) ? 1 : 0;
                }
            }

            return n;
        }

        public void Dispose()
        {
            Raylib.UnloadImageColors(_pixels);
            Raylib.UnloadImage(_image);
        }
    }
}
