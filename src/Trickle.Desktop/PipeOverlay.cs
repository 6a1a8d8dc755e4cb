using System.Numerics;
using Raylib_cs;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Trickle.Desktop;

/// <summary>
/// F4's debug view of the pipe network, drawn over the board: each pipe's wind as an arrow along its
/// push direction, each end as a dot (green joined, red shut, orange pinned) and a line from each
/// pipe towards every pipe it is joined to. The exit is ringed.
/// </summary>
internal sealed class PipeOverlay(Runtime runtime)
{
    private static readonly Color Wind = new(255, 220, 60, 230);
    private static readonly Color Joined = new(80, 230, 120, 255);
    private static readonly Color Shut = new(240, 70, 60, 255);
    private static readonly Color Pinned = new(255, 150, 40, 255);
    private static readonly Color Link = new(90, 200, 255, 200);
    private static readonly Color Exit = new(255, 255, 255, 220);

    private readonly List<Pipe> _pipes = [];

    public bool Visible { get; set; }

    public void Draw()
    {
        if (!Visible || runtime.MainCamera is not { IsActiveAndEnabled: true } camera)
        {
            return;
        }

        float ppu = 1f / camera.UnitsPerPixel;
        _pipes.Clear();
        runtime.Scene.FindAll(_pipes);
        for (int i = 0; i < _pipes.Count; i++)
        {
            Pipe pipe = _pipes[i];
            if (!pipe.IsOn)
            {
                continue;
            }

            Vector2 centre = pipe.Transform.Position;
            Pipe[] joined = pipe.ConnectedPipes;
            for (int j = 0; j < joined.Length; j++)
            {
                Vector2 towards = centre + ((joined[j].Transform.Position - centre) * 0.45f);
                Raylib.DrawLineEx(camera.WorldToScreen(centre), camera.WorldToScreen(towards), MathF.Max(1f, 0.025f * ppu), Link);
            }

            PipeLid[] lids = pipe.lids;
            for (int j = 0; j < lids.Length; j++)
            {
                Color c = lids[j].pinned ? Pinned : lids[j].IsConnected ? Joined : Shut;
                Raylib.DrawCircleV(camera.WorldToScreen(lids[j].Transform.Position), MathF.Max(2f, 0.055f * ppu), c);
            }

            if (pipe.wind is { } wind)
            {
                DrawArrow(camera, wind.Transform.Position, new Vector2(wind.direction.X, wind.direction.Y), ppu);
            }

            if (pipe.statusType == PipeStatusType.End)
            {
                Raylib.DrawCircleLinesV(camera.WorldToScreen(centre), 0.42f * ppu, Exit);
            }
        }

        _pipes.Clear();
    }

    private static void DrawArrow(Camera camera, Vector2 from, Vector2 direction, float ppu)
    {
        float length = direction.Length();
        if (!(length > 1e-4f))
        {
            return;
        }

        Vector2 d = direction / length;
        Vector2 side = new(-d.Y, d.X);
        Vector2 tip = from + (d * 0.36f);
        Vector2 a = camera.WorldToScreen(from - (d * 0.2f));
        Vector2 b = camera.WorldToScreen(tip - (d * 0.1f));
        Raylib.DrawLineEx(a, b, MathF.Max(1.5f, 0.04f * ppu), Wind);

        // Screen y runs down, so the head's corners go in clockwise order there.
        Vector2 t = camera.WorldToScreen(tip);
        Vector2 l = camera.WorldToScreen(tip - (d * 0.14f) + (side * 0.09f));
        Vector2 r = camera.WorldToScreen(tip - (d * 0.14f) - (side * 0.09f));
        Raylib.DrawTriangle(t, l, r, Wind);
        Raylib.DrawTriangle(t, r, l, Wind);
    }
}
