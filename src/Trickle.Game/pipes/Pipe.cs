using System.Collections;
using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Board;

/// <summary>
/// One pipe piece of the board. Its lids tell it which pipes it is joined to; the level's
/// <see cref="PipePathCalculator"/> walks these joints from the exit pipe upwards, and each pipe the
/// walk visits learns its downstream side (<see cref="frontPipe"/>, towards the exit) and its upstream
/// side (<see cref="backPipe"/>), from which its wind is aimed. The walk moves no ball.
/// </summary>
public sealed class Pipe : Component
{
    /// <summary>The pipe's ends: the lids on its active objects, in scene order.</summary>
    public PipeLid[] lids = [];

    /// <summary>Pipes found next to this one at start (nothing in play reads it).</summary>
    public List<Pipe> Neighbours = [];

    /// <summary>Pipes whose lids are joined to this pipe's lids; one joined through two ends is listed twice.</summary>
    public Pipe[] ConnectedPipes = [];

    /// <summary>Layers of the pipe bodies for the neighbour probe.</summary>
    public int pipeLayer;

    public PipeStatusType statusType = PipeStatusType.Normal;

    /// <summary>Raised by a pin that changed one of this pipe's lids; its one listener is <see cref="ActionEnded"/>.</summary>
    public PipeEvent? OnActionEnded;

    /// <summary>Towards the exit, as the last walk that visited this pipe found it.</summary>
    public List<Pipe> frontPipe = [];

    /// <summary>Away from the exit, as found by the same walk.</summary>
    public List<Pipe> backPipe = [];

    /// <summary>Raised at the end of <see cref="ObjectRotated"/>; the pipe's wind re-aims on it.</summary>
    public PipeEvent? OnRotated = new();

    /// <summary>Visited by the current walk.</summary>
    public bool connected;

    /// <summary>Writes the walk's diagnostic lines.</summary>
    public bool test;

    // Joints saved with the level, told apart at creation from those a walk finds before this
    // pipe's first frame (the calculator may walk first).
    private bool _savedJoints;

    private static readonly Vector2[] ProbeDirections = [new(0, -1), new(0, 1), new(1, 0), new(-1, 0)];
    // Scratch, one per thread: games run side by side in tests each on their own.
    [ThreadStatic]
    private static List<BoardHit>? _probeHits;

    private static List<BoardHit> ProbeHits => _probeHits ??= new(16);

    public PipeEditor? editor => GetComponent<PipeEditor>();

    public PipeWind? wind => GetComponentInChildren<PipeWind>();

    public PipeRotator? rotator => GetComponent<PipeRotator>();

    /// <summary>The piece shows a pipe; an <see cref="PipeType.Off"/> piece takes no part in the network.</summary>
    public bool IsOn => editor is not { pipeType: PipeType.Off };

    public bool IsStatic => rotator?.IsStatic ?? false;

    protected override void OnCreated()
    {
        if (!IsOn)
        {
            return;
        }

        _savedJoints = ConnectedPipes.Length != 0;
        var found = new List<PipeLid>();
        Owner.GetComponentsInChildren(found);
        lids = [.. found];
        OnActionEnded = new PipeEvent(ActionEnded);
    }

    protected override void OnFirstFrame()
    {
        if (!IsOn)
        {
            return;
        }

        if (Neighbours.Count == 0)
        {
            ProbeNeighbours();
        }

        if (_savedJoints)
        {
            return;
        }

        StartRoutine(Connect());
    }

    private IEnumerator Connect()
    {
        yield return Trickle.Engine.Routines.Wait.Seconds(1f);
        ObjectRotated();
    }

    /// <summary>Looks one tile down, up, right and left for pipe bodies and keeps the pipes found there.</summary>
    public void ProbeNeighbours()
    {
        Neighbours = [];
        if (!IsOn)
        {
            return;
        }

        Vector2 from = Transform.Position;
        Span<Pipe?> found = [null, null, null, null];
        for (int i = 0; i < ProbeDirections.Length; i++)
        {
            found[i] = FirstPipeAlong(from, ProbeDirections[i]);
        }

        for (int i = 0; i < found.Length; i++)
        {
            if (found[i] is { IsOn: true } p)
            {
                Neighbours.Add(p);
            }
        }
    }

    private Pipe? FirstPipeAlong(Vector2 from, Vector2 direction)
    {
        Runtime.Board.RaycastAll(from, from + direction, pipeLayer, ProbeHits);
        for (int i = 0; i < ProbeHits.Count; i++)
        {
            // A ray does not report the body it starts in.
            SceneObject o = ProbeHits[i].Object;
            if (o == Owner || o.GetComponentInParent<Pipe>() == this)
            {
                continue;
            }

            return o.GetComponent<Pipe>();
        }

        return null;
    }

    /// <summary>For each joined lid, in lid order, the pipe owning its partner.</summary>
    public Pipe[] GetConnectedPipes()
    {
        int n = 0;
        for (int i = 0; i < lids.Length; i++)
        {
            if (lids[i].ConnectedLid?.GetPipe != null)
            {
                n++;
            }
        }

        var result = new Pipe[n];
        n = 0;
        for (int i = 0; i < lids.Length; i++)
        {
            if (lids[i].ConnectedLid?.GetPipe is { } p)
            {
                result[n++] = p;
            }
        }

        return result;
    }

    /// <summary>Former partners refresh their joints first, so they drop a pipe that has turned away; then this one.</summary>
    public void CalculateConnects()
    {
        Pipe[] former = ConnectedPipes;
        for (int i = 0; i < former.Length; i++)
        {
            former[i].RefreshConnectedPipes();
        }

        RefreshConnectedPipes();
    }

