namespace Trickle.Engine.Rendering;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Text drawn in the world at its object's position (a "3D text" on the board).</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Height of a line in world units, before the object's scale.</summary>
    public float Size { get; set; } = 0.5f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public int Order { get; set; } = 100;

    public bool Visible { get; set; } = true;
}
