using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Board;
using Trickle.Engine.Hosting;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Autoplay;

/// <summary>Where the player is in its play of the level.</summary>
public enum AutoPhase
{
    WaitingForLevel,
    WaitingForStart,
    Starting,
    Tapping,
    Pouring,
    WaitingForEnd,
    Done,
}

/// <summary>
/// A player that plays the level through the pointer, as a person: it waits for the start button and
/// presses it, solves the board (<see cref="LevelSolver"/>), taps the pins and then the pipes (each
/// tap after the pipe's turn has ended and its half second of rest is over), holds the pointer on
/// free board space until the releases are used up, and waits for the end. Call <see cref="Feed"/>
/// once before every frame: it sets the runtime's pointer for that frame, in place of a mouse.
/// </summary>
public sealed class AutoPlayer(Runtime runtime)
{
    public const string StartButtonPath = "Canvas/StartPanel/StartButton";

    // Frames to wait for a tapped pipe to start turning before tapping it again.
    private const int TurnStartFrames = 10;

    private readonly Queue<(Component Target, Vector2 World)> _taps = new();
    private Vector2 _pointer;
    private bool _down;
    private PipeRotator? _turning;
    private float _tappedAt;
    private int _sinceTap;

    public AutoPhase Phase { get; private set; } = AutoPhase.WaitingForLevel;

    /// <summary>The board's plan, once the play has started.</summary>
    public SolvePlan? Plan { get; private set; }

    public bool Done => Phase == AutoPhase.Done;

    /// <summary>Decides the pointer for the coming frame and sets it on the runtime's input.</summary>
    public void Feed()
    {
        bool wasDown = _down;
        _down = false;
        switch (Phase)
        {
            case AutoPhase.WaitingForLevel:
                // The class-wide controller may be one of an earlier run in this process; ask this runtime.
                if (runtime.Scenes.ActiveIndex >= 1 && GameManager.getInstance?.Runtime == runtime)
                {
                    Phase = AutoPhase.WaitingForStart;
                }

                break;
            case AutoPhase.WaitingForStart:
                WaitForStart(wasDown);
                break;
            case AutoPhase.Starting:
                // The board ignores touches for a second after a press on a button.
                if (GameManager.UIButtonClickTime + 1f <= runtime.Clock.UnscaledTime)
                {
                    if (!GameManager.IsGameStarted)
                    {
                        Phase = AutoPhase.WaitingForStart;
                        break;
                    }

                    Plan = LevelSolver.Solve(runtime.Scene);
                    QueueTaps(Plan);
                    Phase = AutoPhase.Tapping;
                }

                break;
            case AutoPhase.Tapping:
                Tap(wasDown);
                break;
            case AutoPhase.Pouring:
                Pour();
                break;
            case AutoPhase.WaitingForEnd:
                if (!GameManager.IsGameStarted)
                {
                    Phase = AutoPhase.Done;
                }

                break;
        }

        runtime.Input.SetPointer(_down, _pointer);
    }

    private void WaitForStart(bool wasDown)
    {
        if (wasDown)
        {
            Phase = AutoPhase.Starting;
            return;
        }

        if (runtime.Scene.FindByName(StartButtonPath)?.GetComponent<UiRect>() is not { } rect)
        {
            // No start panel: the play never starts, so there is nothing to do.
            Phase = GameManager.IsGameStarted ? AutoPhase.Starting : AutoPhase.Done;
            return;
        }

        // The panel fades in first; press once the button takes a press.
        Vector2 screen = runtime.Ui.CanvasToScreen(rect.Center);
        if (runtime.Ui.ButtonAt(screen) != null)
        {
            Press(screen);
        }
    }

    private void QueueTaps(SolvePlan plan)
    {
        _taps.Clear();
        foreach (PipePin pin in plan.PinTaps)
        {
            if (TapPoint(pin.Owner, pin.Transform.Position) is { } at)
            {
                _taps.Enqueue((pin, at));
            }
        }

        foreach (PipeTurn turn in plan.Turns)
        {
            if (turn.Taps == 0 || turn.Pipe.rotator is not { } rotator || TapPoint(turn.Pipe.Owner, turn.Pipe.Transform.Position) is not { } at)
            {
                continue;
            }

            for (int i = 0; i < turn.Taps; i++)
            {
                _taps.Enqueue((rotator, at));
            }
        }
    }

