using System.Diagnostics;
using System.Globalization;

namespace Trickle.Desktop.Tests.Window;

// The level map, a hint on the board and "Show me", in a portrait and a landscape window. Each size
// is a class of its own, so that the two long plays run side by side.
[Trait("Category", "Window")]
public sealed class MapAndHintPortraitWindowTests
{
    [Fact]
    public void The_map_a_hint_and_show_me_in_the_window()
    {
        using var play = new PlayWindowTests();
        play.MapHintAndShowMe(540, 960);
    }
}

[Trait("Category", "Window")]
public sealed class MapAndHintLandscapeWindowTests
{
    [Fact]
    public void The_map_a_hint_and_show_me_in_the_window()
    {
        using var play = new PlayWindowTests();
        play.MapHintAndShowMe(1280, 720);
    }
}

// The screens a person sees, in a portrait and a landscape window; a class per size, as above.
[Trait("Category", "Window")]
public sealed class ScreensPortraitWindowTests
{
    [Fact]
    public void The_screens_a_person_sees_fit_the_window()
    {
        using var play = new PlayWindowTests();
        play.ScreensFitTheWindow(540, 960);
    }
}

[Trait("Category", "Window")]
public sealed class ScreensLandscapeWindowTests
{
    [Fact]
    public void The_screens_a_person_sees_fit_the_window()
    {
        using var play = new PlayWindowTests();
        play.ScreensFitTheWindow(1280, 720);
    }
}

