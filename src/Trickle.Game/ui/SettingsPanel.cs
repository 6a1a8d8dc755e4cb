using System.Globalization;
using Trickle.Engine;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// The settings panel, opened from the pause panel and from the start card: the two volumes, full
/// screen, the interface scale, the colour-blind aid and the pause on focus loss. Each press stores
/// its option at once; the window and the sound player pick the change up from the store. Done (or
/// Escape) closes it and leaves whatever was under it as it was: a pause stays a pause.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>The info line written each time the panel opens.</summary>
    public const string ShownLine = "SettingsPanel shown";

    /// <summary>How far one press of − or + moves a volume, in percent.</summary>
    public const int VolumeStep = 10;

    public PanelGroup? panel { get; set; }
    public UiText? soundValue { get; set; }
    public UiText? musicValue { get; set; }
    public UiText? fullScreenValue { get; set; }
    public UiText? colourAidValue { get; set; }
    public UiText? focusPauseValue { get; set; }
    public Image? fullScreenFace { get; set; }
    public Image? colourAidFace { get; set; }
    public Image? focusPauseFace { get; set; }

    /// <summary>The scale buttons' faces, in the order of <see cref="Data.UiScales"/>.</summary>
    public Image?[] scaleFaces { get; set; } = [];

    public Color4 chosenFill { get; set; } = new(0.25f, 0.6f, 0.95f, 1f);
    public Color4 plainFill { get; set; } = new(0.88f, 0.92f, 0.97f, 1f);
    public Color4 plainInk { get; set; } = new(0.13f, 0.19f, 0.3f, 1f);

    public bool IsOpen { get; private set; }

    /// <summary>The panel of the level now loaded, if it has one.</summary>
    public static SettingsPanel? Instance => GameRuntime.IsBound ? GameRuntime.Current.Scene.FindFirst<SettingsPanel>() : null;

    // Every level starts with the stored volumes, whatever the last level's panel did.
    protected override void OnCreated() => GameSound.ApplyVolumes();

    public void Open()
    {
        if (IsOpen || panel == null)
        {
            return;
        }

        IsOpen = true;
        Refresh();
        panel.Show(true);
        Log.Info(ShownLine);
    }

    public void Close()
    {
        if (!IsOpen || panel == null)
        {
            return;
        }

        IsOpen = false;
        panel.Show(false);
        Log.Debug(panel.Name + " hidden");

        // The press on Done must not land on the board as a release.
        GameManager.UIButtonClickTime = Time.UnscaledTime;
    }

    /// <summary>Carries out one control's press and shows the options as they now stand.</summary>
    public void Press(SettingsControl.Action action)
    {
        GameManager.UIButtonClickTime = Time.UnscaledTime;
        switch (action)
        {
            case SettingsControl.Action.SoundDown:
                Data.SoundVolume -= VolumeStep;
                break;
            case SettingsControl.Action.SoundUp:
                Data.SoundVolume += VolumeStep;
                break;
            case SettingsControl.Action.MusicDown:
                Data.MusicVolume -= VolumeStep;
                break;
            case SettingsControl.Action.MusicUp:
                Data.MusicVolume += VolumeStep;
                break;
            case SettingsControl.Action.FullScreen:
                Data.FullScreen = !Data.FullScreen;
                break;
            case SettingsControl.Action.Scale100:
                Data.UiScale = 100;
                break;
            case SettingsControl.Action.Scale125:
                Data.UiScale = 125;
                break;
            case SettingsControl.Action.Scale150:
                Data.UiScale = 150;
                break;
            case SettingsControl.Action.ColourAid:
                Data.ColourAid = !Data.ColourAid;
                break;
            case SettingsControl.Action.FocusPause:
                Data.FocusPause = !Data.FocusPause;
                break;
            default:
                Close();
                return;
        }

        GameSound.ApplyVolumes();
        GameSound.Play(SoundCues.Tap);
        Refresh();
    }

    private void Refresh()
    {
        soundValue?.Text = Percent(Data.SoundVolume);
        musicValue?.Text = Percent(Data.MusicVolume);
        Toggle(fullScreenValue, fullScreenFace, Data.FullScreen);
        Toggle(colourAidValue, colourAidFace, Data.ColourAid);
        Toggle(focusPauseValue, focusPauseFace, Data.FocusPause);
        int scale = Data.UiScale;
        for (int i = 0; i < scaleFaces.Length && i < Data.UiScales.Length; i++)
        {
            scaleFaces[i]?.Color = Data.UiScales[i] == scale ? chosenFill : plainFill;
        }
    }

    // An option that is on says so and is lit like a chosen scale.
    private void Toggle(UiText? text, Image? face, bool on)
    {
        if (text != null)
        {
            text.Text = on ? "On" : "Off";
            text.Color = on ? Color4.White : plainInk;
        }

        face?.Color = on ? chosenFill : plainFill;
    }

    private static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>One control of the settings panel, or the button that opens the panel.</summary>
public sealed class SettingsControl : Component
{
    public enum Action
    {
        Open,
        SoundDown,
        SoundUp,
        MusicDown,
        MusicUp,
        FullScreen,
        Scale100,
        Scale125,
        Scale150,
        ColourAid,
        FocusPause,
        Done,
    }

    public Action action { get; set; }

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.AddListener(Click);
        }
    }

    public void Click()
    {
        if (FindFirst<SettingsPanel>() is not { } settings)
        {
            return;
        }

        if (action == Action.Open)
        {
            GameManager.UIButtonClickTime = Time.UnscaledTime;
            settings.Open();
            return;
        }

        settings.Press(action);
    }
}
