/*
 * Builds the settings panel and the gear button that asks for it. BuildSettingsPanel creates a
 * full-canvas root with a card on it, then lays the rows from top to bottom through VolumeRow,
 * ToggleRow and SettingsLabel, with a loop for the interface scale. The row helpers return the
 * texts and images they made, and these are stored on the SettingsPanel component. No control gets
 * a callback or a reference to the panel: each carries a SettingsControl whose action names what a
 * press asks for.
 */
using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Game.Content;

// The settings panel, over everything of a play but the level map, and the gear that opens it from the start card.
public static partial class LevelBuilder
{
    /// <summary>Drawing order of the settings panel: above the pause panel and the switches, under the level map.</summary>
    public const int SettingsOrder = 160;

    /// <summary>Side of the gear button on the start card.</summary>
    public const float GearSide = 60f;

    /// <summary>
    /// With the size below, the card spans y 150 to 810 (480 ± 330). The rows sit 75 apart from 270
    /// to 645, and Done covers 699 to 771, so one more row at 720 would overlap it.
    /// </summary>
    private const float SettingsCardY = 480f;
    private static readonly Vector2 SettingsCardSize = new(470, 660);

    // The rows' labels on the left, their controls on the right.
    private const float SettingsLabelX = 160f;
    /// <summary>
    /// Centred on 160, a label spans x 55 to 265. The leftmost control, the first scale button,
    /// begins at 270, so a wider label would run into it.
    /// </summary>
    private const float SettingsLabelWidth = 210f;
    private const float SettingsLabelFont = 20f;
    private static readonly Vector2 StepButton = new(56, 56);
    private static readonly Vector2 ToggleButton = new(120, 56);
    private static readonly Vector2 ScaleButton = new(70, 56);

