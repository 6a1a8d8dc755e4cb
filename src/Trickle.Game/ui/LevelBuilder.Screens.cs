using System.Globalization;
using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Board;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Game.Content;

// The screen layer every level gets, the board's tap handler and the counters.
public static partial class LevelBuilder
{
    /// <summary>Distance of the background's tap box from the camera: behind everything else on the board.</summary>
    public const float BackgroundDepth = 1000f;

    private const float CanvasMid = UiSystem.CanvasWidth / 2f;

    /// <summary>The fast-forward button's centre on the canvas.</summary>
    public static readonly Vector2 FastForwardAt = new(UiSystem.CanvasWidth - 50, 660);

    // Side of the square buttons along the top.
    private const float ButtonSide = 68f;

    // The middle of the row of buttons along the top, and the level label between them.
    private const float TopRowY = 48f;

    /// <summary>The Undo button's centre on the canvas: in the top row, right of Retry.</summary>
    public static readonly Vector2 UndoButtonAt = new(50 + ButtonSide + 8, TopRowY);

    // Layers of the screen: the start panel from 100, the end panel from 200, the level's name at 300.
    // The sound and vibration switches take taps over the start panel but not over the end panel.
    private const int SwitchOrder = 150;

    // One palette for the whole screen layer: light cards with dark ink on a dimmed board, one blue for actions.
    private static readonly Color4 LightDim = new(0.03f, 0.06f, 0.12f, 0.3f);
    private static readonly Color4 Blue = new(0.25f, 0.6f, 0.95f, 1f);
    private static readonly Color4 Slate = new(0.2f, 0.3f, 0.45f, 0.9f);
    private static readonly Color4 Paper = new(0.97f, 0.98f, 1f, 1f);
    private static readonly Color4 Mist = new(0.88f, 0.92f, 0.97f, 1f);
    private static readonly Color4 Ink = new(0.13f, 0.19f, 0.3f, 1f);
    private static readonly Color4 Muted = new(0.38f, 0.45f, 0.55f, 1f);
    private static readonly Color4 Green = new(0.3f, 0.82f, 0.45f, 1f);
    private static readonly Color4 Coral = new(0.95f, 0.4f, 0.38f, 1f);
    private static readonly Color4 Gold = new(1f, 0.78f, 0.2f, 1f);

    private static void BuildScreens(Scene scene, LevelFile level)
    {
        BuildBackground(scene, level.Tutorial);

        SceneObject counter = scene.Create("SpawnerCounter");
        counter.Transform.Position = CounterPlace(level);
        TextLabel counterText = counter.AddComponent<TextLabel>();
        counterText.Size = 0.8f;
        counterText.Color = new Color4(1, 1, 1, 0.9f);
        counter.AddComponent<SpawnerCounter>();

        // What the number counts, so it is not read as the goal.
        SceneObject caption = scene.Create("SpawnerCaption", counter);
        caption.Transform.LocalPosition = new Vector2(0, -0.62f);
        TextLabel captionText = caption.AddComponent<TextLabel>();
        captionText.Text = "pours left";
        captionText.Size = 0.3f;
        captionText.Color = new Color4(1, 1, 1, 0.75f);

        SceneObject canvas = scene.Create("Canvas");
        UIHolder holder = canvas.AddComponent<UIHolder>();
        UIManager ui = canvas.AddComponent<UIManager>();
        ui.holder = holder;
        ui.OpenStartPanelOnStart = level.Screens.StartPanel;

        SceneObject label = scene.Create("LevelLabel", canvas);
        label.AddRect(new Vector2(CanvasMid - 20, TopRowY), new Vector2(220, 44), 300); // above the panels: always readable
        label.AddText("", 30);
        label.AddComponent<LevelShower>();

        holder.InGamePanel = BuildInGamePanel(scene, canvas, level);
        holder.StartPanel = BuildStartPanel(scene, canvas, level);
        BuildEndPanel(scene, canvas, holder);
        BuildHints(scene, canvas, holder.InGamePanel, level);
        BuildShowMeButton(scene, holder);
        BuildLossRow(scene, holder, level);
        BuildMapAndProgress(scene, canvas, holder);
        BuildPausePanel(scene, canvas);
        BuildSettingsPanel(scene, canvas);
        BuildKeyboard(scene, canvas, holder);
        if (level.Tutorial)
        {
            BuildTutorial(scene, canvas);
        }
    }

    // Half the size of the releases counter with its caption, world units, and how far the middle of
    // the two lies below the number's centre (the caption hangs under the number).
    private static readonly Vector2 CounterHalf = new(0.95f, 0.62f);
    private const float CounterMiddleBelow = 0.2f;

