using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Board;

namespace Trickle.Autoplay;

/// <summary>
/// One press the player makes on the board before it pours: a world point, and the pipe or pin the
/// press is meant for (a pipe's turn is waited out before the next tap; none for a point on nothing).
/// </summary>
public readonly record struct PlannedTap(Vector2 World, Component? Target);

/// <summary>
/// Where the player's taps come from. The player asks for one tap at a time, once the play has started
/// and the previous tap (its pipe's turn and rest included) is over, so a source may look at the board
/// as it is then; when it has no tap left the player pours.
/// </summary>
public interface ITapSource
{
    bool TryNext(Runtime runtime, out PlannedTap tap);
}

/// <summary>World points pressed one after another (<c>simulate --tap</c>); what each point meets is looked up when it is its turn.</summary>
public sealed class FixedTaps(IReadOnlyList<Vector2> points) : ITapSource
{
    private int _next;

    public bool TryNext(Runtime runtime, out PlannedTap tap)
    {
        if (_next >= points.Count)
        {
            tap = default;
            return false;
        }

        Vector2 world = points[_next++];
        // Only a pipe that can turn has a turn to wait out; a fixed pipe ignores the tap.
        Component? target = runtime.Board.NearestAt(world, ~0, out BoardHit hit) && hit.Object.GetComponent<PipeRotator>() is { IsStatic: false } rotator
            ? rotator
            : null;
        tap = new PlannedTap(world, target);
        return true;
    }
}

/// <summary>
/// The solver's taps (<see cref="LevelSolver"/>): the pins first, then each pipe's turns, each at a
/// point of its tile that a press gives to the piece itself. The board is solved at the first ask;
/// the player plays the best plan, or the one ranked <c>planIndex</c> when an earlier one missed.
/// </summary>
public sealed class SolvedTaps(int planIndex = 0) : ITapSource
{
    private readonly Queue<PlannedTap> _taps = new();
    private bool _solved;

    /// <summary>The board's plan, once the play has started.</summary>
    public SolvePlan? Plan { get; private set; }

    /// <summary>How many plans the solver ranked, once the play has started.</summary>
    public int PlanCount { get; private set; }

    public bool TryNext(Runtime runtime, out PlannedTap tap)
    {
        if (!_solved)
        {
            _solved = true;
            IReadOnlyList<SolvePlan> plans = LevelSolver.Plans(runtime.Scene);
            PlanCount = plans.Count;
            Plan = plans[Math.Min(planIndex, plans.Count - 1)];
            Queue(runtime, Plan);
        }

        return _taps.TryDequeue(out tap);
    }

    private void Queue(Runtime runtime, SolvePlan plan)
    {
        foreach (PipePin pin in plan.PinTaps)
        {
            if (TapPoint(runtime, pin.Owner, pin.Transform.Position) is { } at)
            {
                _taps.Enqueue(new PlannedTap(at, pin));
            }
        }

        foreach (PipeTurn turn in plan.Turns)
        {
            if (turn.Taps == 0 || turn.Pipe.rotator is not { } rotator || TapPoint(runtime, turn.Pipe.Owner, turn.Pipe.Transform.Position) is not { } at)
            {
                continue;
            }

            for (int i = 0; i < turn.Taps; i++)
            {
                _taps.Enqueue(new PlannedTap(at, rotator));
            }
        }
    }

    /// <summary>A point of the object's tile that a press gives to the object itself (a pin may cover the middle).</summary>
    internal static Vector2? TapPoint(Runtime runtime, SceneObject target, Vector2 centre)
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
}

/// <summary>
/// A player who only follows hints (<c>simulate --hints</c>): it presses the hint button, then taps
/// the piece the hint rings, and presses again, until the hint says the path is joined (or has
/// nothing to show); then the player pours. It never asks the solver itself.
/// </summary>
public sealed class HintTaps : ITapSource
{
    public const string HintButtonPath = "Canvas/InGamePanel/HintButton";

    // Far more steps than any board needs: a press and a tap for each of a few taps a piece.
    private const int MaxSteps = 400;

    private bool _asked;
    private int _pressesBefore;
    private int _steps;

    /// <summary>What each press of the hint button showed, in order.</summary>
    public List<HintStep> Shown { get; } = [];

    public bool TryNext(Runtime runtime, out PlannedTap tap)
    {
        tap = default;
        if (_steps++ >= MaxSteps)
        {
            return false;
        }

        if (!_asked)
        {
            if (runtime.Scene.FindByName(HintButtonPath)?.GetComponent<Trickle.Engine.UI.UiRect>() is not { } rect || runtime.MainCamera is not { } camera)
            {
                return false;
            }

            _asked = true;
            _pressesBefore = HintButton.Instance?.Presses ?? 0;
            tap = new PlannedTap(camera.ScreenToWorld(runtime.Ui.CanvasToScreen(rect.Center)), null);
            return true;
        }

        _asked = false;
        if (HintButton.Instance is not { } hint || hint.Presses <= _pressesBefore)
        {
            return false;
        }

        Shown.Add(hint.Shown);
        if (hint.Shown.Kind is not (HintKind.Pipe or HintKind.Pin) || hint.Shown.Target is not { } target ||
            SolvedTaps.TapPoint(runtime, target.Owner, target.Transform.Position) is not { } at)
        {
            return false;
        }

        tap = new PlannedTap(at, target);
        return true;
    }
}
