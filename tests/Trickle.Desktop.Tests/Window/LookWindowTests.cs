using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// Screenshots of whole levels at the start, during the pour and after the win, in a portrait and a
/// landscape window, played by the autoplay player, and the loss a person gets by pouring at once. The
/// quick set (level 9, the junction: start, pour and win in portrait, the loss in landscape) runs always; set
/// TRICKLE_LOOK_ALL=1 for levels 1 (the tutorial), 9 (the junction), 15 (the wrong turn), 17 (the minus maze) and
/// 19 (the grand pour) at both sizes (no loss of the tutorial, which
/// pours only after a turn), and TRICKLE_KEEP_SHOTS to a folder to keep the pictures.
/// </summary>
[Trait("Category", "Window")]
[Collection(nameof(PlayWindowTests))]
public sealed class LookWindowTests : IDisposable
{
    // Frames the autoplay player takes to win each level (from `simulate --autoplay`), with room.
    private static readonly Dictionary<int, int> WinFrames = new() { [1] = 250, [9] = 960, [15] = 840, [17] = 1550, [19] = 1300 };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trickle-look-" + Guid.NewGuid().ToString("N"));

    public LookWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void After_a_win_the_filled_glass_stays_in_view_beside_the_end_panel() => Look(9, "540x960");

    [Fact]
    public void Every_looked_at_level_shows_its_start_pour_and_win_when_asked()
    {
        if (Environment.GetEnvironmentVariable("TRICKLE_LOOK_ALL") != "1")
        {
            return; // the long set, on demand
        }

        foreach (int level in WinFrames.Keys)
        {
            foreach (string size in new[] { "540x960", "1280x720" })
            {
                Look(level, size);
            }

            // The tutorial pours only after its first turn, so it is not lost by pouring at once.
            if (level != 1)
            {
                Loss(level, 540, 960);
                Loss(level, 1280, 720);
            }
        }
    }

    private void Look(int level, string size)
    {
        int win = WinFrames[level];

        // Three runs of the game, each on an X server of its own, so they run side by side.
        (string Stage, int Frames)[] stages = [("start", 60), ("pour", Math.Max(90, win - 120)), ("win", win + 240)];
        RgbPicture done = SideBySide.Map(stages, s => Shot(level, size, s.Stage, s.Frames))[2];

        // The glass's rim turns green on a win; the end panel's card must leave it in sight.
        int green = 0;
        for (int y = 0; y < done.Height; y += 2)
        {
            for (int x = 0; x < done.Width; x += 2)
            {
                (byte r, byte g, byte b) = done.At(x, y);
                green += g > 150 && r < 70 && b < 90 ? 1 : 0;
            }
        }

        Assert.True(green > 60, $"level {level} at {size}: only {green} green rim pixels after the win: the glass is covered");
    }

    // A person presses Start and holds the pointer on free board space without turning a pipe: the
    // drops get stuck or run out, and the loss panel shows. The game's own screenshot (Space) is kept.
    internal void Loss(int level, int width, int height)
    {
        string work = Path.Combine(_dir, string.Create(CultureInfo.InvariantCulture, $"loss-{level}-{width}x{height}"));
        Directory.CreateDirectory(work);
        using var processes = new TestProcesses(work);
        var log = new GameLog(Path.Combine(work, "data", "trickle.log"), Patience);
        (string display, _, Process game) = processes.StartGame(["-ardelay", "30000"], "--level", level.ToString(CultureInfo.InvariantCulture),
            "--window-size", string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"), "--data-dir", Path.Combine(work, "data"), "--exit-after-frames", "30000", "--verbose");
        string window = Xdotool(display, "search", "--sync", "--name", "Trickle").Split('\n')[0].Trim();
        float scale = Math.Min(width / 540f, height / 960f);
        string[] At(float x, float y) =>
            ["mousemove", "--window", window, ((int)(((width - (540 * scale)) / 2) + (x * scale))).ToString(CultureInfo.InvariantCulture),
                ((int)(((height - (960 * scale)) / 2) + (y * scale))).ToString(CultureInfo.InvariantCulture)];

        Xdotool(display, At(270, 900));
        log.WaitFor("StartPanel shown");
        Xdotool(display, At(270, 600));
        PlayWindowTests.Click(display, log);
        log.WaitFor("StartPanel hidden");
        log.WaitFrames(PlayWindowTests.AfterStartFrames);
        Xdotool(display, [.. At(505, 500), "mousedown", "1"]);
        log.WaitFor("Haptic LightImpact", count: 10);
        Xdotool(display, "mouseup", "1");
        log.WaitFor("[info] Lose");
        log.WaitFor("EndPanel shown");
        WindowKeys.Shoot(display, log, Patience, 1);
        game.Kill(entireProcessTree: true);
        game.WaitForExit();

        string shot = Directory.GetFiles(work, "shot_*.png").Single();
        string name = string.Create(CultureInfo.InvariantCulture, $"level{level:00}-{width}x{height}-loss.png");
        if (Environment.GetEnvironmentVariable("TRICKLE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        }

        RgbPicture loss = RgbPicture.Load(shot);
        int coral = 0;
        int rim = 0;
        for (int y = 0; y < loss.Height; y += 2)
        {
            for (int x = 0; x < loss.Width; x += 2)
            {
                (byte r, byte g, byte b) = loss.At(x, y);
                coral += r > 220 && g is > 80 and < 120 && b is > 80 and < 120 ? 1 : 0;
            }
        }

        // The glass's pale rim, under the card: a row of light pixels below the card's bottom edge.
        for (int y = loss.Height * 3 / 4; y < loss.Height; y += 2)
        {
            for (int x = 0; x < loss.Width; x += 2)
            {
                (byte r, byte g, byte b) = loss.At(x, y);
                rim += r > 150 && g > 150 && b > 150 ? 1 : 0;
            }
        }

        Assert.True(coral > 1000, $"level {level} at {width}x{height}: no loss badge");
        Assert.True(rim > 200, $"level {level} at {width}x{height}: no glass under the loss panel");
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static string Xdotool(string display, params string[] args) => TestProcesses.Tool("xdotool", display, Patience, args);

    private RgbPicture Shot(int level, string size, string stage, int frames)
    {
        string name = string.Create(CultureInfo.InvariantCulture, $"level{level:00}-{size}-{stage}.png");
        string shot = Path.Combine(_dir, name);
        // On a private X server: xvfb-run -a races with other runs for its display number. A start the
        // display turns away is tried again on a new one (TestProcesses.StartGame).
        using var processes = new TestProcesses(_dir);
        (string display, Process server, Process game) = processes.StartGame([], "--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay",
            "--window-size", size, "--exit-after-frames", frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data-" + name));
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(3)), $"level {level} {stage} at {size}: the game did not exit");
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, $"level {level} {stage} at {size}: the game exited with {game.ExitCode}: {processes.Said(game)}"
            + $"\nits X server {display} {(server.HasExited ? "had stopped" : "was running")}: {processes.Said(server)}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}");
        if (Environment.GetEnvironmentVariable("TRICKLE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        }

        return RgbPicture.Load(shot);
    }
}

// The loss look: a class of its own, so that it runs beside the win look.
[Trait("Category", "Window")]
public sealed class LossLookWindowTests
{
    [Fact]
    public void A_pour_without_a_path_ends_on_the_loss_panel_with_the_glass_in_view()
    {
        using var look = new LookWindowTests();
        look.Loss(9, 1280, 720);
    }
}
