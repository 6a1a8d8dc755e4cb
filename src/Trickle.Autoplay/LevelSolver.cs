using Trickle.Engine;
using Trickle.Game.Content;

namespace Trickle.Autoplay;

/// <summary>How many quarter turns one pipe needs.</summary>
public readonly record struct PipeTurn(Pipe Pipe, int Taps);

/// <summary>
/// What to do to join the start pipe to the end pipe: the pins to tap, then the taps of every
/// turnable pipe (0 for those left as they are). Unsolved plans say why.
/// </summary>
public sealed record SolvePlan(bool Solved, IReadOnlyList<PipeTurn> Turns, IReadOnlyList<PipePin> PinTaps, string? Reason)
{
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
/// Finds the pipe turns that join the start pipe to the end pipe in a built level scene. A best-first
/// search from the start pipe goes over neighbouring tiles whose ends face each other, choosing for
/// each pipe on the way the fewest taps that open the needed ends; each step down the path may not
/// climb (the walk from the exit never goes down, except into the start pipe). A path through a tile
/// that holds a Minus gate comes after every path through none (the gate swallows the stream, often more
/// balls than the level releases); then a path that leaves an end open below the flow (a pocket that
/// fills with balls) comes after every path without one; then the fewest taps, then the shortest.
/// Every complete path is then checked by a model of that walk over the whole board as the plan leaves
/// it, so branches the path touches cannot steer it elsewhere. A Minus branch left joined to the path
/// (or to a piece joined to it) is turned shut; among the paths that pass with the same gates and
/// pockets, the first that leaves no Minus branch joined, else the one that leaves fewest, is the plan.
/// </summary>
public static class LevelSolver
{
    // Enough for any board that fits the screen; a bound keeps a pathological file from hanging a check.
    private const int MaxExpansions = 200_000;

    // How often one piece, orientation and entry may be taken off the queue: more than once, so a
    // cheaper path that the walk check refuses leaves room for the next one through the same tile.
    private const int VisitsPerState = 3;

    // How many accepted paths of equal rank are weighed when each still leaves a Minus branch joined.
    private const int MaxCandidates = 16;

    public static SolvePlan Solve(Scene scene) => Solve(PipeBoard.Read(scene));

    internal static SolvePlan Solve(PipeBoard board)
    {
        int start = -1, end = -1;
        for (int i = 0; i < board.Pieces.Count; i++)
        {
            if (board.Pieces[i].Status == PipeStatusType.Start)
            {
                start = i;
            }
            else if (board.Pieces[i].Status == PipeStatusType.End)
            {
                end = i;
            }
        }

        if (board.Pieces.Count == 0)
        {
            return new SolvePlan(true, [], [], null);
        }

        if (start < 0 || end < 0)
        {
            return Unsolved(start < 0 ? "the level has no start pipe" : "the level has no end pipe");
        }

        if (board.Pins.Count > 64)
        {
            return Unsolved("more than 64 pins");
        }

        var queue = new PriorityQueue<Step, (int Minus, int Pockets, int Cost, int Length)>();
        var visits = new Dictionary<(int Piece, int Taps, int Entry), int>();
        int startMinus = board.Pieces[start].HoldsMinus ? 1 : 0;
        queue.Enqueue(new Step(start, 0, -1, 0, startMinus, 0, 0, null, 1), (startMinus, 0, 0, 1));
        int expansions = 0;
        SolvePlan? best = null;
        (int Minus, int Pockets) bestRank = default;
        int bestOpen = int.MaxValue, candidates = 0;
        while (queue.TryDequeue(out Step? step, out var rank) && expansions++ < MaxExpansions)
        {
            // A path with more gates or pockets never beats one already accepted.
            if (best != null && (rank.Minus, rank.Pockets).CompareTo(bestRank) > 0)
            {
                return best;
            }

            var key = (step.Piece, step.Taps, step.Entry);
            visits[key] = visits.GetValueOrDefault(key) + 1;
            if (visits[key] > VisitsPerState)
            {
                continue;
            }

            if (step.Piece == end)
            {
                // Taken off the queue in order, so the first path the walk accepts is the cheapest.
                SolvePlan plan = PlanOf(board, step);
                if (!WalkReaches(board, plan, start, end))
                {
                    continue;
                }

                bool[] onPath = PathOf(board, step);
                plan = ShutMinusBranches(board, plan, onPath, start, end);
                int open = OpenMinusJoints(board, plan, onPath).Count;
                if (open == 0)
                {
                    return plan;
                }

                if (open < bestOpen)
                {
                    (best, bestOpen, bestRank) = (plan, open, (rank.Minus, rank.Pockets));
                }

                if (++candidates >= MaxCandidates)
                {
                    return best!;
                }

                continue;
            }

            BoardPiece p = board.Pieces[step.Piece];
            for (int lid = 0; lid < p.LidSides.Length; lid++)
            {
                PipeEnd side = p.WorldSide(lid, step.Taps);
                if ((int)side == step.Entry)
                {
                    continue;
                }

                int q = board.Neighbour(p.Cell, side);
                if (q < 0 || step.Contains(q))
                {
                    continue;
                }

                BoardPiece qp = board.Pieces[q];

                // Downstream never climbs, except out of the start pipe.
                if (qp.Cell.Y > p.Cell.Y && p.Status != PipeStatusType.Start)
                {
                    continue;
                }

                if (!Unpin(board, p.Pipe.lids[lid], step.Pins, out ulong pins))
                {
                    continue;
                }

                // An end left open below the flow is a pocket: balls fall into it and stay there.
                int pockets = step.Pockets + (side != PipeEnd.Down && step.Entry != (int)PipeEnd.Down && p.LidFacing(PipeEnd.Down, step.Taps) >= 0 ? 1 : 0);
                PipeEnd back = PipeBoard.Opposite(side);
                for (int k = 0; k <= qp.MaxTaps; k++)
                {
                    int qLid = qp.LidFacing(back, k);
                    if (qLid < 0 || !Unpin(board, qp.Pipe.lids[qLid], pins, out ulong qPins))
                    {
                        continue;
                    }

                    int cost = step.Cost + k + PopCount(qPins) - PopCount(step.Pins);
                    int minus = step.Minus + (qp.HoldsMinus ? 1 : 0);
                    var next = new Step(q, k, (int)back, qPins, minus, pockets, cost, step, step.Length + 1);
                    queue.Enqueue(next, (minus, pockets, cost, next.Length));
                }
            }
        }

        return best ?? Unsolved("no orientation of the turnable pipes joins the start pipe to the end pipe");
    }

