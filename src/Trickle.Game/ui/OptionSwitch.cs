using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// A screen switch for one stored on/off option: finds its button and its "IMG On" / "IMG Off"
/// pictures before its first frame, and on a click flips the option and shows the matching picture.
/// </summary>
public abstract class OptionSwitch : Component
{
    public Button? button;
    public SceneObject? imgOn;
    public SceneObject? imgOff;

    /// <summary>The stored option this switch flips.</summary>
    protected abstract bool Option { get; set; }

    /// <summary>The error line written when the switch has no button.</summary>
    protected abstract string NoButtonError { get; }

    /// <summary>Whether the pictures follow the stored option from the first frame, before any click.</summary>
    protected virtual bool ShowAtStart => false;

    protected override void OnFirstFrame()
    {
        imgOn = Owner.FindChild("IMG On");
        imgOff = Owner.FindChild("IMG Off");
        button = GetComponent<Button>() ?? GetComponentInChildren<Button>();
        if (button == null)
        {
            Log.Error(NoButtonError);
            return;
        }

        button.RemoveAllListeners();
        button.AddListener(Click);
        if (ShowAtStart)
        {
            Show(Option);
        }
    }

    public void Click()
    {
        GameManager.UIButtonClickTime = Time.UnscaledTime;
        bool on = !Option;
        Option = on;
        Show(on);
        OnClicked();
    }

    /// <summary>What else a click does, after the option and the pictures changed.</summary>
    protected virtual void OnClicked() { }

    private void Show(bool on)
    {
        imgOn?.SetActive(on);
        imgOff?.SetActive(!on);
    }
}
