using Rillet;
using Trickle.Engine;
using Trickle.Engine.Rendering;

/// <summary>
/// Lights the path: after each walk of the board, the pieces joined to the start pipe through joined
/// lids take a tint of the liquid's colour in their channels, and the end pipe's casing lights up once
/// that path reaches it. It runs on walks only (a turn's end, a pin, a press), never per frame, and
/// allocates nothing once its lists have grown to the board.
/// </summary>
public sealed class PipeGlow : Component
{
    /// <summary>How far a joined channel moves from its dark colour towards the liquid's.</summary>
    public const float ChannelGlow = 0.42f;

    public Color4 channelColor;
    public Color4 casingColor = Color4.White;
    public Color4 reachedColor = new(0.55f, 1f, 0.65f, 1f);

    private readonly HashSet<Pipe> _lit = [];
    private readonly Stack<Pipe> _open = new();
    private Pipe[] _pipes = [];
    private SpriteRenderer?[] _beds = [];
    private int _again;

    /// <summary>True when the joined path from the start pipe reaches the end pipe.</summary>
    public bool Reached { get; private set; }

    /// <summary>True when <paramref name="pipe"/> is joined to the start pipe.</summary>
    public bool IsLit(Pipe pipe) => _lit.Contains(pipe);

    /// <summary>
    /// Works out the joined pieces again and tints them; called after every walk. The lids of a pipe
    /// that has just stopped turning find their partners in the frames after, so the work is done again
    /// over the next two frames too.
    /// </summary>
    public void Refresh(Pipe[] pipes)
    {
        if (!ReferenceEquals(pipes, _pipes))
        {
            Bind(pipes);
        }

        _again = 2;
        Light();
    }

    protected override void OnAfterFrame()
    {
        if (_again > 0)
        {
            _again--;
            Light();
        }
    }

    private void Light()
    {
        Pipe[] pipes = _pipes;

        _lit.Clear();
        _open.Clear();
        Pipe? end = null;
        for (int i = 0; i < pipes.Length; i++)
        {
            Pipe p = pipes[i];
            if (p.statusType == PipeStatusType.Start && p.IsOn && _lit.Add(p))
            {
                _open.Push(p);
            }
            else if (p.statusType == PipeStatusType.End)
            {
                end = p;
            }
        }

        // Every piece reached through joined lids; the board is small, so a plain flood does.
        while (_open.Count > 0)
        {
            Pipe p = _open.Pop();
            PipeLid[] lids = p.lids;
            for (int i = 0; i < lids.Length; i++)
            {
                // Both lids must hold each other: a fixed piece's lid keeps its last partner after that one turned away.
                PipeLid lid = lids[i];
                if (lid.ConnectedLid is { } other && other.ConnectedLid == lid && other.GetPipe is { } next && next.IsOn && _lit.Add(next))
                {
                    _open.Push(next);
                }
            }
        }

        Reached = end != null && _lit.Contains(end);
        Color4 liquid = FindFirst<Rillet_Spawner>()?.FillColor ?? new Color4(0.2f, 0.6f, 1f, 1f);
        Color4 glow = Color4.Lerp(channelColor, new Color4(liquid.R, liquid.G, liquid.B, 1f), ChannelGlow);
        for (int i = 0; i < pipes.Length; i++)
        {
            if (_beds[i] is { } bed)
            {
                bed.Color = _lit.Contains(pipes[i]) ? glow : channelColor;
            }
        }

        if (end?.editor is { } editor && (int)editor.pipeType < editor.Pipes.Length
            && editor.Pipes[(int)editor.pipeType]?.GetComponent<SpriteRenderer>() is { } casing)
        {
            casing.Color = Reached ? reachedColor : casingColor;
        }
    }

    private void Bind(Pipe[] pipes)
    {
        _pipes = pipes;
        _beds = new SpriteRenderer?[pipes.Length];
        for (int i = 0; i < pipes.Length; i++)
        {
            _beds[i] = pipes[i].Owner.FindChild("Bed")?.GetComponent<SpriteRenderer>();
        }
    }
}
