using Trickle.Engine;

/// <summary>
/// The level's pipe network: its pipe list and its exit. It walks the joined pipes from the exit
/// before the first frame, again on every press of the pointer, anywhere on the screen, and once
/// more after a turn ends or a pin is tapped, when the lids have seen the change.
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

    /// <summary>Whole walks from the exit so far, whoever asked for them: what changes of the board cost.</summary>
    public int Walks { get; private set; }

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

    /// <summary>Clears every visited mark and walks the joined pipes from the exit.</summary>
    public void WalkFromExit()
    {
        ResetConnections();
        if (exit != null)
        {
            Walks++;
            exit.SetConnectToStart(exit);
        }
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.PointerWentDown)
        {
            ResetConnections();
            Walk();
        }
    }

    protected override void OnAfterFrame()
    {
        if (_walkRequested)
        {
            _walkRequested = false;
            ResetConnections();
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
            Walks++;
            exit.SetConnectToStart(exit);
        }

        GetComponent<PipeGlow>()?.Refresh(Pipes);
    }
}
