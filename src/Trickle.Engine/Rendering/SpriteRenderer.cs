using System.Numerics;

namespace Trickle.Engine.Rendering;

/// <summary>
/// Draws a named sprite at its object's pose. Sprites are recipes the window makes at start-up
/// ("circle", "soft-ball", "square", ...); an unknown name draws as a plain square.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public string Sprite { get; set; } = "square";

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Drawing order: higher draws later (on top).</summary>
    public int Order { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Offset from the object's origin, in its local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Optional material (the fluid effect reads its parameters).</summary>
    public Material? Material { get; set; }

    /// <summary>Drawn into the fluid layer instead of the plain scene.</summary>
    public bool FluidLayer { get; set; }
}
