using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Rendering;

/// <summary>
/// Writes the pipe network's debug view into the <see cref="DebugDrawing"/> beside it whenever a window
/// asks for it: each pipe's wind as an arrow along its push direction, each end as a dot (green joined,
/// red shut, orange pinned), a line from each pipe towards every pipe it is joined to, and a ring round
/// the exit. Nothing is written while nobody asks, so headless play pays nothing for it.
/// </summary>
public sealed class PipeNetworkView : Component
{
    public static readonly Color4 Wind = Rgb(255, 220, 60, 230);
    public static readonly Color4 Joined = Rgb(80, 230, 120, 255);
    public static readonly Color4 Shut = Rgb(240, 70, 60, 255);
    public static readonly Color4 Pinned = Rgb(255, 150, 40, 255);
    public static readonly Color4 Link = Rgb(90, 200, 255, 200);
    public static readonly Color4 Exit = Rgb(255, 255, 255, 220);

    private readonly List<Pipe> _pipes = [];
    private DebugDrawing? _drawing;

    protected override void OnAfterFrame()
    {
        _drawing ??= GetComponent<DebugDrawing>();
        if (_drawing is not { Wanted: true } drawing)
        {
            return;
        }

        drawing.Wanted = false;
        Write(drawing);
    }

    /// <summary>Replaces the marks of <paramref name="drawing"/> with the network as it is now.</summary>
    public void Write(DebugDrawing drawing)
    {
        drawing.Clear();
        _pipes.Clear();
        Scene.FindAll(_pipes);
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
                drawing.Line(centre, centre + ((joined[j].Transform.Position - centre) * 0.45f), 0.025f, Link);
            }

            PipeLid[] lids = pipe.lids;
            for (int j = 0; j < lids.Length; j++)
            {
                drawing.Dot(lids[j].Transform.Position, 0.055f, lids[j].pinned ? Pinned : lids[j].IsConnected ? Joined : Shut);
            }

            if (pipe.wind is { } wind)
            {
                var d = new Vector2(wind.direction.X, wind.direction.Y);
                float length = d.Length();
                if (length > 1e-4f)
                {
                    d /= length;
                    Vector2 from = wind.Transform.Position;
                    drawing.Arrow(from - (d * 0.2f), from + (d * 0.36f), 0.04f, Wind);
                }
            }

            if (pipe.statusType == PipeStatusType.End)
            {
                drawing.Ring(centre, 0.42f, Exit);
            }
        }

        _pipes.Clear();
    }

    private static Color4 Rgb(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
