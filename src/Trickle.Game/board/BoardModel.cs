using System.Numerics;
using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Game.Content;

namespace Trickle.Game.Boards;

/// <summary>
/// One piece of the board as plain data: its tile, its kind and role, the side each of its ends faces
/// in its own frame (in the order of the pipe's lids), the angle it rests at, how often it may be
/// tapped, and which of its ends are pinned now.
/// </summary>
public sealed record BoardCell
{
    public required (int X, int Y) Cell { get; init; }

    public required PipeType Kind { get; init; }

    public required PipeStatusType Status { get; init; }

    /// <summary>The side of each end in the piece's own frame, in lid order.</summary>
    public required PipeEnd[] Ends { get; init; }

    /// <summary>The angle the piece rests at (or is turning to), counter-clockwise degrees.</summary>
    public required float Angle { get; init; }

    /// <summary>Taps the piece takes: 0 for a fixed piece (start and end included), 1 for the tutorial's, else 3.</summary>
    public required int MaxTaps { get; init; }

    /// <summary>Each end's pin state now, in lid order.</summary>
    public required bool[] Pinned { get; init; }

    /// <summary>The piece is turning: its ends are shut and it joins nothing until the turn ends.</summary>
    public bool Turning { get; init; }

    public bool Fixed => MaxTaps == 0;

    /// <summary>The world side end <paramref name="end"/> faces after <paramref name="taps"/> quarter turns clockwise.</summary>
    public PipeEnd WorldSide(int end, int taps) => PipeShapes.WorldSide(Ends[end], Angle - (90f * taps));