    // How far beside the bottle the counter goes: clear of the bottle as it tilts to pour.
    private const float CounterBeside = 1.6f;

    /// <summary>
    /// Where the releases counter goes: under the bottle it pours from, or beside the bottle, on the side
    /// away from the middle of the board first, when a pipe piece lies under it; failing those, a little
    /// to one side under the bottle, further beside it, or lower down. It always lies wholly on the board,
    /// and clear of the bottle as it tilts.
    /// </summary>
    public static Vector2 CounterPlace(LevelFile level)
    {
        Vector2 bottle = BottlePlace(level);
        float away = bottle.X <= 0 ? -1f : 1f;
        foreach ((float x, float y, bool beside) in CounterTries)
        {
            Vector2 at = OnTheBoard(bottle + new Vector2(away * x, y));
            if ((!beside || MathF.Abs(at.X - bottle.X) >= CounterBesideLeast) && !OnAPipe(level, at - new Vector2(0, CounterMiddleBelow)))
            {
                return at;
            }
        }

        return OnTheBoard(bottle + new Vector2(0, -1.15f));
    }

    // The counter's places round the bottle in the order they are tried: x away from the board's middle
    // (negative: towards it), y below the bottle's centre, and whether the place is beside the bottle.
    private static readonly (float X, float Y, bool Beside)[] CounterTries =
    [
        (0f, -1.15f, false), (CounterBeside, -0.35f, true), (-CounterBeside, -0.35f, true),
        (0.3f, -1.15f, false), (-0.3f, -1.15f, false), (0.6f, -1.15f, false), (-0.6f, -1.15f, false), (0.9f, -1.15f, false), (-0.9f, -1.15f, false),
        (CounterBeside + 0.5f, -0.35f, true), (-CounterBeside - 0.5f, -0.35f, true), (CounterBeside + 1f, -0.35f, true), (-CounterBeside - 1f, -0.35f, true),
        (CounterBeside + 0.3f, 0f, true), (-CounterBeside - 0.3f, 0f, true), (CounterBeside + 0.8f, 0f, true), (-CounterBeside - 0.8f, 0f, true), (CounterBeside + 0.2f, 0f, true), (-CounterBeside - 0.2f, 0f, true),
        (0f, -1.9f, false), (0.6f, -1.9f, false), (-0.6f, -1.9f, false), (1.2f, -1.9f, false), (-1.2f, -1.9f, false),
    ];

    // The counter moved sideways just enough that its caption stays on the board.
    private static Vector2 OnTheBoard(Vector2 counter)
    {
        float reach = (UiSystem.CanvasWidth / 2f / CanvasPerUnit) - CounterHalf.X - 0.02f;
        return counter with { X = Math.Clamp(counter.X, -reach, reach) };
    }

    // The least distance of the counter beside the bottle that clears the bottle as it tilts.
    private const float CounterBesideLeast = 1.5f;

    private static bool OnAPipe(LevelFile level, Vector2 center)
    {
        foreach (PipePiece piece in level.Pipes)
        {
            Vector2 d = piece.Position - center;
            if (MathF.Abs(d.X) < 0.5f + CounterHalf.X && MathF.Abs(d.Y) < 0.5f + CounterHalf.Y)
            {
                return true;
            }
        }

        return false;
    }

    private static void BuildBackground(Scene scene, bool tutorial)
    {
        SceneObject board = scene.Create("Background");
        BoardCollider tapBox = board.AddComponent<BoardCollider>();

        // Wider than any window shape the camera may show.
        tapBox.Size = new Vector2(CameraSize * 4, CameraSize * 4);
        tapBox.Depth = BackgroundDepth;
        board.AddComponent<Background>().IsTutorial = tutorial;
    }

