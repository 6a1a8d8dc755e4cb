using TolvaneGames;
using Trickle.Engine;
using Trickle.Game.Boards;

namespace Trickle.Autoplay;

/// <summary>
/// The game's hints from the solver, from the board as it stands (a pipe the player turned the wrong
/// way is simply part of the board the plan starts from). A board that already pours to the target,
/// by whatever route, with no joint open off it, is joined and nothing is rung. Otherwise the hint is
/// the first step of the best plan from here (pins first, as the autoplay player taps them, then the
/// pipes); a board joined already whose pour falls short says by how much. A board joined to the target
/// a poorer way than the best plan, one that misses three stars however its pours are spent, rings the
/// best plan's next tap and says what three stars need: a hint never settles for less than par.
/// The board the last hint led to is kept, and its next hint leads on to it while that way is as good
/// as the best from here and no dearer: the search from one board may find another way of equal worth
/// than from the board one tap on, and a player who follows the rings must not go round in circles.
/// </summary>
public sealed class SolverHints : IHintSource
{
    private Scene? _goalScene;
    private float[] _goalAngles = [];
    private bool[] _goalPins = [];

    public HintStep NextStep(Scene scene)
    {
        PipeBoard board = PipeBoard.Read(scene);
        SolvePlan? kept = _goalScene == scene ? Toward(board) : null;
        SolvePlan best = LevelSolver.Solve(board);
        if (kept != null && AsGood(kept, best) && kept.TotalTaps <= best.TotalTaps)
        {
            best = kept;
        }

        if (best.Solved)
        {
            Remember(scene, board, best);
        }

        return NextStep(board, best);
    }

    internal static HintStep NextStep(PipeBoard board) => NextStep(board, LevelSolver.Solve(board));

    private static HintStep NextStep(PipeBoard board, SolvePlan best)
    {
        SolvePlan now = LevelSolver.Evaluate(board, Trickle.Game.Boards.BoardSetup.AsItStands(board.Model));
        if (now.ReachesTarget && now.Leaks == 0)
        {
            HintStep better = Step(best);
            return Par(best) is { } par && !par.ThreeStarsWithin(now.Balls, now.Pours) && better.Kind is HintKind.Pipe or HintKind.Pin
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

    // Reaches the target as surely, leaves no more joints open, puts as many balls in the glass, with no more pockets.
    private static bool AsGood(SolvePlan a, SolvePlan b) =>
        a.Solved && a.ReachesTarget == b.ReachesTarget && a.Leaks <= b.Leaks && a.Balls >= b.Balls && a.Pockets <= b.Pockets;

    // The board a plan leads to, as each piece's angle and each pin's state.
    private void Remember(Scene scene, PipeBoard board, SolvePlan plan)
    {
        BoardSetup setup = board.SetupOf(plan);
        _goalScene = scene;
        _goalAngles = new float[board.Model.Pieces.Count];
        for (int i = 0; i < _goalAngles.Length; i++)
        {
            _goalAngles[i] = board.Model.Pieces[i].Angle - (90f * setup.Taps[i]);
        }

        _goalPins = new bool[board.Model.Pins.Count];
        for (int k = 0; k < _goalPins.Length; k++)
        {
            _goalPins[k] = board.Model.Pins[k].Pinned ^ (k < 64 && (setup.PinTaps & (1UL << k)) != 0);
        }
    }

    // The remembered board as a plan from the board as it stands; none when it cannot be reached by taps.
    private SolvePlan? Toward(PipeBoard board)
    {
        BoardModel m = board.Model;
        if (_goalAngles.Length != m.Pieces.Count || _goalPins.Length != m.Pins.Count)
        {
            return null;
        }

        var taps = new int[m.Pieces.Count];
        for (int i = 0; i < taps.Length; i++)
        {
            int quarters = (int)MathF.Round((m.Pieces[i].Angle - _goalAngles[i]) / 90f);
            taps[i] = ((quarters % 4) + 4) % 4;
            if (taps[i] > m.Pieces[i].MaxTaps)
            {
                return null;
            }
        }

        ulong pins = 0;
        for (int k = 0; k < _goalPins.Length && k < 64; k++)
        {
            if (m.Pins[k].Pinned != _goalPins[k])
            {
                if (!m.Pins[k].Pinned)
                {
                    return null; // a pulled pin does not go back
                }

                pins |= 1UL << k;
            }
        }

        SolvePlan plan = LevelSolver.Evaluate(board, new BoardSetup(taps, pins));
        return plan.Solved ? plan : null;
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