    private static SolvePlan Unsolved(string reason) => new(false, [], [], reason);

    private static int PopCount(ulong v) => System.Numerics.BitOperations.PopCount(v);

    // A lid may carry the path when it is free, or when a pinned pin that holds it is tapped.
    private static bool Unpin(PipeBoard board, PipeLid lid, ulong pins, out ulong after)
    {
        after = pins;
        if (!lid.pinned)
        {
            return true;
        }

        for (int i = 0; i < board.Pins.Count; i++)
        {
            if ((pins & (1UL << i)) != 0 && Array.IndexOf(board.Pins[i].pinablePipeLids, lid) >= 0)
            {
                return true;
            }
        }

        for (int i = 0; i < board.Pins.Count; i++)
        {
            if (board.Pins[i].pinned && Array.IndexOf(board.Pins[i].pinablePipeLids, lid) >= 0)
            {
                after = pins | (1UL << i);
                return true;
            }
        }

        return false;
    }

    private static SolvePlan PlanOf(PipeBoard board, Step last)
    {
        var taps = new int[board.Pieces.Count];
        for (Step? s = last; s != null; s = s.Previous)
        {
            taps[s.Piece] = s.Taps;
        }

        var pins = new List<PipePin>();
        for (int i = 0; i < board.Pins.Count; i++)
        {
            if ((last.Pins & (1UL << i)) != 0)
            {
                pins.Add(board.Pins[i]);
            }
        }

        return PlanWith(board, taps, pins);
    }

    private static SolvePlan PlanWith(PipeBoard board, int[] taps, IReadOnlyList<PipePin> pins)
    {
        var turns = new List<PipeTurn>();
        for (int i = 0; i < taps.Length; i++)
        {
            if (board.Pieces[i].MaxTaps > 0)
            {
                turns.Add(new PipeTurn(board.Pieces[i].Pipe, taps[i]));
            }
        }

        return new SolvePlan(true, turns, pins, null);
    }

    private static bool[] PathOf(PipeBoard board, Step last)
    {
        var onPath = new bool[board.Pieces.Count];
        for (Step? s = last; s != null; s = s.Previous)
        {
            onPath[s.Piece] = true;
        }

        return onPath;
    }

