using System.Collections;

namespace Trickle.Engine.Routines;

/// <summary>A running timed routine of a component. Nested routines (yielding an IEnumerator) run inside it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsFinished { get; internal set; }

    internal WaitKind Kind;
    internal double Due;
    internal long ScheduledFrame;
    internal Func<bool>? Condition;
}
