using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Services;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

/// <summary>What a player does: find things on screen, press them, touch the board.</summary>
internal static class PlayHelpers
{
    /// <summary>A world point on free board space (no pipe, no button, no panel).</summary>
    public static readonly Vector2 FreeBoard = new(2.5f, 0.5f);

    /// <summary>A shipped level that is not the tutorial: a touch on free board space releases at once.</summary>
    public const int PlainLevel = 2;

    public const string StartButton = "Canvas/StartPanel/StartButton";
    public const string ContinueButton = "Canvas/EndPanel/ContinueButton";
    public const string RetryButton = "Canvas/InGamePanel/RetryButton";
    public const string VibrationButton = "Canvas/InGamePanel/VibrationButton";
    public const string SoundButton = "Canvas/InGamePanel/SoundButton";

    public static SceneObject Find(this GameFixture fx, string path) =>
        fx.Runtime.Scene.FindByName(path) ?? throw new InvalidOperationException($"no '{path}' in the scene");

    /// <summary>The window point at the middle of a screen element.</summary>
    public static Vector2 ScreenOf(this GameFixture fx, string path) =>
        fx.Runtime.Ui.CanvasToScreen(fx.Find(path).GetComponent<UiRect>()!.Center);

    public static void TapOn(this GameFixture fx, string path) => fx.Host.Tap(fx.ScreenOf(path));

    public static Vector2 Board(this GameFixture fx, Vector2 world) => fx.Host.WorldToScreen(world);

    /// <summary>
    /// Waits for the start panel to fade in and presses its button, as a player would, then waits out
    /// the second in which the board ignores touches after a button press (the start tap arms it too).
    /// </summary>
    public static void PressStart(this GameFixture fx)
    {
        fx.Host.RunSeconds(1.05f);
        fx.TapOn(StartButton);
        fx.Host.RunUntil(() => GameManager.UIButtonClickTime + 1f <= fx.Host.Clock.UnscaledTime, 120);
    }

    /// <summary>Releases so far, counted by their light vibration (haptics on).</summary>
    public static int Releases(this GameFixture fx) => fx.Haptics.Played.Count(k => k == HapticKind.LightImpact);

    public static GameManager Controller => GameManager.getInstance ?? throw new InvalidOperationException("no play controller");

    /// <summary>Holds the pointer on free board space until the releases are used up (or <paramref name="maxSeconds"/> pass).</summary>
    public static void PourAll(this GameFixture fx, float maxSeconds = 60f)
    {
        fx.Host.PointerDown(fx.Board(FreeBoard));
        fx.Host.RunUntil(() => Controller.spawnerCount <= 0, (int)(maxSeconds * 60));
        fx.Host.PointerUp();
        fx.Host.RunFrame();
    }

}
