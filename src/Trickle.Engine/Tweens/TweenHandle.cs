namespace Trickle.Engine.Tweens;

/// <summary>
/// Names one playing tween and sets its options, each returning the handle so they chain. Once the
/// tween has ended or been stopped the handle is stale and every call on it does nothing, even if the
/// pooled tween behind it is playing for someone else by then.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenNode? _node;
    private readonly int _version;

    internal TweenHandle(TweenNode node)
    {
        _node = node;
        _version = node.Version;
    }

    /// <summary>The tween while this handle still names it.</summary>
    internal TweenNode? Node => _node != null && _node.Version == _version ? _node : null;

    /// <summary>True from the moment the tween is made (its delay included) until it ends, is stopped or is dropped.</summary>
    public bool IsPlaying => Node != null;

    /// <summary>The easing of each loop (default <see cref="TweenEngine.DefaultEase"/>).</summary>
    public TweenHandle Eased(Ease ease)
    {
        if (Node is { } n)
        {
            n.Ease = ease;
        }

        return this;
    }

    /// <summary>
    /// Plays <paramref name="count"/> loops (-1 or any negative: for ever; 0 counts as 1). With <see cref="LoopKind.Yoyo"/> every other
    /// loop runs back, so an even count ends where it began. The completion callback runs after the last.
    /// </summary>
    public TweenHandle Looping(int count, LoopKind kind = LoopKind.Restart)
    {
        if (Node is { } n)
        {
            n.Loops = count < 0 ? -1 : Math.Max(1, count);
            n.LoopKind = kind;
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> (on the tween's clock) before starting; the start value is read then.</summary>
    public TweenHandle Delayed(float seconds)
    {
        if (Node is { } n)
        {
            n.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        }

        return this;
    }

    /// <summary>Runs <paramref name="callback"/> once after the last loop (replacing an earlier one). Not run when stopped without completing.</summary>
    public TweenHandle WhenDone(Action? callback)
    {
        if (Node is { } n)
        {
            n.Done = callback;
        }

        return this;
    }

    /// <summary>Advances with frames (default) or with physics steps. Inside a sequence the sequence decides.</summary>
    public TweenHandle UpdatedBy(TweenUpdate update)
    {
        if (Node is { } n)
        {
            Retime(n, update, n.Unscaled);
        }

        return this;
    }

    /// <summary>Follows real time, so it plays on while the game is paused by a time scale of 0.</summary>
    public TweenHandle InRealTime(bool unscaled = true)
    {
        if (Node is { } n)
        {
            Retime(n, n.Update, unscaled);
        }

        return this;
    }

    /// <summary>What <see cref="TweenEngine.StopAll"/> matches, and what is checked for being destroyed (null: none).</summary>
    public TweenHandle Targeting(object? target)
    {
        if (Node is { } n)
        {
            n.Target = target;
        }

        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and runs its completion callback.</summary>
    public void Stop(bool complete = false)
    {
        if (Node is { State: NodeState.Pending or NodeState.Playing } n)
        {
            n.Engine.Stop(this, complete);
        }
    }

    private static void Retime(TweenNode n, TweenUpdate update, bool unscaled) => n.Engine.Retime(n, update, unscaled);
}
