using Trickle.Engine.Services;

namespace TolvaneGames;

public enum EventTypes
{
    Default = 0,
    Start = 1,
    Win = 2,
    Fail = 3,
    Clone = 4,
    Glass = 5,
    Spawn = 6,
}

/// <summary>Vibrations for the game's moments, skipped while the player has switched them off.</summary>
public static class Haptic
{
    /// <summary>The kind each game event plays; none for a value outside the enum.</summary>
    public static HapticKind? KindOf(EventTypes type) => type switch
    {
        EventTypes.Default => HapticKind.SoftImpact,
        EventTypes.Start => HapticKind.MediumImpact,
        EventTypes.Win => HapticKind.Success,
        EventTypes.Fail => HapticKind.Failure,
        EventTypes.Clone => HapticKind.SoftImpact,
        EventTypes.Glass => HapticKind.LightImpact,
        EventTypes.Spawn => HapticKind.LightImpact,
        _ => null,
    };

    public static void Vibrate(EventTypes type)
    {
        if (!Data.Haptic || KindOf(type) is not { } kind)
        {
            return;
        }

        GameRuntime.Current.Services.Haptics.Play(kind);
    }
}
