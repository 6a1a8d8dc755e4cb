using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Board;
using Trickle.Engine.Hosting;
using Trickle.Engine.UI;

namespace Trickle.Game.Commands;

/// <summary>
/// A player who only follows hints: presses the hint button, taps what the ring is on (waiting for
/// the pipe's turn and its rest), and presses again, until the hint says the path is joined. Its plan
/// of taps is only ever the one step the hint shows; it knows nothing of the solver.
/// </summary>
public sealed class HintFollower(TestHost host)
{
    public const string HintButtonPath = "Canvas/InGamePanel/HintButton";

    // Far more steps than any board needs: three taps a pipe and a pin each, on the largest board.
    private const int MaxSteps = 400;

    private Runtime Runtime => host.Runtime;

    /// <summary>What each press of the hint button showed, in order.</summary>
    public List<HintStep> Steps { get; } = [];

    /// <summary>Follows the hints from the board as it stands; true once a hint says the path is joined.</summary>
    public bool Follow(double deadline)
    {
        for (int i = 0; i < MaxSteps && Runtime.Clock.TimePrecise < deadline; i++)
        {
            if (PressHint(deadline) is not { } step)
            {
                return false;
            }

            Steps.Add(step);
            if (step.Kind == HintKind.Joined)
            {
                // The press holds the board's pour back for a second; wait it out, as a person would.
                while (GameManager.UIButtonClickTime + 1f > Runtime.Clock.UnscaledTime && Runtime.Clock.TimePrecise < deadline)
                {
                    host.RunFrame();
                }

                return true;
            }

            if (step.Kind == HintKind.None || step.Target is not { } target || !TapAndWait(target, deadline))
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>Presses the hint button once it takes a press and reads what it shows; none without a button.</summary>
    public HintStep? PressHint(double deadline)
    {
        if (Runtime.Scene.FindByName(HintButtonPath)?.GetComponent<UiRect>() is not { } rect)
        {
            return null;
        }

        Vector2 screen = Runtime.Ui.CanvasToScreen(rect.Center);
        while (Runtime.Ui.ButtonAt(screen) == null)
        {
            if (Runtime.Clock.TimePrecise >= deadline)
            {
                return null;
            }

            host.RunFrame();
        }

        int before = HintButton.Instance?.Presses ?? 0;
        host.Tap(screen);
        return HintButton.Instance is { } hint && hint.Presses > before ? hint.Shown : null;
    }

    /// <summary>Taps the hinted piece where a touch reaches it; for a pipe, waits for its turn and its rest.</summary>
    private bool TapAndWait(Component target, double deadline)
    {
        if (TapPoint(target) is not { } screen)
        {
            return false;
        }

        PipeRotator? rotator = target as PipeRotator;
        while (rotator != null && (rotator.block || rotator.blockTimer + PipeRotator.Cooldown > Runtime.Clock.UnscaledTime))
        {
            if (Runtime.Clock.TimePrecise >= deadline)
            {
                return false;
            }

            host.RunFrame();
        }

        host.Tap(screen);
        if (rotator == null)
        {
            return true;
        }

        while (Runtime.Clock.TimePrecise < deadline &&
               (rotator.block || rotator.blockTimer + PipeRotator.Cooldown > Runtime.Clock.UnscaledTime))
        {
            host.RunFrame();
        }

        return true;
    }

    /// <summary>A window point over the target's tile that a press gives to the target itself (a pin may cover a pipe's middle).</summary>
    public Vector2? TapPoint(Component target)
    {
        if (Runtime.MainCamera is not { } camera)
        {
            return null;
        }

        ReadOnlySpan<Vector2> offsets = [new(0, 0), new(0.3f, 0.3f), new(-0.3f, 0.3f), new(0.3f, -0.3f), new(-0.3f, -0.3f), new(0.38f, 0), new(0, 0.38f), new(-0.38f, 0), new(0, -0.38f)];
        Vector2 centre = target.Transform.Position;
        foreach (Vector2 o in offsets)
        {
            Vector2 screen = camera.WorldToScreen(centre + o);
            if (!Runtime.Ui.IsOverTapCatcher(screen) && Runtime.Board.RaycastFromCamera(screen, ~0, out BoardHit hit) && hit.Object == target.Owner)
            {
                return screen;
            }
        }

        return null;
    }
}
