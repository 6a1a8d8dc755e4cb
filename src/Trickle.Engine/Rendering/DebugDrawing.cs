using System.Numerics;

namespace Trickle.Engine.Rendering;

/// <summary>The kinds of mark a <see cref="DebugDrawing"/> holds.</summary>
public enum DebugMark : byte
{
    /// <summary>A line from <see cref="DebugShape.A"/> to <see cref="DebugShape.B"/>, <see cref="DebugShape.Size"/> wide.</summary>
    Line,

    /// <summary>A filled disc at <see cref="DebugShape.A"/> of radius <see cref="DebugShape.Size"/>.</summary>
    Dot,

    /// <summary>A circle outline at <see cref="DebugShape.A"/> of radius <see cref="DebugShape.Size"/>.</summary>
    Ring,

    /// <summary>An arrow from <see cref="DebugShape.A"/> to <see cref="DebugShape.B"/> with a head at B, <see cref="DebugShape.Size"/> wide.</summary>
    Arrow,
}

/// <summary>One mark of a debug view, in world units.</summary>
public readonly record struct DebugShape(DebugMark Mark, Vector2 A, Vector2 B, float Size, Color4 Color);

/// <summary>
/// A debug view drawn over the board (the window's F4): marks the game writes in world units and the
/// window draws as they are. Writing costs something, so the owner fills it only when
/// <see cref="Wanted"/> says a window showed it in the last frame; the window asks again each frame it
/// shows the view, and headless runs never ask.
/// </summary>
public sealed class DebugDrawing : Component
{
    private readonly List<DebugShape> _shapes = new(256);

    /// <summary>The window showed this view in the last frame; the owner refreshes the marks and clears it.</summary>
    public bool Wanted { get; set; }

    /// <summary>The marks as last written.</summary>
    public IReadOnlyList<DebugShape> Shapes => _shapes;

    /// <summary>Starts a new set of marks.</summary>
    public void Clear() => _shapes.Clear();

    public void Line(Vector2 from, Vector2 to, float width, Color4 color) => _shapes.Add(new DebugShape(DebugMark.Line, from, to, width, color));

    public void Dot(Vector2 at, float radius, Color4 color) => _shapes.Add(new DebugShape(DebugMark.Dot, at, at, radius, color));

    public void Ring(Vector2 at, float radius, Color4 color) => _shapes.Add(new DebugShape(DebugMark.Ring, at, at, radius, color));

    public void Arrow(Vector2 from, Vector2 to, float width, Color4 color) => _shapes.Add(new DebugShape(DebugMark.Arrow, from, to, width, color));
}
