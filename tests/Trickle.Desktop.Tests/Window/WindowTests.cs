using Raylib_cs;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// Starts the built game in a real window (under Xvfb when there is no display), lets it run, and looks
/// at the screenshot it saved the way a player would look at the screen.
/// </summary>
[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object of this class for each test case, so the random suffix gives each
    /// run its own data folder: no log, screenshot or saved state carries over from another test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trickle-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_game_opens_a_window_draws_the_demo_and_saves_a_twice_size_screenshot()
    {
        // The frame count has to leave time for balls to pour and spread, since the ball count
        // below is taken from the last picture only.
        RgbPicture shot = Capture(120, "--demo");

        Assert.Equal((1080, 1920), (shot.Width, shot.Height));
        Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(_dir, "trickle.log")));

        var distinct = new HashSet<int>();
        int ballPixels = 0;
        int titlePixels = 0;
        int notBackground = 0;
        (byte R, byte G, byte B) background = shot.At(10, 1900);
        // Stepping by 2 both ways samples a quarter of the picture: 540 × 960 = 518,400 points.
        // The limits further down are counts of these samples, so changing the step means changing
        // them too.
        for (int y = 0; y < shot.Height; y += 2)
        {
            // The board's background is a vertical gradient: each row is measured against its own edge.
            (byte R, byte G, byte B) rowBackground = shot.At(2, y);
            for (int x = 0; x < shot.Width; x += 2)
            {
                (byte r, byte g, byte b) = shot.At(x, y);
                // Packs the three channels into one int, so that equal colours collapse to one set
                // entry.
                distinct.Add((r << 16) | (g << 8) | b);
                ballPixels += IsBall(r, g, b) ? 1 : 0;
                titlePixels += y < 300 && r > 235 && g > 235 && b > 235 ? 1 : 0;
                // Sums the difference over the three channels, so a shift of 10 in each gives
                // exactly 30 and still counts as background.
                notBackground += Math.Abs(r - rowBackground.R) + Math.Abs(g - rowBackground.G) + Math.Abs(b - rowBackground.B) > 30 ? 1 : 0;
            }
        }

        // A 9:16 window has no margin: the corner shows the camera's background, not the near-black margin.
        Assert.True(background.R + background.G + background.B > 60, $"board background too dark: {background}");
        Assert.True(distinct.Count > 300, $"only {distinct.Count} distinct colours: the picture is nearly blank");
        Assert.True(ballPixels > 2000, $"only {ballPixels} bright ball pixels: no balls poured?");
        Assert.True(titlePixels > 500, $"only {titlePixels} white pixels at the top: no title text?");
        // The upper limit matters as much as the lower: 400,000 of 518,400 samples is about 77%,
        // so a picture in which nearly everything differs from its row's edge fails too.
        Assert.InRange(notBackground, 10_000, 400_000);
    }

    [Fact]
    public void A_wide_window_letterboxes_the_board_between_margins()
    {
        // The screenshot is twice the window size, so 800x600 gives 1600 × 1200, and a 9:16 board
        // 1200 high is 1200 × 9 / 16 = 675 wide.
        RgbPicture shot = Capture(60, "--demo", "--window-size", "800x600");

        Assert.Equal((1600, 1200), (shot.Width, shot.Height));

        // The board keeps 9:16: 675 of 1600 pixels wide, centred.
        int boardLeft = (1600 - 675) / 2;
        (byte R, byte G, byte B) margin = shot.At(20, 600);
        (byte R, byte G, byte B) board = shot.At(boardLeft + 20, 1180);
        Assert.True(margin.R + margin.G + margin.B < 40, $"margin is not dark: {margin}");
        Assert.True(board.R + board.G + board.B > 60, $"board is not the camera background: {board}");
        // The board covers x from 462 to 1136, so 1580 lies in the right margin. Exact equality
        // requires both margins to be one flat colour, unlike the board's gradient.
        Assert.Equal(margin, shot.At(1580, 300));
        // Samples x = 456, six pixels outside the board's left edge, to show that the margin
        // reaches right up to the board.
        Assert.Equal(margin, shot.At(boardLeft - 6, 900));
        int ballsInMargins = 0;
        int ballsOnBoard = 0;
        for (int y = 0; y < shot.Height; y += 2)
        {
            for (int x = 0; x < shot.Width; x += 2)
            {
                (byte r, byte g, byte b) = shot.At(x, y);
                if (IsBall(r, g, b))
                {
                    // Half-open range: 462 is the first board column and 1136 the last.
                    bool inBoard = x >= boardLeft && x < boardLeft + 675;
                    ballsOnBoard += inBoard ? 1 : 0;
                    ballsInMargins += inBoard ? 0 : 1;
                }
            }
        }

        Assert.True(ballsOnBoard > 200, $"only {ballsOnBoard} ball pixels on the board");
        // Even one ball-coloured sample outside the board fails, so balls have to be cut off at
        // its edges.
        Assert.Equal(0, ballsInMargins);
    }

    [Fact]
    public void The_fluid_sample_pours_liquid_not_separate_dots()
    {
        // The sample is found by walking up from the test binaries, so the test does not depend on
        // the current directory.
        string sample = FindAbove(AppContext.BaseDirectory, Path.Combine("samples", "fluid.json"));
        RgbPicture shot = Capture(400, "--level-file", sample);

        // The sample's fill colour #1E88FF, inside the liquid, and its outline colour #A8DAFF at the edge.
        static bool IsFill(byte r, byte g, byte b) => Math.Abs(r - 0x1E) < 14 && Math.Abs(g - 0x88) < 14 && b > 240;
        int fill = 0;
        int rim = 0;
        int longestRun = 0;
        for (int y = 0; y < shot.Height; y += 2)
        {
            int run = 0;
            for (int x = 0; x < shot.Width; x++)
            {
                (byte r, byte g, byte b) = shot.At(x, y);
                bool f = IsFill(r, g, b);
                // A run needs neighbouring pixels, so x advances by 1 here and the run is updated
                // before the skip below. Any other colour resets it to 0, and it starts afresh on
                // each row.
                run = f ? run + 1 : 0;
                longestRun = Math.Max(longestRun, run);
                if (x % 2 != 0 || y < 400)
                {
                    continue; // below the level label and counter
                }

                fill += f ? 1 : 0;

                // Lighter than the fill, bluer than the walls and the text: the outline band.
                rim += Math.Abs(r - 0xA8) < 40 && Math.Abs(g - 0xDA) < 30 && b > 250 ? 1 : 0;
            }
        }

        // Thousands of pixels of one flat colour, rows where it spans most of the 456-pixel-wide
        // container without a gap, and an outline in the stroke colour, which soft sprites drawn one
        // by one never make (they only darken towards the board): the balls are drawn as liquid.
        Assert.True(fill > 8_000, $"only {fill} pixels of the fill colour: no liquid?");
        // 380 of 456 pixels is about 83% of the container's width; separate balls would break the
        // run at each gap.
        Assert.True(longestRun > 380, $"the longest unbroken row of liquid is {longestRun} pixels: the balls did not merge");
        Assert.True(rim > 200, $"only {rim} pixels of the outline colour: no liquid surface");
    }

    private static string FindAbove(string start, string relative)
    {
        // Tries the start folder first and then each parent, so the nearest match wins. Parent is
        // null at the root, which ends the loop and leads to the exception.
        for (DirectoryInfo? d = new(start); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException($"{relative} not found above {start}");
    }

    [Fact]
    public void The_smallest_window_opens_draws_the_level_and_exits_cleanly()
    {
        // 100x100 doubles to 200 × 200, few enough pixels to read them all below.
        RgbPicture shot = Capture(30, "--window-size", "100x100");

        Assert.Equal((200, 200), (shot.Width, shot.Height));
        var distinct = new HashSet<int>();
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                (byte r, byte g, byte b) = shot.At(x, y);
                distinct.Add((r << 16) | (g << 8) | b);
            }
        }

        Assert.True(distinct.Count > 20, $"only {distinct.Count} distinct colours: nothing drawn in the tiny window");
    }

    [Fact]
    public void An_empty_window_prints_one_frame_report_line_and_draws_only_the_board()
    {
        // Calls RunGame rather than Capture because the report line is in the printed output,
        // which Capture drops on success.
        string shot = Path.Combine(_dir, "e.png");
        (int code, string output) = RunGame("--empty", "--frame-report", "--exit-after-frames", "40", "--screenshot", shot, "--data-dir", _dir);

        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        string[] reports = [.. output.Split('\n').Where(l => l.StartsWith("frame report:", StringComparison.Ordinal))];
        Assert.Single(reports);
        // The 40 frames asked for split into 30 of warm-up and 10 measured, so the numbers in this
        // pattern depend on the --exit-after-frames value. The trailing \s* accepts a carriage
        // return left over from splitting on '\n'.
        Assert.Matches(@"^frame report: 40 frames \(30 warm-up: mean [0-9.]+ ms, max [0-9.]+ ms\); work per frame over 10: mean [0-9.]+ ms, median [0-9.]+ ms, p95 [0-9.]+ ms, max [0-9.]+ ms; allocated [0-9]+ B per frame\s*$", reports[0]);

        // Nothing of the game: no level label, only the board's vertical gradient, the same across each row.
        RgbPicture picture = RgbPicture.Load(shot);
        for (int y = 0; y < picture.Height; y += 37)
        {
            (byte R, byte G, byte B) left = picture.At(0, y);
            for (int x = 0; x < picture.Width; x += 13)
            {
                (byte r, byte g, byte b) = picture.At(x, y);
                // Compares each sample with the left edge of its own row, because the gradient
                // changes from row to row. The allowance of 6 is for the three channels together,
                // for example 2 in each.
                Assert.True(Math.Abs(r - left.R) + Math.Abs(g - left.G) + Math.Abs(b - left.B) <= 6, $"something drawn at ({x}, {y})");
            }
        }
    }

    [Fact]
    public void An_unknown_option_exits_with_code_2_before_opening_a_window()
    {
        (int code, string output) = RunGame("--no-such-option");

        // No frame limit is passed, so the game has to end by itself on the bad option.
        Assert.Equal(2, code);
        Assert.Contains("unknown option '--no-such-option'", output);
    }

    private static (int Code, string Output) RunGame(params string[] args) => TestProcesses.RunGame(args);

    /// <summary>
    /// Bright blue with clearly less red. The last condition only matters for b below 230: at b =
    /// 210, r must be under 150. White text fails on r.
    /// </summary>
    private static bool IsBall(byte r, byte g, byte b) => b > 200 && r < 170 && b - r > 60;

    private RgbPicture Capture(int frames, params string[] extra)
    {
        string shot = Path.Combine(_dir, "s.png");
        (int code, string output) = RunGame(["--exit-after-frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", _dir, .. extra]);

        // Exit code and file are checked before loading, so that a failed run shows the game's own
        // output instead of a picture-loading error.
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}:\n{output}");
        return RgbPicture.Load(shot);
    }
}
