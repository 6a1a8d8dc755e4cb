using Trickle.Engine;

/// <summary>
/// The level's pipe network: its pipe list and its exit. It walks the joined pipes from the exit
/// before the first frame, again on every press of the pointer, anywhere on the screen, and once
/// more after a turn ends or a pin is tapped, when the lids have seen the change. A walk over a board
/// whose joints are as the last walk left them would find the same sides again: then only the winds
/// are re-aimed, in the order the walk would re-aim them, so the random draws and the play stay
/// exactly those of a whole walk.
/// </summary>
public sealed class PipePathCalculator : Component
{
    /// <summary>Every pipe of the level; a reset clears the visited mark of exactly these.</summary>
    public Pipe[] Pipes = [];

    /// <summary>The level's <see cref="PipeStatusType.End"/> pipe, where every walk begins.</summary>
    public Pipe? exit;

    /// <summary>The level is played with pins instead of turning.</summary>
    public bool IsPinVersion;

    // Turns given to a random start that left the board joined, at most: each breaks the route it found.
    private const int MaxUnsolveTurns = 16;

    private readonly List<Pipe> _found = [];
    private bool _walkRequested;

    // The walk under way of some calculator on this thread records the pipes it enters here.
    [ThreadStatic]
    private static List<Pipe>? _entering;

    // What the last whole walk saw and left: the pipes it entered, in the order their winds were
    // re-aimed; each lid's partner (the lids of Pipes in order); each listed pipe's mark after it; and each
    // entered pipe's two side lists with their lengths. Grown to the board once, then refilled.
    private readonly List<Pipe> _entered = [];
    private PipeLid?[] _partners = [];
    private int _partnerCount;
    private bool[] _marks = [];
    private List<Pipe>?[] _sides = [];
    private int[] _sideCounts = [];
    private Pipe[]? _walkedPipes;
    private Pipe? _walkedExit;
    private bool _reusable;

    /// <summary>Whole walks from the exit so far, whoever asked for them: what changes of the board cost.</summary>
    public int Walks { get; private set; }

    /// <summary>Walks asked for over a board the last walk had seen unchanged, answered by re-aiming the winds alone.</summary>
    public int Reaims { get; private set; }

    /// <summary>Walks the board again after this frame's updates (when the lids have seen a change).</summary>
    public void RequestWalk() => _walkRequested = true;

    /// <summary>Clears the visited mark of every pipe in <see cref="Pipes"/>.</summary>
    public void ResetConnections()
    {
        for (int i = 0; i < Pipes.Length; i++)
        {
            Pipes[i].connected = false;
        }
    }

    protected override void OnFirstFrame()
    {
        ResetConnections();
        _found.Clear();
        Scene.FindAll(_found);
        for (int i = 0; i < _found.Count; i++)
        {
            if (_found[i].IsActiveAndEnabled && _found[i].statusType == PipeStatusType.End)
            {
                exit = _found[i];
            }
        }

        _found.Clear();
        if (!IsPinVersion)
        {
            UnsolveTheStart();
        }

        if (IsPinVersion)
        {
            // Pin levels keep their lids still: they join once here, from the board as built, and
            // afterwards only when a pin changes them.
            for (int i = 0; i < Pipes.Length; i++)
            {
                if (Pipes[i].IsOn)
                {
                    Pipes[i].ActionEnded();
                }
            }
        }

        Walk();
    }

    /// <summary>Clears every visited mark and walks the joined pipes from the exit (or, over an unchanged board, re-aims the winds as that walk would).</summary>
    public void WalkFromExit()
    {
        if (exit == null)
        {
            ResetConnections();
            return;
        }

        WalkOrReaim(exit);
    }

    /// <summary>Called by a pipe as the walk leaves it, just before its wind is re-aimed.</summary>
    internal static void Entered(Pipe pipe) => _entering?.Add(pipe);

    protected override void OnFrame()
    {
        if (Runtime.Input.PointerWentDown)
        {
            Walk();
        }
    }

    protected override void OnAfterFrame()
    {
        if (_walkRequested)
        {
            _walkRequested = false;
            Walk();
        }
    }