    private static void BuildSettingsPanel(Scene scene, SceneObject canvas)
    {
        SceneObject root = scene.Create("SettingsPanel", canvas);
        PanelGroup group = Hidden(root.AddComponent<PanelGroup>());
        // The rectangle covers the whole canvas and catches taps, so a press beside the card does
        // not reach the controls beneath.
        root.AddRect(new Vector2(CanvasMid, UiSystem.CanvasHeight / 2f), new Vector2(UiSystem.CanvasWidth, UiSystem.CanvasHeight), SettingsOrder)
            .CatchesTaps = true;
        root.AddImage("square", new Color4(0.03f, 0.06f, 0.12f, 0.55f));
        Card(scene, root, new Vector2(CanvasMid, SettingsCardY), SettingsCardSize, SettingsOrder + 1);
        SettingsPanel settings = root.AddComponent<SettingsPanel>();
        settings.panel = group;
        (settings.chosenFill, settings.plainFill, settings.plainInk) = (Blue, Mist, Ink);

        SceneObject title = scene.Create("Title", root);
        title.AddRect(new Vector2(CanvasMid, 195), new Vector2(360, 56), SettingsOrder + 2);
        title.AddText("Settings", 38).Color = Ink;

        // The value text comes back empty and is kept on the panel component, since nothing here
        // writes a volume into it.
        settings.soundValue = VolumeRow(scene, root, "Sound", "Sound effects", 270, SettingsControl.Action.SoundDown, SettingsControl.Action.SoundUp);
        settings.musicValue = VolumeRow(scene, root, "Music", "Music", 345, SettingsControl.Action.MusicDown, SettingsControl.Action.MusicUp);
        (settings.fullScreenValue, settings.fullScreenFace) = ToggleRow(scene, root, "FullScreen", "Full screen", 420, SettingsControl.Action.FullScreen);

        SettingsLabel(scene, root, "ScaleLabel", "Interface scale", 495);
        settings.scaleFaces = new Image?[Data.UiScales.Length];
        // Paired with Data.UiScales by position: a scale added there needs its action at the same
        // index here, or the loop runs past this array's end.
        SettingsControl.Action[] scaleActions = [SettingsControl.Action.Scale100, SettingsControl.Action.Scale125, SettingsControl.Action.Scale150];
        // Centres fall at x 305, 380 and 455; buttons 70 wide leave gaps of 5.
        for (int i = 0; i < Data.UiScales.Length; i++)
        {
            string percent = Data.UiScales[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            (SceneObject button, _) = LabelledButton(scene, root, "Scale" + percent, new Vector2(305 + (i * 75), 495), ScaleButton, SettingsOrder + 2, Mist, percent + "%", 20, Ink);
            button.AddComponent<SettingsControl>().action = scaleActions[i];
            settings.scaleFaces[i] = button.GetComponent<Image>();
        }

        (settings.colourAidValue, settings.colourAidFace) = ToggleRow(scene, root, "ColourAid", "Colour-blind aid", 570, SettingsControl.Action.ColourAid);
        (settings.focusPauseValue, settings.focusPauseFace) = ToggleRow(scene, root, "FocusPause", "Pause on focus loss", 645, SettingsControl.Action.FocusPause);

        (SceneObject done, _) = LabelledButton(scene, root, "DoneButton", new Vector2(CanvasMid, 735), new Vector2(220, 72), SettingsOrder + 2, Blue, "Done", 32, Color4.White);
        done.AddComponent<SettingsControl>().action = SettingsControl.Action.Done;
    }

    // A volume: its name, − and + with the value between them; the value's text.
    private static UiText VolumeRow(Scene scene, SceneObject root, string name, string label, float y, SettingsControl.Action down, SettingsControl.Action up)
    {
        SettingsLabel(scene, root, name + "Label", label, y);
        (SceneObject less, _) = LabelledButton(scene, root, name + "Down", new Vector2(320, y), StepButton, SettingsOrder + 2, Mist, "\u2013", 34, Ink);
        less.AddComponent<SettingsControl>().action = down;
        SceneObject value = scene.Create(name + "Value", root);
        // Fits tightly between the buttons: the left one ends at x 348, this spans 349 to 425, and
        // the right one begins at 427.
        value.AddRect(new Vector2(387, y), new Vector2(76, 40), SettingsOrder + 2);
        UiText text = value.AddText("", 24, Ink);
        (SceneObject more, _) = LabelledButton(scene, root, name + "Up", new Vector2(455, y), StepButton, SettingsOrder + 2, Mist, "+", 32, Ink);
        more.AddComponent<SettingsControl>().action = up;
        return text;
    }

    // An on/off option: its name and one button that says "On" (lit) or "Off"; the button's text and face.
    private static (UiText, Image?) ToggleRow(Scene scene, SceneObject root, string name, string label, float y, SettingsControl.Action action)
    {
        SettingsLabel(scene, root, name + "Label", label, y);
        (SceneObject button, UiText text) = LabelledButton(scene, root, name + "Button", new Vector2(420, y), ToggleButton, SettingsOrder + 2, Mist, "", 24, Ink);
        button.AddComponent<SettingsControl>().action = action;
        return (text, button.GetComponent<Image>());
    }

    private static void SettingsLabel(Scene scene, SceneObject root, string name, string label, float y)
    {
        SceneObject obj = scene.Create(name, root);
        obj.AddRect(new Vector2(SettingsLabelX, y), new Vector2(SettingsLabelWidth, 40), SettingsOrder + 2);
        obj.AddText(label, SettingsLabelFont, Ink).Align = TextAlign.Left;
    }

    // The gear closes the start card's bottom row, right of the theme and the level map.
    private static void BuildGear(Scene scene, SceneObject startPanel)
    {
        // Positions are canvas coordinates, not offsets from the parent, so the gear and its icon
        // take the same point.
        var at = new Vector2(CanvasMid + 185, StartRowY);
        SceneObject gear = scene.Create("SettingsButton", startPanel);
        gear.AddRect(at, new Vector2(GearSide, GearSide), 103);
        gear.AddImage("rounded", Mist);
        Icon(scene, gear, "Gear", "gear", at, 40, 104, Ink);
        // Keep the Button ahead of the control: MapButton, for one, looks for its Button in
        // OnCreated and adds no listener when none is there.
        gear.AddComponent<Button>();
        gear.AddComponent<SettingsControl>().action = SettingsControl.Action.Open;
    }
}
