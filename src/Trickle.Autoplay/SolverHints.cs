using TolvaneGames;
using Trickle.Engine;

namespace Trickle.Autoplay;

/// <summary>
/// The game's hints from the solver: each step is the first of a plan solved from the board as it
/// stands (pins first, as the autoplay player taps them, then the pipes), so a pipe the player
/// turned the wrong way is simply part of the board the plan starts from.
/// </summary>
public sealed class SolverHints : IHintSource
{
    public HintStep NextStep(Scene scene)
    {
        SolvePlan plan = LevelSolver.Solve(scene);
        return Step(plan);
    }

    /// <summary>The first tap of a plan: a pin, else a pipe that needs a turn, else the path is joined.</summary>
    public static HintStep Step(SolvePlan plan)
    {
        if (!plan.Solved)
        {
            return HintStep.Nothing;
        }

        if (plan.PinTaps.Count > 0)
        {
            return new HintStep(HintKind.Pin, plan.PinTaps[0]);
        }

        foreach (PipeTurn turn in plan.Turns)
        {
            if (turn.Taps > 0 && turn.Pipe.rotator is { } rotator)
            {
                return new HintStep(HintKind.Pipe, rotator);
            }
        }

        return HintStep.PathJoined;
    }

    public IPointerPlayer CreatePlayer(Runtime runtime) => new Shown(new AutoPlayer(runtime));

    private sealed class Shown(AutoPlayer player) : IPointerPlayer
    {
        public bool Done => player.Done;

        public void Feed() => player.Feed();
    }
}
