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

/// <summary>Which reason the loss card gives for a play that ran out of drops: where the shortfall went.</summary>
public static class LossBlame
{
    /// <summary>
    /// A loss the watch called out of drops is blamed on the Minus gates when they took the balls that
    /// would have filled the glass, or, taking no fewer than the detectors took out, at least half of
    /// what the glass lacked or at least as many as the glass got (a gate that swallowed every ball).
    /// Otherwise, and for stuck balls, the watch's reason stands.
    /// </summary>
    public static LossReason Of(LossReason watched, int collected, int target, int swallowed, int escaped)
    {
        if (watched != LossReason.OutOfDrops || swallowed <= 0)
        {
            return watched;
        }

        long lacked = (long)target - collected;
        if (swallowed >= lacked)
        {
            return LossReason.Swallowed;
        }

        bool mostlyTheGate = swallowed >= escaped && ((2L * swallowed) >= lacked || swallowed >= collected);
        return mostlyTheGate ? LossReason.Swallowed : LossReason.OutOfDrops;
    }
}
