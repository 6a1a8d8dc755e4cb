using System.Numerics;

namespace Trickle.Engine.Rendering;

/// <summary>
/// The window's size in pixels and the letterboxed viewport in which the portrait board is shown.
/// The board keeps its aspect (9:16 by default); what is left of the window is margin.
/// </summary>
public sealed class Screen
{
    public Screen(int width = 540, int height = 960) => Resize(width, height);

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Width over height of the board.</summary>
    public float BoardAspect { get; set; } = 9f / 16f;

    /// <summary>The board's rectangle in window pixels.</summary>
    public RectF Viewport
    {
        get
        {
            float w = Width;
            float h = Height;
            if (w / h > BoardAspect)
            {
                float vw = h * BoardAspect;
                return new RectF((w - vw) * 0.5f, 0, vw, h);
            }

            float vh = w / BoardAspect;
            return new RectF(0, (h - vh) * 0.5f, w, vh);
        }
    }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>An axis-aligned rectangle: left, top, width, height.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static RectF FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - (size.X * 0.5f), center.Y - (size.Y * 0.5f), size.X, size.Y);
}
