namespace Trickle.Engine.Tweens;

/// <summary>Whether a tween advances with frames (stage 7) or with physics steps (stage 2).</summary>
public enum TweenUpdate
{
    Frame,
    PhysicsStep,
}

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopKind
{
    /// <summary>Jumps back to the start value and plays forward again.</summary>
    Restart,

    /// <summary>Plays back towards the start, then forward again, alternating.</summary>
    Yoyo,
}
