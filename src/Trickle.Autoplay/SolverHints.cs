using TolvaneGames;
using Trickle.Engine;

namespace Trickle.Autoplay;

/// <summary>
/// The game's hints from the solver, from the board as it stands (a pipe the player turned the wrong
/// way is simply part of the board the plan starts from). A board that already pours to the target,
/// by whatever route, with no joint open off it, is joined and nothing is rung. Otherwise the hint is
/// the first step of the best plan from here (pins first, as the autoplay player taps them, then the
/// pipes); a board joined already whose pour falls short says by how much. A board joined to the target
/// a poorer way than the best plan, one that misses three stars however its pours are spent, rings the
/// best plan's next tap and says what three stars need: a hint never settles for less than par.
/// </summary>
public sealed class SolverHints : IHintSource
{
    public HintStep NextStep(Scene scene) => NextStep(PipeBoard.Read(scene));

    internal static HintStep NextStep(PipeBoard board)
    {
        SolvePlan now = LevelSolver.Evaluate(board, Trickle.Game.Boards.BoardSetup.AsItStands(board.Model));
        SolvePlan best = LevelSolver.Solve(board);
        if (now.ReachesTarget && now.Leaks == 0)
        {
            HintStep better = Step(best);
            return Par(best) is { } par && MissesThreeStars(now, par) && better.Kind is HintKind.Pipe or HintKind.Pin
                ? better with { Gives = now.Balls, Goal = now.Target, ThreeStars = par.ThreeStarBalls }
                : HintStep.PathJoined;
        }

        HintStep step = Step(best);
        if (now.Route.Count == 0)
        {
            return step;
        }

        // Joined already. When no proved way does better than the board as it is, a full pour is what there is.
        if (step.Kind is HintKind.Joined or HintKind.None)
        {
            return now.ReachesTarget ? HintStep.PathJoined : new HintStep(HintKind.Short, null) { Gives = now.Balls, Goal = now.Target };
        }

        return now.ReachesTarget ? step : step with { Gives = now.Balls, Goal = now.Target };
    }

    // Neither a full pour down the route nor a thrifty one earns three stars against par.
    private static bool MissesThreeStars(SolvePlan route, LevelPar par)
    {
        bool byPours = par.ThreeStarLeft >= 1 && route.Pours >= 0 && route.Releases - route.Pours >= par.ThreeStarLeft;
        return route.Balls < par.ThreeStarBalls && !byPours;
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

        return plan.ReachesTarget || plan.Route.Count == 0 ? HintStep.PathJoined : new HintStep(HintKind.Short, null) { Gives = plan.Balls, Goal = plan.Target };
    }

    public LevelPar? ParOf(Scene scene) => Par(LevelSolver.Solve(scene));

    /// <summary>The par of a plan, or none when it does not reach the target.</summary>
    public static LevelPar? Par(SolvePlan best) =>
        best.ReachesTarget ? new LevelPar(best.Balls, best.Pours, best.Releases, best.Target) : null;

    public IPointerPlayer CreatePlayer(Runtime runtime) => new Shown(new AutoPlayer(runtime));

    private sealed class Shown(AutoPlayer player) : IPointerPlayer
    {
        public bool Done => player.Done;

        public void Feed() => player.Feed();
    }
}
