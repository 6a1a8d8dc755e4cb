using System.Numerics;

namespace Trickle.Game.Content;

public sealed partial record LevelFile
{
    /// <summary>The pipe pieces of the board, each on its own cell.</summary>
    public IReadOnlyList<PipePiece> Pipes { get; init; } = [];

    /// <summary>Pins, each holding some lids of the pieces shut.</summary>
    public IReadOnlyList<PinPiece> Pins { get; init; } = [];

    /// <summary>The level is played with pins: no pipe turns.</summary>
    public bool PinVersion { get; init; }
}

/// <summary>A side of a tile, counter-clockwise from the right; a pipe end or mouth faces one.</summary>
public enum PipeEnd
{
    Right = 0,
    Up = 1,
    Left = 2,
    Down = 3,
}

/// <summary>One pipe piece: its cell, variant, status, angle and flags.</summary>
public sealed record PipePiece
{
    /// <summary>The tile: the piece's centre sits at (x, y) in world units.</summary>
    public int X { get; init; }

    public int Y { get; init; }

    public PipeType Type { get; init; } = PipeType.Line;

    public PipeStatusType Status { get; init; } = PipeStatusType.Normal;

    /// <summary>Counter-clockwise degrees, a quarter turn at a time (0, 90, 180, 270).</summary>
    public int Angle { get; init; }

    /// <summary>The piece never turns.</summary>
    public bool IsStatic { get; init; }

    /// <summary>The tutorial's piece: never scrambled, turns once.</summary>
    public bool IsTutorial { get; init; }

    /// <summary>Writes the walk's and the wind's diagnostic lines.</summary>
    public bool Test { get; init; }

    public Vector2 Position => new(X, Y);

    /// <summary>The ends the piece's variant has, in its own frame (before its angle).</summary>
    public IReadOnlyList<PipeEnd> Ends => PipeShapes.EndsOf(Type);

    /// <summary>
    /// The lidless mouth of a start piece (the side facing up at the piece's angle, towards the spawner)
    /// or an end piece (facing down, towards the glass), in the piece's own frame; none for other pieces.
    /// </summary>
    public PipeEnd? Mouth => Status switch
    {
        PipeStatusType.Start => PipeShapes.LocalSide(PipeEnd.Up, Angle),
        PipeStatusType.End => PipeShapes.LocalSide(PipeEnd.Down, Angle),
        _ => null,
    };

    /// <summary>The ends that carry a lid: every end of the variant except the mouth.</summary>
    public bool HasLid(PipeEnd end) => Type != PipeType.Off && Ends.Contains(end) && Mouth != end;
}

/// <summary>One lid of the board: an end of a piece, by the piece's index in the file.</summary>
public readonly record struct LidRef(int Pipe, PipeEnd End);

/// <summary>A pin: the lids it holds and whether it starts pinned.</summary>
public sealed record PinPiece
{
    public IReadOnlyList<LidRef> Lids { get; init; } = [];

    public bool Pinned { get; init; }

    /// <summary>Where the pin is drawn and tapped; none: the middle of its lids.</summary>
    public Vector2? Position { get; init; }
}