    /// <summary>The end facing <paramref name="side"/> after <paramref name="taps"/> taps, or -1.</summary>
    public int EndFacing(PipeEnd side, int taps)
    {
        for (int i = 0; i < Ends.Length; i++)
        {
            if (WorldSide(i, taps) == side)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>A pin: the ends it holds (piece and end index) and whether it is pinned now.</summary>
public sealed record BoardPin(IReadOnlyList<(int Piece, int End)> Holds, bool Pinned);

/// <summary>Where a gate stands against the balls' way.</summary>
public enum GatePlace
{
    /// <summary>On a piece's tile: only a route through that piece passes it.</summary>
    OnPiece,

    /// <summary>In the fall from the spawner to the start pipe: every pour passes it first.</summary>
    AboveStart,

    /// <summary>In the fall from the end pipe to the glass: every pour that reaches the end passes it.</summary>
    BelowEnd,

    /// <summary>Nowhere on the way.</summary>
    Aside,
}

/// <summary>A gate: its kind, its whole value, its height and the pieces its bar lies over.</summary>
public sealed record BoardGate(CloneType Kind, int Value, float Y, GatePlace Place, IReadOnlyList<int> Covers)
{
    /// <summary>The balls that leave the gate when <paramref name="n"/> arrive.</summary>
    public long Apply(long n) => n <= 0 ? 0 : Kind switch
    {
        CloneType.Plus => n + Value,
        CloneType.Multiply => n * Math.Max(1, Value),
        CloneType.Minus => Math.Max(0, n - Value),
        _ => n,
    };
}

/// <summary>
/// The board as plain data, the one model the solver, the hints, the par and the difficulty measure
/// read: pieces on tiles one unit apart, their pins, the gates and the level's numbers. It keeps no
/// reference to a scene object; piece i is the i-th pipe of <see cref="Read"/>'s list.
/// </summary>
public sealed class BoardModel
{
    private readonly Dictionary<(int, int), int> _byCell = [];

    // The gates of each fall from the top down, the order the balls pass them.
    private readonly BoardGate[] _aboveStart;
    private readonly BoardGate[] _belowEnd;

    public BoardModel(IReadOnlyList<BoardCell> pieces, IReadOnlyList<BoardPin> pins, IReadOnlyList<BoardGate> gates, bool pinVersion, int releases, int target, int spawners)
    {
        Pieces = pieces;
        Pins = pins;
        Gates = gates;
        PinVersion = pinVersion;
        Releases = releases;
        Target = target;
        Spawners = spawners;
        for (int i = 0; i < pieces.Count; i++)
        {
            _byCell[pieces[i].Cell] = i;
            Start = pieces[i].Status == PipeStatusType.Start && Start < 0 ? i : Start;
            End = pieces[i].Status == PipeStatusType.End && End < 0 ? i : End;
        }

        _aboveStart = [.. gates.Where(g => g.Place == GatePlace.AboveStart).OrderByDescending(g => g.Y)];
        _belowEnd = [.. gates.Where(g => g.Place == GatePlace.BelowEnd).OrderByDescending(g => g.Y)];
    }

    public IReadOnlyList<BoardCell> Pieces { get; }

    public IReadOnlyList<BoardPin> Pins { get; }

    public IReadOnlyList<BoardGate> Gates { get; }

    /// <summary>A pin level: a pinned end also shuts the end facing it.</summary>
    public bool PinVersion { get; }

    /// <summary>The pours the level gives.</summary>
    public int Releases { get; }

    public int Target { get; }

    /// <summary>Water spawners: each pour releases one ball from every one.</summary>
    public int Spawners { get; }

    /// <summary>The start piece, or -1.</summary>
    public int Start { get; } = -1;

    /// <summary>The end piece, or -1.</summary>
    public int End { get; } = -1;

    /// <summary>The piece on the tile next to <paramref name="cell"/> towards <paramref name="side"/>, or -1.</summary>
    public int Neighbour((int X, int Y) cell, PipeEnd side)
    {
        Vector2 n = PipeShapes.Normal(side);
        return _byCell.TryGetValue((cell.X + (int)n.X, cell.Y + (int)n.Y), out int i) ? i : -1;
    }

    public static PipeEnd Opposite(PipeEnd side) => (PipeEnd)(((int)side + 2) % 4);

    /// <summary>Whether any gate lies over piece <paramref name="piece"/>'s tile and swallows.</summary>
    public bool HoldsMinus(int piece)
    {
        foreach (BoardGate g in Gates)
        {
            if (g.Kind == CloneType.Minus && g.Place == GatePlace.OnPiece && g.Covers.Contains(piece))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The balls the glass gets when <paramref name="pours"/> pours run down <paramref name="route"/>
    /// (the pieces from the start to the end, in flow order): the gates above the start, those over the
    /// route's tiles in route order, then those under the end from the top down.
    /// </summary>
    public long CountOf(IReadOnlyList<int> route, int pours)
    {
        long n = (long)Math.Max(0, pours) * Math.Max(1, Spawners);
        n = Fall(_aboveStart, n);
        // A bar over several tiles of the route is passed once, where the route first meets it.
        Span<bool> passed = Gates.Count <= 64 ? stackalloc bool[Gates.Count] : new bool[Gates.Count];
        foreach (int piece in route)
        {
            for (int i = 0; i < Gates.Count; i++)
            {
                BoardGate g = Gates[i];
                if (!passed[i] && g.Place == GatePlace.OnPiece && g.Covers.Contains(piece))
                {
                    passed[i] = true;
                    n = g.Apply(n);
                }
            }
        }

        n = Fall(_belowEnd, n);
        return Math.Min(n, 100_000_000);
    }

    /// <summary>The fewest pours down <paramref name="route"/> that reach the target, or -1 when all of them do not.</summary>
    public int PoursFor(IReadOnlyList<int> route)
    {
        for (int r = 1; r <= Releases; r++)
        {
            if (CountOf(route, r) >= Target)
            {
                return r;
            }
        }

        return -1;
    }

    private static long Fall(BoardGate[] gates, long n)
    {
        foreach (BoardGate g in gates)
        {
            n = g.Apply(n);
        }

        return n;
    }

    /// <summary>The board as <paramref name="setup"/> leaves it: each piece turned by its taps, each tapped pin flipped.</summary>
    public BoardModel After(BoardSetup setup)
    {
        var walk = new BoardWalk(this, setup);
        var pieces = new List<BoardCell>(Pieces.Count);
        for (int i = 0; i < Pieces.Count; i++)
        {
            BoardCell p = Pieces[i];
            var pinned = new bool[p.Ends.Length];
            for (int e = 0; e < pinned.Length; e++)
            {
                pinned[e] = walk.IsPinned(i, e);
            }

            pieces.Add(p with { Angle = p.Angle - (90f * setup.Taps[i]), Pinned = pinned });
        }

        var pins = new List<BoardPin>(Pins.Count);
        for (int k = 0; k < Pins.Count; k++)
        {
            pins.Add(Pins[k] with { Pinned = Pins[k].Pinned ^ (k < 64 && (setup.PinTaps & (1UL << k)) != 0) });
        }

        return new BoardModel(pieces, pins, Gates, PinVersion, Releases, Target, Spawners);
    }

    /// <summary>The board of a built level scene, with the pipes in the order the model numbers them.</summary>
    public static BoardModel Read(Scene scene, List<Pipe> pipes, List<PipePin> pins)
    {
        pipes.Clear();
        pins.Clear();
        var found = new List<Pipe>();
        scene.FindAll(found);
        foreach (Pipe pipe in found)
        {
            if (pipe.IsActiveAndEnabled && pipe.IsOn)
            {
                pipes.Add(pipe);
            }
        }

        List<BoardCell> pieces = PiecesOf(pipes);
        var lidOwner = new Dictionary<PipeLid, (int, int)>();
        for (int i = 0; i < pipes.Count; i++)
        {
            for (int e = 0; e < pipes[i].lids.Length; e++)
            {
                lidOwner[pipes[i].lids[e]] = (i, e);
            }
        }

        var boardPins = new List<BoardPin>();
        var foundPins = new List<PipePin>();
        scene.FindAll(foundPins);
        foreach (PipePin pin in foundPins)
        {
            if (!pin.IsActiveAndEnabled)
            {
                continue;
            }

            var holds = new List<(int, int)>();
            foreach (PipeLid lid in pin.pinablePipeLids)
            {
                if (lidOwner.TryGetValue(lid, out (int, int) at))
                {
                    holds.Add(at);
                }
            }

            pins.Add(pin);
            boardPins.Add(new BoardPin(holds, pin.pinned));
        }

        GameManager? gm = scene.FindFirst<GameManager>();
        int spawners = 0;
        foreach (Rillet_Spawner s in scene.FindAll<Rillet_Spawner>())
        {
            spawners += s.ParticlesTag == Rillet_Spawner.BallTag ? 1 : 0;
        }

        bool pinVersion = scene.FindFirst<PipePathCalculator>() is { IsPinVersion: true };
        List<BoardGate> gates = GatesOf(scene, pieces);
        // Mid-play, the pours left and what the glass still needs.
        int target = Math.Max(0, (gm?.targetEndPoint ?? 0) - (Glass.Instance?.CurrentEndedPointCount ?? 0));
        return new BoardModel(pieces, boardPins, gates, pinVersion, gm?.spawnerCount ?? 0, target, spawners);
    }

    /// <summary>
    /// The pieces of <paramref name="pipes"/>, piece i the i-th pipe: each one's tile, kind, ends in lid
    /// order, the angle it rests at once the turns it owes are made, its taps and its pins. With
    /// <paramref name="asTheyStand"/>, each piece at the angle it stands at now instead, and one that is
    /// turning marked so: what the lids see, not what they will see.
    /// </summary>
    public static List<BoardCell> PiecesOf(IReadOnlyList<Pipe> pipes, bool asTheyStand = false)
    {
        var pieces = new List<BoardCell>(pipes.Count);
        for (int i = 0; i < pipes.Count; i++)
        {
            Pipe pipe = pipes[i];
            PipeRotator? rotator = pipe.rotator;
            var ends = new PipeEnd[pipe.lids.Length];
            var pinned = new bool[pipe.lids.Length];
            for (int e = 0; e < ends.Length; e++)
            {
                ends[e] = global::RestingRoute.LidSide(pipe, e);
                pinned[e] = pipe.lids[e].pinned;
            }

            Vector2 p = pipe.Transform.Position;
            pieces.Add(new BoardCell
            {
                Cell = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y)),
                Kind = pipe.editor?.pipeType ?? PipeType.Line,
                Status = pipe.statusType,
                Ends = ends,
                // Taps already made count: a hint must not ask again for a turn the pipe still owes.
                Angle = asTheyStand ? pipe.Transform.Angle : rotator?.WillRestAt ?? pipe.Transform.Angle,
                Turning = asTheyStand && rotator is { IsTurning: true },
                MaxTaps = rotator == null || rotator.IsStatic || pipe.statusType != PipeStatusType.Normal ? 0 : rotator.IsTutorial ? 1 : 3,
                Pinned = pinned,
            });
        }

        return pieces;
    }

    /// <summary>
    /// One route from the start to the end through ends that face each other as the pieces rest, pins
    /// aside: the pieces from the end back to the start, found breadth first in end order; null when the
    /// start does not reach the end.
    /// </summary>
    public List<int>? RestingRoute()
    {
        if (Start < 0)
        {
            return null;
        }

        var from = new int[Pieces.Count];
        Array.Fill(from, -2);
        from[Start] = -1;
        var queue = new Queue<int>();
        queue.Enqueue(Start);
        while (queue.Count > 0)
        {
            int at = queue.Dequeue();
            if (at == End)
            {
                var route = new List<int>();
                for (int i = at; i >= 0; i = from[i])
                {
                    route.Add(i);
                }

                return route;
            }

            BoardCell p = Pieces[at];
            for (int e = 0; e < p.Ends.Length; e++)
            {
                PipeEnd side = p.WorldSide(e, 0);
                int next = Neighbour(p.Cell, side);
                if (next >= 0 && from[next] == -2 && Pieces[next].EndFacing(Opposite(side), 0) >= 0)
                {
                    from[next] = at;
                    queue.Enqueue(next);
                }
            }
        }

        return null;
    }

    private static List<BoardGate> GatesOf(Scene scene, List<BoardCell> pieces)
    {
        var gates = new List<BoardGate>();
        var found = new List<Cloner>();
        scene.FindAll(found);
        int start = pieces.FindIndex(p => p.Status == PipeStatusType.Start);
        int end = pieces.FindIndex(p => p.Status == PipeStatusType.End);
        foreach (Cloner gate in found)
        {
            // A spent Plus gate stays on the board to be seen, but gives no more.
            if (!gate.IsActiveAndEnabled || gate.Spent)
            {
                continue;
            }

            Transform t = gate.Transform;
            BoxCollider2D? area = gate.GetComponent<BoxCollider2D>();
            Vector2 half = area == null ? Vector2.Zero : Vector2.Abs(area.Size * t.WorldScale) * 0.5f;
            var bar = (Centre: t.TransformPoint(area?.Offset ?? Vector2.Zero), Half: half, t.Angle);
            var covers = new List<int>();
            for (int i = 0; i < pieces.Count; i++)
            {
                if (CoversTile(bar, new Vector2(pieces[i].Cell.X, pieces[i].Cell.Y)))
                {
                    covers.Add(i);
                }
            }

            GatePlace place = covers.Count > 0 ? GatePlace.OnPiece
                : end >= 0 && InColumn(bar, pieces[end].Cell.X) && bar.Centre.Y < pieces[end].Cell.Y ? GatePlace.BelowEnd
                : start >= 0 && InColumn(bar, pieces[start].Cell.X) && bar.Centre.Y > pieces[start].Cell.Y ? GatePlace.AboveStart
                : GatePlace.Aside;
            int value = gate.cloneType == CloneType.Divide ? 0 : Cloner.Round(gate.value);
            gates.Add(new BoardGate(gate.cloneType, value, bar.Centre.Y, place, covers));
        }

        return gates;
    }

    // Whether the bar spans some of the channel under (or over) the tile column at x.
    private static bool InColumn((Vector2 Centre, Vector2 Half, float Angle) bar, int x)
    {
        Vector2 u = Transform.Rotate(Vector2.UnitX, bar.Angle);
        float reach = (bar.Half.X * MathF.Abs(u.X)) + (bar.Half.Y * MathF.Abs(u.Y));
        return MathF.Abs(bar.Centre.X - x) < reach + PipeShapes.ChannelHalf;
    }

    /// <summary>
    /// Whether a gate's bar overlaps the 1 × 1 tile around <paramref name="tile"/> (a bar of no size: whether
    /// its middle lies inside). Separating axes of the two boxes; a bar that only touches an edge is outside.
    /// </summary>
    public static bool CoversTile((Vector2 Centre, Vector2 Half, float Angle) bar, Vector2 tile)
    {
        const float Touch = 1e-3f;
        Vector2 u = Transform.Rotate(Vector2.UnitX, bar.Angle);
        Vector2 v = new(-u.Y, u.X);
        Vector2 d = bar.Centre - tile;
        ReadOnlySpan<Vector2> axes = [Vector2.UnitX, Vector2.UnitY, u, v];
        foreach (Vector2 a in axes)
        {
            float tileReach = PipeShapes.TileHalf * (MathF.Abs(a.X) + MathF.Abs(a.Y));
            float barReach = (bar.Half.X * MathF.Abs(Vector2.Dot(a, u))) + (bar.Half.Y * MathF.Abs(Vector2.Dot(a, v)));
            if (MathF.Abs(Vector2.Dot(a, d)) >= tileReach + barReach - Touch)
            {
                return false;
            }
        }

        return true;
    }
}