    // A random start may land every piece on the route by chance; a puzzle shown solved is no puzzle,
    // so one piece of the route found takes one more quarter turn, until no route is joined.
    private void UnsolveTheStart()
    {
        for (int turn = 0; turn < MaxUnsolveTurns && RestingRoute.Find(Pipes, _found); turn++)
        {
            _found.RemoveAll(p => p.rotator is not { Scrambles: true });
            if (_found.Count == 0)
            {
                break;
            }

            _found[Random.Range(0, _found.Count)].rotator!.ScrambleOnceMore();
        }

        _found.Clear();
    }

    private void Walk()
    {
        if (exit != null)
        {
            WalkOrReaim(exit);
        }
        else
        {
            ResetConnections();
        }

        GetComponent<PipeGlow>()?.Refresh(Pipes);
    }

    private void WalkOrReaim(Pipe from)
    {
        if (Unchanged(from))
        {
            // The walk would enter the same pipes in the same order and give them the same sides.
            Reaims++;
            for (int i = 0; i < Pipes.Length; i++)
            {
                Pipes[i].connected = _marks[i];
            }

            for (int i = 0; i < _entered.Count; i++)
            {
                _entered[i].wind?.ObjectRotated();
            }

            return;
        }

        ResetConnections();
        Walks++;
        _reusable = false;
        _entered.Clear();
        List<Pipe>? outer = _entering;
        _entering = _entered;
        try
        {
            from.SetConnectToStart(from);
        }
        finally
        {
            _entering = outer;
        }

        Remember(from);
    }

    // Whether a walk from the exit now would find what the last one found: the same joints, the side
    // lists it left untouched since, and nothing that writes lines.
    private bool Unchanged(Pipe from)
    {
        if (!_reusable || from != _walkedExit || !ReferenceEquals(Pipes, _walkedPipes))
        {
            return false;
        }

        int k = 0;
        for (int i = 0; i < Pipes.Length; i++)
        {
            PipeLid[] lids = Pipes[i].lids;
            if (k + lids.Length > _partnerCount)
            {
                return false;
            }

            for (int l = 0; l < lids.Length; l++)
            {
                if (lids[l].ConnectedLid != _partners[k++])
                {
                    return false;
                }
            }
        }

        if (k != _partnerCount)
        {
            return false;
        }

        for (int i = 0; i < _entered.Count; i++)
        {
            Pipe p = _entered[i];
            if (p.test || !ReferenceEquals(p.frontPipe, _sides[2 * i]) || !ReferenceEquals(p.backPipe, _sides[(2 * i) + 1])
                || p.frontPipe.Count != _sideCounts[2 * i] || p.backPipe.Count != _sideCounts[(2 * i) + 1])
            {
                return false;
            }
        }

        return true;
    }

    private void Remember(Pipe from)
    {
        _walkedExit = from;
        _walkedPipes = Pipes;
        int lidCount = 0;
        for (int i = 0; i < Pipes.Length; i++)
        {
            lidCount += Pipes[i].lids.Length;
        }

        if (_partners.Length < lidCount)
        {
            _partners = new PipeLid?[lidCount];
        }

        if (_marks.Length < Pipes.Length)
        {
            _marks = new bool[Pipes.Length];
        }

        if (_sides.Length < 2 * _entered.Count)
        {
            _sides = new List<Pipe>?[2 * _entered.Count];
            _sideCounts = new int[2 * _entered.Count];
        }

        int k = 0;
        for (int i = 0; i < Pipes.Length; i++)
        {
            _marks[i] = Pipes[i].connected;
            PipeLid[] lids = Pipes[i].lids;
            for (int l = 0; l < lids.Length; l++)
            {
                _partners[k++] = lids[l].ConnectedLid;
            }
        }

        _partnerCount = k;

        // A pipe outside the list keeps its mark from walk to walk, so the next walk would not enter it again.
        bool reusable = true;
        for (int i = 0; i < _entered.Count; i++)
        {
            Pipe p = _entered[i];
            reusable = reusable && Array.IndexOf(Pipes, p) >= 0;
            _sides[2 * i] = p.frontPipe;
            _sides[(2 * i) + 1] = p.backPipe;
            _sideCounts[2 * i] = p.frontPipe.Count;
            _sideCounts[(2 * i) + 1] = p.backPipe.Count;
        }

        _reusable = reusable;
    }
}
