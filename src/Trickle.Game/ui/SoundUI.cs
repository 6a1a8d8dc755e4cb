namespace TolvaneGames;

/// <summary>The sound switch: flips the stored sound option and shows its picture ("IMG On" or "IMG Off").</summary>
public sealed class SoundUI : OptionSwitch
{
    protected override bool Option
    {
        get => Data.Sound;
        set => Data.Sound = value;
    }

    protected override string NoButtonError => "SoundUI: no button on the sound switch";

    protected override bool ShowAtStart => true;

    protected override void OnClicked()
    {
        GameSound.ApplyVolumes(); // the music follows the switch
        GameSound.Play(SoundCues.Tap);
    }
}
