using System.Numerics;

namespace Trickle.Game.Content;

/// <summary>
/// The geometry of a pipe piece on its 1 × 1 tile: which ends each variant has, and its channel walls.
/// The channel is <see cref="ChannelWidth"/> wide; an open side leaves the tile through a gap in the
/// walls, a closed side is walled off across the tile's middle square.
/// </summary>
public static class PipeShapes
{
    public const float TileHalf = 0.5f;

    public const float ChannelWidth = 0.55f;

    public const float ChannelHalf = ChannelWidth / 2f;

    /// <summary>The thickness of a lid's probe (the board's query collider) along its end's outward direction.</summary>
    public const float LidThickness = 0.04f;

    /// <summary>
    /// A lid's wall fills its whole arm, from the middle square out to the tile's edge: a shut end then
    /// leaves no pocket beside the channel for balls to settle in, and a piece passed sideways or
    /// turned keeps a clean channel. Open, the wall is a trigger and the arm is free.
    /// </summary>
    public const float LidDepth = TileHalf - ChannelHalf;

    /// <summary>A lid's length across the channel: a little past both walls, so no ball slips by its ends.</summary>
    public const float LidSpan = ChannelWidth + 0.08f;

    private static readonly PipeEnd[] LineEnds = [PipeEnd.Right, PipeEnd.Left];
    private static readonly PipeEnd[] PlusEnds = [PipeEnd.Right, PipeEnd.Up, PipeEnd.Left, PipeEnd.Down];
    private static readonly PipeEnd[] TEnds = [PipeEnd.Right, PipeEnd.Left, PipeEnd.Down];
    private static readonly PipeEnd[] CrossEnds = [PipeEnd.Right, PipeEnd.Down];

    /// <summary>The ends of a variant in its own frame: Line right and left, Plus all four, T right, left and down, Cross right and down.</summary>
    public static IReadOnlyList<PipeEnd> EndsOf(PipeType type) => type switch
    {
        PipeType.Line => LineEnds,
        PipeType.Plus => PlusEnds,
        PipeType.T => TEnds,
        PipeType.Cross => CrossEnds,
        _ => [],
    };

    /// <summary>
    /// The same ends by the variant's name ("Line", "Plus", "T", "Cross"; none for any other), for the
    /// window's sprite recipes, which draw from names and never see the pieces themselves.
    /// </summary>
    public static IReadOnlyList<PipeEnd> EndsOf(string variant) => variant switch
    {
        nameof(PipeType.Line) => LineEnds,
        nameof(PipeType.Plus) => PlusEnds,
        nameof(PipeType.T) => TEnds,
        nameof(PipeType.Cross) => CrossEnds,
        _ => [],
    };

    /// <summary>The outward unit direction of a side in the piece's own frame.</summary>
    public static Vector2 Normal(PipeEnd side) => side switch
    {
        PipeEnd.Right => new Vector2(1, 0),
        PipeEnd.Up => new Vector2(0, 1),
        PipeEnd.Left => new Vector2(-1, 0),
        _ => new Vector2(0, -1),
    };

    /// <summary>The side of a piece turned by <paramref name="angle"/> degrees that faces <paramref name="worldSide"/>.</summary>
    public static PipeEnd LocalSide(PipeEnd worldSide, int angle)
    {
        int quarters = (int)MathF.Round(angle / 90f);
        return (PipeEnd)((((int)worldSide - quarters) % 4 + 4) % 4);
    }

    /// <summary>The side a piece-frame side faces once the piece is turned by <paramref name="angle"/> degrees.</summary>
    public static PipeEnd WorldSide(PipeEnd localSide, float angle)
    {
        int quarters = (int)MathF.Round(angle / 90f);
        return (PipeEnd)((((int)localSide + quarters) % 4 + 4) % 4);
    }

    /// <summary>
    /// The walls of a channel open on <paramref name="open"/> sides, as open chains in the piece's frame.
    /// Going round the middle square counter-clockwise, a closed side is a wall across it and an open
    /// side two walls out to the tile's edge with the gap between them.
    /// </summary>
    public static List<Vector2[]> Walls(IReadOnlyCollection<PipeEnd> open)
    {
        var chains = new List<Vector2[]>();
        int first = -1;
        for (int s = 0; s < 4; s++)
        {
            if (open.Contains((PipeEnd)s))
            {
                first = s;
                break;
            }
        }

        if (first < 0)
        {
            // No opening: one closed loop round the middle square.
            chains.Add([Corner(0, true), Corner(1, true), Corner(2, true), Corner(3, true), Corner(0, true)]);
            return chains;
        }

        var current = new List<Vector2> { OutOf(first, true), Corner(first, true) };
        for (int step = 1; step <= 4; step++)
        {
            int s = (first + step) % 4;
            if (!open.Contains((PipeEnd)s))
            {
                current.Add(Corner(s, true));
                continue;
            }

            current.Add(OutOf(s, false));
            chains.Add([.. current]);
            if (step < 4)
            {
                current = [OutOf(s, true), Corner(s, true)];
            }
        }

        return chains;
    }

    // The corner of the middle square at the end (b: counter-clockwise end, else start) of side s.
    private static Vector2 Corner(int s, bool b)
    {
        Vector2 n = Normal((PipeEnd)s);
        Vector2 t = new(-n.Y, n.X);
        return (ChannelHalf * n) + ((b ? ChannelHalf : -ChannelHalf) * t);
    }

    // That corner carried out to the tile's edge.
    private static Vector2 OutOf(int s, bool b) => Corner(s, b) + ((TileHalf - ChannelHalf) * Normal((PipeEnd)s));
}
