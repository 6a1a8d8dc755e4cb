namespace Trickle.Engine.Physics;

// The engine's own ball solver (see BallSolver): which balls it takes, and its two halves around Aether's step.
public sealed partial class Physics2D
{
    private readonly BallSolver _ballSolver = new();
    private int _solvedBallLayers;

    /// <summary>
    /// Layers whose balls meet each other in the engine's ball solver in place of Aether's: a ball is the
    /// one solid circle collider of a dynamic body on one of these layers (a bit set of layer numbers).
    /// Such balls still meet walls, other bodies and triggers through Aether as before, and queries
    /// find them as before. 0 (the default): every pair goes through Aether.
    /// </summary>
    public int SolvedBallLayers
    {
        get => _solvedBallLayers;
        set
        {
            if (_solvedBallLayers == value)
            {
                return;
            }

            _solvedBallLayers = value;
            if (value == 0 && !World.IsLocked)
            {
                BallSolver.Release(_bodies);
            }
        }
    }

    /// <summary>Balls the ball solver took in the last step.</summary>
    public int SolvedBallCount => _solvedBallLayers != 0 ? _ballSolver.BallCount : 0;

    /// <summary>Times the ball solver gathered the standing walls into its grid (for tests and diagnostics).</summary>
    public int SolvedWallBuilds => _ballSolver.WallBuilds;

    /// <summary>Ball–ball pairs, touching or about to, the ball solver handled in the last step.</summary>
    public int SolvedBallContactCount => _solvedBallLayers != 0 ? _ballSolver.ContactCount : 0;

    /// <summary>
    /// Up to <paramref name="maxResults"/> other solved balls on <paramref name="layerMask"/> overlapping the
    /// circle of <paramref name="radius"/> around a solved ball's centre, nearest grid cells first, from
    /// the ball solver's grid of the last step rather than the world's tree, every ball where that grid
    /// put it (at the step's start). -1 when the collider's ball
    /// was not solved in the last step: ask the world's overlap query then.
    /// </summary>
    /// <returns>The number found; <paramref name="results"/> is cleared first.</returns>
    public int OverlapSolvedBalls(Collider2D ball, float radius, int layerMask, List<Collider2D> results, int maxResults)
    {
        if (_solvedBallLayers == 0 || ball.Attached is not { } pb)
        {
            results.Clear();
            return -1;
        }

        return _ballSolver.Near(pb, radius, layerMask, results, maxResults);
    }

    /// <summary>A body changed its kind: if it was or is a static wall, the balls' grid of walls is built again.</summary>
    internal void BodyKindChanged() => _ballSolver.WallsChanged();

    private void SolveBallsBeforeStep(float step)
    {
        if (_solvedBallLayers != 0)
        {
            _ballSolver.SolveVelocities(_bodies, _solvedBallLayers, step, World.Gravity);
        }
    }

    private void SolveBallsAfterStep(float step)
    {
        if (_solvedBallLayers != 0)
        {
            _ballSolver.SolvePositions(step);
        }
    }
}
