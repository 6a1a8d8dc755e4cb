using System.Diagnostics;
using System.Globalization;

namespace Trickle.Desktop.Tests.Window;

/// <summary>Level 2 played in the real window by keys alone, with pictures of the focus ring and the keys card.</summary>
public sealed partial class PlayWindowTests
{
    [Fact]
    public void A_person_plays_level_2_by_keys_alone_from_Start_to_the_win()
    {
        // One window size: the landscape looks are headless (DrawnScreensTests), and the keys reach the game the same at any size.
        const int width = 540, height = 960;
        var log = new GameLog(Path.Combine(_dir, "data", "trickle.log"), Patience);
        (string display, _, Process game) = StartGame("--level", "2", "--data-dir", Path.Combine(_dir, "data"),
            "--window-size", $"{width}x{height}", "--exit-after-frames", "40000", "--verbose");
        string window = Xdotool(display, "search", "--sync", "--name", "Trickle").Split('\n')[0].Trim();

        // The pointer rests on the window (over the margin or the board's foot) so the keys reach it; it never presses.
        Xdotool(display, "mousemove", "--window", window, (width / 2).ToString(CultureInfo.InvariantCulture), (height - 5).ToString(CultureInfo.InvariantCulture));
        log.WaitFor("StartPanel shown");
        log.WaitFor("Focus StartButton");
        Shoot(display, log, 1); // the ring on Start

        Key(display, log, "F1", "KeysCard shown", 1);
        Shoot(display, log, 2); // the keys card
        Key(display, log, "F1", "KeysCard hidden", 1);

        Key(display, log, "Return", "StartPanel hidden", 1);
        log.WaitFrames(AfterStartFrames);
        Shoot(display, log, 3); // the board, no ring on it

        // H rings the piece to turn and takes the focus there; Enter turns it; until the hint says the path is joined.
        bool joined = false;
        for (int i = 1; i <= 6 && !joined; i++)
        {
            int pieces = log.Count("Focus Pipe");
            Key(display, log, "h", "Hint key: ", i);
            joined = log.Count("Hint key: Joined") > 0;
            if (joined)
            {
                break;
            }

            log.WaitFor("Focus Pipe", pieces + 1);
            if (i == 1)
            {
                Shoot(display, log, 4); // the ring on a piece
            }

            Key(display, log, "Return", "Collected Ball", log.Count("Collected Ball") + 1);
            log.WaitFrames(PipeTurnFrames);
        }

        Assert.True(joined, "the hint never said the path is joined");

        // The hint's press holds the pour back for a second; then P held pours to the win.
        log.WaitFrames(70);
        Xdotool(display, "keydown", "p");
        log.WaitFor("Win");
        Xdotool(display, "keyup", "p");
        log.WaitFor("EndPanel shown");
        log.WaitFor("Focus ContinueButton");
        game.Kill(entireProcessTree: true);
        game.WaitForExit();

        string[] shots = TakenShots();
        Assert.Equal(4, shots.Length);
        string keep = Environment.GetEnvironmentVariable("TRICKLE_KEEP_SHOTS") ?? "";
        if (keep.Length > 0)
        {
            Directory.CreateDirectory(keep);
            string[] names = ["start-ring", "keys-card", "board", "piece-ring"];
            for (int i = 0; i < shots.Length; i++)
            {
                File.Copy(shots[i], Path.Combine(keep, $"keys_{width}x{height}_{i + 1}_{names[i]}.png"), overwrite: true);
            }
        }

        // Canvas points to screenshot pixels: the board is letterboxed in the window, the picture is twice the window.
        float scale = Math.Min(width / 540f, height / 960f);
        (int X, int Y) Shot(float x, float y) =>
            ((int)(2 * (((width - (540 * scale)) / 2) + (x * scale))), (int)(2 * (((height - (960 * scale)) / 2) + (y * scale))));

        // The ring's dark edge stands out on the light card just above the Start button (its top at 558).
        using (Picture start = Picture.Load(shots[0]))
        {
            (int x0, int y0) = Shot(160, 538);
            (int x1, int y1) = Shot(380, 557);
            Assert.True(start.Count(x0, y0, x1, y1, IsRingDark) > 400 * scale * scale, "no ring round Start");
        }

        // The card of keys: whole inside the picture, with its rows of text.
        using (Picture card = Picture.Load(shots[1]))
        {
            (int x0, int y0, int x1, int y1) = card.Bounds(IsPaper);
            Assert.True(x1 > x0 && y1 > y0, "no keys card");
            Assert.True(x0 > 0 && y0 > 0 && x1 < card.Width - 1 && y1 < card.Height - 1, $"the keys card is cut off ({x0}, {y0})-({x1}, {y1})");
            Assert.True(card.Count(x0, y0, x1, y1, IsInk) > 4000 * scale * scale, "no keys on the card");
        }

        // Round the column of pieces (world x 0, y 0 to 2: canvas x 270, y 360 to 480) the ring's white and dark show.
        using Picture board = Picture.Load(shots[2]);
        using Picture ringed = Picture.Load(shots[3]);
        (int bx0, int by0) = Shot(225, 310);
        (int bx1, int by1) = Shot(315, 530);
        int before = board.Count(bx0, by0, bx1, by1, IsRingWhite);
        int after = ringed.Count(bx0, by0, bx1, by1, IsRingWhite);
        Assert.True(after > before + (600 * scale * scale), $"no ring on the piece ({before} white pixels before, {after} after)");
    }

    private static bool IsRingDark(byte r, byte g, byte b) => r < 40 && g < 45 && b < 70;

    private static bool IsRingWhite(byte r, byte g, byte b) => r > 235 && g > 235 && b > 235;

    // A key held until the game says it answered (a log line), then let go.
    private static void Key(string display, GameLog log, string key, string answer, int count) =>
        WindowKeys.Press(display, log, Patience, key, answer, count);
}
