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
    private static readonly TimeSpan Patience = WindowPatience.Frames;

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

    private static bool IsPaper(byte r, byte g, byte b) => r > 240 && g > 240 && b > 245;

    private static bool IsInk(byte r, byte g, byte b) => r < 70 && g < 80 && b < 110 && b > r;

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
