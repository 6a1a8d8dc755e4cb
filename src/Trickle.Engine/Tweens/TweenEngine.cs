using System.Numerics;

namespace Trickle.Engine.Tweens;

/// <summary>
/// Runs every tween of the game.
///
/// A tween's value is a function of its anchor (the clock reading when it was made), its delay,
/// duration and loops, and the clock's reading now; nothing is summed step by step, so a value is
/// exact for any clock reading and a test checks it by running frames. Frame tweens read scaled time
/// (<see cref="Clock.Time"/>), physics-step tweens the physics time (<see cref="Clock.FixedTime"/>),
/// and real-time tweens <see cref="Clock.UnscaledTime"/> whichever stage runs them.
///
/// Tweens and sequences are pooled. A tween made at any moment joins the playing list at the start of
/// the next advance, so one made by a callback during an advance first plays in the next one. A
/// finished or stopped tween goes back to the pool at the end of an advance; handles carry the
/// version they were made with, so a stale handle never touches the pooled object's next user.
///
/// Each advance walks the playing lists by index and allocates nothing.
/// </summary>
public sealed partial class TweenEngine
{
    /// <summary>The game's easing: every tween, helper and sequence step uses it unless given another.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>
    /// A tween this close (in seconds) to the end of a loop counts as there: clocks sum float frame
    /// times, and a 0.5 s tween should end on the 30th frame at 60 frames a second, not the 31st.
    /// </summary>
    internal const double EndTolerance = 1e-4;

    private readonly Runtime _runtime;
    private readonly List<TweenNode> _active = [];
    private readonly List<TweenNode> _added = [];
    private readonly Stack<TweenNode> _freeTweens = new();
    private readonly List<SequenceNode> _sequences = [];
    private readonly List<SequenceNode> _addedSequences = [];
    private readonly Stack<SequenceNode> _freeSequences = new();
    private int _liveTweens;
    private int _liveSequences;

    internal TweenEngine(Runtime runtime) => _runtime = runtime;

    /// <summary>Tweens playing or waiting on their delay, those inside sequences included.</summary>
    public int ActiveCount => _liveTweens;

    /// <summary>Tween objects ready for reuse.</summary>
    public int PooledCount => _freeTweens.Count;

    /// <summary>Tween objects made so far (playing, pooled, or finished and about to go back).</summary>
    public int Capacity { get; private set; }

    /// <summary>Sequences playing or waiting to start.</summary>
    public int ActiveSequenceCount => _liveSequences;

    /// <summary>Sequence objects ready for reuse.</summary>
    public int PooledSequenceCount => _freeSequences.Count;

    /// <summary>Sequence objects made so far.</summary>
    public int SequenceCapacity { get; private set; }

    /// <summary>
    /// Makes pooled tweens and sequences up front so play never grows the pools; the tweens inside
    /// sequences come from the same tween pool. Beyond these numbers the pools grow quietly.
    /// </summary>
    public void Reserve(int tweens, int sequences)
    {
        while (Capacity < tweens)
        {
            _freeTweens.Push(NewTween());
        }

        while (SequenceCapacity < sequences)
        {
            _freeSequences.Push(NewSequenceNode());
        }

        _active.EnsureCapacity(tweens);
        _added.EnsureCapacity(tweens);
        _sequences.EnsureCapacity(sequences);
        _addedSequences.EnsureCapacity(sequences);
    }

    // ---- Making tweens ----

    /// <summary>Tweens a float from <paramref name="getter"/>'s value when it starts to <paramref name="end"/>.</summary>
    public TweenHandle Float(Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenNode n = Make(TweenProperty.Float, null, new Vector4(end, 0, 0, 0), duration);
        n.GetFloat = getter;
        n.SetFloat = setter;
        return new TweenHandle(n);
    }

    /// <summary>Tweens a vector from <paramref name="getter"/>'s value when it starts to <paramref name="end"/>.</summary>
    public TweenHandle Vector(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenNode n = Make(TweenProperty.Vector, null, TweenNode.Pack(end), duration);
        n.GetVector = getter;
        n.SetVector = setter;
        return new TweenHandle(n);
    }

