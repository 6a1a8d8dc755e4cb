namespace Trickle.Engine.Tweens;

/// <summary>Whether a tween advances with frames or with physics steps.</summary>
public enum TweenUpdate
{
    Frame,
    PhysicsStep,
}

/// <summary>Runs every tween of the game.</summary>
public sealed partial class TweenEngine
{
    private readonly Runtime _runtime;

    internal TweenEngine(Runtime runtime) => _runtime = runtime;

    /// <summary>Reserves room so play never grows the pools.</summary>
    public void Reserve(int tweens, int sequences)
    {
        _ = tweens;
        _ = sequences;
    }

    internal void Advance(TweenUpdate update, float dt)
    {
        _ = _runtime;
        _ = update;
        _ = dt;
    }
}
