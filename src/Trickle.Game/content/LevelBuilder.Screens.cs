/*
 * Builds the tap area behind the board, the counters and the canvas with its in-game, start and
 * end panels, plus the hints of a tutorial level. BuildScreens drives it all: the panel builders
 * create objects under the canvas, and the resulting groups and icons are stored in one UIHolder,
 * which UIManager also refers to. AddRect, AddImage and AddText put the visual parts on an object,
 * and Hidden gives a panel its closed state. Draw orders are shared by the whole canvas: in-game
 * parts use 10 to 21, hints 30, the start panel 100 to 102, the end panel 200 to 202 and the level
 * label 300.
 */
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

    private static readonly Color4 Dim = new(0.03f, 0.05f, 0.09f, 0.72f);
    private static readonly Color4 Blue = new(0.25f, 0.6f, 0.95f, 1f);
    private static readonly Color4 Slate = new(0.22f, 0.27f, 0.36f, 0.95f);

    private static void BuildScreens(Scene scene, LevelFile level)
    {
        BuildBackground(scene, level.Tutorial);

        // Sits on the board in world units, not on the canvas. The bottle's body ends 0.65 below
        // its centre, so the label's centre is 0.5 under that edge.
        SceneObject counter = scene.Create("SpawnerCounter");
        counter.Transform.Position = level.Bottle.Position + new Vector2(0, -1.15f); // under the bottle it pours from
        TextLabel counterText = counter.AddComponent<TextLabel>();
        counterText.Size = 0.8f;
        counterText.Color = new Color4(1, 1, 1, 0.9f);
        counter.AddComponent<SpawnerCounter>();

        SceneObject canvas = scene.Create("Canvas");
        UIHolder holder = canvas.AddComponent<UIHolder>();
        UIManager ui = canvas.AddComponent<UIManager>();
        // The holder is still empty here. The manager keeps a reference to it, so the panels
        // stored further down are reached through it as well.
        ui.holder = holder;
        ui.OpenStartPanelOnStart = level.Screens.StartPanel;

        SceneObject label = scene.Create("LevelLabel", canvas);
        AddRect(label, new Vector2(CanvasMid, 60), new Vector2(300, 56), 300); // above the panels: always readable
        AddText(label, "", 40);
        label.AddComponent<LevelShower>();

        holder.InGamePanel = BuildInGamePanel(scene, canvas, level);
        holder.StartPanel = BuildStartPanel(scene, canvas);
        // Takes the holder itself because it fills three of its fields: the panel, the icons and
        // the tap text.
        BuildEndPanel(scene, canvas, holder);
        if (level.Tutorial)
        {
            BuildTutorial(scene, canvas);
        }
    }

    private static void BuildBackground(Scene scene, bool tutorial)
    {
        // The tap box is 4 × 8 = 32 units on each side, against a visible board height of 2 × 8 =
        // 16.
        SceneObject board = scene.Create("Background");
        BoardCollider tapBox = board.AddComponent<BoardCollider>();

        // Wider than any window shape the camera may show.
        tapBox.Size = new Vector2(CameraSize * 4, CameraSize * 4);
        tapBox.Depth = BackgroundDepth;
        board.AddComponent<Background>().IsTutorial = tutorial;
    }

    private static PanelGroup BuildInGamePanel(Scene scene, SceneObject canvas, LevelFile level)
    {
        // The panel object gets no UiRect of its own, unlike the start and end panels, so no
        // full-canvas rectangle comes between the player's taps and the board.
        SceneObject panel = scene.Create("InGamePanel", canvas);
        PanelGroup group = panel.AddComponent<PanelGroup>();

        SceneObject retry = scene.Create("RetryButton", panel);
        AddRect(retry, new Vector2(64, 64), new Vector2(88, 88), 20);
        AddImage(retry, "rounded", Slate);
        AddText(retry, "Retry", 22);
        retry.AddComponent<Button>();
        retry.AddComponent<RetryButton>();

        SceneObject vibration = scene.Create("VibrationButton", panel);
        // Mirrors the retry button: with its centre 64 from the edge and a width of 88, each
        // leaves a margin of 20.
        AddRect(vibration, new Vector2(UiSystem.CanvasWidth - 64, 64), new Vector2(88, 88), 20);
        AddImage(vibration, "rounded", Slate);
        vibration.AddComponent<Button>();
        // Read once, so both pictures are set from the same value and exactly one of them starts
        // active.
        bool on = Data.Haptic;
        SceneObject imgOn = scene.Create("IMG On", vibration);
        // Both pictures share the button's rectangle and sit one order above its background.
        AddRect(imgOn, new Vector2(UiSystem.CanvasWidth - 64, 64), new Vector2(88, 88), 21);
        AddText(imgOn, "Buzz\nOn", 20);
        SceneObject imgOff = scene.Create("IMG Off", vibration);
        AddRect(imgOff, new Vector2(UiSystem.CanvasWidth - 64, 64), new Vector2(88, 88), 21);
        AddText(imgOff, "Buzz\nOff", 20).Color = new Color4(1, 1, 1, 0.45f);

        // The pictures start as the stored option stands; the switch keeps them in step from then on.
        imgOn.SetActive(on);
        imgOff.SetActive(!on);
        // Added once both pictures exist and show the stored option.
        vibration.AddComponent<HapticUI>();

        SceneObject balls = scene.Create("BallCounter", panel);
        // Spans 92 to 132 vertically, while the level label spans 32 to 88, so the two do not
        // overlap.
        AddRect(balls, new Vector2(CanvasMid, 112), new Vector2(200, 40), 10);
        AddText(balls, "0", 26).Color = new Color4(0.75f, 0.9f, 1f, 0.9f);
        balls.AddComponent<BallCounter>();

        // Only levels that ask for it get the button, so code that looks for it must cope with its
        // absence.
        if (level.Screens.ReleaseButton)
        {
            SceneObject release = scene.Create("ReleaseButton", panel);
            AddRect(release, new Vector2(CanvasMid, UiSystem.CanvasHeight - 70), new Vector2(220, 84), 20);
            AddImage(release, "rounded", Blue);
            AddText(release, "Pour", 34);
            release.AddComponent<Button>();
            release.AddComponent<SomeButton>().buttonType = ButtonType.SendBalls;
        }

        return group;
    }

    private static PanelGroup BuildStartPanel(Scene scene, SceneObject canvas)
    {
        SceneObject panel = scene.Create("StartPanel", canvas);
        // Built for every level and hidden at first. The level's StartPanel setting does not
        // decide whether it exists; it is passed to UIManager as OpenStartPanelOnStart.
        PanelGroup group = Hidden(panel.AddComponent<PanelGroup>());
        // This sets the rectangle's CatchesTaps; the group has its own flag of that name, which
        // Hidden has just cleared. Changing one does not change the other.
        AddRect(panel, new Vector2(CanvasMid, UiSystem.CanvasHeight / 2f), new Vector2(UiSystem.CanvasWidth, UiSystem.CanvasHeight), 100)
            .CatchesTaps = true;
        AddImage(panel, "square", Dim);

        SceneObject title = scene.Create("Title", panel);
        AddRect(title, new Vector2(CanvasMid, 330), new Vector2(460, 90), 101);
        AddText(title, "Trickle", 72);

        SceneObject hint = scene.Create("Hint", panel);
        AddRect(hint, new Vector2(CanvasMid, 420), new Vector2(480, 80), 101);
        AddText(hint, "Turn the pipes, then touch the board to pour", 22).Color = new Color4(1, 1, 1, 0.8f);

        SceneObject start = scene.Create("StartButton", panel);
        // One order above the title and hint (101) and two above the dim backdrop (100).
        AddRect(start, new Vector2(CanvasMid, 600), new Vector2(300, 110), 102);
        AddImage(start, "rounded", Blue);
        AddText(start, "Start", 44);
        start.AddComponent<Button>();
        start.AddComponent<UIEvent>().ButtonType = UIButtonType.Start;
        return group;
    }

    private static void BuildEndPanel(Scene scene, SceneObject canvas, UIHolder holder)
    {
        SceneObject panel = scene.Create("EndPanel", canvas);
        // Stored straight in the holder; the method returns nothing.
        holder.EndGamePanel = Hidden(panel.AddComponent<PanelGroup>());
        AddRect(panel, new Vector2(CanvasMid, UiSystem.CanvasHeight / 2f), new Vector2(UiSystem.CanvasWidth, UiSystem.CanvasHeight), 200)
            .CatchesTaps = true;
        AddImage(panel, "square", Dim);

        SceneObject win = scene.Create("WinIcon", panel);
        AddRect(win, new Vector2(CanvasMid, 380), new Vector2(200, 200), 201);
        Image winIcon = AddImage(win, "circle", new Color4(0.3f, 0.85f, 0.45f, 1f));
        SceneObject loss = scene.Create("LossIcon", panel);
        // Same place and order as the win icon, so only one of them should be visible at a time.
        AddRect(loss, new Vector2(CanvasMid, 380), new Vector2(200, 200), 201);
        Image lossIcon = AddImage(loss, "triangle", new Color4(0.95f, 0.4f, 0.35f, 1f));
        // Hides the images only; their objects stay active.
        winIcon.Visible = false;
        lossIcon.Visible = false;
        // The order is part of the contract: index 0 is the win icon, index 1 the loss icon.
        holder.EndGameIcons = [winIcon, lossIcon];

        SceneObject next = scene.Create("ContinueButton", panel);
        AddRect(next, new Vector2(CanvasMid, 640), new Vector2(300, 110), 202);
        AddImage(next, "rounded", Blue);
        AddText(next, "Continue", 42);
        next.AddComponent<Button>();
        next.AddComponent<UIEvent>().ButtonType = UIButtonType.Continue;

        SceneObject tap = scene.Create("TapToContinue", panel);
        // A group inside the end panel's group, so its text can be faded separately.
        holder.taptocontinue = tap.AddComponent<PanelGroup>();
        // Only the alpha is cleared, not the other two flags that Hidden also clears.
        holder.taptocontinue.Alpha = 0f;
        AddRect(tap, new Vector2(CanvasMid, 760), new Vector2(400, 50), 201);
        AddText(tap, "Tap to continue", 28).Color = new Color4(1, 1, 1, 0.85f);
    }

    private static void BuildTutorial(Scene scene, SceneObject canvas)
    {
        // Built only when the level's Tutorial flag is set, the same flag that is passed on to the
        // Background component.
        SceneObject tutorialObject = scene.Create("Tutorial", canvas);
        TolvaneTutorial tutorial = tutorialObject.AddComponent<TolvaneTutorial>();
        // Both hints use the same rectangle and order, and neither is hidden here, so they cover
        // each other while both are shown.
        tutorial.part_1 = Hint(scene, tutorialObject, "Hint 1", "Tap a pipe to turn it");
        tutorial.part_2 = Hint(scene, tutorialObject, "Hint 2", "Now touch the board to pour");
    }

    private static PanelGroup Hint(Scene scene, SceneObject parent, string name, string text)
    {
        SceneObject hint = scene.Create(name, parent);
        PanelGroup group = hint.AddComponent<PanelGroup>();
        // Order 30 keeps a hint above the in-game buttons (20 and 21) and below the start panel
        // (100).
        AddRect(hint, new Vector2(CanvasMid, 820), new Vector2(460, 70), 30);
        AddImage(hint, "rounded", Slate);
        AddText(hint, text, 28);
        return group;
    }

    /// <summary>Invisible and unresponsive until the screen layer fades it in.</summary>
    private static PanelGroup Hidden(PanelGroup group)
    {
        // All three are set because alpha alone changes only how the group looks, not how it
        // answers taps. Code that opens the panel has to restore all three. The same group is
        // returned so that the call can wrap AddComponent.
        group.Alpha = 0f;
        group.Interactable = false;
        group.CatchesTaps = false;
        return group;
    }

    private static UiRect AddRect(SceneObject obj, Vector2 center, Vector2 size, int order)
    {
        // The centre is a position on the canvas, not an offset from the parent: the "IMG On"
        // picture repeats its button's centre to lie on top of it.
        UiRect rect = obj.AddComponent<UiRect>();
        rect.Center = center;
        rect.Size = size;
        rect.Order = order;
        return rect;
    }

    private static Image AddImage(SceneObject obj, string sprite, Color4 color)
    {
        // Sets no position or size; in this class each caller gives the object its UiRect first.
        Image image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    private static UiText AddText(SceneObject obj, string text, float size)
    {
        // The colour is left at its default; callers that want another set it on the returned
        // text.
        UiText t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        return t;
    }
}