    /// <summary>Tweens a colour, channel by channel, from <paramref name="getter"/>'s value when it starts to <paramref name="end"/>.</summary>
    public TweenHandle Color(Func<Color4> getter, Action<Color4> setter, Color4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenNode n = Make(TweenProperty.Color, null, TweenNode.Pack(end), duration);
        n.GetColor = getter;
        n.SetColor = setter;
        return new TweenHandle(n);
    }

    /// <summary>An empty sequence; fill it in the frame it is made (it starts at the next advance).</summary>
    public SequenceHandle NewSequence()
    {
        SequenceNode s = _freeSequences.Count > 0 ? _freeSequences.Pop() : NewSequenceNode();
        s.Begin();
        s.Anchor = Now(s.Update, s.Unscaled);
        _addedSequences.Add(s);
        _liveSequences++;
        return new SequenceHandle(s);
    }

    private TweenNode Make(TweenProperty property, object? subject, Vector4 end, float duration)
    {
        TweenNode n = _freeTweens.Count > 0 ? _freeTweens.Pop() : NewTween();
        n.Begin(property, subject, end, duration);
        n.Anchor = Now(n.Update, n.Unscaled);
        _added.Add(n);
        _liveTweens++;
        return n;
    }

    private TweenNode NewTween()
    {
        Capacity++;
        return new TweenNode(this);
    }

    private SequenceNode NewSequenceNode()
    {
        SequenceCapacity++;
        return new SequenceNode(this);
    }

    // ---- Stopping ----

    /// <summary>True while the tween has not ended, been stopped or been dropped (its delay counts as playing).</summary>
    public bool IsPlaying(TweenHandle tween) => tween.Node != null;

    public bool IsPlaying(SequenceHandle sequence) => sequence.Node != null;

    /// <summary>
    /// Stops a tween; with <paramref name="complete"/> it first jumps to its end value and runs its
    /// completion callback. A stale handle does nothing; so does a tween inside a sequence (stop the sequence).
    /// </summary>
    public void Stop(TweenHandle tween, bool complete = false)
    {
        if (tween.Node is { State: NodeState.Pending or NodeState.Playing } n)
        {
            Finish(n, complete);
        }
    }

    /// <summary>Stops a sequence; with <paramref name="complete"/> it first plays the rest of its loop and runs its completion callback.</summary>
    public void Stop(SequenceHandle sequence, bool complete = false)
    {
        if (sequence.Node is { State: NodeState.Pending or NodeState.Playing } s)
        {
            Finish(s, complete);
        }
    }

    /// <summary>
    /// Stops every tween and sequence whose target is <paramref name="target"/> (the same object, not
    /// its parts: a scale tween's target is the transform). Tweens inside a sequence go with their
    /// sequence. Returns how many stopped.
    /// </summary>
    public int StopAll(object? target, bool complete = false)
    {
        if (target == null)
        {
            return 0;
        }

        // Counts are taken first: tweens made by completion callbacks are not this call's business.
        int stopped = StopAllIn(_active, _active.Count, target, complete) + StopAllIn(_added, _added.Count, target, complete);
        int count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            stopped += StopIfTarget(_sequences[i], target, complete);
        }

        count = _addedSequences.Count;
        for (int i = 0; i < count; i++)
        {
            stopped += StopIfTarget(_addedSequences[i], target, complete);
        }