    private void Tap(bool wasDown)
    {
        if (wasDown)
        {
            // Released after one frame held, like a quick tap.
            return;
        }

        if (_turning is { } r)
        {
            _sinceTap++;
            bool ended = !r.block && r.blockTimer >= _tappedAt;
            if (!ended && !r.block && _sinceTap > TurnStartFrames)
            {
                // The tap did not take (the pipe was resting still): tap it again.
                _turning = null;
                Press(runtime.Camera().WorldToScreen(_taps.Peek().World));
                Begin(_taps.Peek().Target);
                return;
            }

            if (!ended || r.blockTimer + PipeRotator.Cooldown > runtime.Clock.UnscaledTime)
            {
                return;
            }

            _turning = null;
            _taps.Dequeue();
        }

        if (_taps.Count == 0)
        {
            Phase = AutoPhase.Pouring;
            Pour();
            return;
        }

        (Component target, Vector2 world) = _taps.Peek();
        if (target is PipeRotator rotator && (rotator.block || rotator.blockTimer + PipeRotator.Cooldown > runtime.Clock.UnscaledTime))
        {
            return;
        }

        Press(runtime.Camera().WorldToScreen(world));
        if (target is PipeRotator)
        {
            Begin(target);
        }
        else
        {
            _taps.Dequeue();
        }
    }

    private void Begin(Component target)
    {
        _turning = (PipeRotator)target;
        _tappedAt = runtime.Clock.UnscaledTime;
        _sinceTap = 0;
    }

    private void Pour()
    {
        bool pouring = GameManager.IsGameStarted && GameManager.getInstance is { spawnerCount: > 0 } &&
                       runtime.Scene.FindFirst<Background>() != null;
        if (!pouring)
        {
            Phase = AutoPhase.WaitingForEnd;
            return;
        }

        if (FreeBoardPoint() is { } screen)
        {
            _down = true;
            _pointer = screen;
        }
        else
        {
            Phase = AutoPhase.WaitingForEnd;
        }
    }

    private void Press(Vector2 screen)
    {
        _down = true;
        _pointer = screen;
    }

    /// <summary>A point of the object's tile that a press gives to the object itself (a pin may cover the middle).</summary>
    private Vector2? TapPoint(SceneObject target, Vector2 centre)
    {
        if (runtime.MainCamera is not { } camera)
        {
            return null;
        }

        ReadOnlySpan<Vector2> offsets = [new(0, 0), new(0.3f, 0.3f), new(-0.3f, 0.3f), new(0.3f, -0.3f), new(-0.3f, -0.3f), new(0.38f, 0), new(0, 0.38f), new(-0.38f, 0), new(0, -0.38f)];
        foreach (Vector2 o in offsets)
        {
            Vector2 world = centre + o;
            Vector2 screen = camera.WorldToScreen(world);
            if (!runtime.Ui.IsOverTapCatcher(screen) && runtime.Board.RaycastFromCamera(screen, ~0, out BoardHit hit) && hit.Object == target)
            {
                return world;
            }
        }

        return null;
    }

    /// <summary>A window point where a touch meets only the board's background: no pipe, no pin, no button, no panel.</summary>
    internal Vector2? FreeBoardPoint()
    {
        if (runtime.MainCamera is not { } camera)
        {
            return null;
        }

        RectF view = camera.WorldBounds;

        // From the middle of the board outwards, so the touch lands well inside it.
        for (int ring = 0; ring < 12; ring++)
        {
            for (int k = -ring; k <= ring; k++)
            {
                foreach (Vector2 step in (ReadOnlySpan<Vector2>)[new(k, ring), new(k, -ring), new(ring, k), new(-ring, k)])
                {
                    Vector2 world = view.Center + (step * new Vector2(view.Width / 26f, view.Height / 26f));
                    Vector2 screen = camera.WorldToScreen(world);
                    if (!runtime.Ui.IsOverTapCatcher(screen) &&
                        runtime.Board.RaycastFromCamera(screen, ~0, out BoardHit hit) &&
                        hit.Tag != Trickle.Game.Content.LevelBuilder.PipeTag && hit.Object.GetComponent<Background>() != null)
                    {
                        return screen;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Plays the level headless to its end or until <paramref name="maxSeconds"/> of game time have
    /// passed (counted again from the start button): "win", "loss" or "timeout".
    /// </summary>
    public static string PlayThrough(TestHost host, float maxSeconds)
    {
        var player = new AutoPlayer(host.Runtime);
        Clock clock = host.Runtime.Clock;
        double deadline = clock.TimePrecise + maxSeconds;
        bool started = false;
        while (!player.Done && clock.TimePrecise < deadline)
        {
            player.Feed();
            host.RunFrame();
            if (!started && player.Phase >= AutoPhase.Starting)
            {
                started = true;
                deadline = clock.TimePrecise + maxSeconds;
            }
        }

        host.Runtime.Input.SetPointerButton(false);
        if (GameManager.IsGameStarted || !started)
        {
            return "timeout";
        }

        int target = GameManager.getInstance?.targetEndPoint ?? int.MaxValue;
        return (Glass.Instance?.CurrentEndedPointCount ?? 0) >= target ? "win" : "loss";
    }
}

internal static class RuntimeCameraExtensions
{
    public static Camera Camera(this Runtime runtime) =>
        runtime.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
}
