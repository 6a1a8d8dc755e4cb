using Trickle.Engine;

namespace TolvaneGames;

/// <summary>The glass: counts the balls it collects towards the level's target.</summary>
public sealed class Glass : Component
{
    public static Glass? Instance;
    public int CurrentEndedPointCount;
    public bool IsGreen { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The rim turns green at the win.</summary>
    public void TurnGreen() => IsGreen = true;
}