        return stopped;
    }

    private int StopAllIn(List<TweenNode> list, int count, object target, bool complete)
    {
        int stopped = 0;
        for (int i = 0; i < count; i++)
        {
            TweenNode n = list[i];
            if (n.State is NodeState.Pending or NodeState.Playing && ReferenceEquals(n.Target, target))
            {
                Finish(n, complete);
                stopped++;
            }
        }

        return stopped;
    }

    private int StopIfTarget(SequenceNode s, object target, bool complete)
    {
        if (s.State is NodeState.Pending or NodeState.Playing && ReferenceEquals(s.Target, target))
        {
            Finish(s, complete);
            return 1;
        }

        return 0;
    }

    private void Finish(TweenNode n, bool complete)
    {
        if (!complete || IsGone(n.Subject) || IsGone(n.Target))
        {
            Kill(n);
            return;
        }

        try
        {
            n.Complete();
        }
        catch (Exception ex)
        {
            LogFailure("Tween", n.Target ?? n.Subject, ex);
            Kill(n);
            return;
        }

        Action? done = n.Done;
        object? target = n.Target ?? n.Subject;
        Kill(n);
        RunDone(done, target);
    }

    private void Finish(SequenceNode s, bool complete)
    {
        if (!complete || IsGone(s.Target))
        {
            Kill(s);
            return;
        }

        // Played as if running, so its callbacks may stop it.
        NodeState was = s.State;
        s.State = NodeState.Playing;
        try
        {
            s.Complete();
        }
        catch (Exception ex)
        {
            LogFailure("Tween sequence", s.Current ?? s.Target, ex);
            Kill(s);
            return;
        }

        if (s.State != NodeState.Playing)
        {
            return;
        }

        s.State = was;
        Action? done = s.Done;
        object? target = s.Target;
        Kill(s);
        RunDone(done, target);
    }

    private void Kill(TweenNode n)
    {
        n.State = NodeState.Dead;
        n.Version++;
        _liveTweens--;
    }

    private void Kill(SequenceNode s)
    {
        s.State = NodeState.Dead;
        s.Version++;
        _liveSequences--;
        List<SequenceItem> items = s.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Tween is { } child)
            {
                Kill(child);
            }
        }
    }

    private void Release(TweenNode n)
    {
        n.Clear();
        _freeTweens.Push(n);
    }

    private void Release(SequenceNode s)
    {
        List<SequenceItem> items = s.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Tween is { } child)
            {
                Release(child);
            }
        }

        items.Clear();
        s.Target = null;
        s.Done = null;
        s.Current = null;
        s.State = NodeState.Free;
        _freeSequences.Push(s);
    }

    // ---- Options, through the handles ----

    /// <summary>Moves a tween to another clock, keeping the time it has already had.</summary>
    internal void Retime(TweenNode n, TweenUpdate update, bool unscaled)
    {
        n.Anchor = Now(update, unscaled) - (Now(n.Update, n.Unscaled) - n.Anchor);
        n.Update = update;
        n.Unscaled = unscaled;
    }

    internal void Retime(SequenceNode s, TweenUpdate update, bool unscaled)
    {
        s.Anchor = Now(update, unscaled) - (Now(s.Update, s.Unscaled) - s.Anchor);
        s.Update = update;
        s.Unscaled = unscaled;
    }

    internal enum Placement
    {
        Append,
        Join,
        Insert,
    }

    internal void Place(SequenceNode? s, TweenHandle tween, Placement placement, float at)
    {
        SequenceNode seq = Building(s);
        TweenNode n = tween.Node ?? throw new ArgumentException("The tween has already ended or been stopped.", nameof(tween));
        if (n.State != NodeState.Pending)
        {
            throw new ArgumentException(
                n.State == NodeState.Owned
                    ? "The tween already belongs to a sequence."
                    : "The tween already plays on its own; put a tween in a sequence in the frame it is made.",
                nameof(tween));
        }

        double span = n.Span;
        if (double.IsInfinity(span))
        {
            throw new ArgumentException("An endless tween cannot go in a sequence: nothing after it would ever start.", nameof(tween));
        }

        double start = placement switch
        {
            Placement.Append => seq.Length,
            Placement.Join => seq.LastStart,
            _ => float.IsFinite(at) ? Math.Max(0, at) : 0,
        };
        if (placement != Placement.Join)
        {
            seq.LastStart = start;
        }

        n.State = NodeState.Owned;
        n.Sequence = seq;
        seq.Insert(new SequenceItem { At = start, Tween = n });
        seq.Length = Math.Max(seq.Length, start + span);
    }

    internal void AddWait(SequenceNode? s, float seconds)
    {
        SequenceNode seq = Building(s);
        seq.Length += float.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
    }

    internal void AddCall(SequenceNode? s, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        SequenceNode seq = Building(s);
        seq.Insert(new SequenceItem { At = seq.Length, Call = callback });
    }

    private static SequenceNode Building(SequenceNode? s)
    {
        if (s == null)
        {
            throw new InvalidOperationException("The sequence has already ended or been stopped.");
        }

        if (s.State != NodeState.Pending)
        {
            throw new InvalidOperationException("A sequence cannot change once it plays; fill it in the frame it is made.");
        }

        return s;
    }

    // ---- Advancing ----

    internal void Advance(TweenUpdate update, float dt)
    {
        // Values come from the clocks (see the note on the class); the step length is not summed.
        _ = dt;
        Merge();

        // Tweens made during this loop go to the added lists, so these lists keep their length.
        for (int i = 0; i < _active.Count; i++)
        {
            TweenNode n = _active[i];
            if (n.State == NodeState.Playing && n.Update == update)
            {
                Play(n);
            }
        }

        for (int i = 0; i < _sequences.Count; i++)
        {
            SequenceNode s = _sequences[i];
            if (s.State == NodeState.Playing && s.Update == update)
            {
                Play(s);
            }
        }

        Compact();
    }

    private void Merge()
    {
        for (int i = 0; i < _added.Count; i++)
        {
            TweenNode n = _added[i];
            if (n.State == NodeState.Pending)
            {
                n.State = NodeState.Playing;
                _active.Add(n);
            }
            else if (n.State == NodeState.Dead && n.Sequence == null)
            {
                Release(n);
            }

            // Tweens owned by a sequence (alive or dead) are the sequence's to play and to release.
        }

        _added.Clear();
        for (int i = 0; i < _addedSequences.Count; i++)
        {
            SequenceNode s = _addedSequences[i];
            if (s.State == NodeState.Pending)
            {
                s.State = NodeState.Playing;
                _sequences.Add(s);
            }
            else if (s.State == NodeState.Dead)
            {
                Release(s);
            }
        }

        _addedSequences.Clear();
    }

    private void Play(TweenNode n)
    {
        if (IsGone(n.Subject) || IsGone(n.Target))
        {
            Kill(n);
            return;
        }

        bool ended;
        try
        {
            ended = n.Evaluate(Now(n.Update, n.Unscaled) - n.Anchor);
        }
        catch (Exception ex)
        {
            LogFailure("Tween", n.Target ?? n.Subject, ex);
            Kill(n);
            return;
        }

        if (ended)
        {
            Action? done = n.Done;
            object? target = n.Target ?? n.Subject;
            Kill(n);
            RunDone(done, target);
        }
    }

    private void Play(SequenceNode s)
    {
        if (IsGone(s.Target))
        {
            Kill(s);
            return;
        }

        bool ended;
        try
        {
            ended = s.Evaluate(Now(s.Update, s.Unscaled) - s.Anchor);
        }
        catch (Exception ex)
        {
            LogFailure("Tween sequence", s.Current ?? s.Target, ex);
            Kill(s);
            return;
        }

        if (ended && s.State == NodeState.Playing)
        {
            Action? done = s.Done;
            object? target = s.Target;
            Kill(s);
            RunDone(done, target);
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            TweenNode n = _active[r];
            if (n.State == NodeState.Playing)
            {
                _active[w++] = n;
            }
            else
            {
                Release(n);
            }
        }

        _active.RemoveRange(w, _active.Count - w);
        w = 0;
        for (int r = 0; r < _sequences.Count; r++)
        {
            SequenceNode s = _sequences[r];
            if (s.State == NodeState.Playing)
            {
                _sequences[w++] = s;
            }
            else
            {
                Release(s);
            }
        }

        _sequences.RemoveRange(w, _sequences.Count - w);
    }

    private void RunDone(Action? done, object? target)
    {
        if (done == null)
        {
            return;
        }

        try
        {
            done();
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"Tween on {Describe(target)}: completion callback failed: {ex}");
        }
    }

    private void LogFailure(string what, object? target, Exception ex) =>
        _runtime.Log.Error($"{what} on {Describe(target)} failed and was dropped: {ex}");

    private double Now(TweenUpdate update, bool unscaled)
    {
        Clock clock = _runtime.Clock;
        if (unscaled)
        {
            return clock.UnscaledTime;
        }

        return update == TweenUpdate.PhysicsStep ? clock.FixedTime : clock.Time;
    }

    /// <summary>A destroyed component, scene object or transform of a destroyed object.</summary>
    internal static bool IsGone(object? o) => o switch
    {
        null => false,
        Component c => c.IsDestroyed,
        Transform t => t.Owner.IsDestroyed,
        SceneObject s => s.IsDestroyed,
        _ => false,
    };

    private static string Describe(object? o) => o switch
    {
        null => "(no target)",
        Component c => $"{c.GetType().Name} on '{c.Owner?.Name}'",
        Transform t => $"'{t.Owner.Name}'",
        SceneObject s => $"'{s.Name}'",
        _ => o.ToString() ?? o.GetType().Name,
    };
}
