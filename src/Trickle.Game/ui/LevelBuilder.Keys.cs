using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace Trickle.Game.Content;

// Play by keys: the focus ring over what a press can reach, and the card of keys that F1 shows.
public static partial class LevelBuilder
{
    /// <summary>Drawing order of the keys card: over every other panel, the level map included.</summary>
    public const int KeysCardOrder = 500;

    // Over everything, so the ring shows on a button of any panel.
    private const int FocusRingOrder = 1000;

    private const float KeysRowHeight = 36f;

    // The card's two columns: the keys end, right-aligned, at the line between them; what they do starts after the gap.
    private const float KeysColumnX = 245f;
    private const float KeysGap = 14f;

    /// <summary>Widths and text sizes of the keys card's columns.</summary>
    public const float KeysKeyWidth = 205f;
    public const float KeysDoesWidth = 240f;
    public const float KeysKeyFont = 22f;
    public const float KeysDoesFont = 20f;

    // Light inside, dark outside: the ring reads on the dark board, on the light cards and on every theme's liquid.
    private static readonly Color4 RingLight = new(1f, 1f, 1f, 1f);
    private static readonly Color4 RingDark = new(0.02f, 0.04f, 0.1f, 0.95f);

    private static void BuildKeyboard(Scene scene, SceneObject canvas, UIHolder holder)
    {
        BuildKeysCard(scene, canvas, out Button close);

        FocusRing(scene, canvas,
            close,
            holder.StartPanel?.Owner.FindChild("StartButton")?.GetComponent<Button>(),
            holder.EndGamePanel?.Owner.FindChild("ContinueButton")?.GetComponent<Button>(),
            scene.FindByName("Canvas/PausePanel/ResumeButton")?.GetComponent<Button>());
    }

    /// <summary>The focus ring of a screen, and the buttons that take the focus when nothing holds it, first shown first.</summary>
    internal static KeyboardFocus FocusRing(Scene scene, SceneObject canvas, params Button?[] preferred)
    {
        SceneObject ring = scene.Create("FocusRing", canvas);
        UiRect rect = ring.AddRect(Vector2.Zero, new Vector2(60, 60), FocusRingOrder);
        ring.AddImage("frame", RingLight);
        SceneObject halo = scene.Create("Halo", ring);
        UiRect haloRect = halo.AddRect(Vector2.Zero, new Vector2(60, 60), FocusRingOrder - 1);
        halo.AddImage("frame", RingDark);
        ring.SetActive(false);

        KeyboardFocus focus = canvas.AddComponent<KeyboardFocus>();
        focus.ring = rect;
        focus.halo = haloRect;
        focus.preferred = preferred;
        return focus;
    }

    private static void BuildKeysCard(Scene scene, SceneObject canvas, out Button close)
    {
        SceneObject root = scene.Create("KeysCard", canvas);
        PanelGroup group = Hidden(root.AddComponent<PanelGroup>());
        root.AddRect(new Vector2(CanvasMid, UiSystem.CanvasHeight / 2f), new Vector2(UiSystem.CanvasWidth, UiSystem.CanvasHeight), KeysCardOrder)
            .CatchesTaps = true;
        root.AddImage("square", new Color4(0.03f, 0.06f, 0.12f, 0.55f));
        int rows = KeysCard.Rows.Length;
        float height = 150f + (rows * KeysRowHeight) + 100f;
        float top = (UiSystem.CanvasHeight - height) / 2f;
        Card(scene, root, new Vector2(CanvasMid, UiSystem.CanvasHeight / 2f), new Vector2(500, height), KeysCardOrder + 1);

        SceneObject title = scene.Create("Title", root);
        title.AddRect(new Vector2(CanvasMid, top + 50), new Vector2(400, 56), KeysCardOrder + 2);
        title.AddText("Keys", 40).Color = Ink;
        for (int i = 0; i < rows; i++)
        {
            (string keys, string does) = KeysCard.Rows[i];
            float y = top + 120 + (i * KeysRowHeight);
            SceneObject row = scene.Create("Row", root);
            SceneObject key = scene.Create("Key", row);
            key.AddRect(new Vector2(KeysColumnX - (KeysKeyWidth / 2f), y), new Vector2(KeysKeyWidth, KeysRowHeight), KeysCardOrder + 2);
            UiText keyText = key.AddText(keys, 22, Ink);
            keyText.Align = Trickle.Engine.Rendering.TextAlign.Right;
            SceneObject what = scene.Create("Does", row);
            what.AddRect(new Vector2(KeysColumnX + KeysGap + (KeysDoesWidth / 2f), y), new Vector2(KeysDoesWidth, KeysRowHeight), KeysCardOrder + 2);
            what.AddText(does, KeysDoesFont, Muted).Align = Trickle.Engine.Rendering.TextAlign.Left;
        }

        (SceneObject button, _) = LabelledButton(scene, root, "CloseButton", new Vector2(CanvasMid, top + height - 60), new Vector2(220, 70),
            KeysCardOrder + 3, Blue, "Close", 30, Color4.White);
        KeysCard card = root.AddComponent<KeysCard>();
        card.panel = group;
        close = button.GetComponent<Button>()!;
        close.AddContentListener(card.Close);
    }
}
