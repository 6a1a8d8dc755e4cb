namespace Trickle.Engine.Routines;

/// <summary>
/// What a timed routine may yield. Wait objects keep no state of their own, so one instance can be
/// cached and yielded again and again. Yielding <c>null</c> waits one frame, like <see cref="Wait.NextFrame"/>.
/// </summary>
public abstract class WaitInstruction
{
    internal abstract WaitKind Kind { get; }
}

internal enum WaitKind
{
    Frame,
    Seconds,
    RealSeconds,
    PhysicsStep,
    EndOfFrame,
    Until,
}

/// <summary>Waits a number of scaled game seconds.</summary>
public sealed class WaitSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;

    internal override WaitKind Kind => WaitKind.Seconds;
}

/// <summary>Waits a number of real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;

    internal override WaitKind Kind => WaitKind.RealSeconds;
}

/// <summary>Waits until a condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;

    internal override WaitKind Kind => WaitKind.Until;
}

public sealed class WaitNextFrame : WaitInstruction
{
    internal WaitNextFrame() { }

    internal override WaitKind Kind => WaitKind.Frame;
}

public sealed class WaitPhysicsStep : WaitInstruction
{
    internal WaitPhysicsStep() { }

    internal override WaitKind Kind => WaitKind.PhysicsStep;
}

public sealed class WaitEndOfFrame : WaitInstruction
{
    internal WaitEndOfFrame() { }

    internal override WaitKind Kind => WaitKind.EndOfFrame;
}

/// <summary>Shared wait objects.</summary>
public static class Wait
{
    public static readonly WaitNextFrame NextFrame = new();
    public static readonly WaitPhysicsStep NextPhysicsStep = new();
    public static readonly WaitEndOfFrame EndOfFrame = new();

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}
