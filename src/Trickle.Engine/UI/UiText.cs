using Trickle.Engine.Rendering;

namespace Trickle.Engine.UI;

/// <summary>Text on the screen layer, laid out in its object's <see cref="UiRect"/>.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Visible { get; set; } = true;
}
