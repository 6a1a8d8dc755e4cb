using Rillet;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Game.Boards;

/// <summary>
/// Lights the path: after each walk of the board, the pieces joined to the start pipe take a tint of the
/// liquid's colour in their channels, and the end pipe's casing lights up once that path reaches it.
/// "Joined" is the board model's, read from the pieces as they stand now: a piece that is turning
/// joins nothing until its turn ends, so its path never lights early. It runs on walks only (a turn's
/// end, a pin, a press), never per frame.
/// </summary>
public sealed class PipeGlow : Component
{
    /// <summary>How far a joined channel moves from its dark colour towards the liquid's.</summary>
    public const float ChannelGlow = 0.42f;

    public Color4 channelColor;
    public Color4 casingColor = Color4.White;
    public Color4 reachedColor = new(0.55f, 1f, 0.65f, 1f);

    private readonly HashSet<Pipe> _lit = [];
    private readonly List<Pipe> _on = [];
    private Pipe[] _pipes = [];
    private SpriteRenderer?[] _beds = [];
    private int _again;

    /// <summary>True when the joined path from the start pipe reaches the end pipe.</summary>
    public bool Reached { get; private set; }

    /// <summary>True when <paramref name="pipe"/> is joined to the start pipe.</summary>
    public bool IsLit(Pipe pipe) => _lit.Contains(pipe);

    /// <summary>
    /// Works out the joined pieces again and tints them; called after every walk. The start's quarter
    /// turns land in the frames' tweens, so the work is done again over the next two frames too.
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
        _on.Clear();
        Pipe? end = null;
        for (int i = 0; i < pipes.Length; i++)
        {
            Pipe p = pipes[i];
            if (p.IsActiveAndEnabled && p.IsOn)
            {
                _on.Add(p);
            }

            if (p.statusType == PipeStatusType.End)
            {
                end = p;
            }
        }

        bool pinVersion = GetComponent<PipePathCalculator>() is { IsPinVersion: true };
        var board = new BoardModel(BoardModel.PiecesOf(_on, asTheyStand: true), [], [], pinVersion, releases: 0, target: 0, spawners: 0);
        bool[] joined = new BoardWalk(board, BoardSetup.AsItStands(board)).JoinedToStart();
        _lit.Clear();
        for (int i = 0; i < _on.Count; i++)
        {
            if (joined[i])
            {
                _lit.Add(_on[i]);
            }
        }

        _on.Clear();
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
