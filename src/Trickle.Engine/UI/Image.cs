namespace Trickle.Engine.UI;

/// <summary>A picture on the screen layer, filling its object's <see cref="UiRect"/>.</summary>
public sealed class Image : Component
{
    /// <summary>Sprite recipe name ("panel", "round", "icon-win", ...).</summary>
    public string Sprite { get; set; } = "panel";

    public Color4 Color { get; set; } = Color4.White;

    public bool Visible { get; set; } = true;
}