    /// <summary>
    /// The open joints, as the plan leaves the board, from a piece on the path or joined to it into an
    /// off-path piece whose tile holds a Minus gate: balls that stray that way are swallowed. Only pieces
    /// joined to the path directly are looked at; further branches are left to the walk.
    /// </summary>
    internal static List<(int From, int Minus)> OpenMinusJoints(PipeBoard board, SolvePlan plan, bool[] onPath)
    {
        var model = new WalkModel(board, plan);
        bool[] near = NearPath(board, model, onPath);
        var joints = new List<(int, int)>();
        for (int x = 0; x < near.Length; x++)
        {
            if (!near[x])
            {
                continue;
            }

            foreach (int b in model.JoinedTo(x))
            {
                if (!onPath[b] && board.Pieces[b].HoldsMinus && model.OpenBetween(x, b) && !joints.Contains((x, b)))
                {
                    joints.Add((x, b));
                }
            }
        }

        return joints;
    }

    // The pieces on the path and those with an open joint to one of them.
    private static bool[] NearPath(PipeBoard board, WalkModel model, bool[] onPath)
    {
        bool[] near = (bool[])onPath.Clone();
        for (int a = 0; a < onPath.Length; a++)
        {
            if (!onPath[a])
            {
                continue;
            }

            foreach (int c in model.JoinedTo(a))
            {
                near[c] |= model.OpenBetween(a, c);
            }
        }

        return near;
    }

    /// <summary>
    /// Shuts the Minus branches the plan leaves joined: each off-path Minus piece with an open joint to the
    /// path, or to a piece joined to it, takes the fewest taps that leave it joined to none of those; in a
    /// pin level (no piece turns), or where no turn does it, a free pin that pins one end of the joint is
    /// tapped. A change is kept only when the walk still reaches the exit with it.
    /// </summary>
    private static SolvePlan ShutMinusBranches(PipeBoard board, SolvePlan plan, bool[] onPath, int start, int end)
    {
        List<(int From, int Minus)> joints = OpenMinusJoints(board, plan, onPath);
        if (joints.Count == 0)
        {
            return plan;
        }

        int n = board.Pieces.Count;
        var taps = new int[n];
        for (int i = 0; i < n; i++)
        {
            taps[i] = plan.TapsOf(board.Pieces[i].Pipe);
        }

        bool[] near = NearPath(board, new WalkModel(board, plan), onPath);
        SolvePlan repaired = plan;
        var turned = new List<int>();
        foreach ((_, int b) in joints)
        {
            BoardPiece bp = board.Pieces[b];
            if (board.PinVersion || bp.MaxTaps == 0 || bp.Status != PipeStatusType.Normal || turned.Contains(b))
            {
                continue;
            }

            turned.Add(b);
            int left = taps[b];
            taps[b] = -1;
            for (int k = left + 1; k <= bp.MaxTaps && taps[b] < 0; k++)
            {
                taps[b] = k;
                SolvePlan trial = PlanWith(board, taps, repaired.PinTaps);
                var model = new WalkModel(board, trial);
                bool shut = true;
                for (int x = 0; x < n && shut; x++)
                {
                    shut = x == b || !near[x] || !model.OpenBetween(x, b);
                }

                if (shut && WalkReaches(board, trial, start, end))
                {
                    repaired = trial;
                }
                else
                {
                    taps[b] = -1;
                }
            }

            if (taps[b] < 0)
            {
                taps[b] = left;
            }
        }

        // Pins: a free pin that holds an end of a joint still open pins it shut.
        foreach ((int x, int b) in OpenMinusJoints(board, repaired, onPath))
        {
            if (PinShutting(board, repaired, x, b) is not { } pin)
            {
                continue;
            }

            SolvePlan trial = PlanWith(board, taps, [.. repaired.PinTaps, pin]);
            if (WalkReaches(board, trial, start, end) &&
                OpenMinusJoints(board, trial, onPath).Count < OpenMinusJoints(board, repaired, onPath).Count)
            {
                repaired = trial;
            }
        }

        return repaired;
    }

    // An untapped pin, not pinned now, that holds the end of a or of b facing the other.
    private static PipePin? PinShutting(PipeBoard board, SolvePlan plan, int a, int b)
    {
        foreach (PipePin pin in board.Pins)
        {
            if (pin.pinned || plan.PinTaps.Contains(pin))
            {
                continue;
            }

            foreach (PipeLid lid in pin.pinablePipeLids)
            {
                if (FacingLid(board, plan, a, b) == lid || FacingLid(board, plan, b, a) == lid)
                {
                    return pin;
                }
            }
        }

        return null;
    }

    private static PipeLid? FacingLid(PipeBoard board, SolvePlan plan, int a, int b)
    {
        BoardPiece p = board.Pieces[a];
        for (int lid = 0; lid < p.LidSides.Length; lid++)
        {
            if (board.Neighbour(p.Cell, p.WorldSide(lid, plan.TapsOf(p.Pipe))) == b)
            {
                return p.Pipe.lids[lid];
            }
        }

        return null;
    }

