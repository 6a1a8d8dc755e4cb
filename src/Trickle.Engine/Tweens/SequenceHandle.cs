namespace Trickle.Engine.Tweens;

/// <summary>
/// Names one sequence: tweens played one after another (<see cref="Append"/>), alongside
/// (<see cref="Join"/>), at set times (<see cref="Insert"/>), with pauses (<see cref="Wait"/>) and
/// callbacks (<see cref="Call"/>). Fill it in the frame it is made; it starts at the next advance
/// and plays its tweens on its own clock (their own clock options do not count). Configure a tween
/// before adding it: its delay and loops fix its place in the sequence when it is added.
/// A stale handle does nothing.
/// </summary>
public readonly struct SequenceHandle
{
    private readonly SequenceNode? _node;
    private readonly int _version;

    internal SequenceHandle(SequenceNode node)
    {
        _node = node;
        _version = node.Version;
    }

    internal SequenceNode? Node => _node != null && _node.Version == _version ? _node : null;

    /// <summary>True from the moment it is made until it ends, is stopped or is dropped.</summary>
    public bool IsPlaying => Node != null;

    /// <summary>Plays <paramref name="tween"/> after everything so far.</summary>
    public SequenceHandle Append(TweenHandle tween) => Place(tween, TweenEngine.Placement.Append, 0);

    /// <summary>Plays <paramref name="tween"/> alongside the tween appended last (from its start).</summary>
    public SequenceHandle Join(TweenHandle tween) => Place(tween, TweenEngine.Placement.Join, 0);

    /// <summary>Plays <paramref name="tween"/> at <paramref name="seconds"/> from the start of each loop.</summary>
    public SequenceHandle Insert(float seconds, TweenHandle tween) => Place(tween, TweenEngine.Placement.Insert, seconds);

    /// <summary>Adds a pause after everything so far.</summary>
    public SequenceHandle Wait(float seconds)
    {
        Engine.AddWait(Node, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> once per loop, after everything so far.</summary>
    public SequenceHandle Call(Action callback)
    {
        Engine.AddCall(Node, callback);
        return this;
    }

    /// <summary>
    /// Plays <paramref name="count"/> loops (-1: for ever), each restarting from the beginning with the
    /// tweens put back to their start values. A sequence with no length plays once.
    /// </summary>
    public SequenceHandle Looping(int count)
    {
        if (Node is { } s)
        {
            s.Loops = count < 0 ? -1 : Math.Max(1, count);
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first loop.</summary>
    public SequenceHandle Delayed(float seconds)
    {
        if (Node is { } s)
        {
            s.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        }

        return this;
    }

    /// <summary>Runs <paramref name="callback"/> once after the last loop (replacing an earlier one).</summary>
    public SequenceHandle WhenDone(Action? callback)
    {
        if (Node is { } s)
        {
            s.Done = callback;
        }

        return this;
    }

    /// <summary>Advances with frames (default) or with physics steps; its tweens follow it.</summary>
    public SequenceHandle UpdatedBy(TweenUpdate update)
    {
        if (Node is { } s)
        {
            s.Engine.Retime(s, update, s.Unscaled);
        }

        return this;
    }

    /// <summary>Follows real time, so it plays on while the game is paused by a time scale of 0.</summary>
    public SequenceHandle InRealTime(bool unscaled = true)
    {
        if (Node is { } s)
        {
            s.Engine.Retime(s, s.Update, unscaled);
        }

        return this;
    }

    /// <summary>What <see cref="TweenEngine.StopAll"/> matches; a destroyed target drops the sequence.</summary>
    public SequenceHandle Targeting(object? target)
    {
        if (Node is { } s)
        {
            s.Target = target;
        }

        return this;
    }

    /// <summary>Stops the sequence; with <paramref name="complete"/> it first plays the rest of its loop and runs its completion callback.</summary>
    public void Stop(bool complete = false)
    {
        if (Node is { } s)
        {
            s.Engine.Stop(this, complete);
        }
    }

    private TweenEngine Engine => _node?.Engine ?? throw new InvalidOperationException("This sequence handle names no sequence.");

    private SequenceHandle Place(TweenHandle tween, TweenEngine.Placement placement, float seconds)
    {
        Engine.Place(Node, tween, placement, seconds);
        return this;
    }
}
