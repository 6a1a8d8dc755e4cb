using System.Numerics;

namespace Trickle.Engine.Rendering;

/// <summary>
/// An orthographic camera looking at the board. Its object's position is the centre of the view;
/// <see cref="OrthographicSize"/> is half the visible height in world units. World y points up,
/// screen y points down.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height, in world units (8 shows 16 units).</summary>
    public float OrthographicSize { get; set; } = 8f;

    public Color4 Background { get; set; } = new(0.1f, 0.12f, 0.16f, 1f);

    protected override void OnCreated()
    {
        Runtime.MainCamera ??= this;
    }

    protected override void OnDestroyed()
    {
        if (Runtime.MainCamera == this)
        {
            Runtime.MainCamera = null;
        }
    }

    /// <summary>World units per screen pixel at the current viewport.</summary>
    public float UnitsPerPixel => OrthographicSize * 2f / Runtime.Screen.Viewport.Height;

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        RectF vp = Runtime.Screen.Viewport;
        float upp = OrthographicSize * 2f / vp.Height;
        Vector2 c = vp.Center;
        return Transform.Position + new Vector2((screen.X - c.X) * upp, (c.Y - screen.Y) * upp);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        RectF vp = Runtime.Screen.Viewport;
        float ppu = vp.Height / (OrthographicSize * 2f);
        Vector2 d = world - Transform.Position;
        Vector2 c = vp.Center;
        return new Vector2(c.X + (d.X * ppu), c.Y - (d.Y * ppu));
    }

    /// <summary>The visible world rectangle (x, y of the lower-left corner; width, height).</summary>
    public RectF WorldBounds
    {
        get
        {
            RectF vp = Runtime.Screen.Viewport;
            float h = OrthographicSize * 2f;
            float w = h * vp.Width / vp.Height;
            Vector2 p = Transform.Position;
            return new RectF(p.X - (w * 0.5f), p.Y - (h * 0.5f), w, h);
        }
    }
}
