using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>The sound switch: flips the stored sound option and shows its picture ("IMG On" or "IMG Off").</summary>
public sealed class SoundUI : Component
{
    public Button? button;
    public SceneObject? imgOn;
    public SceneObject? imgOff;

    protected override void OnFirstFrame()
    {
        imgOn = Owner.FindChild("IMG On");
        imgOff = Owner.FindChild("IMG Off");
        button = GetComponent<Button>() ?? GetComponentInChildren<Button>();
        if (button == null)
        {
            Log.Error("SoundUI: no button on the sound switch");
            return;
        }

        button.RemoveAllListeners();
        button.AddListener(Click);
        Show(Data.Sound);
    }

    public void Click()
    {
        GameManager.UIButtonClickTime = Time.UnscaledTime;
        bool on = !Data.Sound;
        Data.Sound = on;
        Show(on);
        GameSound.Play(Trickle.Engine.Services.SoundCue.Tap);
    }

    private void Show(bool on)
    {
        imgOn?.SetActive(on);
        imgOff?.SetActive(!on);
    }
}