// The level map, a hint on the board and "Show me", played in the window through the pointer.
public sealed partial class PlayWindowTests
{
    /// <summary>
    /// With the progress at level 3 (levels 1 and 2 won with 3 and 2 stars): the start panel with
    /// "Level 3 / 60", the map of the first pack (stars, the current level, locks), a hint ring on
    /// the board, the pause panel, and, after two losses, "Show me" playing the level. Each picture is looked at.
    /// </summary>
    internal void MapHintAndShowMe(int width, int height)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{"format": 1, "values": {"Level": 3, "LevelShow": 3, "Stars1": 3, "Stars2": 2}}""");
        var log = new GameLog(Path.Combine(data, "trickle.log"), Patience);
        (string display, _, Process game) = _processes.StartGame([],
            "--data-dir", data, "--window-size", $"{width}x{height}", "--exit-after-frames", "60000", "--verbose");
        string window = Xdotool(display, "search", "--sync", "--name", "Trickle").Split('\n')[0].Trim();
        float scale = Math.Min(width / 540f, height / 960f);
        string[] At(float x, float y) =>
            ["mousemove", "--window", window, ((int)(((width - (540 * scale)) / 2) + (x * scale))).ToString(CultureInfo.InvariantCulture),
                ((int)(((height - (960 * scale)) / 2) + (y * scale))).ToString(CultureInfo.InvariantCulture)];
        void ClickAt(float x, float y)
        {
            Xdotool(display, At(x, y));
            PlayWindowTests.Click(display, log);
        }

        void LoseOnce()
        {
            ClickAt(270, 600); // Start
            log.WaitFrames(72);
            Xdotool(display, [.. At(470, 880), "mousedown", "1"]);
            log.WaitFrames(180);
            Xdotool(display, "mouseup", "1");
        }

        Xdotool(display, At(270, 900));
        log.WaitFor("StartPanel shown");
        Shoot(display, log, 1); // the start panel
        ClickAt(385, 698); // Levels
        log.WaitFrames(48);
        Shoot(display, log, 2); // the map
        ClickAt(70, 70); // Back
        log.WaitFrames(48);
        ClickAt(270, 600); // Start
        log.WaitFrames(78);
        ClickAt(482, 142); // Hint: under the switches on level 3, whose bottle stands under Retry
        log.WaitFrames(30);
        Shoot(display, log, 3); // the ring on the board
        WindowKeys.Press(display, log, Patience, "Escape", "PausePanel shown", 1);
        Shoot(display, log, 4); // the pause panel
        WindowKeys.Press(display, log, Patience, "Escape", "PausePanel hidden", 1);

        Xdotool(display, [.. At(470, 880), "mousedown", "1"]);
        log.WaitFrames(180);
        Xdotool(display, "mouseup", "1");
        log.WaitFor("[info] Lose");
        log.WaitFrames(60);
        ClickAt(270, 640); // Continue
        log.WaitFor("Continue Clicked");
        log.WaitFrames(90);
        LoseOnce();
        log.WaitFor("[info] Lose", count: 2);
        log.WaitFrames(60);
        Shoot(display, log, 5); // the loss panel offers "Show me"
        int hidden = log.Count("StartPanel hidden");
        ClickAt(100, 640); // Show me
        log.WaitFor("Continue Clicked", count: 2);

        // Its banner shows from the shown level's first frame until a while after its end; the shot
        // waits for the start of the shown play, not for a count of frames (a slow machine's frames
        // are long, and the play could be over by then).
        log.WaitFor("StartPanel hidden", count: hidden + 1);
        Shoot(display, log, 6); // the shown play
        log.WaitFor("Win");
        game.Kill(entireProcessTree: true);
        game.WaitForExit();

        string[] shots = TakenShots();
        Assert.Equal(6, shots.Length);
        string keep = Environment.GetEnvironmentVariable("TRICKLE_KEEP_SHOTS") ?? "";
        string[] names = ["start", "map", "hint", "pause", "show-me-offered", "show-me"];
        for (int i = 0; i < shots.Length && keep.Length > 0; i++)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shots[i], Path.Combine(keep, $"map_{width}x{height}_{i + 1}_{names[i]}.png"), overwrite: true);
        }

        // Screenshots are twice the window; the board is letterboxed: canvas (x, y) is this pixel.
        (int X, int Y) Px(float x, float y) =>
            ((int)(2 * (((width - (540 * scale)) / 2) + (x * scale))), (int)(2 * (((height - (960 * scale)) / 2) + (y * scale))));
        int Area(Picture p, float x0, float y0, float x1, float y1, Func<byte, byte, byte, bool> test)
        {
            (int ax, int ay) = Px(x0, y0);
            (int bx, int by) = Px(x1, y1);
            return p.Count(ax, ay, bx, by, test);
        }

        float cell = 4 * scale * scale; // pixels of one canvas unit squared, in the 2× picture
        using (Picture map = Picture.Load(shots[1]))
        {
            // Level 1's three stars and level 2's two: gold in the first two cells of the first row, none in the locked fourth.
            Assert.True(Area(map, 36, 262, 120, 370, IsGold) > 150 * cell, "no stars on level 1");
            Assert.True(Area(map, 132, 262, 216, 370, IsGold) > 80 * cell, "no stars on level 2");
            Assert.Equal(0, Area(map, 324, 262, 408, 370, IsGold));
            Assert.True(Area(map, 228, 262, 312, 370, IsButtonBlue) > 2000 * cell, "level 3 is not marked current");
        }

        using (Picture hint = Picture.Load(shots[2]))
        {
            Assert.True(Area(hint, 0, 230, 540, 960, IsGold) > 200 * cell, "no hint ring on the board");
        }

        using (Picture pause = Picture.Load(shots[3]))
        {
            // The pause card with its three choices, Resume in blue.
            Assert.True(Area(pause, 100, 290, 440, 370, IsPaper) > 5000 * cell, "no pause panel");
            Assert.True(Area(pause, 150, 390, 390, 450, IsButtonBlue) > 3000 * cell, "no Resume button");
        }

        using (Picture offered = Picture.Load(shots[4]))
        {
            Assert.True(Area(offered, 40, 604, 160, 676, IsGold) > 3000 * cell, "no Show me button");
        }

        using (Picture shown = Picture.Load(shots[5]))
        {
            // The banner sits under the releases counter of level 3.
            Trickle.Game.Content.LevelFile level3 = Trickle.Game.Content.LevelCatalog.Load(Trickle.Game.TrickleGame.DefaultLevelsFolder).Entries[2].Level!;
            int bannerY = (int)Trickle.Game.Content.LevelBuilder.BannerPlace(level3);
            Assert.True(Area(shown, 60, bannerY - 25, 480, bannerY + 25, IsPaper) > 5000 * cell, $"no Show me banner at {bannerY}");
        }
    }
}
