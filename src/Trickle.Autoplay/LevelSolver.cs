using Trickle.Engine;
using Trickle.Game.Boards;
using Trickle.Game.Content;

namespace Trickle.Autoplay;

/// <summary>How many quarter turns one pipe needs.</summary>
public readonly record struct PipeTurn(Pipe Pipe, int Taps);

/// <summary>
/// What to do to join the start pipe to the end pipe: the pins to tap, then the taps of every
/// turnable pipe (0 for those left as they are), and what the pour then gives: the balls the glass
/// gets with every pour (<see cref="Balls"/>), the fewest pours that reach the target
/// (<see cref="Pours"/>) and the open joints left off the route (<see cref="Leaks"/>).
/// Unsolved plans say why.
/// </summary>
public sealed record SolvePlan(bool Solved, IReadOnlyList<PipeTurn> Turns, IReadOnlyList<PipePin> PinTaps, string? Reason)
{
    /// <summary>The balls the glass gets when every pour runs down the route.</summary>
    public long Balls { get; init; }

    /// <summary>The fewest pours that reach the target down the route; -1 when all of them do not.</summary>
    public int Pours { get; init; } = -1;

    public int Target { get; init; }

    /// <summary>The pours the count was made with.</summary>
    public int Releases { get; init; }

    /// <summary>The open joints from the route into pieces off it, which balls may stray into.</summary>
    public int Leaks { get; init; }

    /// <summary>The route's ends left open below the flow, where balls may fall in and stay.</summary>
    public int Pockets { get; init; }

    /// <summary>The route's pieces, start to end, as numbered by the board's model.</summary>
    public IReadOnlyList<int> Route { get; init; } = [];

    /// <summary>A joined plan whose pour reaches the target.</summary>
    public bool ReachesTarget => Solved && Route.Count > 0 && Balls >= Target;

    /// <summary>Every tap the plan makes, pins included.</summary>
    public int TotalTaps
    {
        get
        {
            int n = PinTaps.Count;
            foreach (PipeTurn t in Turns)
            {
                n += t.Taps;
            }

            return n;
        }
    }

    /// <summary>The taps of one pipe (0 when the plan leaves it).</summary>
    public int TapsOf(Pipe pipe)
    {
        foreach (PipeTurn t in Turns)
        {
            if (t.Pipe == pipe)
            {
                return t.Taps;
            }
        }

        return 0;
    }
}

/// <summary>
/// Finds the pipe turns and pin taps that join the start pipe to the end pipe and pour the most balls
/// into the glass. A best-first search from the start pipe goes over neighbouring tiles whose ends face
/// each other, choosing for each pipe on the way the fewest taps that open the needed ends; each step
/// down the path may not climb (the walk from the exit never goes down, except into the start pipe).
/// Every complete path is checked by the model's walk over the whole board, so branches the path touches
/// cannot steer it elsewhere, and each joint it leaves open into a piece off the route (a decoy, a
/// junction's spare end, a Minus branch) is shut by turning that piece or tapping a pin. The routes
/// found are then ranked: a pour that reaches the target first, then fewer open joints, then more balls
/// in the glass (the gates' arithmetic in route order), then no end left open below the flow, then the
/// fewest taps, then the shortest.
/// </summary>
public static class LevelSolver
{
    // Enough for any board that fits the screen; a bound keeps a pathological file from hanging a check.
    private const int MaxExpansions = 200_000;

    // How often one piece, orientation and entry may be taken off the queue: more than once, so a
    // cheaper path that the walk check refuses leaves room for the next one through the same tile.
    private const int VisitsPerState = 3;

    // How many different routes are weighed against each other.
    private const int MaxRoutes = 48;

    public static SolvePlan Solve(Scene scene) => Solve(PipeBoard.Read(scene));

    /// <summary>The ranked plans of the board as it stands, best first (at least one, unsolved when none joins).</summary>
    public static IReadOnlyList<SolvePlan> Plans(Scene scene) => Plans(PipeBoard.Read(scene));

    internal static SolvePlan Solve(PipeBoard board) => Plans(board)[0];

    /// <summary>What the board gives set up by <paramref name="setup"/>: joined or not, its route, balls, pours and leaks.</summary>
    internal static SolvePlan Evaluate(PipeBoard board, BoardSetup setup)
    {
        BoardModel m = board.Model;
        var walk = new BoardWalk(m, setup);
        List<int>? route = walk.Route();
        SolvePlan plan = PlanWith(board, setup);
        if (route == null)
        {
            return plan with { Solved = false, Reason = "the path is not joined", Target = m.Target, Releases = m.Releases };
        }

        return plan with
        {
            Route = route,
            Balls = m.CountOf(route, m.Releases),
            Pours = m.PoursFor(route),
            Target = m.Target,
            Releases = m.Releases,
            Leaks = walk.Leaks(route).Count,
            Pockets = PocketsOf(m, setup, route),
        };
    }

