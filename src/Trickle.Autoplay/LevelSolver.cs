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
/// climb (the walk from the exit never goes down, except into the start pipe). A path that leaves an
/// end open below the flow (a pocket that fills with balls) comes after every path without one, then
/// the fewest taps, then the shortest. Every complete path
/// is then checked by a model of that walk over the whole board as the plan leaves it, so branches
/// the path touches cannot steer it elsewhere; the first path that passes, the cheapest, is the plan.
/// </summary>
public static class LevelSolver
{
    // Enough for any board that fits the screen; a bound keeps a pathological file from hanging a check.
    private const int MaxExpansions = 200_000;

    // How often one piece, orientation and entry may be taken off the queue: more than once, so a
    // cheaper path that the walk check refuses leaves room for the next one through the same tile.
    private const int VisitsPerState = 3;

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

        var queue = new PriorityQueue<Step, (int Pockets, int Cost, int Length)>();
        var visits = new Dictionary<(int Piece, int Taps, int Entry), int>();
        queue.Enqueue(new Step(start, 0, -1, 0, 0, 0, null, 1), (0, 0, 1));
        int expansions = 0;
        while (queue.TryDequeue(out Step? step, out _) && expansions++ < MaxExpansions)
        {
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
                if (WalkReaches(board, plan, start, end))
                {
                    return plan;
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
                    var next = new Step(q, k, (int)back, qPins, pockets, cost, step, step.Length + 1);
                    queue.Enqueue(next, (pockets, cost, next.Length));
                }
            }
        }

        return Unsolved("no orientation of the turnable pipes joins the start pipe to the end pipe");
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

        var turns = new List<PipeTurn>();
        for (int i = 0; i < taps.Length; i++)
        {
            if (board.Pieces[i].MaxTaps > 0)
            {
                turns.Add(new PipeTurn(board.Pieces[i].Pipe, taps[i]));
            }
        }

        var pins = new List<PipePin>();
        for (int i = 0; i < board.Pins.Count; i++)
        {
            if ((last.Pins & (1UL << i)) != 0)
            {
                pins.Add(board.Pins[i]);
            }
        }

        return new SolvePlan(true, turns, pins, null);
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

    private sealed record Step(int Piece, int Taps, int Entry, ulong Pins, int Pockets, int Cost, Step? Previous, int Length)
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