    private static PanelGroup BuildInGamePanel(Scene scene, SceneObject canvas, LevelFile level)
    {
        SceneObject panel = scene.Create("InGamePanel", canvas);
        PanelGroup group = panel.AddComponent<PanelGroup>();

        SceneObject retry = scene.Create("RetryButton", panel);
        var retryAt = new Vector2(50, TopRowY);
        retry.AddRect(retryAt, new Vector2(ButtonSide, ButtonSide), 20);
        retry.AddImage("rounded", Slate);
        Icon(scene, retry, "RetryIcon", "retry", retryAt, 50, 21, Color4.White);
        retry.AddComponent<Button>();
        retry.AddComponent<RetryButton>();

        // Undo beside Retry: the two ways back sit together, clear of the level's name.
        SceneObject undo = scene.Create("UndoButton", panel);
        undo.AddRect(UndoButtonAt, new Vector2(ButtonSide, ButtonSide), 20);
        undo.AddImage("rounded", Slate);
        SceneObject undoWord = scene.Create("Word", undo);
        undoWord.AddRect(UndoButtonAt, new Vector2(ButtonSide, 30), 21);
        undoWord.AddText("Undo", 22);
        undo.AddComponent<Button>();
        undo.AddComponent<UndoButton>();

        // The two switches side by side at the top right, clear of the level's name. They sit above the
        // start panel (so a player can silence the game before the first level) and under the end panel.
        var vibrationAt = new Vector2(UiSystem.CanvasWidth - 50, TopRowY);
        SceneObject vibration = Switch(scene, panel, "VibrationButton", "vibrate", vibrationAt, Data.Haptic);
        vibration.AddComponent<HapticUI>();
        SceneObject sound = Switch(scene, panel, "SoundButton", "speaker", vibrationAt - new Vector2(ButtonSide + 8, 0), Data.Sound);
        sound.AddComponent<SoundUI>();

        // Balls in play in a bottom corner the glass leaves free.
        Vector2 ballsAt = BallCounterPlace(level);
        SceneObject balls = scene.Create("BallCounter", panel);
        balls.AddRect(ballsAt, new Vector2(100, 40), 10);
        balls.AddText("0", 28).Color = new Color4(0.85f, 0.95f, 1f, 0.95f);
        balls.AddComponent<BallCounter>();
        SceneObject ballsCaption = scene.Create("BallCaption", balls);
        ballsCaption.AddRect(ballsAt + new Vector2(0, 26), new Vector2(100, 20), 10);
        ballsCaption.AddText("in play", 16).Color = new Color4(0.85f, 0.95f, 1f, 0.7f);

        // Fast-forward at the right edge, in the band between the pieces and the glass that every level leaves free.
        SceneObject fast = scene.Create("FastForward", panel);
        SceneObject fastButton = scene.Create("FastForwardButton", fast);
        fastButton.AddRect(FastForwardAt, new Vector2(ButtonSide, ButtonSide), 20);
        Image fastImage = fastButton.AddImage("rounded", Slate);
        fastButton.AddText("x2", 30);
        fastButton.AddComponent<Button>();
        FastForward fastForward = fast.AddComponent<FastForward>();
        fastForward.button = fastButton;
        fastForward.image = fastImage;

        if (level.Screens.ReleaseButton)
        {
            SceneObject release = scene.Create("ReleaseButton", panel);
            release.AddRect(new Vector2(CanvasMid, UiSystem.CanvasHeight - 70), new Vector2(220, 84), 20);
            release.AddImage("rounded", Blue);
            release.AddText("Pour", 34);
            release.AddComponent<Button>();
            release.AddComponent<SomeButton>().buttonType = ButtonType.SendBalls;
        }

        return group;
    }

    /// <summary>An on/off switch: a button with the picture "IMG On" and, struck through, "IMG Off".</summary>
    private static SceneObject Switch(Scene scene, SceneObject panel, string name, string icon, Vector2 at, bool on)
    {
        SceneObject button = scene.Create(name, panel);
        button.AddRect(at, new Vector2(ButtonSide, ButtonSide), SwitchOrder);
        button.AddImage("rounded", Slate);
        button.AddComponent<Button>();
        SceneObject imgOn = Icon(scene, button, "IMG On", icon, at, 50, SwitchOrder + 1, Color4.White);
        SceneObject imgOff = Icon(scene, button, "IMG Off", icon, at, 50, SwitchOrder + 1, new Color4(1, 1, 1, 0.4f));
        Icon(scene, imgOff, "Strike", "slash", at, 56, SwitchOrder + 2, Coral);

        // The pictures start as the stored option stands; the switch keeps them in step from then on.
        imgOn.SetActive(on);
        imgOff.SetActive(!on);
        return button;
    }

    // The start card: compact, so the board shows above and below it; its Start button stays where
    // it always was (600), where the board under it is free space on the early levels.
    // Everything the card offers (the theme and the level map too) lies on it, clear of the glass and
    // its tally; it ends above the tallest glass's rim (747).
    private const float StartCardY = 552f;
    private const float StartRowY = 690f;

    // The end card sits between the releases counter (under a bottle lowered below the top row of
    // buttons, its caption ends at 265) and the tallest glass (level 15's rim at 747), so the filled
    // glass stays in view; its Continue button still covers the point it always had (640).
    private const float EndCardY = 506f;
    private static readonly Vector2 EndCardSize = new(490, 480);