    // The pieces of the route with an end facing down that is neither the way in nor the way out.
    private static int PocketsOf(BoardModel m, BoardSetup setup, IReadOnlyList<int> route)
    {
        int n = 0;
        for (int i = 0; i + 1 < route.Count; i++)
        {
            BoardCell p = m.Pieces[route[i]];
            PipeEnd exit = SideTowards(p.Cell, m.Pieces[route[i + 1]].Cell);
            bool enteredFromBelow = i > 0 && SideTowards(p.Cell, m.Pieces[route[i - 1]].Cell) == PipeEnd.Down;
            n += exit != PipeEnd.Down && !enteredFromBelow && p.EndFacing(PipeEnd.Down, setup.Taps[route[i]]) >= 0 ? 1 : 0;
        }

        return n;
    }

    private static PipeEnd SideTowards((int X, int Y) a, (int X, int Y) b) =>
        b.X > a.X ? PipeEnd.Right : b.Y > a.Y ? PipeEnd.Up : b.X < a.X ? PipeEnd.Left : PipeEnd.Down;

    internal static List<SolvePlan> Plans(PipeBoard board)
    {
        BoardModel m = board.Model;
        if (m.Pieces.Count == 0)
        {
            return [new SolvePlan(true, [], [], null) { Target = m.Target, Releases = m.Releases, Balls = m.CountOf([], m.Releases), Pours = m.PoursFor([]) }];
        }

        int start = m.Start, end = m.End;
        if (start < 0 || end < 0)
        {
            return [Unsolved(start < 0 ? "the level has no start pipe" : "the level has no end pipe")];
        }

        if (m.Pins.Count > 64)
        {
            return [Unsolved("more than 64 pins")];
        }

        var found = new List<(SolvePlan Plan, int Pockets, int Length)>();
        var routes = new HashSet<string>();
        var queue = new PriorityQueue<Step, (int Cost, int Length)>();
        var visits = new Dictionary<(int Piece, int Taps, int Entry, ulong Gates, int Pockets, int Spares), int>();
        queue.Enqueue(new Step(start, 0, -1, 0, 0, 0, null, 1) { Gates = GatesOver(m, start) }, (0, 1));
        int expansions = 0;
        while (queue.TryDequeue(out Step? step, out _) && expansions++ < MaxExpansions && routes.Count < MaxRoutes)
        {
            // The gates passed so far are part of the state (a route through other gates gives another
            // count), and so are the pockets and the spare ends facing a piece (a dearer way through the
            // same tiles may leave fewer open).
            var key = (step.Piece, step.Taps, step.Entry, step.Gates, step.Pockets, step.Spares);
            visits[key] = visits.GetValueOrDefault(key) + 1;
            if (visits[key] > VisitsPerState)
            {
                continue;
            }

            if (step.Piece == end)
            {
                // Taken off the queue in order of taps, so the first setup found for a route is its cheapest.
                BoardSetup setup = SetupOf(m, step);
                List<int>? route = new BoardWalk(m, setup).Route();
                if (route == null)
                {
                    continue;
                }

                // The cheapest setup of each route, for each count of pockets and of joints left open
                // (another way through the same pieces may leave fewer).
                setup = CloseLeaks(m, setup, route);
                SolvePlan plan = Evaluate(board, setup);
                if (routes.Add(string.Join(',', route) + "/" + step.Pockets + "/" + plan.Leaks))
                {
                    found.Add((plan, step.Pockets, step.Length));
                }

                continue;
            }

            Expand(m, step, queue);
        }

        if (found.Count == 0)
        {
            return [Unsolved("no orientation of the turnable pipes joins the start pipe to the end pipe")];
        }

        found.Sort((a, b) =>
        {
            int c = b.Plan.ReachesTarget.CompareTo(a.Plan.ReachesTarget);
            c = c != 0 ? c : a.Plan.Leaks.CompareTo(b.Plan.Leaks);
            c = c != 0 ? c : b.Plan.Balls.CompareTo(a.Plan.Balls);
            c = c != 0 ? c : a.Pockets.CompareTo(b.Pockets);
            c = c != 0 ? c : a.Plan.TotalTaps.CompareTo(b.Plan.TotalTaps);
            return c != 0 ? c : a.Length.CompareTo(b.Length);
        });
        return [.. found.Select(f => f.Plan)];
    }