    /// <summary>
    /// Walks the board as the plan leaves it, the way the pipes' own walk does (from the exit, depth
    /// first in lid order, never into a lower pipe except the start), and follows the start pipe's
    /// way back to the exit through ends open on both sides.
    /// </summary>
    internal static bool WalkReaches(PipeBoard board, SolvePlan plan, int start, int end)
    {
        var model = new WalkModel(board, plan);
        model.Enter(end, end);
        if (!model.Visited[start])
        {
            return false;
        }

        int at = start;
        for (int steps = 0; steps <= board.Pieces.Count; steps++)
        {
            if (at == end)
            {
                return true;
            }

            // A dead end (the start pipe is one) keeps its way to the exit on its upstream side.
            int next = model.Front[at].Count > 0 ? model.Front[at][0] : model.Back[at].Count > 0 ? model.Back[at][0] : -1;
            if (next < 0 || !model.OpenBetween(at, next))
            {
                return false;
            }

            at = next;
        }

        return false;
    }

    private sealed record Step(int Piece, int Taps, int Entry, ulong Pins, int Minus, int Pockets, int Cost, Step? Previous, int Length)
    {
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

    private sealed class WalkModel
    {
        private readonly PipeBoard _board;
        private readonly int[] _taps;
        private readonly HashSet<PipeLid> _pinned = [];
        private readonly List<int>[] _joined;

        public WalkModel(PipeBoard board, SolvePlan plan)
        {
            _board = board;
            int n = board.Pieces.Count;
            _taps = new int[n];
            for (int i = 0; i < n; i++)
            {
                _taps[i] = plan.TapsOf(board.Pieces[i].Pipe);
            }

            foreach (BoardPiece p in board.Pieces)
            {
                foreach (PipeLid lid in p.Pipe.lids)
                {
                    if (lid.pinned)
                    {
                        _pinned.Add(lid);
                    }
                }
            }

            foreach (PipePin pin in plan.PinTaps)
            {
                foreach (PipeLid lid in pin.pinablePipeLids)
                {
                    if (!_pinned.Remove(lid))
                    {
                        _pinned.Add(lid);
                    }
                }
            }

            Visited = new bool[n];
            Front = new List<int>[n];
            Back = new List<int>[n];
            _joined = new List<int>[n];
            for (int i = 0; i < n; i++)
            {
                Front[i] = [];
                Back[i] = [];
                _joined[i] = Joined(i);
            }
        }

        public bool[] Visited { get; }

        public List<int>[] Front { get; }

        public List<int>[] Back { get; }

        // The partner of each free lid that faces a lid of the next tile, in lid order. In a pin level a
        // pinned lid also releases the lid facing it, which then never looks again.
        private List<int> Joined(int i)
        {
            var list = new List<int>();
            BoardPiece p = _board.Pieces[i];
            for (int lid = 0; lid < p.LidSides.Length; lid++)
            {
                if (_pinned.Contains(p.Pipe.lids[lid]))
                {
                    continue;
                }

                PipeEnd side = p.WorldSide(lid, _taps[i]);
                int q = _board.Neighbour(p.Cell, side);
                if (q < 0)
                {
                    continue;
                }

                int qLid = _board.Pieces[q].LidFacing(PipeBoard.Opposite(side), _taps[q]);
                if (qLid < 0 || (_board.PinVersion && _pinned.Contains(_board.Pieces[q].Pipe.lids[qLid])))
                {
                    continue;
                }

                list.Add(q);
            }

            return list;
        }

        /// <summary>The tiles a free lid of piece <paramref name="i"/> faces a lid of, in lid order.</summary>
        public IReadOnlyList<int> JoinedTo(int i) => _joined[i];

        /// <summary>Balls pass between two tiles only when both facing lids are joined.</summary>
        public bool OpenBetween(int a, int b) => _joined[a].Contains(b) && _joined[b].Contains(a);

        public void Enter(int p, int front)
        {
            if (Visited[p])
            {
                return;
            }

            Visited[p] = true;
            Front[p] = [front];
            Back[p] = [];
            int y = _board.Pieces[p].Cell.Y;
            foreach (int q in _joined[p])
            {
                if (q == front)
                {
                    continue;
                }

                if (_board.Pieces[q].Status == PipeStatusType.Start)
                {
                    Back[p] = [q];
                    Enter(q, p);
                    break;
                }

                if (y > _board.Pieces[q].Cell.Y)
                {
                    continue;
                }

                Enter(q, p);
                Back[p].Add(q);
            }

            if (Back[p].Count == 0)
            {
                Back[p] = Front[p];
                Front[p] = [];
            }
        }
    }
}
