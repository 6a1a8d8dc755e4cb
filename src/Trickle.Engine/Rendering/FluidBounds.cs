namespace Trickle.Engine.Rendering;

/// <summary>
/// Where the liquid is, for the window: the world rectangle of the ball centres of the last frame and the
/// drawing order of the liquid among the world's sprites. The game writes it; the window draws the liquid
/// only inside it (grown by a ball's reach), or over the whole board while it holds no rectangle.
/// </summary>
public sealed class FluidBounds : Component
{
    /// <summary>Drawing order of the liquid among the world's sprites.</summary>
    public int Order { get; set; }

    /// <summary>World rectangle of the ball centres (x, y of the lower-left corner; width, height); valid while <see cref="HasBounds"/>.</summary>
    public RectF Rect { get; private set; }

    /// <summary>Balls were reported in the last frame: <see cref="Rect"/> holds them.</summary>
    public bool HasBounds { get; private set; }

    /// <summary>The last frame's balls lie within <paramref name="rect"/>.</summary>
    public void Set(RectF rect)
    {
        Rect = rect;
        HasBounds = true;
    }

    /// <summary>No ball was reported in the last frame.</summary>
    public void Clear() => HasBounds = false;
}
