using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Game.Content;

namespace Trickle.Autoplay;

/// <summary>One pipe piece as the solver sees it: its cell, its lids' sides in its own frame, how far it may turn.</summary>
internal sealed class BoardPiece
{
    public required Pipe Pipe { get; init; }

    public required (int X, int Y) Cell { get; init; }

    /// <summary>The side of each lid in <see cref="Pipe.lids"/> order, in the piece's own frame.</summary>
    public required PipeEnd[] LidSides { get; init; }

    /// <summary>The angle the piece rests at (or is turning to), counter-clockwise degrees.</summary>
    public required float Angle { get; init; }

    /// <summary>Taps the piece takes: 0 for a fixed piece, 1 for the tutorial's, else 3.</summary>
    public required int MaxTaps { get; init; }

    /// <summary>A Minus gate sits on the piece's tile (its middle inside it, or its bar across it): balls through here are swallowed.</summary>
    public bool HoldsMinus { get; init; }

    public PipeStatusType Status => Pipe.statusType;

    /// <summary>The world side lid <paramref name="lid"/> faces after <paramref name="taps"/> quarter turns clockwise.</summary>
    public PipeEnd WorldSide(int lid, int taps) => PipeShapes.WorldSide(LidSides[lid], Angle - (90f * taps));

    /// <summary>The lid facing <paramref name="side"/> after <paramref name="taps"/> taps, or -1.</summary>
    public int LidFacing(PipeEnd side, int taps)
    {
        for (int i = 0; i < LidSides.Length; i++)
        {
            if (WorldSide(i, taps) == side)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>
/// The pipe network of a built level scene, read from its components: the pieces that take part
/// (their angles as scrambled, the tiles a Minus gate covers), the pins and which lid each holds.
/// </summary>
internal sealed class PipeBoard
{
    private readonly Dictionary<(int, int), int> _byCell = [];

    private PipeBoard(List<BoardPiece> pieces, List<PipePin> pins, bool pinVersion)
    {
        Pieces = pieces;
        Pins = pins;
        PinVersion = pinVersion;
        for (int i = 0; i < pieces.Count; i++)
        {
            _byCell[pieces[i].Cell] = i;
        }
    }

    public IReadOnlyList<BoardPiece> Pieces { get; }

    public IReadOnlyList<PipePin> Pins { get; }

    public bool PinVersion { get; }

    public static PipeBoard Read(Scene scene)
    {
        var found = new List<Pipe>();
        scene.FindAll(found);
        bool pinVersion = scene.FindFirst<PipePathCalculator>() is { IsPinVersion: true };
        List<(Vector2 Centre, Vector2 Half, float Angle)> minus = MinusBars(scene);
        var pieces = new List<BoardPiece>();
        foreach (Pipe pipe in found)
        {
            if (!pipe.IsActiveAndEnabled || !pipe.IsOn)
            {
                continue;
            }

            PipeRotator? rotator = pipe.rotator;
            float angle = rotator?.currentZ ?? pipe.Transform.Angle;
            var sides = new PipeEnd[pipe.lids.Length];
            for (int i = 0; i < sides.Length; i++)
            {
                sides[i] = RestingRoute.LidSide(pipe, i);
            }

            int maxTaps = rotator == null || rotator.IsStatic || pipe.statusType != PipeStatusType.Normal ? 0
                : rotator.IsTutorial ? 1
                : 3;
            Vector2 p = pipe.Transform.Position;
            pieces.Add(new BoardPiece
            {
                Pipe = pipe,
                Cell = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y)),
                LidSides = sides,
                Angle = angle,
                MaxTaps = maxTaps,
                HoldsMinus = minus.Exists(bar => CoversTile(bar, p)),
            });
        }

        var pins = new List<PipePin>();
        scene.FindAll(pins);
        pins.RemoveAll(p => !p.IsActiveAndEnabled);
        return new PipeBoard(pieces, pins, pinVersion);
    }

    /// <summary>The piece on the tile next to <paramref name="cell"/> towards <paramref name="side"/>, or -1.</summary>
    public int Neighbour((int X, int Y) cell, PipeEnd side)
    {
        Vector2 n = PipeShapes.Normal(side);
        return _byCell.TryGetValue((cell.X + (int)n.X, cell.Y + (int)n.Y), out int i) ? i : -1;
    }

    public static PipeEnd Opposite(PipeEnd side) => (PipeEnd)(((int)side + 2) % 4);

    // The bars of the Minus gates in the world: centre, half size and angle of each trigger area.
    private static List<(Vector2 Centre, Vector2 Half, float Angle)> MinusBars(Scene scene)
    {
        var gates = new List<Cloner>();
        scene.FindAll(gates);
        var bars = new List<(Vector2, Vector2, float)>();
        foreach (Cloner gate in gates)
        {
            if (!gate.IsActiveAndEnabled || gate.cloneType != CloneType.Minus)
            {
                continue;
            }

            Transform t = gate.Transform;
            BoxCollider2D? area = gate.GetComponent<BoxCollider2D>();
            Vector2 half = area == null ? Vector2.Zero : Vector2.Abs(area.Size * t.WorldScale) * 0.5f;
            bars.Add((t.TransformPoint(area?.Offset ?? Vector2.Zero), half, t.Angle));
        }

        return bars;
    }

    /// <summary>
    /// Whether a gate's bar overlaps the 1 × 1 tile around <paramref name="tile"/> (a bar of no size: whether
    /// its middle lies inside). Separating axes of the two boxes; a bar that only touches an edge is outside.
    /// </summary>
    internal static bool CoversTile((Vector2 Centre, Vector2 Half, float Angle) bar, Vector2 tile)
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