    // Sets ConnectedPipes to what GetConnectedPipes finds, keeping the array it has when the joints are
    // unchanged, so a walk over a still board makes none. A joint array is never written after it is
    // made: the walk holds one while the pipes it enters refresh theirs.
    private void RefreshConnectedPipes()
    {
        Pipe[] current = ConnectedPipes;
        int n = 0;
        bool same = true;
        for (int i = 0; i < lids.Length; i++)
        {
            if (lids[i].ConnectedLid?.GetPipe is { } p)
            {
                same = same && n < current.Length && current[n] == p;
                n++;
            }
        }

        if (!same || n != current.Length)
        {
            ConnectedPipes = GetConnectedPipes();
        }
    }

    /// <summary>A pin changed a lid: every lid detects again, then the joints are refreshed. It does not walk.</summary>
    public void ActionEnded()
    {
        for (int i = 0; i < lids.Length; i++)
        {
            lids[i].ActionEnded();
        }

        RefreshConnectedPipes();
    }

    /// <summary>After a change of this pipe: refresh its joints, walk the board from the exit, tell the listeners.</summary>
    public void ObjectRotated()
    {
        RefreshConnectedPipes();
        PipePathCalculator? calculator = GetComponentInParent<PipePathCalculator>();
        if (calculator == null)
        {
            return;
        }

        calculator.WalkFromExit();
        OnRotated?.Invoke();
    }

    /// <summary>One step of the walk from the exit towards the start; false when nothing new was entered or this is a dead end.</summary>
    public bool SetConnectToStart(Pipe front)
    {
        if (connected)
        {
            return false;
        }

        connected = true;

        // The two lists are kept from walk to walk and refilled (a walk makes no garbage); they
        // must not be one list, which a caller could have set.
        if (ReferenceEquals(frontPipe, backPipe))
        {
            backPipe = [];
        }

        frontPipe.Clear();
        frontPipe.Add(front);
        backPipe.Clear();
        CalculateConnects();
        Pipe[] joined = ConnectedPipes;
        if (test)
        {
            Log.Info("Length : " + joined.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        float y = Transform.Position.Y;
        for (int i = 0; i < joined.Length; i++)
        {
            Pipe q = joined[i];
            if (q == front)
            {
                continue;
            }

            if (q.statusType == PipeStatusType.Start)
            {
                // The start pipe takes over the upstream side; pipes after it are not looked at.
                backPipe.Clear();
                backPipe.Add(q);
                q.SetConnectToStart(this);
                break;
            }

            if (test)
            {
                Log.Info("Back Pipe : " + q);
            }

            if (y > q.Transform.Position.Y)
            {
                continue;
            }

            q.SetConnectToStart(this);
            backPipe.Add(q);
        }

        if (backPipe.Count == 0)
        {
            // A dead end: the way back to the exit is all that is left (the empty list becomes the front).
            (backPipe, frontPipe) = (frontPipe, backPipe);
        }

        PipePathCalculator.Entered(this);
        wind?.ObjectRotated();
        return frontPipe.Count != 0;
    }

    /// <summary>One step of a walk from the start downwards (offered for tools; play walks from the exit).</summary>
    public bool SetConnectedFinish(Pipe start)
    {
        if (connected)
        {
            return false;
        }

        connected = true;
        ConnectedPipes = GetConnectedPipes();
        frontPipe = [];
        backPipe = [start];
        float y = Transform.Position.Y;
        for (int i = 0; i < ConnectedPipes.Length; i++)
        {
            Pipe q = ConnectedPipes[i];
            if (q == start || q.Transform.Position.Y > y)
            {
                continue;
            }

            frontPipe.Add(q);
        }

        if (frontPipe.Count == 0 && statusType == PipeStatusType.Normal)
        {
            return false;
        }

        var reached = new List<Pipe>();
        Pipe? end = null;
        for (int i = 0; i < frontPipe.Count; i++)
        {
            Pipe f = frontPipe[i];
            if (f.SetConnectedFinish(this))
            {
                reached.Add(f);
            }

            if (f.statusType == PipeStatusType.End)
            {
                end = f;
            }
        }

        if (reached.Count != 0)
        {
            frontPipe = reached;
        }

        if (end != null)
        {
            frontPipe = [end];
        }

        wind?.ObjectRotated();
        return frontPipe.Count != 0;
    }

    public void ResetConnectedFinish() => connected = false;

    /// <summary>The joined pipes at this pipe's height or below; an exit among them is the only answer.</summary>
    public List<Pipe> GetFrontPipes()
    {
        var list = new List<Pipe>();
        float y = Transform.Position.Y;
        for (int i = 0; i < ConnectedPipes.Length; i++)
        {
            Pipe q = ConnectedPipes[i];
            if (q.statusType == PipeStatusType.Start)
            {
                continue;
            }

            if (q.statusType == PipeStatusType.End)
            {
                return [q];
            }

            if (q.Transform.Position.Y > y)
            {
                continue;
            }

            list.Add(q);
        }

        frontPipe = list;
        return list;
    }

    public void AddNeighbour(Pipe pipe)
    {
        if (!Neighbours.Contains(pipe))
        {
            Neighbours.Add(pipe);
        }
    }

    public void RemoveNeighbour(Pipe pipe) => Neighbours.Remove(pipe);

    public bool IsNeighbour(Pipe pipe) => Neighbours.Contains(pipe);

    public bool IsConnected(Pipe pipe) => Array.IndexOf(GetConnectedPipes(), pipe) >= 0;

    public override string ToString() => Owner?.Name ?? "Pipe";
}
