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

/// <summary>How a play ended; printed as "win", "loss" and "timeout".</summary>
public enum PlayOutcome
{
    Win,
    Loss,
    Timeout,
}

public static class PlayOutcomeText
{
    public static string ToText(this PlayOutcome outcome) => outcome switch
    {
        PlayOutcome.Win => "win",
        PlayOutcome.Loss => "loss",
        _ => "timeout",
    };
}

/// <summary>
/// The one player of the game without a person: it plays the level through the pointer, as a person
/// would. It waits for the start button and presses it, then makes the taps its <see cref="ITapSource"/>
/// gives (each after the tapped pipe's turn has ended and its half second of rest is over, again when
/// a tap did not take), holds the pointer on free board space until the releases are used up, and
/// waits for the end. Call <see cref="Feed"/> once before every frame: it sets the runtime's pointer
/// for that frame, in place of a mouse. <see cref="PlayThrough"/> runs a headless play to its end.
/// </summary>
public sealed class AutoPlayer(Runtime runtime, ITapSource taps)
{
    public const string StartButtonPath = "Canvas/StartPanel/StartButton";

    // Frames to wait for a tapped pipe to start turning before tapping it again, and how often to try
    // before going on without that turn (a pipe that never turns must not hold the play up).
    private const int TurnStartFrames = 10;
    private const int TapTries = 5;

    private PlannedTap? _current;
    private Vector2 _pointer;
    private bool _down;
    private PipeRotator? _turning;
    private float _tappedAt;
    private int _sinceTap;
    private int _tries;

    /// <summary>A player that solves the board and makes the solver's taps.</summary>
    public AutoPlayer(Runtime runtime)
        : this(runtime, new SolvedTaps())
    {
    }

    public AutoPhase Phase { get; private set; } = AutoPhase.WaitingForLevel;

    public ITapSource Taps => taps;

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

                    // The start panel covers the board until its button is pressed, so the taps are asked for now.
                    _current = taps.TryNext(runtime, out PlannedTap first) ? first : null;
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
        // After its own press on start, or in a play someone else has started: the taps come next.
        if (wasDown || GameManager.IsGameStarted)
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
            bool missed = !ended && !r.block && _sinceTap > TurnStartFrames;
            if (missed && _tries < TapTries)
            {
                // The tap did not take (the pipe was resting still): tap it again.
                _turning = null;
                Press(runtime.Camera().WorldToScreen(_current!.Value.World));
                Begin(r);
                _tries++;
                return;
            }

            if (!missed && (!ended || r.blockTimer + PipeRotator.Cooldown > runtime.Clock.UnscaledTime))
            {
                return;
            }

            _turning = null;
            _current = null;
        }

        if (_current == null)
        {
            if (!taps.TryNext(runtime, out PlannedTap next))
            {
                Phase = AutoPhase.Pouring;
                Pour();
                return;
            }

            _current = next;
        }

        (Vector2 world, Component? target) = _current.Value;
        if (target is PipeRotator rotator && (rotator.block || rotator.blockTimer + PipeRotator.Cooldown > runtime.Clock.UnscaledTime))
        {
            return;
        }

        Press(runtime.Camera().WorldToScreen(world));
        if (target is PipeRotator turning)
        {
            Begin(turning);
            _tries = 1;
        }
        else
        {
            _current = null;
        }
    }

    private void Begin(PipeRotator target)
    {
        _turning = target;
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
    /// passed (counted again from the press on the start button).
    /// </summary>
    public static PlayOutcome PlayThrough(TestHost host, float maxSeconds, ITapSource? taps = null, CancellationToken cancel = default)
    {
        var player = new AutoPlayer(host.Runtime, taps ?? new SolvedTaps());
        Clock clock = host.Runtime.Clock;
        double deadline = clock.TimePrecise + maxSeconds;
        bool started = false;
        while (!player.Done && clock.TimePrecise < deadline && !cancel.IsCancellationRequested)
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
            return PlayOutcome.Timeout;
        }

        int target = GameManager.getInstance?.targetEndPoint ?? int.MaxValue;
        return (Glass.Instance?.CurrentEndedPointCount ?? 0) >= target ? PlayOutcome.Win : PlayOutcome.Loss;
    }
}

internal static class RuntimeCameraExtensions
{
    public static Camera Camera(this Runtime runtime) =>
        runtime.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
}
