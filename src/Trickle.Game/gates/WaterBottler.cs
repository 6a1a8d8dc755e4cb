using Trickle.Engine;

namespace TolvaneGames;

/// <summary>The bottle's look, with the confetti shown at the win.</summary>
public sealed class WaterBottler : Component
{
    public SceneObject? confetti;
}
