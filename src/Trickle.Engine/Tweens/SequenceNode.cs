using System.Runtime.InteropServices;

namespace Trickle.Engine.Tweens;

/// <summary>A tween or a callback placed at a time within a sequence.</summary>
internal struct SequenceItem
{
    public double At;
    public TweenNode? Tween;
    public Action? Call;

    /// <summary>Finished (a tween) or fired (a callback) in the current loop.</summary>
    public bool Done;
}

/// <summary>
/// One pooled sequence: items sorted by their start time, played against the sequence's own clock
/// reading. Each loop restarts: the tweens that played are put back to their start values, last first,
/// so two tweens of one property end on the first one's start.
/// </summary>
internal sealed class SequenceNode
{
    public readonly TweenEngine Engine;
    public readonly List<SequenceItem> Items = new(8);
    public int Version;
    public NodeState State;
    public object? Target;
    public double Length;

    /// <summary>Where the last appended tween starts; a joined tween starts there too.</summary>
    public double LastStart;
    public int Loops;
    public float Delay;
    public TweenUpdate Update;
    public bool Unscaled;
    public double Anchor;
    public long Loop;
    public Action? Done;

    /// <summary>The item being played, so a failure can be logged with its target.</summary>
    public object? Current;

    public SequenceNode(TweenEngine engine) => Engine = engine;

    public void Begin()
    {
        State = NodeState.Pending;
        Items.Clear();
        Target = null;
        Length = 0;
        LastStart = 0;
        Loops = 1;
        Delay = 0;
        Update = TweenUpdate.Frame;
        Unscaled = false;
        Loop = 0;
        Done = null;
        Current = null;
    }

    /// <summary>Adds an item after every item that starts no later, so equal times keep their order.</summary>
    public void Insert(SequenceItem item)
    {
        int index = Items.Count;
        while (index > 0 && Items[index - 1].At > item.At)
        {
            index--;
        }

        Items.Insert(index, item);
    }

    /// <summary>Plays up to <paramref name="elapsed"/> seconds after the anchor; true when the last loop has ended.</summary>
    public bool Evaluate(double elapsed)
    {
        double t = elapsed - Delay;
        if (t < 0)
        {
            return false;
        }

        // A sequence of no length would loop without end inside one advance.
        int loops = Length <= 0 ? 1 : Loops;
        bool finished = loops > 0 && t >= (Length * loops) - TweenEngine.EndTolerance;
        long k;
        double local;
        if (finished)
        {
            k = loops - 1;
            local = Length;
        }
        else
        {
            k = (long)Math.Floor((t + TweenEngine.EndTolerance) / Length);
            local = Math.Max(0, t - (k * Length));
        }

        if (k > Loop)
        {
            // Loops skipped whole within one advance collapse into one restart.
            if (!RunTo(Length))
            {
                return false;
            }

            Rewind();
            Loop = k;
        }

        return RunTo(local) && finished;
    }

    /// <summary>Plays the rest of the current loop.</summary>
    public void Complete() => RunTo(Length);

    /// <summary>Plays every item up to <paramref name="local"/>; false when a callback stopped the sequence.</summary>
    private bool RunTo(double local)
    {
        Span<SequenceItem> items = CollectionsMarshal.AsSpan(Items);
        for (int i = 0; i < items.Length; i++)
        {
            ref SequenceItem item = ref items[i];
            if (item.Done)
            {
                continue;
            }

            if (local + TweenEngine.EndTolerance < item.At)
            {
                break;
            }

            if (item.Call != null)
            {
                item.Done = true;
                Current = Target;
                item.Call();
                if (State != NodeState.Playing)
                {
                    return false;
                }

                continue;
            }

            TweenNode tween = item.Tween!;
            if (TweenEngine.IsGone(tween.Subject) || TweenEngine.IsGone(tween.Target))
            {
                item.Done = true;
                continue;
            }

            Current = tween.Target ?? tween.Subject;
            if (tween.Evaluate(Math.Max(0, local - item.At)))
            {
                item.Done = true;
                if (tween.Done != null)
                {
                    tween.Done();
                    if (State != NodeState.Playing)
                    {
                        return false;
                    }
                }
            }
        }

        Current = null;
        return true;
    }

    private void Rewind()
    {
        Span<SequenceItem> items = CollectionsMarshal.AsSpan(Items);
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref SequenceItem item = ref items[i];
            item.Done = false;
            if (item.Tween is { } tween && !TweenEngine.IsGone(tween.Subject) && !TweenEngine.IsGone(tween.Target))
            {
                Current = tween.Target ?? tween.Subject;
                tween.Rewind();
            }
        }

        Current = null;
    }
}
