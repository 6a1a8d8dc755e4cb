using Trickle.Game.Content;

namespace Trickle.Game.Boards;

/// <summary>What the player does to a board: each piece's quarter turns clockwise, and the pins tapped.</summary>
public sealed record BoardSetup(int[] Taps, ulong PinTaps)
{
    /// <summary>The board as it stands: no tap.</summary>
    public static BoardSetup AsItStands(BoardModel board) => new(new int[board.Pieces.Count], 0);

    public int TotalTaps
    {
        get
        {
            int n = System.Numerics.BitOperations.PopCount(PinTaps);
            foreach (int t in Taps)
            {
                n += t;
            }

            return n;
        }
    }
}

/// <summary>
/// The pipes' walk over a board set up one way, as the pipes themselves do it: each free end that faces
/// an end of the next tile is joined (in a pin level a pinned end also shuts the end facing it; a
/// turning piece joins nothing and nothing joins it); balls pass between two tiles only when both
/// facing ends are joined; the walk goes from the exit, depth first in end order, never into a lower
/// piece except the start. <see cref="Route"/> follows the
/// start's way to the exit; <see cref="Leaks"/> names the open joints that let balls off it.
/// </summary>
public sealed class BoardWalk
{
    private readonly BoardModel _board;
    private readonly int[] _taps;
    private readonly bool[][] _pinned;
    private readonly List<int>[] _joined;

    public BoardWalk(BoardModel board, BoardSetup setup)
    {
        _board = board;
        int n = board.Pieces.Count;
        _taps = setup.Taps;
        _pinned = new bool[n][];
        for (int i = 0; i < n; i++)
        {
            _pinned[i] = (bool[])board.Pieces[i].Pinned.Clone();
        }

        for (int k = 0; k < board.Pins.Count && k < 64; k++)
        {
            if ((setup.PinTaps & (1UL << k)) == 0)
            {
                continue;
            }

            foreach ((int piece, int end) in board.Pins[k].Holds)
            {
                _pinned[piece][end] = !_pinned[piece][end];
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

        if (board.End >= 0)
        {
            Enter(board.End, board.End);
        }
    }

    public bool[] Visited { get; }

    /// <summary>Towards the exit, as the walk found it.</summary>
    public List<int>[] Front { get; }

    /// <summary>Away from the exit.</summary>
    public List<int>[] Back { get; }

    /// <summary>Whether end <paramref name="end"/> of piece <paramref name="piece"/> is pinned with this setup.</summary>
    public bool IsPinned(int piece, int end) => _pinned[piece][end];

    /// <summary>The tiles a free end of piece <paramref name="i"/> faces an end of, in end order.</summary>
    public IReadOnlyList<int> JoinedTo(int i) => _joined[i];

    /// <summary>Balls pass between two tiles only when both facing ends are joined.</summary>
    public bool OpenBetween(int a, int b) => _joined[a].Contains(b) && _joined[b].Contains(a);

    /// <summary>
    /// The pieces from the start to the exit along the walk, or none when the start's way does not reach
    /// it through ends open on both sides. A dead end (the start is one) keeps its way on its upstream side.
    /// </summary>
    public List<int>? Route()
    {
        int start = _board.Start, end = _board.End;
        if (start < 0 || end < 0 || !Visited[start])
        {
            return null;
        }

        var route = new List<int>();
        int at = start;
        for (int steps = 0; steps <= _board.Pieces.Count; steps++)
        {
            route.Add(at);
            if (at == end)
            {
                return route;
            }

            int next = Front[at].Count > 0 ? Front[at][0] : Back[at].Count > 0 ? Back[at][0] : -1;
            if (next < 0 || !OpenBetween(at, next) || route.Contains(next))
            {
                return null;
            }

            at = next;
        }

        return null;
    }

    /// <summary>
    /// The pieces joined to the start through joints open on both sides, whatever the way of the walk:
    /// those a stream from the start could light. Empty when the board has no start.
    /// </summary>
    public bool[] JoinedToStart()
    {
        var joined = new bool[_board.Pieces.Count];
        if (_board.Start < 0)
        {
            return joined;
        }

        var open = new Stack<int>();
        joined[_board.Start] = true;
        open.Push(_board.Start);
        while (open.Count > 0)
        {
            int a = open.Pop();
            foreach (int b in _joined[a])
            {
                if (!joined[b] && OpenBetween(a, b))
                {
                    joined[b] = true;
                    open.Push(b);
                }
            }
        }

        return joined;
    }

    /// <summary>Whether the start is joined to the end through joints open on both sides.</summary>
    public bool StartJoinsEnd() => _board.End >= 0 && JoinedToStart()[_board.End];

    /// <summary>
    /// The open joints from a piece of <paramref name="route"/> into a piece off it beside or below it:
    /// balls stray that way and stay. A joint up into a piece above is left out: the stream falls past it.
    /// </summary>
    public List<(int From, int Into)> Leaks(IReadOnlyList<int> route) => Leaks(route, above: false);

    /// <summary>The open joints from the route into pieces off it, those up into a piece above included when <paramref name="above"/>.</summary>
    public List<(int From, int Into)> Leaks(IReadOnlyList<int> route, bool above)
    {
        var leaks = new List<(int, int)>();
        foreach (int a in route)
        {
            foreach (int b in _joined[a])
            {
                if (!route.Contains(b) && OpenBetween(a, b) && (above || _board.Pieces[b].Cell.Y <= _board.Pieces[a].Cell.Y) && !leaks.Contains((a, b)))
                {
                    leaks.Add((a, b));
                }
            }
        }

        return leaks;
    }

    // The partner of each free end that faces an end of the next tile, in end order.
    private List<int> Joined(int i)
    {
        var list = new List<int>();
        BoardCell p = _board.Pieces[i];
        if (p.Turning)
        {
            return list;
        }

        for (int end = 0; end < p.Ends.Length; end++)
        {
            if (_pinned[i][end])
            {
                continue;
            }

            PipeEnd side = p.WorldSide(end, _taps[i]);
            int q = _board.Neighbour(p.Cell, side);
            if (q < 0 || _board.Pieces[q].Turning)
            {
                continue;
            }

            int qEnd = _board.Pieces[q].EndFacing(BoardModel.Opposite(side), _taps[q]);
            if (qEnd < 0 || (_board.PinVersion && _pinned[q][qEnd]))
            {
                continue;
            }

            list.Add(q);
        }

        return list;
    }

    private void Enter(int p, int front)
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