    // The end card's top edge on the canvas, where the confetti stops.
    private const float EndCardTop = EndCardY - 240f;

    // The end card's row of buttons: Continue in the middle, Show me (when offered) on its left, the
    // level map on its right.
    private const float EndRowY = EndCardY + 145;

    // The loss's badge and lines stand this much higher than the win's, to leave the loss's own row
    // of buttons (Pour again, Skip) room above Continue.
    private const float LossRise = 20f;
    private static readonly Vector2 EndSideButton = new(124, 76);

    // The end card's row: Show me, Continue (200 wide) and Levels, the side buttons this far from the
    // middle; without Show me the other two move left by half its width and a gap, to sit centred.
    private const float EndSideX = 170f;
    private const float EndContinueWidth = 200f;
    private static float EndRowShift => -(EndSideButton.X + (EndSideX - (EndSideButton.X / 2f) - (EndContinueWidth / 2f))) / 2f;

    // A lesson takes its own row between the three-star line and the Start button: the card grows
    // upwards by this much and the lines above move up with it, so the button keeps its place.
    private const float LessonRise = 48f;

    /// <summary>Width of the start card; its goal line may name the colours a level pours.</summary>
    private const float StartCardWidth = 480f;

    private static PanelGroup BuildStartPanel(Scene scene, SceneObject canvas, LevelFile level)
    {
        SceneObject panel = scene.Create("StartPanel", canvas);
        PanelGroup group = Hidden(panel.AddComponent<PanelGroup>());
        panel.AddRect(new Vector2(CanvasMid, UiSystem.CanvasHeight / 2f), new Vector2(UiSystem.CanvasWidth, UiSystem.CanvasHeight), 100)
            .CatchesTaps = true;
        panel.AddImage("square", LightDim);
        string lesson = LessonLine(level.Lesson);
        float rise = lesson.Length > 0 ? LessonRise : 0f;
        Card(scene, panel, new Vector2(CanvasMid, StartCardY - (rise / 2f)), new Vector2(StartCardWidth, 380 + rise), 101);

        SceneObject title = scene.Create("Title", panel);
        title.AddRect(new Vector2(CanvasMid, StartCardY - 152 - rise), new Vector2(400, 52), 102);
        title.AddText("", 44).Color = Ink;
        title.AddComponent<LevelShower>().marksReplay = true;

        // The level's own name under "Level N / total" (the file's "name"), then the goal.
        if (NameLine(level.Name) is { Length: > 0 } shownName)
        {
            SceneObject levelName = scene.Create("Name", panel);
            levelName.AddRect(new Vector2(CanvasMid, StartCardY - 73 - rise), new Vector2(400, 32), 102);
            levelName.AddText(shownName, 24).Color = Ink;
        }

        SceneObject hint = scene.Create("Hint", panel);
        hint.AddRect(new Vector2(CanvasMid, StartCardY - 38 - rise), new Vector2(GoalRowWidth, 36), 102);
        var water = new List<Rillet.Rillet_Spawner>();
        LevelColours.WaterSpawners(scene, water);
        UiText goal = hint.AddText(GoalLine(level.Play.TargetEndPoint, level.Play.SpawnerCount, LevelColours.Names(water)), GoalFontSize);
        goal.Color = Muted;
        if (scene.FindFirst<BottleBands>(includeInactive: true) is { } bands)
        {
            // The colours are read again once the spawners have settled theirs (the registry may change one).
            (bands.goal, bands.target, bands.releases) = (goal, level.Play.TargetEndPoint, level.Play.SpawnerCount);
        }

        // What three stars ask, once the level's par is known.
        SceneObject par = scene.Create("ParLine", panel);
        par.AddRect(new Vector2(CanvasMid, StartCardY - 7 - rise), new Vector2(400, 24), 102);
        UiText parText = par.AddText("", 20);
        parText.Color = new Color4(0.72f, 0.48f, 0.04f, 1f);
        par.AddComponent<ParLine>().text = parText;

        if (lesson.Length > 0)
        {
            // A pale blue callout in the accent colour, so it reads as news rather than as the goal.
            SceneObject news = scene.Create("Lesson", panel);
            news.AddRect(new Vector2(CanvasMid, StartCardY - 17), new Vector2(LessonRowWidth, 30), 102);
            news.AddImage("rounded", LessonFill);
            SceneObject words = scene.Create("Text", news);
            words.AddRect(new Vector2(CanvasMid, StartCardY - 17), new Vector2(LessonRowWidth - 12, 28), 103);
            words.AddText(lesson, LessonFontSize).Color = LessonInk;
        }

        SceneObject start = scene.Create("StartButton", panel);
        start.AddRect(new Vector2(CanvasMid, 600), new Vector2(260, 84), 103);
        start.AddImage("rounded", Blue);
        start.AddText("Start", 42);
        start.AddComponent<Button>();
        start.AddComponent<UIEvent>().ButtonType = UIButtonType.Start;

        // The theme switch: a drop of the theme's colour and its name; the level map and the settings open beside it.
        SceneObject theme = scene.Create("ThemeButton", panel);
        var themeAt = new Vector2(CanvasMid - 115, StartRowY);
        theme.AddRect(themeAt, new Vector2(200, 60), 103);
        theme.AddImage("rounded", Mist);
        theme.AddComponent<Button>();
        SceneObject drop = Icon(scene, theme, "ThemeDrop", "drop", themeAt + new Vector2(-70, 0), 34, 104, Blue);
        SceneObject name = scene.Create("ThemeName", theme);
        name.AddRect(themeAt + new Vector2(16, 0), new Vector2(140, 46), 104);
        UiText nameText = name.AddText("Theme", 24);
        nameText.Color = Ink;
        ThemeUI themeUi = theme.AddComponent<ThemeUI>();
        themeUi.swatch = drop.GetComponent<Image>();
        themeUi.label = nameText;
        BuildGear(scene, panel);
        return group;
    }