    private static void Expand(BoardModel m, Step step, PriorityQueue<Step, (int, int)> queue)
    {
        BoardCell p = m.Pieces[step.Piece];
        for (int end = 0; end < p.Ends.Length; end++)
        {
            PipeEnd side = p.WorldSide(end, step.Taps);
            if ((int)side == step.Entry)
            {
                continue;
            }

            int q = m.Neighbour(p.Cell, side);
            if (q < 0 || step.Contains(q))
            {
                continue;
            }

            BoardCell qp = m.Pieces[q];

            // Downstream never climbs, except out of the start pipe.
            if (qp.Cell.Y > p.Cell.Y && p.Status != PipeStatusType.Start)
            {
                continue;
            }

            if (!Unpin(m, step.Piece, end, step.Pins, out ulong pins))
            {
                continue;
            }

            // An end left open below the flow is a pocket: balls may fall into it and stay there.
            int pockets = step.Pockets + (side != PipeEnd.Down && step.Entry != (int)PipeEnd.Down && p.EndFacing(PipeEnd.Down, step.Taps) >= 0 ? 1 : 0);
            int spares = step.Spares + SparesFacingPieces(m, step.Piece, step.Taps, step.Entry, side);
            PipeEnd back = BoardModel.Opposite(side);
            for (int k = 0; k <= qp.MaxTaps; k++)
            {
                int qEnd = qp.EndFacing(back, k);
                if (qEnd < 0 || !Unpin(m, q, qEnd, pins, out ulong qPins))
                {
                    continue;
                }

                int cost = step.Cost + k + PopCount(qPins) - PopCount(step.Pins);
                var next = new Step(q, k, (int)back, qPins, pockets, cost, step, step.Length + 1) { Gates = step.Gates | GatesOver(m, q), Spares = spares };
                queue.Enqueue(next, (cost, next.Length));
            }
        }
    }

    private static SolvePlan Unsolved(string reason) => new(false, [], [], reason);

    private static int PopCount(ulong v) => System.Numerics.BitOperations.PopCount(v);

    // An end may carry the path when it is free, or when a pinned pin that holds it is tapped.
    private static bool Unpin(BoardModel m, int piece, int end, ulong pins, out ulong after)
    {
        after = pins;
        if (!m.Pieces[piece].Pinned[end])
        {
            return true;
        }

        for (int i = 0; i < m.Pins.Count; i++)
        {
            if ((pins & (1UL << i)) != 0 && m.Pins[i].Holds.Contains((piece, end)))
            {
                return true;
            }
        }

        for (int i = 0; i < m.Pins.Count; i++)
        {
            if (m.Pins[i].Pinned && m.Pins[i].Holds.Contains((piece, end)))
            {
                after = pins | (1UL << i);
                return true;
            }
        }

        return false;
    }

    private static BoardSetup SetupOf(BoardModel m, Step last)
    {
        var taps = new int[m.Pieces.Count];
        for (Step? s = last; s != null; s = s.Previous)
        {
            taps[s.Piece] = s.Taps;
        }

        return new BoardSetup(taps, last.Pins);
    }

    private static SolvePlan PlanWith(PipeBoard board, BoardSetup setup)
    {
        BoardModel m = board.Model;
        var turns = new List<PipeTurn>();
        for (int i = 0; i < m.Pieces.Count; i++)
        {
            if (m.Pieces[i].MaxTaps > 0)
            {
                turns.Add(new PipeTurn(board.Pipes[i], setup.Taps[i]));
            }
        }

        var pins = new List<PipePin>();
        for (int i = 0; i < board.Pins.Count && i < 64; i++)
        {
            if ((setup.PinTaps & (1UL << i)) != 0)
            {
                pins.Add(board.Pins[i]);
            }
        }

        return new SolvePlan(true, turns, pins, null);
    }

