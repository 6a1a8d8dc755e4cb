using System.Numerics;
using Raylib_cs;
using Trickle.Desktop.Rendering;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Trickle.Desktop;

/// <summary>
/// F4's debug view, drawn over the board: the marks of every <see cref="DebugDrawing"/> in the scene
/// (the game fills them with its pipe network), as they were written. While shown, it asks each one for
/// fresh marks every frame; hidden, it asks for nothing, so the game writes nothing.
/// </summary>
internal sealed class DebugOverlay(Runtime runtime)
{
    private readonly List<DebugDrawing> _drawings = [];

    public bool Visible { get; set; }

    public void Draw()
    {
        if (!Visible || runtime.MainCamera is not { IsActiveAndEnabled: true } camera)
        {
            return;
        }

        float ppu = 1f / camera.UnitsPerPixel;
        _drawings.Clear();
        runtime.Scene.FindAll(_drawings);
        for (int i = 0; i < _drawings.Count; i++)
        {
            DebugDrawing drawing = _drawings[i];
            drawing.Wanted = true;
            IReadOnlyList<DebugShape> shapes = drawing.Shapes;
            for (int j = 0; j < shapes.Count; j++)
            {
                Draw(camera, shapes[j], ppu);
            }
        }

        _drawings.Clear();
    }

    private static void Draw(Camera camera, DebugShape s, float ppu)
    {
        Color color = Renderer.ToColor(s.Color, 1f);
        switch (s.Mark)
        {
            case DebugMark.Line:
                Raylib.DrawLineEx(camera.WorldToScreen(s.A), camera.WorldToScreen(s.B), MathF.Max(1f, s.Size * ppu), color);
                break;
            case DebugMark.Dot:
                Raylib.DrawCircleV(camera.WorldToScreen(s.A), MathF.Max(2f, s.Size * ppu), color);
                break;
            case DebugMark.Ring:
                Raylib.DrawCircleLinesV(camera.WorldToScreen(s.A), s.Size * ppu, color);
                break;
            case DebugMark.Arrow:
                DrawArrow(camera, s, ppu, color);
                break;
        }
    }

    private static void DrawArrow(Camera camera, DebugShape s, float ppu, Color color)
    {
        Vector2 along = s.B - s.A;
        float length = along.Length();
        if (!(length > 1e-4f))
        {
            return;
        }

        // The head is a few line widths long and wide; the shaft ends inside it.
        Vector2 d = along / length;
        Vector2 side = new(-d.Y, d.X);
        float head = s.Size * 3.5f;
        float half = s.Size * 2.25f;
        Raylib.DrawLineEx(camera.WorldToScreen(s.A), camera.WorldToScreen(s.B - (d * head * 0.7f)), MathF.Max(1.5f, s.Size * ppu), color);

        // Screen y runs down, so the head's corners go in clockwise order there; both windings are drawn.
        Vector2 t = camera.WorldToScreen(s.B);
        Vector2 l = camera.WorldToScreen(s.B - (d * head) + (side * half));
        Vector2 r = camera.WorldToScreen(s.B - (d * head) - (side * half));
        Raylib.DrawTriangle(t, l, r, color);
        Raylib.DrawTriangle(t, r, l, color);
    }
}