    /// <summary>Widest level name the start card shows whole, in ems of its text (400 pixels at size 24); a wider one is cut and ends in "…".</summary>
    public const float NameLineEms = 16f;

    /// <summary>The level's name as the start card shows it: control characters escaped, cut to fit its row.</summary>
    public static string NameLine(string name) => Cut(Trickle.Engine.IO.Printable.Escape(name.Trim()), NameLineEms, Ems);

    // The line whole when it fits in max ems by the estimate, else cut with room for "…".
    private static string Cut(string shown, float max, Func<char, float> ems)
    {
        float width = 0f;
        for (int i = 0; i < shown.Length; i++)
        {
            width += ems(shown[i]);
            if (width > max)
            {
                // Room for the ellipsis, and never half a character of two code units.
                float room = max - ems('\u2026');
                int cut = i;
                width -= ems(shown[i]);
                while (cut > 0 && width > room)
                {
                    width -= ems(shown[--cut]);
                }

                cut -= cut > 0 && char.IsHighSurrogate(shown[cut - 1]) ? 1 : 0;
                return shown[..cut].TrimEnd() + "\u2026";
            }
        }

        return shown;
    }

    // A generous advance of one character of the screen's face, in ems: the widest letters, capitals, the
    // narrow ones, and anything else as wide as a W, so an estimate never falls short.
    private static float Ems(char c) => c switch
    {
        'W' or 'M' or 'm' or 'w' or '@' or '%' => 1f,
        >= 'A' and <= 'Z' => 0.78f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' or ' ' => 0.34f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.45f,
        < (char)128 => 0.64f,
        _ => 1f,
    };

    /// <summary>The start panel's goal: "Fill the glass: 7 drops · 10 pours".</summary>
    public static string GoalLine(int target, int releases) => string.Create(CultureInfo.InvariantCulture,
        $"Fill the glass: {target} {(target == 1 ? "drop" : "drops")} \u00b7 {releases} {(releases == 1 ? "pour" : "pours")}");

    /// <summary>
    /// The goal of a level that pours several colours names them: "Fill the glass: 80 drops, red and
    /// green", with "· 10 pours" when that still fits its row (the pours left show under the bottle
    /// anyway), or "80 drops in 4 colours" when the names do not. One colour or none: <see cref="GoalLine(int, int)"/>.
    /// </summary>
    public static string GoalLine(int target, int releases, IReadOnlyList<string> colours)
    {
        string plain = GoalLine(target, releases);
        if (colours.Count < 2)
        {
            return plain;
        }

        string drops = string.Create(CultureInfo.InvariantCulture, $"Fill the glass: {target} {(target == 1 ? "drop" : "drops")}");
        string named = drops + ", " + ColourList(colours);
        string pours = plain[drops.Length..];
        float room = GoalRowWidth / GoalFontSize;
        if (LineEms(named + pours) <= room)
        {
            return named + pours;
        }

        return LineEms(named) <= room ? named : string.Create(CultureInfo.InvariantCulture, $"{drops} in {colours.Count} colours");
    }

