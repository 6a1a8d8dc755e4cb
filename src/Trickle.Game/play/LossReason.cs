namespace TolvaneGames;

/// <summary>Why a play was lost, as the end panel tells it.</summary>
public enum LossReason
{
    /// <summary>The releases are used up and the balls in play ran out before the glass was full.</summary>
    OutOfDrops = 0,

    /// <summary>The balls left came to rest where they can no longer reach the glass.</summary>
    Stuck = 1,

    /// <summary>A Minus gate took the balls that would have filled the glass.</summary>
    Swallowed = 2,
}
