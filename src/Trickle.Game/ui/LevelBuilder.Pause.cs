using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace Trickle.Game.Content;

// The pause panel that Escape opens: Resume, Levels, Settings, Quit. It sits under the sound and vibration
// switches (which keep working over it) and over everything else of a play.
public static partial class LevelBuilder
{
    /// <summary>Drawing order of the pause panel: above the start and end panels' boards, under the switches.</summary>
    public const int PauseOrder = 140;

    private static void BuildPausePanel(Scene scene, SceneObject canvas)
    {
        SceneObject root = scene.Create("PausePanel", canvas);
        PanelGroup group = Hidden(root.AddComponent<PanelGroup>());
        root.AddRect(new Vector2(CanvasMid, UiSystem.CanvasHeight / 2f), new Vector2(UiSystem.CanvasWidth, UiSystem.CanvasHeight), PauseOrder)
            .CatchesTaps = true;
        root.AddImage("square", new Color4(0.03f, 0.06f, 0.12f, 0.55f));
        Card(scene, root, new Vector2(CanvasMid, 480), new Vector2(400, 500), PauseOrder + 1);

        SceneObject title = scene.Create("Title", root);
        title.AddRect(new Vector2(CanvasMid, 290), new Vector2(360, 60), PauseOrder + 2);
        title.AddText("Paused", 40).Color = Ink;
        PauseChoice(scene, root, "Resume", "Resume", 378, Blue, Color4.White, PauseButton.Action.Resume);
        PauseChoice(scene, root, "Levels", "Levels", 470, Mist, Ink, PauseButton.Action.Map);
        PauseChoice(scene, root, "Settings", "Settings", 562, Mist, Ink, PauseButton.Action.Settings);
        PauseChoice(scene, root, "Quit", "Quit", 654, Mist, Ink, PauseButton.Action.Quit);

        PausePanel pause = root.AddComponent<PausePanel>();
        pause.panel = group;
        root.AddComponent<FocusPause>().pause = pause;
    }

    private static void PauseChoice(Scene scene, SceneObject panel, string name, string label, float y, Color4 fill, Color4 ink, PauseButton.Action action)
    {
        LabelledButton(scene, panel, name + "Button", new Vector2(CanvasMid, y), new Vector2(280, 72), PauseOrder + 3, fill, label, 32, ink)
            .Button.AddComponent<PauseButton>().action = action;
    }
}