    private static string ColourList(IReadOnlyList<string> colours) =>
        colours.Count == 1 ? colours[0] : string.Join(", ", colours.Take(colours.Count - 1)) + " and " + colours[^1];

    private const float GoalRowWidth = 450f;
    private const float GoalFontSize = 24f;

    private const float LessonRowWidth = 450f;

    /// <summary>Size of the lesson's text on the start card.</summary>
    public const float LessonFontSize = 20f;

    // Under half opaque, so it casts no shadow and is not taken for a button.
    private static readonly Color4 LessonFill = new(0.55f, 0.78f, 1f, 0.4f);
    private static readonly Color4 LessonInk = new(0.08f, 0.36f, 0.72f, 1f);

    /// <summary>Widest lesson the start card shows whole, in ems of its text; a wider one is cut and ends in "…".</summary>
    public const float LessonLineEms = (LessonRowWidth - 12f) / LessonFontSize;

    /// <summary>The level's lesson as the start card shows it: control characters escaped, cut to its row with "…".</summary>
    public static string LessonLine(string lesson) => Cut(Trickle.Engine.IO.Printable.Escape(lesson.Trim()), LessonLineEms, LineEm);

    /// <summary>
    /// Width of a line of the screen's face in ems, never short of what DejaVu Sans (the face the window
    /// looks for first, and the widest of those it looks for) draws; closer than the name's estimate, so a
    /// line may use its row to the end.
    /// </summary>
    public static float LineEms(string line)
    {
        float width = 0f;
        foreach (char c in line)
        {
            width += LineEm(c);
        }

        return width;
    }

    // DejaVu Sans advances of the printable ASCII characters from the space on, per pixel of text size
    // (its ascent and descent make one size), each rounded up to the next hundredth.
    private static readonly float[] AsciiEms =
    [
        0.28f, 0.35f, 0.40f, 0.73f, 0.55f, 0.82f, 0.68f, 0.24f, 0.34f, 0.34f, 0.44f, 0.73f, 0.28f, 0.32f, 0.28f, 0.29f,
        0.55f, 0.55f, 0.55f, 0.55f, 0.55f, 0.55f, 0.55f, 0.55f, 0.55f, 0.55f, 0.29f, 0.29f, 0.73f, 0.73f, 0.73f, 0.46f,
        0.86f, 0.59f, 0.59f, 0.61f, 0.67f, 0.55f, 0.50f, 0.67f, 0.65f, 0.26f, 0.26f, 0.57f, 0.48f, 0.75f, 0.65f, 0.68f,
        0.52f, 0.68f, 0.60f, 0.55f, 0.53f, 0.63f, 0.59f, 0.85f, 0.59f, 0.53f, 0.59f, 0.34f, 0.29f, 0.34f, 0.73f, 0.44f,
        0.44f, 0.53f, 0.55f, 0.48f, 0.55f, 0.53f, 0.31f, 0.55f, 0.55f, 0.24f, 0.24f, 0.50f, 0.24f, 0.84f, 0.55f, 0.53f,
        0.55f, 0.55f, 0.36f, 0.45f, 0.34f, 0.55f, 0.51f, 0.71f, 0.51f, 0.51f, 0.46f, 0.55f, 0.29f, 0.55f, 0.73f,
    ];

    // The middle dot and the ellipsis as DejaVu draws them; any other character as wide as its widest.
    private static float LineEm(char c) => c switch
    {
        >= ' ' and <= '~' => AsciiEms[c - ' '],
        '\u00b7' => 0.28f,
        '\u2026' => 0.86f,
        _ => 1f,
    };

