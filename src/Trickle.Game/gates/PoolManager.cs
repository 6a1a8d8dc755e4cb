/*
 * Registers itself in the session state on creation, the latest instance winning, so callers reach
 * the pool through a static property that is null once that instance is destroyed.
 */
using TolvaneGames;
using Trickle.Engine;

/// <summary>Publishes one pool for general use by level content.</summary>
public sealed class PoolManager : Component
{
    public static PoolManager? Instance { get => Trickle.Game.GameSession.State.PoolManager; set => Trickle.Game.GameSession.State.PoolManager = value; }

    public SomePool? cloneObjectPool;

    public static PoolManager? getInstance => Instance;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        // If a newer manager has already registered, clearing here would unpublish it.
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