    /// <summary>
    /// Shuts the joints the route leaves open into pieces off it: each such piece takes the fewest taps
    /// that leave it joined to no piece of the route; where no turn does it (a fixed piece, a pin level),
    /// a pin that holds an end of the joint is tapped. A change is kept only when the walk still takes
    /// the same route with it.
    /// </summary>
    internal static BoardSetup CloseLeaks(BoardModel m, BoardSetup setup, IReadOnlyList<int> route)
    {
        // Joints up into a piece above are shut too where a turn does it: the wind can still push a ball up.
        List<(int From, int Into)> leaks = new BoardWalk(m, setup).Leaks(route, above: true);
        if (leaks.Count == 0)
        {
            return setup;
        }

        int[] taps = (int[])setup.Taps.Clone();
        ulong pins = setup.PinTaps;
        var tried = new List<int>();
        foreach ((_, int b) in leaks)
        {
            BoardCell bp = m.Pieces[b];
            if (m.PinVersion || bp.MaxTaps == 0 || tried.Contains(b))
            {
                continue;
            }

            tried.Add(b);
            TurnAway(m, taps, pins, b, route, route);
        }

        // A branch that stays joined (a fixed piece beside a junction) may lead on into a Minus gate:
        // that piece is turned so that it joins neither the route nor the branch.
        var afterTurns = new BoardWalk(m, new BoardSetup(taps, pins));
        var near = new List<int>(route);
        foreach ((_, int b) in afterTurns.Leaks(route, above: true))
        {
            near.Add(b);
        }

        foreach (int x in near)
        {
            if (route.Contains(x))
            {
                continue;
            }

            foreach (int c in afterTurns.JoinedTo(x))
            {
                BoardCell cp = m.Pieces[c];
                if (near.Contains(c) || !m.HoldsMinus(c) || m.PinVersion || cp.MaxTaps == 0 || tried.Contains(c) || !afterTurns.OpenBetween(x, c))
                {
                    continue;
                }

                tried.Add(c);
                TurnAway(m, taps, pins, c, route, near);
            }
        }

        // Pins: a pin not tapped yet that holds an end of a joint still open shuts it.
        var current = new BoardSetup((int[])taps.Clone(), pins);
        foreach ((int a, int b) in new BoardWalk(m, current).Leaks(route))
        {
            for (int k = 0; k < m.Pins.Count && k < 64; k++)
            {
                if ((pins & (1UL << k)) != 0 || !HoldsJoint(m, current, k, a, b))
                {
                    continue;
                }

                var trial = new BoardSetup(taps, pins | (1UL << k));
                var walk = new BoardWalk(m, trial);
                if (SameRoute(walk.Route(), route) && walk.Leaks(route).Count < new BoardWalk(m, current).Leaks(route).Count)
                {
                    pins |= 1UL << k;
                    current = new BoardSetup((int[])taps.Clone(), pins);
                    break;
                }
            }
        }

        return current;
    }

    // Turns a piece off the route by the fewest taps that leave it joined to none of
    // <paramref name="keepOff"/> while the walk still takes the route; left as it was when none does.
    private static void TurnAway(BoardModel m, int[] taps, ulong pins, int piece, IReadOnlyList<int> route, IReadOnlyList<int> keepOff)
    {
        int left = taps[piece];
        for (int k = 1; k <= 3; k++)
        {
            int t = (left + k) % 4;
            if (t > m.Pieces[piece].MaxTaps)
            {
                continue;
            }

            taps[piece] = t;
            var walk = new BoardWalk(m, new BoardSetup(taps, pins));
            if (SameRoute(walk.Route(), route) && !JoinedToRoute(walk, piece, keepOff))
            {
                return;
            }
        }

        taps[piece] = left;
    }

    private static bool SameRoute(List<int>? a, IReadOnlyList<int> b) => a != null && a.SequenceEqual(b);

    private static bool JoinedToRoute(BoardWalk walk, int piece, IReadOnlyList<int> route)
    {
        foreach (int r in route)
        {
            if (walk.OpenBetween(piece, r))
            {
                return true;
            }
        }

        return false;
    }

    // Whether pin k holds the end of a that faces b, or the end of b that faces a.
    private static bool HoldsJoint(BoardModel m, BoardSetup setup, int k, int a, int b)
    {
        foreach ((int piece, int end) in m.Pins[k].Holds)
        {
            int other = piece == a ? b : piece == b ? a : -1;
            if (other >= 0 && m.Neighbour(m.Pieces[piece].Cell, m.Pieces[piece].WorldSide(end, setup.Taps[piece])) == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the board, set up by <paramref name="plan"/>, joins the start pipe to the end pipe along the walk.</summary>
    internal static bool WalkReaches(PipeBoard board, SolvePlan plan) => new BoardWalk(board.Model, board.SetupOf(plan)).Route() != null;

    // The ends of a piece on the path, other than its way in and out, that face another piece's tile.
    private static int SparesFacingPieces(BoardModel m, int piece, int taps, int entry, PipeEnd exit)
    {
        BoardCell p = m.Pieces[piece];
        int n = 0;
        for (int end = 0; end < p.Ends.Length; end++)
        {
            PipeEnd side = p.WorldSide(end, taps);
            n += (int)side != entry && side != exit && m.Neighbour(p.Cell, side) >= 0 ? 1 : 0;
        }

        return n;
    }

    // The gates (the first 64) whose bars lie over a piece's tile.
    private static ulong GatesOver(BoardModel m, int piece)
    {
        ulong mask = 0;
        for (int g = 0; g < m.Gates.Count && g < 64; g++)
        {
            mask |= m.Gates[g].Place == GatePlace.OnPiece && m.Gates[g].Covers.Contains(piece) ? 1UL << g : 0;
        }

        return mask;
    }

    private sealed record Step(int Piece, int Taps, int Entry, ulong Pins, int Pockets, int Cost, Step? Previous, int Length)
    {
        public ulong Gates { get; init; }

        public int Spares { get; init; }

        public bool Contains(int piece)
        {
            for (Step? s = this; s != null; s = s.Previous)
            {
                if (s.Piece == piece)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