    private static void BuildEndPanel(Scene scene, SceneObject canvas, UIHolder holder)
    {
        SceneObject panel = scene.Create("EndPanel", canvas);
        holder.EndGamePanel = Hidden(panel.AddComponent<PanelGroup>());
        panel.AddRect(new Vector2(CanvasMid, UiSystem.CanvasHeight / 2f), new Vector2(UiSystem.CanvasWidth, UiSystem.CanvasHeight), 200)
            .CatchesTaps = true;
        panel.AddImage("square", LightDim);
        Card(scene, panel, new Vector2(CanvasMid, EndCardY), EndCardSize, 201);

        // At the end of a pack the win's badge is smaller and its lines move up, to make room for the pack's two.
        int packEnd = PackEndIndex();
        float up = packEnd > 0 ? 26f : 0f;
        SceneObject win = scene.Create("WinIcon", panel);
        win.AddRect(new Vector2(CanvasMid, EndCardY - 105 - (up / 2f)), new Vector2(90 - up, 90 - up), 202);
        Image winIcon = win.AddImage("badge-check", Green);
        SceneObject loss = scene.Create("LossIcon", panel);
        loss.AddRect(new Vector2(CanvasMid, EndCardY - 105 - LossRise), new Vector2(90, 90), 202);
        Image lossIcon = loss.AddImage("badge-cross", Coral);
        winIcon.Visible = false;
        lossIcon.Visible = false;
        holder.EndGameIcons = [winIcon, lossIcon];

        // Three stars along the card's top, lit as earned once the last balls land.
        WinStars winStars = panel.AddComponent<WinStars>();
        winStars.litColor = Gold;
        var starImages = new Image?[3];
        for (int i = -1; i <= 1; i++)
        {
            SceneObject star = Icon(scene, panel, "Star", "star", new Vector2(CanvasMid + (i * 78), EndCardY - (i == 0 ? 191 : 183)), i == 0 ? 72 : 58, 203, Gold);
            star.AddComponent<ShowWith>().source = winIcon;
            starImages[i + 1] = star.GetComponent<Image>();
        }

        winStars.stars = starImages;

        SceneObject winTitle = scene.Create("WinTitle", panel);
        winTitle.AddRect(new Vector2(CanvasMid, EndCardY - 20 - up), new Vector2(420, 56), 202);
        winTitle.AddText("Well done!", 40).Color = Ink;
        winTitle.AddComponent<ShowWith>().source = winIcon;
        SceneObject winDetail = scene.Create("WinDetail", panel);
        winDetail.AddRect(new Vector2(CanvasMid, EndCardY + 25 - up), new Vector2(420, 32), 202);
        UiText winDetailText = winDetail.AddText("", 22);
        winDetailText.Color = Muted;
        winDetail.AddComponent<ShowWith>().source = winIcon;
        winStars.detail = winDetailText;
        SceneObject lossTitle = scene.Create("LossTitle", panel);
        lossTitle.AddRect(new Vector2(CanvasMid, EndCardY - 28 - LossRise), new Vector2(420, 52), 202);
        holder.lossTitle = lossTitle.AddText(UIManager.LossTitle(LossReason.OutOfDrops), 38);
        holder.lossTitle.Color = Ink;
        lossTitle.AddComponent<ShowWith>().source = lossIcon;
        SceneObject lossDetail = scene.Create("LossDetail", panel);
        lossDetail.AddRect(new Vector2(CanvasMid, EndCardY + 15 - LossRise), new Vector2(420, 34), 202);
        holder.lossDetail = lossDetail.AddText("", 26);
        holder.lossDetail.Color = Muted;
        lossDetail.AddComponent<ShowWith>().source = lossIcon;

        SceneObject next = scene.Create("ContinueButton", panel);
        next.AddRect(new Vector2(CanvasMid, EndRowY), new Vector2(EndContinueWidth, 92), 203);
        next.AddImage("rounded", Blue);
        next.AddText("Continue", 40);
        next.AddComponent<Button>();
        next.AddComponent<UIEvent>().ButtonType = UIButtonType.Continue;

        // The label that appears once the panel answers taps: how stars are earned after a win, what
        // Continue does after a loss (it no longer repeats the button's own word).
        SceneObject tap = scene.Create("TapToContinue", panel);
        holder.taptocontinue = tap.AddComponent<PanelGroup>();
        holder.taptocontinue.Alpha = 0f;
        SceneObject winNote = scene.Create("WinNote", tap);
        winNote.AddRect(new Vector2(CanvasMid, EndCardY + 212), new Vector2(420, 30), 202);
        UiText winNoteText = winNote.AddText(StarRule.Explanation, 18);
        winNoteText.Color = Muted;
        ParLine winPar = winNote.AddComponent<ParLine>();
        (winPar.text, winPar.winNote) = (winNoteText, true);
        winNote.AddComponent<ShowWith>().source = winIcon;
        if (packEnd > 0)
        {
            BuildPackEnd(scene, tap, winIcon, packEnd);
        }

        SceneObject lossNote = scene.Create("LossNote", tap);
        lossNote.AddRect(new Vector2(CanvasMid, EndCardY + 212), new Vector2(420, 30), 202);
        lossNote.AddText("Continue plays the level again", 20).Color = Muted;
        lossNote.AddComponent<ShowWith>().source = lossIcon;
    }

