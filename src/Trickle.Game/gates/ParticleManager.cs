using TolvaneGames;
using Trickle.Engine;

/// <summary>The gates' effect pools, one per gate type, indexed by <see cref="CloneType"/>.</summary>
public sealed class ParticleManager : Component
{
    public static ParticleManager? Instance { get => Trickle.Game.GameSession.State.ParticleManager; set => Trickle.Game.GameSession.State.ParticleManager = value; }

    public SomePool?[] CloneParticles = new SomePool?[4];

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
