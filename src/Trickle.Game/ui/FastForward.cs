using Trickle.Engine;
using Trickle.Engine.Input;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// Fast-forward: F, or the ×2 button shown while balls are in play, switches it on and off. It runs two
/// whole game frames for every frame shown, on top of the speed the game sets itself, so no rule sees a
/// longer step: the same seed ends the same at either speed. It holds for the rest of the run, across levels.
/// </summary>
public sealed class FastForward : Component
{
    public const string OnLine = "Fast forward on";
    public const string OffLine = "Fast forward off";

    private static readonly Color4 Off = new(0.2f, 0.3f, 0.45f, 0.9f);
    private static readonly Color4 On = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>The ×2 button, shown only during a pour.</summary>
    public SceneObject? button;

    public Image? image;

    private Action? _click;

    public static bool IsOn(Runtime runtime) => runtime.Loop.FramesPerRun > 1;

    /// <summary>Switches fast-forward and logs the new state.</summary>
    public static void Toggle(Runtime runtime)
    {
        bool on = !IsOn(runtime);
        runtime.Loop.FramesPerRun = on ? 2 : 1;
        runtime.Log.Info(on ? OnLine : OffLine);
    }

    protected override void OnCreated()
    {
        if (button?.GetComponent<Button>() is { } b)
        {
            _click = () => Toggle(Runtime);
            b.RemoveAllListeners();
            b.AddListener(_click);
        }

        Show();
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.WasKeyPressed(Key.F))
        {
            Toggle(Runtime);
        }

        Show();
    }

    private void Show()
    {
        bool pouring = GameManager.IsGameStarted && GameManager.MetaBallCount > 0 && GameManager.getInstance is { PlayEnded: false };
        if (button != null && button.ActiveSelf != pouring)
        {
            button.SetActive(pouring);
        }

        image?.Color = IsOn(Runtime) ? On : Off;
    }
}
