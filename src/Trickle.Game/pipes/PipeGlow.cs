using Rillet;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Game.Boards;

/// <summary>
/// Lights the path: after each walk of the board, the pieces joined to the start pipe take a tint of the
/// liquid's colour in their channels, and the end pipe's casing lights up once that path reaches it.
/// "Joined" is the board model's, read from the pieces as they stand now: a piece that is turning
/// joins nothing until its turn ends, so its path never lights early. It runs on walks only (a turn's
/// end, a pin, a press), never per frame, and reads the model again only when a piece stands otherwise
/// than at the last pass.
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

    // How each pipe stood at the last pass: its quarter turn (4 while it turns), a bit per pinned end and
    // its kind; -1 when it takes no part.
    private int[] _stands = [];
    private bool _standsPinVersion;
    private bool _standsKnown;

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
        if (!StandsAsBefore(pinVersion))
        {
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

    // Whether every piece of the pass stands as it stood at the last one: the same pieces, each at the
    // same quarter turn, turning or not, with the same ends pinned. Then the model would join what it
    // joined, and the pass only tints (the liquid's colour may have changed).
    private bool StandsAsBefore(bool pinVersion)
    {
        Pipe[] pipes = _pipes;
        if (_stands.Length != pipes.Length)
        {
            _stands = new int[pipes.Length];
            _standsKnown = false;
        }

        bool same = _standsKnown && pinVersion == _standsPinVersion;
        for (int i = 0; i < pipes.Length; i++)
        {
            Pipe p = pipes[i];
            int stand = -1;
            if (p.IsActiveAndEnabled && p.IsOn)
            {
                stand = p.rotator is { IsTurning: true } ? 4 : ((((int)MathF.Round(p.Transform.Angle / 90f)) % 4) + 4) % 4;
                stand |= ((int)(p.editor?.pipeType ?? PipeType.Line) & 7) << 27;
                PipeLid[] lids = p.lids;
                for (int l = 0; l < lids.Length && l < 24; l++)
                {
                    stand |= lids[l].pinned ? 8 << l : 0;
                }
            }

            same = same && _stands[i] == stand;
            _stands[i] = stand;
        }

        _standsPinVersion = pinVersion;
        _standsKnown = true;
        return same;
    }

    private void Bind(Pipe[] pipes)
    {
        _standsKnown = false;
        _pipes = pipes;
        _beds = new SpriteRenderer?[pipes.Length];
        for (int i = 0; i < pipes.Length; i++)
        {
            _beds[i] = pipes[i].Owner.FindChild("Bed")?.GetComponent<SpriteRenderer>();
        }
    }
}
