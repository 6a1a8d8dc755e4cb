using System.Globalization;
using TolvaneGames;
using Trickle.Autoplay;
using Trickle.Engine.Input;
using Trickle.Engine.Rendering;
using Trickle.Game;
using Trickle.Game.Content;

namespace Trickle.Desktop.Tests.Drawn;

/// <summary>
/// The pictures a player sees, looked at in what the window would draw (<see cref="DrawnScreen"/>), in a
/// portrait and a landscape window: the start, hint, pour, win and loss screens, the level map, a hint
/// ring, the pause panel and "Show me", and the glass beside the end panel after a win or a loss.
/// Colours are those of the screenshots a person would look at.
/// </summary>
[Collection(nameof(RenderDataTests))]
public sealed class DrawnScreensTests : IDisposable
{
    // After a press on Start the board ignores touches for a second.
    private const int AfterStartFrames = 36;

    // A pipe turns for half a second and then rests for half a second before it takes the liquid.
    private const int PipeTurnFrames = 66;

    // Frames the autoplay player takes to win each level (from `simulate --autoplay`), with room.
    private static readonly Dictionary<int, int> WinFrames = new() { [1] = 250, [9] = 960, [15] = 840, [17] = 1550, [19] = 1300 };

    private readonly string _dir = Directory.CreateTempSubdirectory("trickle-drawn-").FullName;

