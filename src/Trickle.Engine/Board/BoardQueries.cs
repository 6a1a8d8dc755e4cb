using System.Numerics;

namespace Trickle.Engine.Board;

/// <summary>Query colliders on the board plane and ray queries against them.</summary>
public sealed partial class BoardQueries
{
    private readonly Runtime _runtime;

    internal BoardQueries(Runtime runtime) => _runtime = runtime;

    /// <summary>The object whose board collider a press at the window point lands on first, if any.</summary>
    internal SceneObject? TapTarget(Vector2 screen)
    {
        _ = _runtime;
        _ = screen;
        return null;
    }
}
