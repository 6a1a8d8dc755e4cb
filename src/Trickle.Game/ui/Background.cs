using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Board;
using Trickle.Engine.Input;

namespace TolvaneGames;

/// <summary>
/// The board's tap handler: a touch on free board space releases a ball, and a held touch goes on
/// releasing (the first repeat after 0.2 s of game time, then every 0.15 s) until the level's
/// releases are used up; then the handler removes itself. Touches on a pipe belong to the pipe.
/// The P key held pours the same way.
/// </summary>
public sealed class Background : Component
{
    public const string PipeTag = "Pipe";

    // Frame times rarely add up exactly: 9 frames of 1/60 s are 0.15 s, not a hair less. A wait
    // within this much of its end counts as done, so the release comes in the frame the time is reached.
    private const float TimeTolerance = 1e-4f;

    /// <summary>Game seconds left until the next release while a touch is held.</summary>
    public float interval;
    public bool IsTutorial;
    public TolvaneTutorial? Tutorial;

    // Whether the current touch began on the screen layer (a button or a panel that catches taps):
    // such a touch is the screen's, never the board's, for as long as it is held.
    private bool _touchOnScreen;

    private static int GetSetCount
    {
        get => GameManager.getInstance?.spawnerCount ?? 0;
        set
        {
            if (GameManager.getInstance is { } gm)
            {
                gm.spawnerCount = value;
            }
        }
    }

    protected override void OnCreated()
    {
        if (IsTutorial)
        {
            Tutorial = FindFirst<TolvaneTutorial>();
        }
    }

    protected override void OnAfterFrame()
    {
        InputState input = Runtime.Input;
        if (input.PointerWentDown)
        {
            _touchOnScreen = Runtime.Ui.IsOverTapCatcher(input.PointerPosition);
        }

        if (!GameManager.IsGameStarted || GameManager.getInstance == null)
        {
            return;
        }

        if (GameManager.UIButtonClickTime + 1f > Time.UnscaledTime)
        {
            return;
        }

        // P held pours as a touch held on free board space does; a touch already held keeps the lead.
        bool keyPour = !input.PointerHeld && input.IsKeyHeld(Key.P) && !BoardCovered();
        bool wentDown = keyPour ? input.WasKeyPressed(Key.P) : input.PointerWentDown;
        if (wentDown)
        {
            if (WaitsForFirstTurn() || (!keyPour && _touchOnScreen))
            {
                return;
            }

            interval = 0.2f;
            if (!keyPour && TouchesPipe(input.PointerPosition))
            {
                return;
            }

            Release();
            if (IsTutorial)
            {
                FindFirst<TolvaneTutorial>()?.WaterDropped();
            }

            RemoveWhenUsedUp();
        }
        else if (keyPour || input.PointerHeld)
        {
            if (WaitsForFirstTurn() || (!keyPour && _touchOnScreen))
            {
                return;
            }

            interval -= Time.FrameTime;
            if (interval > TimeTolerance || (!keyPour && TouchesPipe(input.PointerPosition)))
            {
                return;
            }

            Release();
            interval = 0.15f;
            RemoveWhenUsedUp();
        }
    }

    // Two canvas points of open board either side of the middle: a panel over both covers the board.
    private static readonly Vector2 CoverProbeLeft = new(135, 480);
    private static readonly Vector2 CoverProbeRight = new(405, 480);

    // A panel over the whole board (paused, a card, the level map even while it fades in) takes the
    // keys' pour as it takes a touch; any panel that catches taps does, whoever added it.
    private bool BoardCovered()
    {
        Trickle.Engine.UI.UiSystem ui = Runtime.Ui;
        return LevelMap.Instance is { IsOpen: true }
            || (ui.IsOverTapCatcher(ui.CanvasToScreen(CoverProbeLeft)) && ui.IsOverTapCatcher(ui.CanvasToScreen(CoverProbeRight)));
    }

    // A tutorial board without its tutorial never releases by touch.
    private bool WaitsForFirstTurn() => IsTutorial && (Tutorial == null || Tutorial.currentPart == 0);

    private bool TouchesPipe(Vector2 screen) =>
        Runtime.Board.RaycastFromCamera(screen, ~0, out BoardHit hit) && hit.Tag == PipeTag;

    private static void Release()
    {
        GetSetCount -= 1;
        WaterSender.Instance?.SendWater();
    }

    private void RemoveWhenUsedUp()
    {
        if (GetSetCount <= 0)
        {
            Scene.DestroyComponent(this);
        }
    }
}