    public void Dispose()
    {
        Hints.Source = null;
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_start_hint_pour_win_and_loss_screens_fit_the_window_and_show_their_parts(int width, int height)
    {
        string levels = Path.Combine(_dir, "levels");
        Directory.CreateDirectory(levels);
        File.Copy(Path.Combine(TrickleGame.DefaultLevelsFolder, "game-data.json"), Path.Combine(levels, "game-data.json"));
        string oneTurn = File.ReadAllText(TestFiles.RepositoryFile("samples/one-turn.json"));
        // The sample as a tutorial: its middle pipe, left across the channel (a tutorial pipe is not
        // scrambled), tells the hints when it turns upright.
        string tutorial = oneTurn.Replace("\"name\": \"one turn\",", "\"name\": \"one turn\", \"tutorial\": true,", StringComparison.Ordinal)
            .Replace("\"type\": \"Line\", \"angle\": 90 }", "\"type\": \"Line\", \"angle\": 0, \"tutorial\": true }", StringComparison.Ordinal);
        Assert.NotEqual(oneTurn, tutorial);
        File.WriteAllText(Path.Combine(levels, "01-turn.json"), tutorial);
        File.WriteAllText(Path.Combine(levels, "02-short.json"),
            """{ "play": { "spawnerCount": 3, "targetEndPoint": 40 }, "spawner": { "position": [0, 5.5] } }""");
        using var play = new DrawnPlay(width, height);
        play.Boot(levels);
        var looks = new List<(string Name, DrawnScreen Look)>();

        play.WaitFor("StartPanel shown");
        looks.Add(("start", play.Look()));
        play.Click(270, 600);
        play.WaitFor("StartPanel hidden");
        play.Host.RunFrames(AfterStartFrames);
        looks.Add(("hint", play.Look()));

        play.Click(270, 360); // the middle pipe, at world (0, 2)
        play.Host.RunFrames(PipeTurnFrames);
        play.Down(420, 450);
        play.WaitUntil(() => play.Releases >= 5, "no fifth release");
        play.Host.RunFrames(30); // the first balls on their way through the pipes
        looks.Add(("pour", play.Look()));
        play.WaitUntil(() => play.Releases >= 10, "no tenth release");
        play.Up();
        play.WaitFor("Win");
        play.WaitFor("EndPanel shown");
        looks.Add(("win", play.Look()));

        ClickUntil(play, 270, 640, "Continue Clicked");
        play.WaitFor("StartPanel shown", 2); // the next level's start panel
        play.Click(270, 600);
        play.WaitFor("StartPanel hidden", 2);
        play.Host.RunFrames(AfterStartFrames);
        play.Down(420, 450);
        play.WaitUntil(() => play.Releases >= 13, "no thirteenth release");
        play.Up();
        play.WaitFor("Lose");
        play.WaitFor("EndPanel shown", 2);
        looks.Add(("loss", play.Look()));

        foreach ((string name, DrawnScreen look) in looks)
        {
            Assert.True(look.Area(look.Window, (r, g, b) => r + g + b > 120) > look.Width * look.Height / 50f, $"{name} is blank");
            if (name is "start" or "win" or "loss" or "hint")
            {
                // The light card (or hint strip) and the dark text on it, whole inside the board.
                RectF card = look.Bounds(IsPaper);
                Assert.True(card.Width > 0 && card.Height > 0, $"{name}: no panel");
                Assert.True(card.X > look.Board.X && card.Y > look.Board.Y && card.X + card.Width < look.Board.X + look.Board.Width
                    && card.Y + card.Height < look.Board.Y + look.Board.Height, $"{name}: the panel {card} is cut off by the board {look.Board}");
                Assert.True(look.Texts(card, IsInk).Count > 0, $"{name}: no text on the panel");
            }
        }

        // A screenshot has four pixels to each window pixel: these are the window tests' counts, a quarter.
        DrawnScreen pour = looks[2].Look;
        Assert.True(pour.Area(pour.Window, IsBall) > 50, "no liquid in the pour");
        DrawnScreen win = looks[3].Look;
        Assert.True(win.Area(win.Window, IsWinGreen) > 1250, "no win badge");
        Assert.True(win.Area(win.Window, IsGold) > 500, "no stars");
        DrawnScreen loss = looks[4].Look;
        Assert.True(loss.Area(loss.Window, IsCoral) > 1250, "no loss badge");
    }

    /// <summary>
    /// With the progress at level 3 (levels 1 and 2 won with 3 and 2 stars): the map of the first pack
    /// (stars, the current level, locks), a hint ring on the board, the pause panel, and, after two
    /// losses, "Show me" offered and its banner over the shown play.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_map_a_hint_ring_the_pause_panel_and_show_me_are_drawn_where_they_belong(int width, int height)
    {
        Hints.Source = new SolverHints();
        using var play = new DrawnPlay(width, height, new Dictionary<string, int> { ["Level"] = 3, ["LevelShow"] = 3, ["Stars1"] = 3, ["Stars2"] = 2 });
        play.Boot(TrickleGame.DefaultLevelsFolder);

        void LoseOnce(int losses)
        {
            play.Down(470, 880);
            play.Host.RunFrames(180);
            play.Up();
            play.WaitFor("Lose", losses);
            play.Host.RunFrames(60);
        }

        play.WaitFor("StartPanel shown");
        play.Click(385, 698); // Levels
        play.Host.RunFrames(48);
        DrawnScreen map = play.Look();
        play.Click(70, 70); // Back
        play.Host.RunFrames(48);
        play.Click(270, 600); // Start
        play.Host.RunFrames(78);
        play.Click(482, 142); // Hint: under the switches on level 3, whose bottle stands under Retry
        play.Host.RunFrames(30);
        DrawnScreen hint = play.Look();
        PressUntil(play, Key.Escape, "PausePanel shown");
        DrawnScreen pause = play.Look();
        PressUntil(play, Key.Escape, "PausePanel hidden");

        LoseOnce(1);
        ClickUntil(play, 270, 640, "Continue Clicked"); // Continue
        play.Host.RunFrames(90);
        play.Click(270, 600); // Start
        play.Host.RunFrames(72);
        LoseOnce(2);
        DrawnScreen offered = play.Look();
        int hidden = play.Count("StartPanel hidden");
        ClickUntil(play, 100, 640, "Continue Clicked"); // Show me

        // Its banner shows from the shown level's first frame until a while after its end.
        play.WaitUntil(() =>
        {
            ShowMePlay.Feed(play.Runtime); // the autoplay player has the pointer in a shown play
            return play.Count("StartPanel hidden") > hidden;
        }, "the shown play did not start");
        DrawnScreen shown = play.Look();

        // Level 1's three stars and level 2's two: gold in the first two cells of the first row, none in the locked fourth.
        Assert.True(map.CanvasArea(map.Canvas(36, 262, 120, 370), IsGold) > 150, "no stars on level 1");
        Assert.True(map.CanvasArea(map.Canvas(132, 262, 216, 370), IsGold) > 80, "no stars on level 2");
        Assert.Equal(0, map.CanvasArea(map.Canvas(324, 262, 408, 370), IsGold));
        Assert.True(map.CanvasArea(map.Canvas(228, 262, 312, 370), IsButtonBlue) > 2000, "level 3 is not marked current");
        Assert.True(hint.CanvasArea(hint.Canvas(0, 230, 540, 960), IsGold) > 200, "no hint ring on the board");

        // The pause card with its three choices, Resume in blue.
        Assert.True(pause.CanvasArea(pause.Canvas(100, 290, 440, 370), IsPaper) > 5000, "no pause panel");
        Assert.True(pause.CanvasArea(pause.Canvas(150, 390, 390, 450), IsButtonBlue) > 3000, "no Resume button");
        Assert.True(offered.CanvasArea(offered.Canvas(40, 604, 160, 676), IsGold) > 3000, "no Show me button");

        // The banner sits under the releases counter of level 3.
        LevelFile level3 = LevelCatalog.Load(TrickleGame.DefaultLevelsFolder).Entries[2].Level!;
        float bannerY = LevelBuilder.BannerPlace(level3);
        Assert.True(shown.CanvasArea(shown.Canvas(60, bannerY - 25, 480, bannerY + 25), IsPaper) > 5000, $"no Show me banner at {bannerY}");
    }

    [Fact]
    public void The_stored_level_opens_with_its_label_in_white_at_the_top()
    {
        using var play = new DrawnPlay(540, 960);
        play.Boot(TrickleGame.DefaultLevelsFolder);
        play.Host.RunFrames(30);

        DrawnScreen look = play.Look();
        DrawnShape label = Assert.Single(look.Texts(look.Canvas(150, 30, 390, 95), (r, g, b) => r > 200 && g > 200 && b > 200));
        Assert.Equal("Canvas/LevelLabel", label.Path);
        Assert.Contains("1", label.Text, StringComparison.Ordinal);
    }

    /// <summary>Level 2 played by keys alone: the focus ring on Start, the keys card, the ring on a piece, the win.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Played_by_keys_the_ring_shows_on_Start_and_on_the_piece_and_the_keys_card_fits(int width, int height)
    {
        Hints.Source = new SolverHints();
        using var play = new DrawnPlay(width, height);
        play.Boot(TrickleGame.DefaultLevelsFolder, 2);
        play.WaitFor("StartPanel shown");
        play.WaitFor("Focus StartButton");
        DrawnScreen start = play.Look();
        PressUntil(play, Key.F1, "KeysCard shown");
        DrawnScreen card = play.Look();
        PressUntil(play, Key.F1, "KeysCard hidden");
        PressUntil(play, Key.Enter, "StartPanel hidden");
        play.Host.RunFrames(AfterStartFrames);
        DrawnScreen board = play.Look();

        // H rings the piece to turn and takes the focus there; Enter turns it; until the hint says the path is joined.
        DrawnScreen? ringed = null;
        bool joined = false;
        for (int i = 1; i <= 6 && !joined; i++)
        {
            int pieces = play.CountStarting("Focus Pipe");
            PressUntil(play, Key.H, "Hint key: ", starting: true);
            joined = HintButton.Instance!.Shown.Kind == HintKind.Joined;
            if (!joined)
            {
                play.WaitUntil(() => play.CountStarting("Focus Pipe") > pieces, "the focus did not go to the hinted piece");
                ringed ??= play.Look();
                play.Press(Key.Enter);
                play.Host.RunFrames(PipeTurnFrames);
            }
        }

        Assert.True(joined, "the hint never said the path is joined");
        play.Host.RunFrames(70); // the hint's press holds the pour back for a second
        play.Runtime.Input.SetKey(Key.P, true);
        play.WaitFor("Win");
        play.Runtime.Input.SetKey(Key.P, false);
        play.WaitFor("EndPanel shown");
        play.WaitFor("Focus ContinueButton");

        // The ring's dark edge stands out on the light card just above the Start button (its top at 558).
        Assert.True(start.CanvasArea(start.Canvas(160, 538, 380, 557), IsRingDark) > 100, "no ring round Start");

        // The card of keys: whole inside the board, with its rows of text.
        RectF keys = card.Bounds(IsPaper);
        Assert.True(keys.Width > 0 && DrawnScreen.Inside(keys, card.Board), $"the keys card {keys} is missing or cut off by the board {card.Board}");
        Assert.True(card.Texts(keys, IsInk).Count >= KeysCard.Rows.Length, "no keys on the card");

        // Round the column of pieces (world x 0, y 0 to 2: canvas x 270, y 360 to 480) the ring's white shows.
        Assert.NotNull(ringed);
        RectF column = board.Canvas(225, 310, 315, 530);
        float before = board.CanvasArea(column, IsRingWhite);
        float after = ringed.CanvasArea(column, IsRingWhite);
        Assert.True(after > before + 150, $"no ring on the piece ({before} white before, {after} after)");
    }

    public static TheoryData<int, int, int> Looks()
    {
        var rows = new TheoryData<int, int, int>();
        foreach (int level in WinFrames.Keys)
        {
            rows.Add(level, 540, 960);
            rows.Add(level, 1280, 720);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void After_a_win_the_green_rim_of_the_glass_stays_in_view_beside_the_end_panel(int level, int width, int height)
    {
        using var play = new DrawnPlay(width, height);
        play.Boot(TrickleGame.DefaultLevelsFolder, level);
        var player = new AutoPlayer(play.Runtime);
        for (int frame = 0; frame < WinFrames[level] + 240; frame++)
        {
            player.Feed();
            play.Host.RunFrame();
        }

        Assert.Equal(1, play.Count("Win"));
        DrawnScreen done = play.Look();
        Assert.True(done.Area(done.Window, (r, g, b) => g > 150 && r < 70 && b < 90) > 60,
            string.Create(CultureInfo.InvariantCulture, $"level {level} at {width}x{height}: the green rim is covered after the win"));
    }

    public static TheoryData<int, int, int> Losses()
    {
        var rows = new TheoryData<int, int, int>();
        foreach (int level in WinFrames.Keys.Where(l => l != 1)) // the tutorial pours only after its first turn
        {
            rows.Add(level, 540, 960);
            rows.Add(level, 1280, 720);
        }

        return rows;
    }

    // A person presses Start and holds the pointer on free board space without turning a pipe: the
    // drops get stuck or run out, and the loss panel shows.
    [Theory]
    [MemberData(nameof(Losses))]
    public void A_pour_without_a_path_ends_on_the_loss_panel_with_the_glass_in_view(int level, int width, int height)
    {
        using var play = new DrawnPlay(width, height);
        play.Boot(TrickleGame.DefaultLevelsFolder, level);
        play.WaitFor("StartPanel shown");
        play.Click(270, 600);
        play.WaitFor("StartPanel hidden");
        play.Host.RunFrames(AfterStartFrames);
        play.Down(505, 500);
        play.WaitUntil(() => play.Releases >= 10, "no tenth release");
        play.Up();
        play.WaitFor("Lose");
        play.WaitFor("EndPanel shown");

        DrawnScreen loss = play.Look();
        string at = string.Create(CultureInfo.InvariantCulture, $"level {level} at {width}x{height}");
        Assert.True(loss.Area(loss.Window, IsCoral) > 1000, $"{at}: no loss badge");

        // The glass's pale rim, under the card: light below the card's bottom edge.
        var foot = new RectF(0, height * 3 / 4f, width, height / 4f);
        Assert.True(loss.Area(foot, (r, g, b) => r > 150 && g > 150 && b > 150) > 200, $"{at}: no glass under the loss panel");
    }

    // A click spans frames; one the screen layer does not take yet is made again, as a person would.
    private static void ClickUntil(DrawnPlay play, float x, float y, string answer)
    {
        int before = play.Count(answer);
        Assert.True(play.Host.RunUntil(() =>
        {
            play.Click(x, y);
            return play.Count(answer) > before;
        }, 120), $"no '{answer}' after clicks on ({x}, {y})");
    }

    private static void PressUntil(DrawnPlay play, Key key, string answer, bool starting = false)
    {
        int Seen() => starting ? play.CountStarting(answer) : play.Count(answer);
        int before = Seen();
        Assert.True(play.Host.RunUntil(() =>
        {
            play.Press(key);
            return Seen() > before;
        }, 60), $"no '{answer}' after presses of {key}");
    }

    private static bool IsPaper(byte r, byte g, byte b) => r > 240 && g > 240 && b > 245;

    private static bool IsInk(byte r, byte g, byte b) => r < 70 && g < 80 && b < 110 && b > r;

    private static bool IsGold(byte r, byte g, byte b) => r > 230 && g is > 170 and < 215 && b < 90;

    private static bool IsCoral(byte r, byte g, byte b) => r > 220 && g is > 80 and < 120 && b is > 80 and < 120;

    // The buttons are (64, 153, 242); the liquid's outline (4, 156, 255) has next to no red.
    private static bool IsButtonBlue(byte r, byte g, byte b) => b > 200 && g is > 120 and < 190 && r is > 30 and < 110;

    private static bool IsBall(byte r, byte g, byte b) => b > 180 && r < 120 && b - r > 80;

    private static bool IsRingDark(byte r, byte g, byte b) => r < 40 && g < 45 && b < 70;

    private static bool IsRingWhite(byte r, byte g, byte b) => r > 235 && g > 235 && b > 235;

    private static bool IsWinGreen(byte r, byte g, byte b) => g > 180 && r < 130 && b < 160;
}