    // The build index of the level being built when a win of it ends a pack, else 0. A level file
    // played alone belongs to no pack.
    private static int PackEndIndex()
    {
        Runtime? runtime = GameRuntime.IsBound ? GameRuntime.Current : null;
        int levels = Math.Max(0, (runtime?.Scenes.Count ?? 1) - 1);
        int index = runtime?.Scenes.ActiveIndex ?? 0;
        return !PlaySession.LevelFilePlay && PackEnd.EndsAPack(index, levels) ? index : 0;
    }

    // The last level of a pack: its stars and the pack that opens, between the win's line and Continue,
    // shown with the stars once the balls have landed.
    private static void BuildPackEnd(Scene scene, SceneObject tap, Image winIcon, int index)
    {
        int levels = GameRuntime.Current.Scenes.Count - 1;
        SceneObject root = scene.Create("PackEnd", tap);
        root.AddRect(new Vector2(CanvasMid, EndCardY + 36), new Vector2(440, 30), 202);
        UiText stars = root.AddText("", 24);
        stars.Color = new Color4(0.72f, 0.48f, 0.04f, 1f);
        root.AddComponent<ShowWith>().source = winIcon;
        PackEnd pack = root.AddComponent<PackEnd>();
        pack.pack = PackEnd.PackOf(index);
        pack.first = ((pack.pack - 1) * LevelMap.PackSize) + 1;
        pack.last = index;
        pack.stars = stars;
        stars.Text = PackEnd.StarsLine(pack.pack, PackEnd.PackStars(pack.first, index, index, 0), index - pack.first + 1);

        SceneObject next = scene.Create("Next", root);
        next.AddRect(new Vector2(CanvasMid, EndCardY + 66), new Vector2(440, 26), 202);
        next.AddText(PackEnd.NextLine(index, levels), 20).Color = Ink;
        next.AddComponent<ShowWith>().source = winIcon;
    }

    private static void BuildTutorial(Scene scene, SceneObject canvas)
    {
        SceneObject tutorialObject = scene.Create("Tutorial", canvas);
        TolvaneTutorial tutorial = tutorialObject.AddComponent<TolvaneTutorial>();
        tutorial.part_1 = Hint(scene, tutorialObject, "Hint 1", "Tap a pipe to turn it");
        tutorial.part_2 = Hint(scene, tutorialObject, "Hint 2", "Now touch the board to pour");
    }

    private static PanelGroup Hint(Scene scene, SceneObject parent, string name, string text)
    {
        SceneObject hint = scene.Create(name, parent);
        PanelGroup group = hint.AddComponent<PanelGroup>();
        var at = new Vector2(CanvasMid, 620); // over the open middle of the board, clear of the glass
        hint.AddRect(at, new Vector2(470, 84), 30);
        hint.AddImage("rounded", Paper);
        SceneObject hand = Icon(scene, hint, "Hand", "hand", at + new Vector2(-190, 0), 56, 31, Blue);
        hand.AddComponent<Pulse>();
        SceneObject label = scene.Create("Text", hint);
        label.AddRect(at + new Vector2(30, 0), new Vector2(380, 70), 31);
        label.AddText(text, 26).Color = Ink;
        return group;
    }

    // A rounded button whose label is a child object, so it draws above the face and can change on its own.
    private static (SceneObject Button, UiText Label) LabelledButton(
        Scene scene, SceneObject parent, string name, Vector2 at, Vector2 size, int order, Color4 fill, string label, float fontSize, Color4 ink)
    {
        SceneObject button = scene.Create(name, parent);
        button.AddRect(at, size, order);
        button.AddImage("rounded", fill);
        UiText text = UiParts.Element(scene, button, "Text", at, size - new Vector2(10, 16), order + 1).AddText(label, fontSize, ink);
        button.AddComponent<Button>();
        return (button, text);
    }

    // A light card with round corners; the renderer gives it its soft shadow.
    private static void Card(Scene scene, SceneObject panel, Vector2 center, Vector2 size, int order)
    {
        SceneObject card = scene.Create("Card", panel);
        card.AddRect(center, size, order);
        card.AddImage("panel", Paper);
    }

    private static SceneObject Icon(Scene scene, SceneObject parent, string name, string sprite, Vector2 at, float size, int order, Color4 color)
    {
        SceneObject icon = scene.Create(name, parent);
        icon.AddRect(at, new Vector2(size, size), order);
        icon.AddImage(sprite, color);
        return icon;
    }

    /// <summary>Invisible and unresponsive until the screen layer fades it in.</summary>
    private static PanelGroup Hidden(PanelGroup group)
    {
        group.Alpha = 0f;
        group.Interactable = false;
        group.CatchesTaps = false;
        return group;
    }
}
