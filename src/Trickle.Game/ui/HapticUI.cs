namespace TolvaneGames;

/// <summary>The vibration switch: flips the stored option and shows its picture.</summary>
public sealed class HapticUI : OptionSwitch
{
    protected override bool Option
    {
        get => Data.Haptic;
        set => Data.Haptic = value;
    }

    protected override string NoButtonError => "HapticUI -> Script Butonu Bulamadı!";
}
